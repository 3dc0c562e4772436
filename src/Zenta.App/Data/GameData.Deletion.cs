/*
 * Removes stored data together with the files it refers to, for one locale or for the whole
 * student. RemoveLocaleData runs the single-locale removers in a fixed order, deletes the locale's
 * folders and then sends LocaleDelete; ClearAllData sends its messages first and then empties the
 * lists. The removers edit the in-memory lists and call MarkStudentDataChanged when they dropped
 * something, so an unknown locale id passes through without an error.
 */
using System.Globalization;
using Zenta.Engine.Logging;

namespace Zenta.App.Data;

/// <summary>Removing one locale's data, or all of the student's data.</summary>
public sealed partial class GameData
{
    public void RemoveLocalLocaleListItem(long localeId)
    {
        var index = localLocaleList.FindLastIndex(l => l.id == localeId);
        if (index >= 0)
        {
            localLocaleList.RemoveAt(index);
            MarkStudentDataChanged();
        }
        // Set even when no record matched, whereas the change mark above is made only for a real
        // removal.
        localLocaleListTimestamp = TimeSinceStart();
    }

    public void RemoveLocalFileListItem(long localeId) =>
        RemoveLastInnerList(localFileList, inner => inner[0].locale_id == localeId);

    /// <summary>Removes the locale's answers and deletes the recordings they point at.</summary>
    public void RemoveLocalAnswerListItem(long localeId)
    {
        var index = localAnswerList.FindLastIndex(inner => inner.Count > 0 && inner[0].locale_id == localeId);
        if (index < 0) return;
        foreach (var answer in localAnswerList[index]) DeleteFileInDataFolder(answer.file_path);
        localAnswerList.RemoveAt(index);
        MarkStudentDataChanged();
    }

    /// <summary>
    /// Does nothing when the locale is not installed, because its stage ids are known only through
    /// the installed record.
    /// </summary>
    public void RemoveLocalUnlockedStageListItem(long localeId)
    {
        var stages = GetStageListByLocaleId(localeId);
        if (stages is null) return;
        foreach (var stage in stages) localUnlockedStageList.Remove(stage.id);
        MarkStudentDataChanged();
    }

    public void RemoveLocalVoiceMemoListItem(long localeId)
    {
        // The folder goes even when no memo list is recorded for the locale, so leftover files are
        // removed too.
        DataPaths.DeleteFolderIfExists(AppHost.DataPath("/" + Config.FOLDER_NAME_VOICE_MEMO + "/" + Decimal(localeId)));
        RemoveLastInnerList(localVoiceMemoList, inner => inner[0].locale_id == localeId);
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
        DataPaths.DeleteFolderIfExists(AppHost.DataPath("/" + Config.FOLDER_NAME_LOCALE + "/" + Decimal(localeId)));
        // Its GPU-ready pictures are of no use without it (the cover stays, as for a catalogue locale).
        DataPaths.DeleteFolderIfExists(PanoramaCache.FolderOf(localeId));
        // Sent last, when the lists and folders above have already been dealt with.
        AppHost.messages.Send(new LocaleDelete(localeId));
    }

    /// <summary>Deletes all the student's data and files; the settings stay.</summary>
    public void ClearAllData()
    {
        // Walks a copy, since a handler that changed localLocaleList during Send would otherwise
        // break the enumeration.
        foreach (var locale in localLocaleList.ToArray())
            AppHost.messages.Send(new LocaleDelete(locale.id));
        localLocaleList.Clear();
        localFileList.Clear();
        localAnswerList.Clear();
        localUnlockedStageList.Clear();
        localVoiceMemoList.Clear();
        foreach (var folder in new[] { Config.FOLDER_NAME_LOCALE, Config.FOLDER_NAME_RECORDING, Config.FOLDER_NAME_CACHE,
                     Config.FOLDER_NAME_TEMP, Config.FOLDER_NAME_VOICE_MEMO })
            DataPaths.DeleteFolderIfExists(AppHost.DataPath("/" + folder));
        world.Require<StudentSettings>().SetSchool(null);
        localLocaleListTimestamp = TimeSinceStart();
        MarkStudentDataChanged();
    }

    /// <summary>Forgets every stored answer; the recordings stay on disk.</summary>
    public void ClearAllAnswers()
    {
        localAnswerList.Clear();
        MarkStudentDataChanged();
    }

    public void ClearCache() => DataPaths.DeleteFolderIfExists(AppHost.DataPath("/" + Config.FOLDER_NAME_CACHE));

    /// <summary>
    /// Drops at most one inner list, the last match: with owners 7, 3, 7 and a search for 7, index
    /// 2 goes and index 0 stays. Empty inner lists are skipped before the predicate runs, which is
    /// why callers may read inner[0].
    /// </summary>
    private void RemoveLastInnerList<T>(List<List<T>> lists, Predicate<List<T>> matches)
    {
        var index = lists.FindLastIndex(inner => inner.Count > 0 && matches(inner));
        if (index < 0) return;
        lists.RemoveAt(index);
        MarkStudentDataChanged();
    }

    /// <summary>
    /// A null or empty path is passed over silently, and a refused one is logged. The existence
    /// check matters because File.Delete throws when the containing folder is missing.
    /// </summary>
    private static void DeleteFileInDataFolder(string? relativePath)
    {
        var full = DataPaths.InsideDataFolder(relativePath);
        if (full is null)
        {
            if (!string.IsNullOrEmpty(relativePath)) Log.Line("Not deleting a file outside the data folder: " + relativePath);
            return;
        }
        if (File.Exists(full)) File.Delete(full);
    }

    /// <summary>
    /// Invariant formatting keeps folder names the same under every system culture, so id 42 always
    /// gives "42".
    /// </summary>
    private static string Decimal(long id) => id.ToString(CultureInfo.InvariantCulture);
}
