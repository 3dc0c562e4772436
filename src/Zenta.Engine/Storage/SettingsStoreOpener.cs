using Microsoft.Data.Sqlite;
using Zenta.Engine.Logging;

namespace Zenta.Engine.Storage;

/// <summary>What went wrong with the settings file at start, for the app to tell the user.</summary>
public sealed record SettingsStoreTrouble(SettingsStoreTrouble.Kind kind, string file, int recoveredKeys, string detail)
{
    public enum Kind
    {
        /// <summary>The file was damaged: it was kept aside (<see cref="file"/>) and a new one holds what could be read from it.</summary>
        DamagedAndReplaced,
        /// <summary>No file could be opened or written (<see cref="file"/>): the settings live in memory for this run.</summary>
        NotWritable,
    }
}

/// <summary>The settings store the app starts with, and what was wrong with its file, if anything.</summary>
public sealed class OpenedSettingsStore(ISettingsStore store, SettingsStoreTrouble? trouble) : IDisposable
{
    public ISettingsStore store { get; } = store;
    public SettingsStoreTrouble? trouble { get; } = trouble;

    public void Dispose() => (store as IDisposable)?.Dispose();
}

/// <summary>
/// Opens the settings file so that a damaged one never stops the app: the damaged file is renamed
/// (never deleted), what SQLite can still read from it goes into a new file, and the caller learns
/// what happened. A file that cannot be opened at all leaves the app with settings in memory.
/// </summary>
public static class SettingsStoreOpener
{
    public static OpenedSettingsStore Open(string path, Func<DateTime>? now = null)
    {
        try
        {
            return new OpenedSettingsStore(new SqliteSettingsStore(path), null);
        }
        catch (SqliteException e) when (SqliteErrorCodes.IsDamage(e.SqliteErrorCode))
        {
            return Replace(path, e.Message, (now ?? (() => DateTime.Now))());
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return InMemory(path, [], e.Message);
        }
    }

    private static OpenedSettingsStore Replace(string path, string reason, DateTime now)
    {
        string kept;
        try
        {
            kept = KeepAside(path, now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return InMemory(path, [], reason + "; it could not be kept aside: " + e.Message);
        }
        var recovered = Recover(kept);
        try
        {
            var store = new SqliteSettingsStore(path);
            store.WriteAll(recovered);
            Log.Line($"The settings file {path} was damaged ({reason}). It was kept as {kept}; {recovered.Count} settings were recovered from it.");
            return new OpenedSettingsStore(store, new SettingsStoreTrouble(SettingsStoreTrouble.Kind.DamagedAndReplaced, kept, recovered.Count, reason));
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return InMemory(path, recovered, e.Message);
        }
    }

    private static OpenedSettingsStore InMemory(string path, IReadOnlyList<SettingsWrite> values, string reason)
    {
        Log.Line($"The settings file {path} cannot be used ({reason}); settings are kept in memory until the app closes.");
        var store = new MemorySettingsStore();
        store.WriteAll(values);
        return new OpenedSettingsStore(store, new SettingsStoreTrouble(SettingsStoreTrouble.Kind.NotWritable, path, values.Count, reason));
    }

    /// <summary>Renames the file (with its journal) to "settings.db.damaged-yyyyMMdd-HHmmss"; an earlier kept file is never overwritten.</summary>
    private static string KeepAside(string path, DateTime now)
    {
        var stem = path + ".damaged-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var kept = stem;
        for (var i = 2; File.Exists(kept); i++) kept = stem + "-" + i;
        File.Move(path, kept);
        foreach (var suffix in JournalSuffixes)
            if (File.Exists(path + suffix))
                File.Move(path + suffix, kept + suffix);
        return kept;
    }

    private static readonly string[] JournalSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// The rows SQLite can still read from a damaged file, read from a scratch copy so the kept file
    /// stays as it was found. The table is read from both ends: a damaged page stops a scan, and the
    /// rows beyond it may still be reached from the other side.
    /// </summary>
    private static List<SettingsWrite> Recover(string kept)
    {
        var found = new Dictionary<string, SettingsWrite>(StringComparer.Ordinal);
        var scratch = Path.Combine(Path.GetTempPath(), "zenta-settings-recovery-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            File.Copy(kept, scratch);
            foreach (var suffix in JournalSuffixes)
                if (File.Exists(kept + suffix))
                    File.Copy(kept + suffix, scratch + suffix);
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = scratch, Pooling = false }.ToString());
            connection.Open();
            foreach (var order in new[] { "ASC", "DESC" }) ReadRows(connection, order, found);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Nothing (more) can be read: what was found is all there is.
        }
        finally
        {
            foreach (var file in JournalSuffixes.Select(s => scratch + s).Prepend(scratch))
                try { File.Delete(file); } catch (IOException) { /* a scratch copy left in the temporary folder harms nothing */ }
        }
        return found.Values.ToList();
    }

    /// <summary>
    /// Every key a scan reaches, then each key's value on its own, so that one row whose pages are
    /// lost costs only that row.
    /// </summary>
    private static void ReadRows(SqliteConnection connection, string order, Dictionary<string, SettingsWrite> found)
    {
        var keys = new List<string>();
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT key FROM settings ORDER BY key {order};";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                if (!reader.IsDBNull(0)) keys.Add(reader.GetString(0));
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException)
        {
            // The scan met a damaged page: the keys before it are still worth reading.
        }
        foreach (var key in keys.Where(k => !found.ContainsKey(k)))
        {
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT kind, value FROM settings WHERE key = $key;";
                command.Parameters.AddWithValue("$key", key);
                using var reader = command.ExecuteReader();
                if (!reader.Read() || reader.IsDBNull(1)) continue;
                found[key] = reader.GetInt64(0) == SqliteSettingsStore.KindInt
                    ? SettingsWrite.OfInt(key, (int)reader.GetInt64(1))
                    : SettingsWrite.OfText(key, reader.GetValue(1).ToString() ?? "");
            }
            catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException)
            {
                // This row's own pages are lost.
            }
        }
    }
}
