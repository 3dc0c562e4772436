using Zenta.Engine.Devices;
using System.Collections;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.View;
using Zenta.Engine.Media;
using Zenta.Engine.Storage;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// Plays a locale's voice memos: a list with one line a memo (time, length and stage), a play-all
/// button that plays them from the first to the last, and a progress bar on the line playing. A memo
/// whose file is gone or cannot be decoded says so on its line, and play-all goes on with the next.
/// </summary>
public sealed class AudioPlayerDialog : Dialog
{
    public const float DIALOG_HEIGHT_MAX = 1680;

    public Func<Node, AudioPlayerItem>? itemTemplate;
    public Node? listParent;
    public Button? playAllButton;
    public readonly List<AudioPlayerItem> itemList = new();
    public AudioPlayerItem? currentSelectedItem;
    public bool isPlayingAll, isLoadingClip, isPaused;
    public IAudioSource? playbackAudioSource;
    public int playAllIndex = -1;
    private Routine? clipLoad;

    protected override void Start()
    {
        base.Start();
        playAllButton?.onClick.AddListener(PlayAll);
    }

    protected override void OnDestroy() => playbackAudioSource?.Dispose();

    private IAudioSource source => playbackAudioSource ??= AudioDevices.Of(world).CreateSource();

    public void ClearListItem()
    {
        if (listParent is not null)
            foreach (var child in listParent.children.ToList())
                if (child.name != ChecklistDialog.BACKGROUND_NAME) child.Destroy();
        itemList.Clear();
        currentSelectedItem = null;
    }

    public void AddListItemArray(VoiceMemoData[] memos)
    {
        foreach (var memo in memos) AddListItem(memo);
    }

    public void AddListItem(VoiceMemoData memo)
    {
        if (listParent is null || itemTemplate is null) return;
        var item = itemTemplate(listParent);
        itemList.Add(item);
        var stage = LocalLibrary.instance.GetStageDataByLocaleIdAndStageId(memo.locale_id, memo.stage_id);
        if (item.timestamp is not null) item.timestamp.text = memo.record_timestamp ?? "";
        if (item.duration is not null)
            item.duration.text = Helper.Converter.SecondToMMSS((float)memo.record_duration) + " · " + (stage?.stage_name ?? "");
        item.filePath = memo.file_path ?? "";
        item.SetProgress(0);
        item.button?.onClick.AddListener(() => ListItemOnClick(item, true));
    }

    public void PlayAll()
    {
        isPlayingAll = true;
        playAllIndex = itemList.Count - 1;
        source.Stop();
    }

    public void ListItemOnClick(AudioPlayerItem item, bool manualPlay)
    {
        if (manualPlay) isPlayingAll = false;
        if (ReferenceEquals(item, currentSelectedItem))
        {
            if (source.isPlaying)
            {
                source.Pause();
                isPaused = true;
                item.ShowPlaying(false);
            }
            else if (source.clip is not null)
            {
                if (isPaused && source.time > 0) source.UnPause();
                else source.Play();
                isPaused = false;
                item.ShowPlaying(true);
            }
            return;
        }
        currentSelectedItem?.Deselect();
        currentSelectedItem = item;
        item.SetProgress(0);
        item.ShowPlaying(true);
        // The memo before is over, whether this one can play or not: its sound and progress must not go on
        // under the new choice (a memo whose file is gone would show another's progress).
        StopRoutine(clipLoad);
        isLoadingClip = false;
        isPaused = false;
        source.clip = null;
        var path = ContainedPath.Resolve(AppDataFolder.Of(world).root, item.filePath);
        if (path is null || !File.Exists(path))
        {
            item.ShowTrouble(Localisation.Texts.Get(world, Headset.VRVoiceMemoPanel.MEMO_MISSING_KEY));
            return;
        }
        clipLoad = StartRoutine(LoadClip(path, item));
    }

    private IEnumerator LoadClip(string path, AudioPlayerItem item)
    {
        isLoadingClip = true;
        source.Stop();
        var load = world.mainThread.StartInBackground(() => AudioClipDecoder.DecodeFile(path));
        yield return new WaitUntil(() => load.isDone);
        if (load.value is not { } clip)
        {
            // A broken recording is the data's trouble, not the app's: its line says so, and play-all goes on.
            isLoadingClip = false;
            Zenta.Engine.Logging.Log.Line($"The recording {path} cannot be played: {load.failure?.Message}");
            item.ShowTrouble(Localisation.Texts.Get(world, Headset.VRVoiceMemoPanel.MEMO_UNPLAYABLE_KEY));
            yield break;
        }
        source.clip = clip;
        source.Play();
        isPaused = false;
        isLoadingClip = false;
    }

    protected override void Update()
    {
        if (!visible) return;
        if (isPlayingAll && !isLoadingClip && !source.isPlaying && playAllIndex >= 0)
        {
            ListItemOnClick(itemList[itemList.Count - 1 - playAllIndex], false);
            playAllIndex--;
            if (playAllIndex < 0) isPlayingAll = false;
        }
        if (currentSelectedItem is { } item)
        {
            var playing = source.isPlaying;
            var length = source.clip?.length ?? 0;
            // Nothing loaded (a missing file): no progress; loading: 0; playing or paused: how far; played out: full.
            item.SetProgress(isLoadingClip || source.clip is null ? 0 : (playing || isPaused) && length > 0 ? source.time / length : 1);
            item.ShowPlaying(playing);
        }
    }

    public override void Hide()
    {
        base.Hide();
        isPlayingAll = false;
        StopRoutine(clipLoad);
        isLoadingClip = false;
        playbackAudioSource?.Stop();
    }
}

/// <summary>One voice memo in the player: its time, length and stage, a progress bar, play and pause faces.</summary>
public sealed class AudioPlayerItem : Component
{
    public Button? button;
    public Text? timestamp, duration;
    public Image? progressBar;
    public string filePath = "";
    public Node? playIcon, pauseIcon;

    public void SetProgress(float value)
    {
        if (progressBar is not null) progressBar.fillAmount = Math.Clamp(value, 0, 1);
    }

    public void ShowPlaying(bool playing)
    {
        playIcon?.SetActive(!playing);
        pauseIcon?.SetActive(playing);
    }

    /// <summary>The memo cannot be played: its line says why in place of its length.</summary>
    public void ShowTrouble(string text)
    {
        if (duration is not null) duration.text = text;
        SetProgress(0);
        ShowPlaying(false);
    }

    public void Deselect()
    {
        progressBar?.node.SetActive(false);
        ShowPlaying(false);
    }
}
