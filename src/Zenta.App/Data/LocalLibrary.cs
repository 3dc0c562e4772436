using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.Engine;
using Zenta.Engine.Logging;

namespace Zenta.App.Data;

/// <summary>
/// The student's data on this machine: the installed locales by id (their records, files, answers and
/// voice memos together, <see cref="InstalledLocale"/>) and the unlocked stages. Kept in the settings
/// store (see LocalLibrary.Persistence.cs). Nothing found answers null, 0, -1 or false.
/// </summary>
public sealed partial class LocalLibrary : SingleInstance<LocalLibrary>
{
    /// <summary>In the order the locales came: installed records are listed, and stored, in this order.</summary>
    private OrderedDictionary<long, InstalledLocale> locales = new();
    private List<long> unlockedStages = new();
    /// <summary>The installed records in order, made again after a record came or went (menus read it for every tile).</summary>
    private List<LocaleData>? installedCache;

    /// <summary>When the installed locales last changed (unscaled seconds since start), for lists that rebuild on a change.</summary>
    public float installedChangedAt { get; private set; }

    protected override void OnAwake()
    {
        InitLocalData();
        RemoveUnlistedRecordings();
    }

    protected override void LateUpdate() => SaveStudentDataIfChanged();

    protected override void OnApplicationPause(bool paused) => Flush();

    protected override void OnApplicationQuit() => Flush();

    private void NoteInstalledChanged()
    {
        installedCache = null;
        installedChangedAt = (float)clock.unscaledTime;
    }

    private InstalledLocale Entry(long localeId)
    {
        if (!locales.TryGetValue(localeId, out var entry)) locales.Add(localeId, entry = new InstalledLocale(localeId));
        return entry;
    }

    private InstalledLocale? Existing(long localeId) => locales.GetValueOrDefault(localeId);

    private void DropIfEmpty(InstalledLocale entry)
    {
        if (entry.isEmpty) locales.Remove(entry.localeId);
    }

    // Installed records.

    /// <summary>The installed records, in the order they were installed.</summary>
    public IReadOnlyList<LocaleData> installedLocales =>
        installedCache ??= locales.Values.Where(e => e.record is not null).Select(e => e.record!).ToList();

    public bool IsLocaleExistInLocal(long localeId) => Existing(localeId)?.record is not null;

    public LocaleData? GetLocalLocaleDataByLocaleId(long localeId) => Existing(localeId)?.record;

    /// <summary>Installs a locale's record, or replaces the installed one in its place.</summary>
    public void Install(LocaleData record)
    {
        Entry(record.id).record = record;
        NoteInstalledChanged();
        MarkStudentDataChanged();
    }

    /// <summary>Replaces the installed record of the same id; nothing when it is not installed.</summary>
    public void UpdateLocalLocaleData(LocaleData remote)
    {
        if (Existing(remote.id) is not { record: not null } entry) return;
        entry.record = remote;
        installedCache = null;
        MarkStudentDataChanged();
    }

    public void SetLocaleUpdateStatus(long localeId, int value)
    {
        if (GetLocalLocaleDataByLocaleId(localeId) is not { } installed) return;
        installed.update_status = value;
        MarkStudentDataChanged();
    }

    /// <summary>Gives the installed locale its stages (from a stage list reply); marks it up to date.</summary>
    public void SetStages(long localeId, List<StageData> stages)
    {
        if (GetLocalLocaleDataByLocaleId(localeId) is not { } installed) return;
        installed.stage_list = stages;
        installed.update_status = 0;
        MarkStudentDataChanged();
    }

    /// <summary>
    /// True when this run's catalogue lists the installed locale with a strictly
    /// later "date_update"; an installed locale no reply contained is never stale.
    /// </summary>
    public bool IsUpdateNeeded(long localeId)
    {
        var remote = world.Require<Catalogue>().Find(localeId);
        var local = GetLocalLocaleDataByLocaleId(localeId);
        if (remote is null || local is null) return false;
        Log.Line("remoteLocaleData.date_update: " + remote.date_update);
        Log.Line("localLocaleData.date_update: " + local.date_update);
        return Helper.Converter.String2DateTime(remote.date_update) > Helper.Converter.String2DateTime(local.date_update);
    }

    // Stages.

    public List<StageData>? GetStageListByLocaleId(long localeId) => GetLocalLocaleDataByLocaleId(localeId)?.stage_list;

    public StageData? GetStageDataByLocaleIdAndStageId(long localeId, long stageId) =>
        GetStageListByLocaleId(localeId)?.Find(s => s.id == stageId);

    public IReadOnlyList<long> unlockedStageIds => unlockedStages;

    public bool IsStageUnlocked(long stageId) => unlockedStages.Contains(stageId);

    public void UnlockStage(long stageId)
    {
        unlockedStages.Add(stageId);
        MarkStudentDataChanged();
    }

    public void UnlockStages(IEnumerable<long> stageIds)
    {
        unlockedStages.AddRange(stageIds);
        MarkStudentDataChanged();
    }

    public int GetUnlockedStageCountByLocaleId(long localeId) =>
        GetStageListByLocaleId(localeId)?.Count(s => unlockedStages.Contains(s.id)) ?? 0;

    // Files.

    public IEnumerable<IReadOnlyList<FileData>> fileLists => locales.Values.Where(e => e.files.Count > 0).Select(e => e.fileList);

    public IReadOnlyList<FileData>? GetFileListByLocaleId(long localeId) => Existing(localeId) is { files.Count: > 0 } e ? e.files : null;

    public bool IsFileExistInLocal(long localeId, long fileId) => GetFileListByLocaleId(localeId)?.Any(f => f.id == fileId) ?? false;

    /// <summary>Records one locale's files (a JSON array of file records) in place of any it had; an empty array records nothing.</summary>
    public void AddToLocalFileList(JsonNode? json) => RecordFiles(RecordJson.ReadList(json, FileData.FromJson));

    /// <summary>Records one locale's files (the locale of the first) in place of any it had; no files record nothing.</summary>
    public void RecordFiles(List<FileData> files)
    {
        if (files.Count == 0) return;
        Entry(files[0].locale_id).files = files;
        MarkStudentDataChanged();
    }

    /// <summary>
    /// True when every "id" of the file records is already recorded for the locale
    /// (so an update has nothing to fetch); true for an empty array.
    /// </summary>
    public bool CompareFileList(long localeId, JsonNode? remoteFileList)
    {
        if (remoteFileList is JsonArray { Count: 0 }) return true;
        var stored = GetFileListByLocaleId(localeId);
        if (stored is null || remoteFileList is not JsonArray array) return false;
        foreach (var element in array)
        {
            // An element that is no object is no file record: it has no id to compare.
            var id = Helper.Converter.JsonToLong((element as JsonObject)?["id"]);
            if (!stored.Any(f => f.id == id)) return false;
        }
        return true;
    }

    // Answers and voice memos.

    public IEnumerable<IReadOnlyList<AnswerData>> answerLists => locales.Values.Where(e => e.answers.Count > 0).Select(e => e.answerList);

    /// <summary>
    /// The locale's stored answers; null when it has none. This is the stored list itself: a visit of the
    /// locale adds its answers to it (and marks the change).
    /// </summary>
    public List<AnswerData>? GetAnswerListByLocaleId(long localeId) => Existing(localeId) is { answers.Count: > 0 } e ? e.answers : null;

    public bool IsAnswerListExistInLocal(long localeId) => GetAnswerListByLocaleId(localeId) is not null;

    /// <summary>
    /// Keeps a visit's answers under the locale, unless it already has stored answers (then the visit's
    /// list is that list, and nothing more is to be kept). An empty list keeps nothing.
    /// </summary>
    public void KeepAnswers(long localeId, List<AnswerData> answers)
    {
        if (answers.Count == 0 || IsAnswerListExistInLocal(localeId)) return;
        Entry(localeId).answers = answers;
        MarkStudentDataChanged();
    }

    /// <summary>Keeps answers (of the locale of the first) after any the locale has.</summary>
    public void AddAnswers(IEnumerable<AnswerData> answers)
    {
        var list = answers.ToList();
        if (list.Count == 0) return;
        Entry(list[0].locale_id).answers.AddRange(list);
        MarkStudentDataChanged();
    }

    public IEnumerable<IReadOnlyList<VoiceMemoData>> memoLists => locales.Values.Where(e => e.memos.Count > 0).Select(e => e.memoList);

    public IReadOnlyList<VoiceMemoData>? GetVoiceMemoListByLocaleId(long localeId) => Existing(localeId) is { memos.Count: > 0 } e ? e.memos : null;

    /// <summary>Keeps a memo under the locale it was made in.</summary>
    public void AddMemo(VoiceMemoData memo)
    {
        Entry(memo.locale_id).memos.Add(memo);
        MarkStudentDataChanged();
    }

    public void AddMemos(IEnumerable<VoiceMemoData> memos)
    {
        foreach (var memo in memos) AddMemo(memo);
    }
}
