using Zenta.Engine.Messaging;
using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.Engine.Logging;
using Zenta.Engine.Storage;

namespace Zenta.App.Data;

/// <summary>Removing one locale's data, or all of the student's data.</summary>
public sealed partial class LocalLibrary
{
    /// <summary>Uninstalls the locale's record; its files, answers and memos stay until removed too.</summary>
    public void RemoveLocalLocaleListItem(long localeId)
    {
        if (Existing(localeId) is { record: not null } entry)
        {
            entry.record = null;
            DropIfEmpty(entry);
            MarkStudentDataChanged();
        }
        NoteInstalledChanged();
    }

    public void RemoveLocalFileListItem(long localeId)
    {
        if (Existing(localeId) is not { files.Count: > 0 } entry) return;
        entry.files = new();
        DropIfEmpty(entry);
        MarkStudentDataChanged();
    }

    /// <summary>Removes the locale's answers and deletes the recordings they point at.</summary>
    public void RemoveLocalAnswerListItem(long localeId)
    {
        if (Existing(localeId) is not { answers.Count: > 0 } entry) return;
        foreach (var answer in entry.answers) DeleteFileInDataFolder(answer.file_path);
        entry.answers = new();
        DropIfEmpty(entry);
        MarkStudentDataChanged();
    }

    /// <summary>
    /// The server has taken these answers of the locale: they leave the store in the same transaction as
    /// <paramref name="alongside"/> (the submission's own record of that), so a kill leaves them either stored
    /// and not sent, or sent and gone, never both. Answers added since the submission began stay. Their
    /// recordings are deleted once the transaction holds; a kill in between leaves files no answer names,
    /// which the next start sweeps away.
    /// </summary>
    public void RemoveSubmittedAnswers(long localeId, IReadOnlyCollection<AnswerData> sent, SettingsWrite alongside)
    {
        var recordings = new List<string?>();
        if (Existing(localeId) is { } entry)
        {
            var keep = entry.answers.Where(a => !sent.Contains(a)).ToList();
            recordings.AddRange(entry.answers.Where(sent.Contains).Select(a => a.file_path));
            entry.answers.Clear();
            entry.answers.AddRange(keep); // the same list: a visit adding to it goes on adding to the stored one
            DropIfEmpty(entry);
        }
        var texts = OwnListTexts();
        WriteTogether(texts, alongside);
        foreach (var path in recordings) DeleteFileInDataFolder(path);
    }

    public void RemoveLocalUnlockedStageListItem(long localeId)
    {
        var stages = GetStageListByLocaleId(localeId);
        if (stages is null) return;
        foreach (var stage in stages) unlockedStages.Remove(stage.id);
        MarkStudentDataChanged();
    }

    public void RemoveLocalVoiceMemoListItem(long localeId)
    {
        DataPaths.DeleteFolderIfExists(AppDataFolder.Of(world).Path("/" + Config.FOLDER_NAME_VOICE_MEMO + "/" + Decimal(localeId)));
        if (Existing(localeId) is not { memos.Count: > 0 } entry) return;
        entry.memos.Clear();
        DropIfEmpty(entry);
        MarkStudentDataChanged();
    }

    /// <summary>Deletes everything of one locale, installed or not, and announces "LOCALE_DELETE".</summary>
    public void RemoveLocaleData(long localeId)
    {
        // The unlocked stages first: they are found through the installed record.
        RemoveLocalUnlockedStageListItem(localeId);
        RemoveLocalLocaleListItem(localeId);
        RemoveLocalFileListItem(localeId);
        RemoveLocalAnswerListItem(localeId);
        RemoveLocalVoiceMemoListItem(localeId);
        DataPaths.DeleteFolderIfExists(AppDataFolder.Of(world).Path("/" + Config.FOLDER_NAME_LOCALE + "/" + Decimal(localeId)));
        // Its GPU-ready pictures are of no use without it (the cover stays, as for a catalogue locale).
        DataPaths.DeleteFolderIfExists(PanoramaCache.Of(world).FolderOf(localeId));
        MessageDispatcher.Of(world).Send(new LocaleDelete(localeId));
    }

    /// <summary>Deletes all the student's data and files; the settings stay.</summary>
    public void ClearAllData()
    {
        foreach (var locale in installedLocales)
            MessageDispatcher.Of(world).Send(new LocaleDelete(locale.id));
        locales.Clear();
        installedCache = null;
        unlockedStages.Clear();
        foreach (var folder in new[] { Config.FOLDER_NAME_LOCALE, Config.FOLDER_NAME_RECORDING,
                     Config.FOLDER_NAME_TEMP, Config.FOLDER_NAME_VOICE_MEMO })
            DataPaths.DeleteFolderIfExists(AppDataFolder.Of(world).Path("/" + folder));
        ClearCache();
        world.Require<StudentSettings>().SetSchool(null);
        NoteInstalledChanged();
        MarkStudentDataChanged();
    }

    /// <summary>
    /// Forgets every stored answer and deletes the recordings they name. The answers' removal is written
    /// first, so a kill in between leaves recordings no answer names (swept at the next start), never an
    /// answer whose recording is gone.
    /// </summary>
    public void ClearAllAnswers()
    {
        var recordings = new List<string?>();
        foreach (var entry in locales.Values.ToList())
        {
            recordings.AddRange(entry.answers.Select(a => a.file_path));
            entry.answers = new();
            DropIfEmpty(entry);
        }
        Write(OwnListTexts());
        foreach (var path in recordings) DeleteFileInDataFolder(path);
    }

    public void ClearCache() => DataPaths.DeleteFolderIfExists(AppDataFolder.Of(world).CachePath("/" + Config.FOLDER_NAME_CACHE));

    private void DeleteFileInDataFolder(string? relativePath)
    {
        var full = AppDataFolder.Of(world).Inside(relativePath);
        if (full is null)
        {
            if (!string.IsNullOrEmpty(relativePath)) Log.Line("Not deleting a file outside the data folder: " + relativePath);
            return;
        }
        if (File.Exists(full)) File.Delete(full);
    }

    private static string Decimal(long id) => id.ToString(CultureInfo.InvariantCulture);
}
