using Zenta.Engine.UI;

namespace Zenta.App.Playback;

/// <summary>The panel of a question: the question and up to four answer tiles.</summary>
public class MultipleChoicePanel : PlaybackPanel
{
    public readonly List<MultipleChoiceTile> mcTileArray = new();
    public Text? descriptionText;
    public bool isAnswered;

    public void SetMCDescription(string text)
    {
        if (descriptionText is not null) descriptionText.text = text;
    }

    public void SetMCAnswer(int index, string text) => mcTileArray[index].SetAnswerText(text);

    public void SetTileOnClickAction(int index, Action<VRCustomButton> action)
    {
        var tile = mcTileArray[index];
        tile.id = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        tile.buttonOnClickAction = action;
        if (tile.confirmButton is not null) tile.confirmButton.linkedButton = tile;
    }

    public void DisableAllTile()
    {
        foreach (var tile in mcTileArray)
            if (!tile.isSelected) tile.Disable();
    }

    public void SetTileToCorrectAnswer(int index) => mcTileArray[index].ChangeToCorrectAnswer();
    public void SetTileToWrongAnswer(int index) => mcTileArray[index].ChangeToWrongAnswer();
    public void SetIsAnswered(bool answered) => isAnswered = answered;
    public bool GetIsAnswered() => isAnswered;

    /// <summary>The tries left are not shown.</summary>
    public void UpdateRetryCount(int count) { }

    /// <summary>A settled question lets go of the stage once its panel has faded out.</summary>
    public override void FadeOutCallback()
    {
        if (isAnswered && node.parent is { } item) StageController.instance.ResumeStage(item.instanceId, true);
    }
}

/// <summary>The magic window's twin of <see cref="MultipleChoicePanel"/>.</summary>
public sealed class MultipleChoicePanelNonVR : MultipleChoicePanel;
