using Zenta.Engine.Logging;
using Zenta.Engine.Storage;

namespace Zenta.App.Data;

/// <summary>
/// Earlier releases kept everything in the data folder ($XDG_DATA_HOME/zenta). At the first start with the
/// folders apart, what belongs elsewhere is moved there once, in place: the settings store is split into the
/// settings ("settings.db" in the settings folder) and the student's records ("library.db", staying in the
/// data folder), "zenta.json" goes to the settings folder, and the covers and GPU-ready pictures
/// ("cacheFiles/", the glyph record) to the cache folder. The locales, recordings and memos stay where they are.
/// Run while the app holds its one-app lock, before the store opens.
/// </summary>
/// <remarks>
/// The earlier "settings.db" in the data folder is the mark of a move still to do: it is removed only once
/// both new files hold every key, so a move cut short by a kill is simply done again at the next start (the
/// keys are written over, never added twice). A move that fails leaves the store where it was and the app
/// runs on it, with the settings in the data folder, until a later start manages it.
/// </remarks>
public static class EarlierFolderMove
{
    private static readonly string[] JournalSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>The folders to run with: <paramref name="folders"/>, or, when the store could not be moved, the settings left in the data folder.</summary>
    public static AppFolders MoveInPlace(AppFolders folders, IReadOnlyList<string> cacheFileNames)
    {
        if (folders.isSingle) return folders;
        var result = folders;
        if (!AppStores.OneFile(folders))
        {
            if (!MoveStore(folders)) result = folders with { config = folders.data };
            MoveSettingsFile(folders);
        }
        if (folders.cache != folders.data)
        {
            MoveCache(Path.Combine(folders.data, Config.FOLDER_NAME_CACHE), Path.Combine(folders.cache, Config.FOLDER_NAME_CACHE));
            foreach (var name in cacheFileNames) MoveCacheFile(Path.Combine(folders.data, name), Path.Combine(folders.cache, name));
        }
        return result;
    }

    private static bool MoveStore(AppFolders folders)
    {
        var earlier = Path.Combine(folders.data, SqliteSettingsStore.DefaultFileName);
        if (!File.Exists(earlier)) return true;
        try
        {
            IReadOnlyList<SettingsWrite> all;
            // A damaged earlier file is kept aside and what can be read of it moves on.
            using (var opened = SettingsStoreOpener.Open(earlier))
            {
                // Not opened at all (its keys unread): nothing may be removed.
                if (opened.trouble is { kind: SettingsStoreTrouble.Kind.NotWritable } trouble) throw new IOException(trouble.detail);
                all = SettingsWrites.All(opened.store) ?? throw new IOException("the earlier store cannot list its keys");
            }
            var records = all.Where(w => AppStores.RecordKeys.Contains(w.Key)).ToList();
            var settings = all.Where(w => !AppStores.RecordKeys.Contains(w.Key)).ToList();
            using (var store = new SqliteSettingsStore(AppStores.RecordsFile(folders))) store.WriteAll(records);
            using (var store = new SqliteSettingsStore(AppStores.SettingsFile(folders))) store.WriteAll(settings);
            foreach (var file in JournalSuffixes.Select(s => earlier + s).Append(earlier))
                if (File.Exists(file)) File.Delete(file);
            Log.Line($"Moved the settings of {earlier} to {AppStores.SettingsFile(folders)} ({settings.Count} keys) " +
                     $"and the student's records to {AppStores.RecordsFile(folders)} ({records.Count} keys)");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Line($"Could not move the settings out of {folders.data}; they stay there for now: {e.Message}");
            return false;
        }
    }

    private static void MoveSettingsFile(AppFolders folders)
    {
        var earlier = Path.Combine(folders.data, AppSettings.SettingsFileName);
        var file = Path.Combine(folders.config, AppSettings.SettingsFileName);
        if (!File.Exists(earlier)) return;
        if (File.Exists(file))
        {
            Log.Line($"{earlier} is not used: {file} is read instead");
            return;
        }
        try
        {
            Directory.CreateDirectory(folders.config);
            File.Move(earlier, file);
            Log.Line($"Moved {earlier} to {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not move {earlier} to {file}; it is read where it is: {e.Message}");
        }
    }

    /// <summary>
    /// Moves a cache folder, merging into one already there (a move cut short): a rename where both are on one
    /// disk, else copied and removed. A picture the target has already is dropped: the cache makes it again.
    /// </summary>
    private static void MoveCache(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        try
        {
            if (!Directory.Exists(to))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                try
                {
                    Directory.Move(from, to);
                    Log.Line($"Moved {from} to {to}");
                    return;
                }
                catch (IOException)
                {
                    // Another disk: copied below.
                }
            }
            Merge(from, to);
            Directory.Delete(from, recursive: true);
            Log.Line($"Moved {from} to {to}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not move {from} to {to}; the pictures there are made again as needed: {e.Message}");
        }
    }

    private static void Merge(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var folder in Directory.EnumerateDirectories(from)) Merge(folder, Path.Combine(to, Path.GetFileName(folder)));
        foreach (var file in Directory.EnumerateFiles(from))
        {
            var target = Path.Combine(to, Path.GetFileName(file));
            if (!File.Exists(target)) File.Move(file, target);
        }
    }

    private static void MoveCacheFile(string from, string to)
    {
        if (!File.Exists(from)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            if (File.Exists(to)) File.Delete(from);
            else File.Move(from, to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Could not move {from} to {to}: {e.Message}");
        }
    }
}
