using Zenta.App.View;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// Shows the playfield's dialogs (the start and end panels, the stage selection) in front of the viewer, over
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
    public StageSelectionPanel? stageSelectionPanel;
    public StageLeavePanel? stageLeavePanel;
    /// <summary>Another dialog was shown as the leave question came: the items stay closed when it goes.</summary>
    private bool leaveOverDialog;
    public UiAnimator? animator;

    /// <summary>True while a dialog is shown.</summary>
    public bool isShowingDialog { get; private set; }

    public void FadeIn() => FadeIn(atGazePitch: false);

    /// <summary>
    /// The dialog layer turns to the viewer's heading, and with <paramref name="atGazePitch"/> also up or down to
    /// where they look (the stage selection is opened from the deck while looking down).
    /// </summary>
    public void FadeIn(bool atGazePitch)
    {
        FaceViewer(atGazePitch);
        TogglePlaybackUI(false);
        isShowingDialog = true;
        animator?.SetTrigger("Fade In");
    }

    private void FaceViewer(bool atGazePitch)
    {
        if (dialogLayer is not null && Camera.GetMain(world) is { } camera)
        {
            var heading = AutoCenterUI.GetCameraForwardProjection(camera);
            var pitch = atGazePitch ? MathF.Asin(Math.Clamp(camera.transform.forward.Y, -1, 1)) : 0;
            dialogLayer.transform.rotation = heading * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, pitch);
        }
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

    /// <summary>The stage selection in front of the viewer; the touch bar offers its back and unlock buttons meanwhile.</summary>
    public void ShowStageSelectionPanel()
    {
        if (stageSelectionPanel is null) return;
        FadeIn(atGazePitch: true);
        stageSelectionPanel.node.SetActive(true);
        stageSelectionPanel.Show();
        ControlToggle.instance.buttonListSwitch(ControlToggle.MODE_STAGE_SELECTION);
        MagicWindowController.instance.hideCardboardBtn();
    }

    public void HideStageSelectionPanel()
    {
        if (stageSelectionPanel is null) return;
        FadeOut();
        stageSelectionPanel.Hide();
        ControlDeckPanel.instanceOrNull?.setToggleGroupActive(true); // none in a playfield without its deck
        ControlToggle.instance.buttonListSwitch(ControlToggle.MODE_STAGE_CONTROLS);
        MagicWindowController.instance.showCardboardBtn();
    }

    public void HideStageStartPanel()
    {
        if (stageStartPanel is null) return;
        FadeOut();
        stageStartPanel.Hide();
    }

    /// <summary>
    /// Asks before the trip is left (the headset's close button): in front of the viewer, over any dialog shown
    /// (which stays as it was when the student stays). False when this playfield cannot ask.
    /// </summary>
    public bool ShowStageLeavePanel()
    {
        if (stageLeavePanel is null) return false;
        if (stageLeavePanel.isAsking) return true;
        leaveOverDialog = isShowingDialog;
        // The student looks at the close button, off to the side: the question (and a dialog under it) comes there.
        if (!leaveOverDialog) FadeIn();
        else FaceViewer(atGazePitch: false);
        stageLeavePanel.node.SetActive(true);
        stageLeavePanel.Show();
        return true;
    }

    public void HideStageLeavePanel()
    {
        if (stageLeavePanel is null) return;
        if (!leaveOverDialog) FadeOut();
        stageLeavePanel.Hide();
    }

    public void ShowStageEndPanel()
    {
        if (stageEndPanel is null) return;
        ControlDeckPanel.instanceOrNull?.setToggleGroupActive(false); // none in a playfield without its deck
        FadeIn();
        stageEndPanel.node.SetActive(true);
        stageEndPanel.Show();
        MagicWindowController.instance.hideCardboardBtn();
    }

    public void HideStageEndPanel()
    {
        if (stageEndPanel is null) return;
        FadeOut();
        stageEndPanel.Hide();
        MagicWindowController.instance.showCardboardBtn();
    }
}
