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
        dataSource = NpgsqlDataSource.Create(builder);
        Where = $"PostgreSQL database \"{builder.Database}\" at {builder.Host}:{builder.Port}";
    }

    /// <summary>The database, for the start-up line; never the password.</summary>
    public string Where { get; }

    internal override DbConnection Open()
    {
        try
        {
            return dataSource.OpenConnection();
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
        using var schemaLock = Open();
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
        var connection = Open();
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

    protected override string ContainsSql(string column, string parameter) => $"strpos(lower({column}), lower({parameter})) > 0";

    protected override string? LockSubmissionSql => "SELECT id FROM submissions WHERE id = @id FOR UPDATE";

    public void Dispose() => dataSource.Dispose();
}
