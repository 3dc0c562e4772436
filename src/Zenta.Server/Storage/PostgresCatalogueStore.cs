using System.Data.Common;
using Npgsql;

namespace Zenta.Server.Storage;

/// <summary>
/// The catalogue in a PostgreSQL database, which several server instances can share: ids come from the
/// database's identity columns, and a command that writes more than one row runs in one transaction.
/// </summary>
public sealed class PostgresCatalogueStore : SqlCatalogueStore, IDisposable
{
    /// <summary>Any fixed number, the same in every instance: the lock that keeps schema creation to one at a time.</summary>
    const long SchemaLock = 0x5A454E5441;
    const long CatalogueLock = 0x5A454E5442;

    readonly NpgsqlDataSource dataSource;

    /// <summary>
    /// Connections of their own for the advisory locks, outside the pool: the lock is the session's, so the
    /// session ends when its holder lets go, and no pooled connection ever carries one to another caller.
    /// </summary>
    readonly NpgsqlDataSource lockSource;

    public PostgresCatalogueStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException("Database is not a PostgreSQL connection string: " + e.Message);
        }
        // The statements a request runs again and again are prepared once on each connection and kept there
        // (across its returns to the pool), unless the operator's connection string says otherwise.
        string given = connectionString.Replace(" ", "", StringComparison.Ordinal);
        if (builder.MaxAutoPrepare == 0 && !given.Contains("MaxAutoPrepare", StringComparison.OrdinalIgnoreCase))
        {
            builder.MaxAutoPrepare = 64;
            builder.AutoPrepareMinUsages = 2;
        }
        // Nothing here changes a session's settings (the locks have connections of their own, below), so a
        // connection back from the pool needs no reset before its next statement: that reset was a round of
        // work for the database on every request. An open transaction is still rolled back on return.
        if (!given.Contains("NoResetOnClose", StringComparison.OrdinalIgnoreCase))
            builder.NoResetOnClose = true;
        dataSource = NpgsqlDataSource.Create(builder);
        lockSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Pooling = false });
        Where = $"PostgreSQL database \"{builder.Database}\" at {builder.Host}:{builder.Port}";
    }

    /// <summary>The database, for the start-up line; never the password.</summary>
    public string Where { get; }

    internal override DbConnection Open() => Open(dataSource);

    DbConnection Open(NpgsqlDataSource source)
    {
        try
        {
            return source.OpenConnection();
        }
        catch (NpgsqlException e)
        {
            throw new InvalidOperationException($"The {Where} cannot be reached: {e.Message}", e);
        }
    }

    /// <summary>
    /// Instances that start together would race to run the same migrations; an advisory lock, held by a
    /// connection of its own while the migrations run on others, lets one do it while the others wait
    /// and then find nothing left to run.
    /// </summary>
    public override void Initialise()
    {
        using var schemaLock = Open(lockSource);
        Exec(schemaLock, null, "SELECT pg_advisory_lock(@lock)", ("@lock", SchemaLock));
        try
        {
            Migrated = SchemaMigrations.UpgradePostgres(dataSource);
        }
        finally
        {
            Exec(schemaLock, null, "SELECT pg_advisory_unlock(@lock)", ("@lock", SchemaLock));
        }
    }

    /// <summary>A session advisory lock, held by a connection of its own until disposed.</summary>
    public override IDisposable LockCatalogue()
    {
        var connection = Open(lockSource);
        Exec(connection, null, "SELECT pg_advisory_lock(@lock)", ("@lock", CatalogueLock));
        return new HeldLock(connection);
    }

    sealed class HeldLock(DbConnection connection) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                Exec(connection, null, "SELECT pg_advisory_unlock(@lock)", ("@lock", CatalogueLock));
            }
            finally
            {
                connection.Dispose(); // a closed session lets go of its locks in any case
            }
        }
    }

    public override void Reset()
    {
        using var connection = Open();
        Exec(connection, null, $"TRUNCATE {string.Join(", ", Tables)} RESTART IDENTITY"); // our own table names
    }

    /// <summary>
    /// The stamp is asked before every catalogue page, one read at a time for all the requests waiting: on
    /// a connection kept for it alone, its statement prepared once, without a pool's rent and return.
    /// </summary>
    public override long CatalogueStamp()
    {
        lock (stampLock)
        {
            try
            {
                if (stampCommand is null)
                {
                    var connection = (NpgsqlConnection)Open(lockSource);
                    stampCommand = new NpgsqlCommand(StampSql, connection);
                    stampCommand.Prepare();
                }
                return Convert.ToInt64(stampCommand.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                // A broken connection is opened anew by the next read; this one's request hears the failure.
                stampCommand?.Connection?.Dispose();
                stampCommand?.Dispose();
                stampCommand = null;
                throw;
            }
        }
    }

    readonly object stampLock = new();
    NpgsqlCommand? stampCommand;

    protected override string ContainsSql(string column, string parameter) => $"strpos(lower({column}), lower({parameter})) > 0";

    protected override string? LockSubmissionSql => "SELECT id FROM submissions WHERE id = @id FOR UPDATE";

    protected override bool DeletesInWith => true;

    /// <summary>
    /// The statements (with this in their text) prepared on the pool's connections and how often they ran, for the tests: PostgreSQL
    /// counts a session's own only, so this many connections are held at once (the idle ones first, then
    /// new ones with nothing prepared) and each is asked.
    /// </summary>
    public StatementCounts Counts(string containing, int connections)
    {
        var total = new StatementCounts();
        var held = new List<NpgsqlConnection>();
        try
        {
            for (int i = 0; i < connections; i++)
                held.Add(dataSource.OpenConnection());
            foreach (var connection in held)
            {
                using var command = new NpgsqlCommand(
                    "SELECT count(*), COALESCE(sum(generic_plans + custom_plans), 0) FROM pg_prepared_statements WHERE strpos(statement, $1) > 0", connection);
                command.Parameters.Add(new NpgsqlParameter { Value = containing });
                using var reader = command.ExecuteReader();
                reader.Read();
                total.Prepared += (int)reader.GetInt64(0);
                total.Runs += Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            foreach (var connection in held)
                connection.Dispose();
        }
        return total;
    }

    public void Dispose()
    {
        lock (stampLock)
        {
            stampCommand?.Connection?.Dispose();
            stampCommand?.Dispose();
            stampCommand = null;
        }
        dataSource.Dispose();
        lockSource.Dispose();
    }
}
