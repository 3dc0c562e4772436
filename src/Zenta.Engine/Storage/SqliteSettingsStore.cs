using Microsoft.Data.Sqlite;

namespace Zenta.Engine.Storage;

/// <summary>
/// The settings store as one SQLite file. Each call is its own transaction with
/// a full sync, so a process killed at any moment leaves each key at its old or
/// its new value. Values are cached in memory: reads never touch the disk.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string DefaultFileName = "settings.db";

    internal const int KindInt = 0;
    private const int KindText = 1;

    private readonly SqliteConnection connection;
    private readonly Dictionary<string, object> cache = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public string path { get; }

    public SqliteSettingsStore(string path)
    {
        this.path = path;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");
            RequireIntact();
            Execute("CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            LoadCache();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A damaged file (cut short, overwritten) may open and even read, and fail only at a later write;
    /// the store is small, so it is checked whole before it is used.
    /// </summary>
    private void RequireIntact()
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check;";
        var result = command.ExecuteScalar() as string;
        if (result == "ok") return;
        // The check lists up to a hundred findings; the first says enough.
        var first = (result ?? "").Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0 && !l.StartsWith("***")) ?? "no answer";
        throw new SqliteException("the integrity check found: " + first, SqliteErrorCodes.Corrupt);
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void LoadCache()
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM settings;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            if (reader.IsDBNull(2)) continue; // never written so; a value that is not there is no value
            cache[key] = reader.GetInt32(1) == KindInt ? reader.GetInt32(2) : reader.GetString(2);
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return cache.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return cache.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return cache.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => WriteAll([SettingsWrite.OfInt(key, value)]);

    public void SetString(string key, string value) => WriteAll([SettingsWrite.OfText(key, value)]);

    public void DeleteKey(string key) => WriteAll([SettingsWrite.Removal(key)]);

    public void WriteAll(IEnumerable<SettingsWrite> writes)
    {
        var batch = writes.ToList();
        if (batch.Count == 0) return;
        lock (gate)
        {
            using (var transaction = connection.BeginTransaction())
            {
                foreach (var write in batch)
                {
                    using var command = connection.CreateCommand();
                    command.Transaction = transaction;
                    command.Parameters.AddWithValue("$key", write.Key);
                    if (write.Text is null && write.Integer is null)
                    {
                        command.CommandText = "DELETE FROM settings WHERE key = $key;";
                    }
                    else
                    {
                        command.CommandText =
                            "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
                            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
                        command.Parameters.AddWithValue("$kind", write.Text is not null ? KindText : KindInt);
                        command.Parameters.AddWithValue("$value", (object?)write.Text ?? write.Integer!.Value);
                    }
                    command.ExecuteNonQuery();
                }
                transaction.Commit();
            }
            // Only once the commit returned does memory follow, so a failed write changes nothing.
            foreach (var write in batch)
            {
                if (write.Text is not null) cache[write.Key] = write.Text;
                else if (write.Integer is { } i) cache[write.Key] = i;
                else cache.Remove(write.Key);
            }
        }
    }

    /// <summary>Every key with its value, as writes that would store them again.</summary>
    public IReadOnlyList<SettingsWrite> ReadAll()
    {
        lock (gate) return SettingsWrites.Of(cache);
    }

    public void Dispose()
    {
        lock (gate) connection.Dispose();
    }
}
