using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zenta.Server.Storage;

/// <summary>The catalogue in one SQLite file: the default, for one server on one machine.</summary>
public sealed class SqliteCatalogueStore : SqlCatalogueStore, IDisposable
{
    readonly string databasePath;
    readonly string connectionString;
    readonly SqliteConnectionPool pool;
    readonly Lazy<SqliteWriteQueue> writes;

    public SqliteCatalogueStore(string databasePath)
    {
        this.databasePath = databasePath;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The connections stay open in the pool of our own below; the library's pool would only add a second layer.
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        pool = new SqliteConnectionPool(connectionString);
        writes = new Lazy<SqliteWriteQueue>(() => new SqliteWriteQueue(pool), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    internal override DbConnection Open() => pool.Lend();

    /// <summary>The writes of the requests a class sends most go through one writer, many to a commit.</summary>
    protected override T Write<T>(bool atomic, Func<DbConnection, DbTransaction?, T> work) => writes.Value.Run(work);

    /// <summary>The statements (with this in their text) prepared on the idle connections and the writer's, for the tests.</summary>
    public StatementCounts Counts(string containing)
    {
        var counts = pool.IdleCounts(containing);
        if (writes.IsValueCreated)
            counts.Add(writes.Value.Counts(containing));
        return counts;
    }

    /// <summary>The writer of the submissions' writes (for the tests).</summary>
    internal SqliteWriteQueue Writes => writes.Value;

    public void Dispose()
    {
        if (writes.IsValueCreated)
            writes.Value.Dispose();
        pool.Dispose();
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
