using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine.Logging;
using Zenta.Engine.Storage;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// The stages of the locale as pages of tiles: a stage the student has entered (or the current one) is a
/// tile that goes there; any other is a locked tile. The unlock button opens every stage until the screen
/// is left; nothing of it is stored.
/// </summary>
public sealed class StageSelectionPanel : VRPanelController
{
    public VRCustomButton? backButton;
    public VRCustomButton? unlockButton;
    public Template? stageTileTemplate;
    public Template? stageTileTemplateNonVR;
    public Template? stageLockTileTemplate;
    public bool unlockAllStage;


    /// <summary>The screen's one selection panel (the playfield's dialogs always have one).</summary>
    public static StageSelectionPanel instance => PlayfieldDialogController.instance.stageSelectionPanel
        ?? throw new InvalidOperationException("The playfield's dialogs have no StageSelectionPanel.");

    private List<StageData> stages => LocalLibrary.InstanceOf(world).GetStageListByLocaleId(LocaleVisit.InstanceOf(world).currentLocaleId) ?? new();

    protected override void OnCreate()
    {
        if (backButton is not null) backButton.buttonOnClickAction = BackButtonOnClick;
        if (unlockButton is not null) unlockButton.buttonOnClickAction = _ => UnlockButtonOnClick();
    }

    protected override void OnFirstRun()
    {
        pageItemCount = stages.Count;
        InitPages();
    }

    /// <summary>
    /// Shows the pages afresh. The panel's own back and unlock buttons are for the headset: in the magic
    /// window the touch bar carries them.
    /// </summary>
    public override void Show()
    {
        base.Show();
        Gate(true);
        var headset = StudentSettings.instance.viewMode != ViewMode.MagicWindow;
        backButton?.node.SetActive(headset);
        unlockButton?.node.SetActive(headset);
        pageItemCount = stages.Count;
        InitPages();
    }

    /// <summary>Faded out, the panel catches no pointer.</summary>
    public override void Hide()
    {
        base.Hide();
        Gate(false);
    }

    private void Gate(bool shown)
    {
        if (node.GetComponent<CanvasGroup>() is not { } group) return;
        group.interactable = shown;
        group.blocksRaycasts = shown;
    }

    /// <summary>A stage can be chosen once it was entered, when it is the current one, or when every stage is unlocked.</summary>
    public static bool IsStageUnlocked(StageData stage, long currentStageId, IReadOnlyCollection<long> unlockedStages, bool unlockAll) =>
        unlockAll || stage.id == currentStageId || unlockedStages.Contains(stage.id);

    public override void FillPage(VRTileGrid tileGrid, int tileStartIndex)
    {
        base.FillPage(tileGrid, tileStartIndex);
        var list = stages;
        var magicWindow = StudentSettings.instance.viewMode == ViewMode.MagicWindow;
        for (var i = 0; i < tileGrid.tileArray.Count && tileStartIndex + i < pageItemCount && tileStartIndex + i < list.Count; i++)
        {
            var stage = list[tileStartIndex + i];
            var unlocked = IsStageUnlocked(stage, LocaleVisit.instance.currentStageId, LocalLibrary.instance.unlockedStageIds, unlockAllStage);
            var template = unlocked ? magicWindow ? stageTileTemplateNonVR : stageTileTemplate : stageLockTileTemplate;
            if (template is null) continue;
            var tileNode = template.Instantiate(world, tileGrid.tileArray[i].node);
            tileNode.transform.localPosition = System.Numerics.Vector3.Zero;
            tileNode.transform.localRotation = System.Numerics.Quaternion.Identity;
            tileNode.transform.localScale = System.Numerics.Vector3.One;
            if (!unlocked || tileNode.GetComponent<PortalTile>() is not { } tile) continue;
            tile.id = stage.id.ToString(CultureInfo.InvariantCulture);
            if (tile.stageNameText is not null) tile.stageNameText.text = stage.stage_name ?? "";
            tile.buttonOnClickAction = TileOnSelect;
            if (tile.confirmButton is not null) tile.confirmButton.linkedButton = tile;
            if (PreviewPath(world, stage) is { } preview) tile.GetPreviewTexture(preview, stage.panorama_format);
            else tile.thumbnailImage?.node.SetActive(false);
        }
    }

    /// <summary>
    /// The stage's preview in the locale's folder (the part of its first movie's preview path after the first
    /// "/"), when that file is there; a path that would leave the folder is no preview.
    /// </summary>
    public static string? PreviewPath(World world, StageData stage)
    {
        if (stage.movie_list is not { Count: > 0 } movies || movies[0].tn_path is not { } serverPath) return null;
        var slash = serverPath.IndexOf('/');
        var name = slash >= 0 ? serverPath[(slash + 1)..] : serverPath;
        if (name == "") return null;
        var path = ContainedPath.Resolve(LocaleVisit.InstanceOf(world).GetFolderPathOfCurrentLocale(), name);
        return path is not null && File.Exists(path) ? path : null;
    }

    public override void TileOnSelect(VRCustomButton button)
    {
        base.TileOnSelect(button);
        try
        {
            if (button is VRTile tile && long.Parse(tile.id, CultureInfo.InvariantCulture) is > 0 and var id)
                StageController.instance.navigator.ChangeStageById(id);
        }
        catch (FormatException e)
        {
            Log.Line("A stage tile without a usable id: " + e.Message);
        }
        catch (OverflowException e)
        {
            Log.Line("A stage tile without a usable id: " + e.Message);
        }
    }

    public override void BackButtonOnClick(VRCustomButton button)
    {
        base.BackButtonOnClick(button);
        PlayfieldDialogController.instance.HideStageSelectionPanel();
        StageController.instance.ResumeStage(0, true);
    }

    public void pBackButtonOnClick() => BackButtonOnClick(backButton!);

    public void UnlockButtonOnClick()
    {
        if (unlockAllStage) return;
        unlockAllStage = true;
        unlockButton?.ToggleButton(false);
        InitPages();
    }
}
