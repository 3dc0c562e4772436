using Zenta.Engine.Logging;

namespace Zenta.App.Data;

public sealed partial class LocalLibrary
{
    /// <summary>
    /// At start, recordings that no stored answer or memo points at are removed: a run that was killed
    /// after writing a file but before its record was stored would otherwise leave a recording nobody
    /// can list or submit. So a recording and its record are there together or not at all.
    /// </summary>
    public void RemoveUnlistedRecordings()
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var answer in answerLists.SelectMany(inner => inner)) AddListed(listed, answer.file_path);
        foreach (var memo in memoLists.SelectMany(inner => inner)) AddListed(listed, memo.file_path);
        foreach (var folder in new[] { Config.FOLDER_NAME_RECORDING, Config.FOLDER_NAME_VOICE_MEMO })
        {
            var root = AppDataFolder.Of(world).Path("/" + folder);
            if (!Directory.Exists(root)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                {
                    if (listed.Contains(Path.GetFullPath(file))) continue;
                    if (!file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) && !file.EndsWith(".part", StringComparison.Ordinal)) continue;
                    File.Delete(file);
                    Log.Line("Removed the unlisted recording " + Path.GetRelativePath(AppDataFolder.Of(world).root, file));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Line("Could not look through " + folder + ": " + e.Message);
            }
        }
    }

    private void AddListed(HashSet<string> listed, string? relative)
    {
        if (AppDataFolder.Of(world).Inside(relative) is { } full) listed.Add(Path.GetFullPath(full));
    }
}
