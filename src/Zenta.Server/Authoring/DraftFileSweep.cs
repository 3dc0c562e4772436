using System.Globalization;

namespace Zenta.Server.Authoring;

/// <summary>
/// What drafts leave behind: the folder of a draft that is gone, and a file added to a draft that no stage or
/// item of it names any more (a photo whose stage was removed), once it is older than DraftFileDays. A file the
/// draft names always stays, published or not.
/// </summary>
public static class DraftFileSweep
{
    public static string Root(ServerSettings settings) => Path.Combine(settings.DataDir, "drafts");

    /// <summary>Removes them; answers how many folders and files went.</summary>
    public static (int Folders, int Files) Sweep(ServerContext context, DateTime nowUtc)
    {
        string root = Root(context.Settings);
        int days = context.Settings.DraftFileDays;
        if (days <= 0 || !Directory.Exists(root))
            return (0, 0);
        int folders = 0, files = 0;
        foreach (string folder in Directory.EnumerateDirectories(root))
        {
            string name = Path.GetFileName(folder);
            if (name.Length < 2 || name[0] != 'd' || !long.TryParse(name[1..], NumberStyles.None, CultureInfo.InvariantCulture, out long id))
                continue;
            var draft = context.Drafts.GetDraft(id);
            if (draft is null)
            {
                if (nowUtc - Directory.GetLastWriteTimeUtc(folder) > TimeSpan.FromDays(days))
                {
                    Directory.Delete(folder, recursive: true);
                    folders++;
                }
                continue;
            }
            if (Named(draft) is not { } named)
                continue; // a document that cannot be read says nothing of its files: they all stay
            foreach (string file in Directory.EnumerateFiles(folder))
            {
                string fileName = Path.GetFileName(file);
                if (fileName.StartsWith('_') || named.Contains(fileName) || nowUtc - File.GetLastWriteTimeUtc(file) <= TimeSpan.FromDays(days))
                    continue;
                File.Delete(file);
                files++;
            }
        }
        return (folders, files);
    }

    /// <summary>Every file the draft's manifest names; null when its document cannot be read.</summary>
    static HashSet<string>? Named(TripDraft draft)
    {
        if (DraftDocument.Read(draft.Document, out _) is not { } manifest)
            return null;
        var names = new HashSet<string>(StringComparer.Ordinal) { manifest.Cover };
        foreach (var stage in manifest.Stages)
        {
            names.Add(stage.Media);
            names.Add(stage.Preview);
            foreach (var item in stage.Items)
                names.Add(item.File);
        }
        return names;
    }
}
