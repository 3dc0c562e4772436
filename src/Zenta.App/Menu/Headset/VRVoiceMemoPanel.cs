using Zenta.Engine.Devices;
using System.Collections;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.View;
using Zenta.Engine.Media;
using Zenta.Engine.Storage;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The voice memos a student recorded in one locale, as pages of tiles, newest first: choosing a tile
/// plays its memo, play-all plays the memos of the page shown one after the other, delete-all removes
/// every memo of the locale (files and records). Paging, going back, closing the panel and choosing a
/// tile end a play-all run. A memo whose file is gone, or cannot be decoded, says so on its tile and a
/// run goes on with the next one.
/// </summary>
public partial class VRVoiceMemoPanel : VRPanelController
{
    public const string MEMO_MISSING_KEY = "Recording missing";
    public const string MEMO_UNPLAYABLE_KEY = "Recording cannot be played";
    /// <summary>Between a memo's duration and its stage's name.</summary>
    public const string STAGE_SEPARATOR = " · ";

    public VRConfirmButton? backButton;
    public VRCustomButton? playAllButton;
    public VRConfirmButton? deleteAllButton;
    public IAudioSource? voiceMemoAudioSource;
    public Func<Node, VRVoiceMemoTile>? voiceMemoTileTemplate, voiceMemoTileTemplateNonVR;
    public IReadOnlyList<VoiceMemoData>? currentVoiceMemoList;
    public List<StageData> currentStageList = new();
    public bool isPlayingAll;
    public bool isLoadingClip;
    public VRVoiceMemoTile? currentVoiceMemoTile, currentVoiceMemoTileNonVR;
    public readonly List<VRVoiceMemoTile> playAllQueue = new(), playAllQueueNonVR = new();
    public long currentLocaleId;
    public Routine? loadAudioClipRoutine;

    private IAudioSource source => voiceMemoAudioSource ??= AudioDevices.Of(world).CreateSource();

    // Also asked while the world ends (OnDisable), when the app-wide settings may be gone first.
    private static bool isMagicWindow => StudentSettings.instanceOrNull?.viewMode == ViewMode.MagicWindow;

    /// <summary>The buttons are wired when the panel first runs: the builder sets them after creating the panel.</summary>
    protected override void OnFirstRun()
    {
        if (backButton is not null) backButton.buttonOnClickAction = BackButtonOnClick;
        if (playAllButton is not null) playAllButton.buttonOnClickAction = PlayAllButtonOnClick;
        if (deleteAllButton is not null) deleteAllButton.buttonOnClickAction = DeleteAllButtonOnClick;
    }

    /// <summary>A panel put away (closed, or its screen gone) falls silent.</summary>
    protected override void OnDisable() => StopPlayback();

    protected override void OnDestroy() => voiceMemoAudioSource?.Dispose();

    public override void Hide()
    {
        StopPlayback();
        base.Hide();
    }

    partial void RefreshForLocale(long localeId)
    {
        ClearPanel();
        currentLocaleId = localeId;
        currentVoiceMemoList = LocalLibrary.instance.GetVoiceMemoListByLocaleId(localeId);
        currentStageList = LocalLibrary.instance.GetStageListByLocaleId(localeId) ?? new List<StageData>();
        pageItemCount = currentVoiceMemoList?.Count ?? 0;
        InitPages();
    }

    public override void ClearPanel()
    {
        StopPlayback();
        StopLoad();
        currentVoiceMemoTile = currentVoiceMemoTileNonVR = null;
        playAllQueue.Clear();
        playAllQueueNonVR.Clear();
        base.ClearPanel();
    }

    /// <summary>The memos from the newest down: slot 0 of the first page holds the last one recorded.</summary>
    public override void FillPage(VRTileGrid tileGrid, int tileStartIndex)
    {
        if (currentVoiceMemoList is not { } memos) return;
        var template = isMagicWindow ? voiceMemoTileTemplateNonVR ?? voiceMemoTileTemplate : voiceMemoTileTemplate;
        if (template is null) return;
        for (var i = 0; i < tileGrid.tileArray.Count && tileStartIndex + i < pageItemCount; i++)
        {
            var slot = tileGrid.tileArray[i].node;
            var tile = template(slot);
            tile.node.transform.localPosition = System.Numerics.Vector3.Zero;
            tile.node.transform.localRotation = System.Numerics.Quaternion.Identity;
            tile.buttonOnClickAction = TileOnSelect;
            if (tile.confirmButton is not null) tile.confirmButton.linkedButton = tile;
            var memo = memos[pageItemCount - 1 - (tileStartIndex + i)];
            tile.RefreshDisplay(memo);
            if (GetStageDataByStageId(memo.stage_id) is { } stage && tile.durationText is not null)
                tile.durationText.text += STAGE_SEPARATOR + (stage.stage_name ?? "");
            tile.playbackProgress?.node.SetActive(false);
        }
    }

    public StageData? GetStageDataByStageId(long stageId) => currentStageList.Find(s => s.id == stageId);

    public override void TileOnSelect(VRCustomButton button)
    {
        if (button is not VRVoiceMemoTile tile) return;
        isPlayingAll = false;
        StopLoad();
        PlayVoiceMemoTile(tile);
    }

    /// <summary>Makes the tile the one playing and starts loading its memo; a memo whose file is gone says so and plays nothing.</summary>
    public void PlayVoiceMemoTile(VRVoiceMemoTile tile)
    {
        var nonVR = tile is VRVoiceMemoTileNonVR;
        var previous = nonVR ? currentVoiceMemoTileNonVR : currentVoiceMemoTile;
        if (previous is not null && previous != tile) previous.playbackProgress?.node.SetActive(false);
        if (nonVR) currentVoiceMemoTileNonVR = tile;
        else currentVoiceMemoTile = tile;
        if (tile.playbackProgress is { } slider)
        {
            slider.node.SetActive(true);
            slider.value = 0;
        }
        source.Stop();
        var path = ContainedPath.Resolve(AppDataFolder.Of(world).root, tile.voiceMemoData?.file_path);
        if (path is null || !File.Exists(path))
        {
            ShowTrouble(tile, MEMO_MISSING_KEY);
            return;
        }
        StopLoad();
        loadAudioClipRoutine = StartRoutine(LoadAudioClip(path, true));
    }

    /// <summary>
    /// Decodes the file off the main thread and plays it when asked. A file that cannot be decoded is
    /// said so on the tile and leaves the loading state, so a play-all run goes on with the next memo.
    /// </summary>
    public IEnumerator LoadAudioClip(string path, bool autoPlay)
    {
        isLoadingClip = true;
        source.time = 0;
        var tile = isMagicWindow ? currentVoiceMemoTileNonVR : currentVoiceMemoTile;
        if (!File.Exists(path))
        {
            isLoadingClip = false;
            if (tile is not null) ShowTrouble(tile, MEMO_MISSING_KEY);
            yield break;
        }
        var load = world.mainThread.StartInBackground(() => AudioClipDecoder.DecodeFile(path));
        yield return new WaitUntil(() => load.isDone);
        loadAudioClipRoutine = null;
        isLoadingClip = false;
        if (load.value is not { } clip)
        {
            if (load.failure is { } failure) Zenta.Engine.Logging.Log.Line("Error: " + failure.Message);
            if (tile is not null) ShowTrouble(tile, MEMO_UNPLAYABLE_KEY);
            yield break;
        }
        source.clip = clip;
        if (autoPlay) source.Play();
    }

    private void ShowTrouble(VRVoiceMemoTile tile, string key)
    {
        if (tile.durationText is { } text) text.text = Texts.Get(world, key);
        tile.playbackProgress?.node.SetActive(false);
    }

    protected override void Update()
    {
        var nonVR = isMagicWindow;
        var queue = nonVR ? playAllQueueNonVR : playAllQueue;
        if (isPlayingAll && !isLoadingClip && !source.isPlaying && queue.Count > 0)
        {
            var next = queue[0];
            queue.RemoveAt(0);
            if (queue.Count == 0) isPlayingAll = false;
            if (next.node is { } n && !n.isDestroyed) PlayVoiceMemoTile(next);
        }
        var current = nonVR ? currentVoiceMemoTileNonVR : currentVoiceMemoTile;
        if (current?.playbackProgress is { } slider && slider.node.activeSelf && !isLoadingClip)
        {
            var length = source.clip?.length ?? 0;
            slider.value = source.isPlaying && length > 0 ? source.time / length : 1;
        }
    }

    /// <summary>Plays the memos of the page shown, in slot order, one after the other.</summary>
    public void PlayAllButtonOnClick(VRCustomButton button)
    {
        isPlayingAll = true;
        var queue = isMagicWindow ? playAllQueueNonVR : playAllQueue;
        queue.Clear();
        if (pages[PAGE_CENTER] is { } page)
            foreach (var slot in page.tileArray)
                if (slot.node.GetComponentInChildren<VRVoiceMemoTile>() is { } tile && tile != slot) queue.Add(tile);
        source.Stop();
        StopLoad();
    }

    public void StopPlayback()
    {
        var current = isMagicWindow ? currentVoiceMemoTileNonVR : currentVoiceMemoTile;
        current?.playbackProgress?.node.SetActive(false);
        isPlayingAll = false;
        voiceMemoAudioSource?.Stop();
    }

    public override void GoToNextPage(VRCustomButton button)
    {
        base.GoToNextPage(button);
        StopPlayback();
    }

    public override void GoToPreviousPage(VRCustomButton button)
    {
        base.GoToPreviousPage(button);
        StopPlayback();
    }

    public void DeleteAllButtonOnClick(VRCustomButton button)
    {
        StopPlayback();
        VRDialogController.instance.ShowConfirmDialog(Texts.Get(world, "Delete all voice memos"), "", DeleteAllConfirmClicked, null);
    }

    /// <summary>Removes the locale's memos with their folder; the locale panel's memo button can no longer be pressed.</summary>
    public void DeleteAllConfirmClicked()
    {
        StopLoad();
        LocalLibrary.instance.RemoveLocalVoiceMemoListItem(currentLocaleId);
        VRMainMenuController.instance.localePanelController?.voiceMemoButton?.ToggleButton(false);
        BackButtonOnClick(backButton!);
    }

    public override void BackButtonOnClick(VRCustomButton button)
    {
        base.BackButtonOnClick(button);
        StopPlayback();
        VRMainMenuController.instance.HideVoiceMemoPanel();
    }

    /// <summary>Ends a load in progress. The loading state is cleared with it, so a run never waits on a load that was stopped.</summary>
    private void StopLoad()
    {
        if (loadAudioClipRoutine is not null) StopRoutine(loadAudioClipRoutine);
        loadAudioClipRoutine = null;
        isLoadingClip = false;
    }
}
