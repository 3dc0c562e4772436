using Zenta.App.View;
using Zenta.Engine;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;

namespace Zenta.App.Playback;

/// <summary>
/// Shows the playfield's dialogs (the start and end panels) in front of the viewer, over
/// the items. While one is shown the items and the controls (deck, memo) take no input and catch no pointer,
/// so nothing under the dialog reacts.
/// </summary>
public sealed class PlayfieldDialogController : SingleInstance<PlayfieldDialogController>, IPlayfieldDialogs
{
    public readonly List<CanvasGroup> playbackUICanvasGroups = new();
    public CanvasGroup? controlDeckCanvasGroup;
    /// <summary>The node the dialogs hang from; it turns to the viewer's heading when one is shown.</summary>
    public Node? dialogLayer;
    public StageStartPanel? stageStartPanel;
    public StageEndPanel? stageEndPanel;
    public UiAnimator? animator;

    /// <summary>True while a dialog is shown.</summary>
    public bool isShowingDialog { get; private set; }

    public void FadeIn()
    {
        if (dialogLayer is not null && Camera.GetMain(world) is { } camera)
            dialogLayer.transform.rotation = AutoCenterUI.GetCameraForwardProjection(camera);
        TogglePlaybackUI(false);
        isShowingDialog = true;
        animator?.SetTrigger("Fade In");
    }

    public void FadeOut()
    {
        TogglePlaybackUI(true);
        isShowingDialog = false;
        animator?.SetTrigger("Fade Out");
    }

    public void TogglePlaybackUI(bool active)
    {
        foreach (var group in playbackUICanvasGroups) Gate(group, active);
        if (controlDeckCanvasGroup is not null) Gate(controlDeckCanvasGroup, active);
    }

    private static void Gate(CanvasGroup group, bool active)
    {
        group.interactable = active;
        group.blocksRaycasts = active;
    }

    public void ShowStageStartPanel()
    {
        if (stageStartPanel is null) return;
        FadeIn();
        stageStartPanel.node.SetActive(true);
        stageStartPanel.Show();
    }

    public void HideStageStartPanel()
    {
        if (stageStartPanel is null) return;
        FadeOut();
        stageStartPanel.Hide();
    }

    public void ShowStageEndPanel()
    {
        if (stageEndPanel is null) return;
        FadeIn();
        stageEndPanel.node.SetActive(true);
        stageEndPanel.Show();
        MagicWindowController.instance?.hideCardboardBtn();
    }

    public void HideStageEndPanel()
    {
        if (stageEndPanel is null) return;
        FadeOut();
        stageEndPanel.Hide();
        MagicWindowController.instance?.showCardboardBtn();
    }
}
