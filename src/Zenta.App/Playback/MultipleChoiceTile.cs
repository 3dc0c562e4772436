using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;

namespace Zenta.App.Playback;

/// <summary>
/// One answer of a question: tapped, or chosen by resting the gaze (or a finger) anywhere on it while
/// the ring of its confirm button fills. The confirm button shows only while the tile is being chosen,
/// so before anything is chosen the answers stand unmarked. A chosen tile turns green with a tick or
/// red with a cross and keeps that, without the confirm button; tiles not chosen stop taking input once
/// the question is settled.
/// </summary>
public class MultipleChoiceTile : VRTile
{
    public Text? answerText;
    public Icon? answerIcon;
    public IconShape correctAnswerIcon = IconShape.Tick;
    public IconShape wrongAnswerIcon = IconShape.Cross;
    public VRConfirmButton? confirmButton;
    public Image? background;
    public CanvasGroup? group;
    public bool isSelected;

    public void SetAnswerText(string text)
    {
        if (answerText is not null) answerText.text = text;
    }

    public void ToggleTile(bool active) => node.SetActive(active);

    /// <summary>The tile is being chosen: its confirm button shows and its ring fills while the pointer rests anywhere on the tile.</summary>
    public override void Highlighted()
    {
        base.Highlighted();
        if (isSelected || !IsInteractable() || confirmButton is null) return;
        confirmButton.node.SetActive(true);
        confirmButton.Hold(this);
    }

    /// <summary>The pointer left before the ring was full: the confirm button goes with it.</summary>
    public override void Normal()
    {
        base.Normal();
        HideConfirm();
    }

    private void HideConfirm()
    {
        if (confirmButton is null) return;
        confirmButton.Release(this);
        confirmButton.node.SetActive(false);
    }

    public void ChangeToCorrectAnswer() => Mark(correctAnswerIcon, "Is Correct", Theme.Positive);
    public void ChangeToWrongAnswer() => Mark(wrongAnswerIcon, "Is Wrong", Theme.Destructive);

    private void Mark(IconShape icon, string flag, ColorRgba colour)
    {
        isSelected = true;
        HideConfirm();
        if (answerIcon is not null)
        {
            answerIcon.shape = icon;
            answerIcon.color = Theme.TextOnDark;
        }
        if (background is not null) background.color = colour;
        animator?.SetBool(flag, true);
        animator?.SetTrigger("Normal");
    }

    /// <summary>The tile stops taking input and fades back.</summary>
    public void Disable()
    {
        ToggleButton(false);
        confirmButton?.ToggleButton(false);
        HideConfirm();
        if (group is not null) group.alpha = 0.45f;
    }
}

/// <summary>The magic window's twin of <see cref="MultipleChoiceTile"/>.</summary>
public sealed class MultipleChoiceTileNonVR : MultipleChoiceTile;
