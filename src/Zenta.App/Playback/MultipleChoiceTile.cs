using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;

namespace Zenta.App.Playback;

/// <summary>
/// One answer of a question: tapped, or chosen by resting the gaze on its confirm button. A chosen tile
/// turns green with a tick or red with a cross and keeps that; tiles not chosen stop taking input once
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

    public void ChangeToCorrectAnswer() => Mark(correctAnswerIcon, "Is Correct", Theme.Positive);
    public void ChangeToWrongAnswer() => Mark(wrongAnswerIcon, "Is Wrong", Theme.Destructive);

    private void Mark(IconShape icon, string flag, ColorRgba colour)
    {
        isSelected = true;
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
        if (group is not null) group.alpha = 0.45f;
    }
}

/// <summary>The magic window's twin of <see cref="MultipleChoiceTile"/>.</summary>
public sealed class MultipleChoiceTileNonVR : MultipleChoiceTile;
