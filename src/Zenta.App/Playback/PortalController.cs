/*
 * Runs a portal item, which opens its panel as soon as its playback data arrives, without waiting
 * for a press on its icon. InitWithPlaybackData fills the tiles and keeps the matching stage ids
 * in stageIdArray; TileOnClick later looks the chosen one up by the tile's id. Neither a choice
 * nor a close moves the stage here: PortalPanel.FadeOutCallback changes to the chosen stage, or
 * resumes the current one when none was chosen.
 */
using Zenta.Engine.Devices;
using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.View;
using Zenta.Engine.Logging;
using Zenta.Engine.UI;
using Zenta.Engine;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Playback;

/// <summary>
/// A portal: it opens straight ahead with up to four stages of the locale to go to. A tile whose stage is
/// not in the locale is disabled. Closing the portal instead resumes the stage and removes the portal.
/// </summary>
public sealed class PortalController : PlaybackItem
{
    /// <summary>
    /// Has to outlast the panel's fade-out, because FadeOutCallback still reads the parent item's
    /// instanceId to resume the stage.
    /// </summary>
    public const float REMOVE_DELAY = 5;

    public Text? descriptionText;
    public Template? portalPanelTemplate;
    public Template? portalPanelTemplateNonVR;
    public PortalPanel? portalPanel;
    public PortalPanelNonVR? portalPanelNonVR;
    /// <summary>
    /// Indexed like the panel's tiles; 0 means the tile leads nowhere.
    /// </summary>
    public readonly long[] stageIdArray = new long[4];


    /// <summary>
    /// The panel of whichever view mode was built, or null when there is none. PortalPanelNonVR
    /// derives from PortalPanel, so callers need not tell them apart.
    /// </summary>
    public PortalPanel? panel => (PortalPanel?)portalPanelNonVR ?? portalPanel;

    public override void InitWithPlaybackData(PlaybackData data)
    {
        base.InitWithPlaybackData(data);
        var payload = ItemPayload.Parse(data.payload);
        var targets = payload is not null && payload.ContainsKey("portal_arr") ? ItemPayload.Entries(payload, "portal_arr", "stage_id") : null;
        SetCaption(descriptionText, data.content);
        if (descriptionText is not null) AdjustTextboxSize(descriptionText, false);
        (portalPanel, portalPanelNonVR) = ItemPanels.CreateForViewMode<PortalPanel, PortalPanelNonVR>(
            this, portalPanelTemplate, portalPanelTemplateNonVR, ItemPanels.QUESTION_SORTING_ORDER);
        if (worldSpaceCanvas is not null) worldSpaceCanvas.sortingOrder = ItemPanels.QUESTION_SORTING_ORDER;
        if (panel is not { } p) return;
        p.SetPortalDescription(data.content ?? "");
        p.closeButtonOnClickAction = PanelOnClose;
        if (targets is { Count: > 0 })
            for (var i = 0; i < Math.Min(4, p.portalTileArray.Count); i++)
            {
                // Tiles beyond the targets get 0 and fall to the else branch. With two targets,
                // tiles 2 and 3 are disabled without a log line. An id above 0 therefore also
                // proves that targets[i] exists for the thumbnail lookup below.
                stageIdArray[i] = i < targets.Count ? JsonToLong(targets[i]["stage_id"]) : 0;
                if (stageIdArray[i] > 0 && LocalLibrary.instance.GetStageDataByLocaleIdAndStageId(LocaleVisit.instance.currentLocaleId, stageIdArray[i]) is { } stage)
                {
                    p.SetStageName(i, stage.stage_name ?? "");
                    p.SetTileOnClickAction(i, TileOnClick);
                    var name = LocaleVisit.instance.GetThumbnailFilenameByFileId(JsonToLong(targets[i]["tn_id"]));
                    var path = ItemPayload.LocaleFilePath(LocaleVisit.instance, name);
                    if (path != "") p.SetStageThumbnail(i, Utility.GetTextureByFilePath(world.Require<ITextureDecoder>(), path));
                    // A shown portal's first targets get their pictures ready (as many as the preparer holds).
                    if (i < StagePicturePreparer.DefaultCapacity) StageMediaController.instance.PrepareStage(stageIdArray[i]);
                }
                else
                {
                    if (stageIdArray[i] > 0) Log.Line("Portal " + data.id + ": stage " + stageIdArray[i] + " is not in this locale; its tile is off.");
                    // Cleared so that TileOnClick's check refuses this tile too.
                    stageIdArray[i] = 0;
                    p.DisableTile(i);
                }
            }
        ToggleIconButton(false);
        ShowMarker(false);
        p.FadeIn();
    }

    public void TileOnClick(VRCustomButton button)
    {
        try
        {
            if (panel is not { } p || button is not VRTile tile) return;
            var i = int.Parse(tile.id, CultureInfo.InvariantCulture);
            if (stageIdArray[i] <= 0) return;
            // Must come before the fade-out, whose callback reads the id: left at 0, it would
            // resume the current stage instead of changing to the chosen one.
            p.SetChosenStageId(stageIdArray[i]);
            p.FadeOut();
        }
        catch (Exception e)
        {
            world.ReportFailure("taking a portal's choice", e);
        }
    }

    /// <summary>
    /// Restores the controls and schedules the removal; resuming the stage is left to the panel's
    /// fade-out callback, which finds no chosen id.
    /// </summary>
    public override void PanelOnClose()
    {
        if (ItemPanels.InMagicWindow(world)) ControlToggle.instance.unfreezePlayBtn();
        MagicWindowController.instance.showCardboardBtn();
        DestroyLater(REMOVE_DELAY);
    }

    /// <summary>The press feedback only: the icon stays off once the panel has opened.</summary>
    public override void IconButtonOnClick(VRCustomButton button) => base.IconButtonOnClick(button);
}
