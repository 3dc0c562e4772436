using System.Globalization;
using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.App.Data.Records;
using Zenta.Engine.Logging;
using Zenta.Engine.Net;

namespace Zenta.App.Net;

/// <summary>
/// A download the app ended half-way (closed with it running, killed, the machine switched off) goes on at
/// the next start from the files it kept: beside each locale's "/temp/" + id folder a note ("/temp/" + id +
/// ".json") holds the locale's record and the file list it was fetching. At the next start, once online, the
/// locale's file list is asked for again; its files already whole and unchanged in the list are kept, and
/// the others go on from their part files with byte ranges (a part of a file that changed is dropped).
/// The note goes when the locale is installed, given up or cancelled.
/// </summary>
public sealed partial class DownloadController
{
    private const string NoteExtension = ".json";

    /// <summary>The locales found at the start with a kept download, not yet asked for again.</summary>
    private readonly List<LocaleData> toResume = new();
    private bool resumeLooked;
    private readonly HashSet<long> resuming = new();

    /// <summary>Whether the locale's download was taken up again from the last run (its file list comes unasked).</summary>
    public bool IsResuming(long localeId) => resuming.Contains(localeId);

    private string NotePath(long localeId) => TempFolder(localeId) + NoteExtension;

    /// <summary>Writes the note of the current locale: its record and its file list.</summary>
    private void KeepNote(long localeId, JsonArray files)
    {
        var record = PendingLocales.instance.FindPrepared(localeId) ?? LocalLibrary.instance.GetLocalLocaleDataByLocaleId(localeId)
                     ?? Catalogue.instance.Find(localeId);
        if (record is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(NotePath(localeId))!);
            var note = new JsonObject { ["locale"] = record.ToJson(), ["files"] = files.DeepClone() };
            var temporary = NotePath(localeId) + ".new";
            File.WriteAllText(temporary, RecordJson.ToText(note));
            File.Move(temporary, NotePath(localeId), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not keep the note of the download of locale {localeId}; it starts afresh after a restart: {e.Message}");
        }
    }

    /// <summary>The file list of the locale's note; null when it has none.</summary>
    private JsonArray? NoteFiles(long localeId)
    {
        try
        {
            return File.Exists(NotePath(localeId)) ? JsonNode.Parse(File.ReadAllText(NotePath(localeId)))?["files"] as JsonArray : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Forgets the locale's kept download: its note, its folder, and "/temp/" itself once empty.</summary>
    private void DropKept(long localeId)
    {
        resuming.Remove(localeId);
        try
        {
            if (File.Exists(NotePath(localeId))) File.Delete(NotePath(localeId));
            DataPaths.DeleteFolderIfExists(TempFolder(localeId));
            var temp = AppDataFolder.Of(world).Path("/" + Config.FOLDER_NAME_TEMP);
            if (Directory.Exists(temp) && !Directory.EnumerateFileSystemEntries(temp).Any()) Directory.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not remove the kept files of locale {localeId}: {e.Message}");
        }
    }

    /// <summary>
    /// Before the files of a locale start: of what "/temp/" + id holds, keeps the files whole and listed alike in
    /// the note and in the new list (they count as fetched), and the part files of files listed alike (they are
    /// gone on from); everything else there goes. Then writes the note for the new list. Returns the records still to fetch.
    /// </summary>
    private List<JsonNode> TakeKeptFiles(long localeId, JsonArray files, List<JsonNode> wanted)
    {
        var folder = TempFolder(localeId);
        var before = NoteFiles(localeId);
        var still = new List<JsonNode>();
        var keep = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(folder) && before is not null)
        {
            foreach (var record in wanted)
            {
                var target = TargetOf(localeId, record);
                if (target is null || !before.Any(old => old is JsonObject o && SameFile(o, record)))
                {
                    still.Add(record);
                    continue;
                }
                var size = Helper.Converter.JsonToLong(record["file_size"]);
                if (File.Exists(target) && new FileInfo(target).Length == size)
                {
                    keep.Add(target);
                    filesDone++;
                    previousDownloadedBytes += (ulong)size;
                    continue;
                }
                keep.Add(FileTransfers.PartPathOf(target));
                keep.Add(FileTransfers.PartPathOf(target) + "-tag");
                still.Add(record);
            }
        }
        else still.AddRange(wanted);

        // Nothing else of an earlier run may be installed with this one.
        if (Directory.Exists(folder))
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                if (!keep.Contains(file))
                    File.Delete(file);
        if (keep.Count > 0)
            Log.Line($"Download of locale {localeId} goes on from the last run: {filesDone} of {wanted.Count} files kept whole, " +
                     $"{keep.Count(k => k.EndsWith(FileTransfers.PartSuffix, StringComparison.Ordinal))} in part");
        KeepNote(localeId, files);
        return still;
    }

    /// <summary>The same file in two lists: same id, path and size.</summary>
    private static bool SameFile(JsonObject a, JsonNode b) =>
        Helper.Converter.JsonToLong(a["id"]) == Helper.Converter.JsonToLong(b["id"])
        && Helper.Converter.JsonToText(a["path"]) == Helper.Converter.JsonToText(b["path"])
        && Helper.Converter.JsonToLong(a["file_size"]) == Helper.Converter.JsonToLong(b["file_size"]);

    private string? TargetOf(long localeId, JsonNode record)
    {
        var url = Config.FILE_BASE_URL + Helper.Converter.JsonToText(record["path"]);
        return ContainedPathOf(TempFolder(localeId), url[(url.LastIndexOf('/') + 1)..]);
    }

    private static string? ContainedPathOf(string folder, string name) => Zenta.Engine.Storage.ContainedPath.Resolve(folder, name);

    /// <summary>Once, at the first frame online: the kept downloads of the last run are asked for again, in the order they were kept.</summary>
    private void ResumeKeptDownloads()
    {
        if (!resumeLooked)
        {
            resumeLooked = true;
            var temp = AppDataFolder.Of(world).Path("/" + Config.FOLDER_NAME_TEMP);
            if (!Directory.Exists(temp)) return;
            foreach (var note in Directory.EnumerateFiles(temp, "*" + NoteExtension).OrderBy(File.GetLastWriteTimeUtc))
            {
                try
                {
                    var record = LocaleData.FromStoredJson(JsonNode.Parse(File.ReadAllText(note))?["locale"]);
                    if (record.id > 0 && Path.GetFileNameWithoutExtension(note) == record.id.ToString(CultureInfo.InvariantCulture))
                        toResume.Add(record);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
                {
                    Log.Line($"The kept download {note} cannot be read; it is dropped: {e.Message}");
                    File.Delete(note);
                }
            }
        }
        if (toResume.Count == 0 || !Utility.IsInternetConnected(world)) return;
        foreach (var record in toResume)
        {
            if (IsLocaleInDownloadQueue(record.id) || PendingLocales.instance.FindPrepared(record.id) is not null) continue;
            Log.Line($"Download of locale {record.id} goes on from the last run");
            resuming.Add(record.id);
            PrepareToDownload(record);
        }
        toResume.Clear();
    }
}
