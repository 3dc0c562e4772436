using System.Text.Json.Nodes;
using System.Text.Json;
using Zenta.App.Data.Records;
using Zenta.Engine.Logging;
using Zenta.Engine.Storage;

namespace Zenta.App.Data;

/// <summary>
/// Loading and saving the student's data. Besides the writes at pause, resume and
/// quit, the keys whose text changed are written in the frame in which the data
/// changed (at most once a frame, in one transaction), so a killed app loses nothing
/// and never leaves the five lists out of step with each other.
/// </summary>
/// <remarks>
/// Every change of the installed locales and their files goes through a method of
/// this class that marks it; those lists are large (every stage and item), so they are written
/// out only when marked. The student's own lists (answers, unlocked stages, voice memos) are
/// small and also changed by the code that plays a stage; they are compared once a second, so a
/// change nobody announced is still saved. A debug build compares the large lists too and says
/// when one changed unmarked.
/// </remarks>
public sealed partial class LocalLibrary
{
    /// <summary>Code that changes the student's own lists directly (answers, unlocked stages, memos) may call
    /// this so the change is written in this frame; changes it does not announce are still found within a second.</summary>
    private const float UnannouncedChangeCheckSeconds = 1f;

    private bool studentDataChanged;
    private double lastChangeCheck;
    private Dictionary<string, string?> lastWritten = new();

    public void MarkStudentDataChanged() => studentDataChanged = true;

    /// <summary>
    /// Reads the stored lists and puts each locale's parts together by the locale id of each inner list's
    /// first record. A locale the stored data lists twice keeps the first installed record and the first
    /// file list (what the lookups always found) and every answer and memo of all its lists.
    /// </summary>
    public void InitLocalData()
    {
        locales = new();
        installedCache = null;
        foreach (var record in ReadStored(StoreKeys.InstalledLocales, n => RecordJson.ReadList(n, LocaleData.FromStoredJson)))
            if (Entry(record.id) is { record: null } entry) entry.record = record;
        foreach (var files in ReadStored(StoreKeys.Files, n => RecordJson.ReadListOfLists(n, FileData.FromJson)))
            if (Entry(files[0].locale_id) is { files.Count: 0 } entry) entry.files = files;
        foreach (var answers in ReadStored(StoreKeys.Answers, n => RecordJson.ReadListOfLists(n, AnswerData.FromJson)))
            Entry(answers[0].locale_id).answers.AddRange(answers);
        foreach (var memos in ReadStored(StoreKeys.VoiceMemos, n => RecordJson.ReadListOfLists(n, VoiceMemoData.FromJson)))
            Entry(memos[0].locale_id).memos.AddRange(memos);
        unlockedStages = ReadStored(StoreKeys.UnlockedStages, n => RecordJson.ReadList(n, Helper.Converter.JsonToLong));

        lastWritten = StudentDataTexts();
    }

    /// <summary>Writes the five lists under their keys (an empty list as "[]"; no school removes its key).</summary>
    public void Flush()
    {
        var texts = StudentDataTexts();
        Write(texts);
    }

    private void SaveStudentDataIfChanged()
    {
        var now = clock.unscaledTime;
        var marked = studentDataChanged;
        if (!marked && now - lastChangeCheck < UnannouncedChangeCheckSeconds) return;
        lastChangeCheck = now;
        studentDataChanged = false;
        var texts = marked ? StudentDataTexts() : OwnListTexts();
        CheckUnmarkedChanges(marked, texts);
        var changed = texts.Where(pair => !lastWritten.TryGetValue(pair.Key, out var old) || old != pair.Value)
            .ToDictionary(pair => pair.Key, pair => pair.Value);
        if (changed.Count > 0) Write(changed);
    }

    /// <summary>A debug build also compares the lists that are written only when marked, and says when one changed unmarked.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    private void CheckUnmarkedChanges(bool marked, Dictionary<string, string?> texts)
    {
        if (marked) return;
        foreach (var (key, text) in StudentDataTexts())
        {
            if (texts.ContainsKey(key) || (lastWritten.TryGetValue(key, out var old) && old == text)) continue;
            Log.Line($"Error: \"{key}\" changed without MarkStudentDataChanged; saved now, but a release build would wait for the next pause");
            texts[key] = text;
        }
    }

    private void Write(Dictionary<string, string?> texts) => WriteTogether(texts, null);

    /// <summary>Writes the lists' texts, and the one further write when given, in one transaction.</summary>
    private void WriteTogether(Dictionary<string, string?> texts, SettingsWrite? alongside)
    {
        try
        {
            IEnumerable<SettingsWrite> writes = texts.Select(pair =>
                pair.Value is null ? SettingsWrite.Removal(pair.Key) : SettingsWrite.OfText(pair.Key, pair.Value));
            world.Require<ISettingsStore>().WriteAll(alongside is { } also ? writes.Append(also) : writes);
            foreach (var (key, text) in texts) lastWritten[key] = text;
        }
        catch (Exception e) when (e is IOException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
        {
            // Memory still holds everything; the next change or pause tries again.
            Log.Line("Could not save the student's data: " + e.Message);
            studentDataChanged = true;
        }
    }

    private Dictionary<string, string?> StudentDataTexts()
    {
        var texts = OwnListTexts();
        texts[StoreKeys.InstalledLocales] = RecordJson.ToText(RecordJson.ToJsonArray(installedLocales));
        texts[StoreKeys.Files] = RecordJson.ToText(RecordJson.ToJsonArrayOfLists(fileLists));
        return texts;
    }

    /// <summary>The student's own lists: what playing a stage changes.</summary>
    private Dictionary<string, string?> OwnListTexts() => new()
    {
        [StoreKeys.Answers] = RecordJson.ToText(RecordJson.ToJsonArrayOfLists(answerLists)),
        [StoreKeys.UnlockedStages] = RecordJson.ToText(new JsonArray(unlockedStages.Select(id => (JsonNode?)id).ToArray())),
        [StoreKeys.VoiceMemos] = RecordJson.ToText(RecordJson.ToJsonArrayOfLists(memoLists)),
    };

    private T ReadStored<T>(string key, Func<JsonNode?, T> read) => StoredJson.Read(world.Require<ISettingsStore>(), key, read);
}
