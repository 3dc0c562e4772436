using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine.Logging;
using Zenta.Engine.UI;

namespace Zenta.App.Playback;

/// <summary>A treasure to find: resting the gaze or a finger on it plays its "Found" animation, once, and counts it.</summary>
public sealed class TreasureController : PlaybackItem
{
    public Text? descriptionText;
    public bool isFound { get; private set; }

    protected override void OnCreate()
    {
        if (iconButton is not null) iconButton.buttonHighlighted = Highlighted;
    }

    public override void InitWithPlaybackData(PlaybackData data)
    {
        base.InitWithPlaybackData(data);
        this.SetLifetime(data);
        SetCaption(descriptionText, data.content);
        if (descriptionText is not null) AdjustTextboxSize(descriptionText, true);
    }

    public void Highlighted()
    {
        iconButton?.animator?.SetBool("Found", true);
        if (isFound) return;
        isFound = true;
        var count = ++PlaybackItemController.instance.treasureFoundCount;
        Log.Line("Treasure " + playbackData?.id + " found (" + count + " on this stage).");
    }

    /// <summary>A tap finds it too.</summary>
    public override void IconButtonOnClick(VRCustomButton button)
    {
        base.IconButtonOnClick(button);
        Highlighted();
    }
}
