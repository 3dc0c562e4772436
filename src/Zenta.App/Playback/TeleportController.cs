using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine.Logging;
using Zenta.Engine.UI;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Playback;

/// <summary>A marker captioned with another stage's name; selecting it goes to that stage (only a stage of this locale).</summary>
public sealed class TeleportController : PlaybackItem
{
    public Text? descriptionText;
    public long stageId;


    public override void InitWithPlaybackData(PlaybackData data)
    {
        base.InitWithPlaybackData(data);
        var payload = ItemPayload.Parse(data.payload);
        this.SetLifetime(data);
        if (payload is null || !payload.ContainsKey("stage_id")) return;
        stageId = JsonToLong(payload["stage_id"]);
        if (stageId > 0 && TargetStage() is { } stage)
        {
            SetCaption(descriptionText, stage.stage_name);
            if (descriptionText is not null) AdjustTextboxSize(descriptionText, false);
            // A shown teleport may well be taken: its stage's picture gets ready meanwhile.
            StageMediaController.instance.PrepareStage(stageId);
        }
    }

    private StageData? TargetStage() => LocalLibrary.instance.GetStageDataByLocaleIdAndStageId(LocaleVisit.instance.currentLocaleId, stageId);

    public override void IconButtonOnClick(VRCustomButton button)
    {
        base.IconButtonOnClick(button);
        ToggleIconButton(false);
        if (stageId <= 0) return;
        // A target outside the locale would leave the locale's stages: stay.
        if (TargetStage() is null)
        {
            Log.Line("Teleport " + playbackData?.id + ": stage " + stageId + " is not in this locale; staying.");
            return;
        }
        StageController.instance.navigator.ChangeStageById(stageId);
    }
}
