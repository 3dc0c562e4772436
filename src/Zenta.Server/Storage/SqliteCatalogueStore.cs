using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zenta.Server.Storage;

/// <summary>The catalogue in one SQLite file: the default, for one server on one machine.</summary>
public sealed class SqliteCatalogueStore(string databasePath) : SqlCatalogueStore
{
    readonly string connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = databasePath,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    internal override DbConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // Case-insensitive containment that also holds for non-ASCII text (SQLite's LIKE folds ASCII only).
        connection.CreateFunction<string?, string?, bool>("zenta_has",
            (text, word) => text is not null && word is not null && text.Contains(word, StringComparison.OrdinalIgnoreCase),
            isDeterministic: true);
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    public override void Initialise()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        using (var connection = Open())
            Exec(connection, null, "PRAGMA journal_mode = WAL"); // kept in the file; no transaction may hold it
        // The server and a command (import, seed) may start together on one file: one runs the migrations,
        // the other waits and then finds nothing left to run.
        using (MigrationLock.Take(databasePath + ".migrating", TimeSpan.FromSeconds(60)))
            Migrated = SchemaMigrations.UpgradeSqlite(connectionString);
    }

    public override void Reset()
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        foreach (string table in Tables)
            Exec(connection, transaction, $"DELETE FROM {table}"); // our own table names
        Exec(connection, transaction, "DELETE FROM sqlite_sequence");
        transaction.Commit();
    }

    /// <summary>One SQLite file serves one server process; the lock keeps its own threads apart.</summary>
    public override IDisposable LockCatalogue()
    {
        catalogueLock.Wait();
        return new Release(() => catalogueLock.Release());
    }

    readonly SemaphoreSlim catalogueLock = new(1, 1);

    sealed class Release(Action release) : IDisposable
    {
        public void Dispose() => release();
    }

    protected override string ContainsSql(string column, string parameter) => $"zenta_has({column}, {parameter})";
}
