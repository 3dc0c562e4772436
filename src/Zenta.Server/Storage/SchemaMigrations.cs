using System.Reflection;
using DbUp;
using DbUp.Builder;
using DbUp.Engine;
using DbUp.Postgresql;
using DbUp.Sqlite;
using Npgsql;

namespace Zenta.Server.Storage;

/// <summary>
/// Brings a database's tables up to this release: the .sql scripts embedded from Migrations/Sqlite or
/// Migrations/Postgres run in name order, each once, in a transaction of its own, and the table
/// "schema_versions" records which have run. See Migrations/README.md for adding one.
/// </summary>
static class SchemaMigrations
{
    public const string JournalTable = "schema_versions";

    /// <summary>The resource names of one store's scripts, in the order they run.</summary>
    public static IReadOnlyList<string> Scripts(string store) =>
        typeof(SchemaMigrations).Assembly.GetManifestResourceNames()
            .Where(name => name.StartsWith(Prefix(store), StringComparison.Ordinal) && name.EndsWith(".sql", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();

    public static IReadOnlyList<string> UpgradeSqlite(string connectionString) =>
        Run(DeployChanges.To.SqliteDatabase(connectionString)
            .JournalTo((connections, log) => new SqliteTableJournal(connections, log, JournalTable)), "Sqlite");

    public static IReadOnlyList<string> UpgradePostgres(NpgsqlDataSource dataSource) =>
        Run(DeployChanges.To.PostgresqlDatabase(new PostgresqlConnectionManager(dataSource))
            .JournalToPostgresqlTable("public", JournalTable), "Postgres");

    /// <summary>Runs what has not run yet; answers the names of the scripts it ran.</summary>
    static IReadOnlyList<string> Run(UpgradeEngineBuilder builder, string store)
    {
        var engine = builder
            .WithScriptsEmbeddedInAssembly(Assembly.GetExecutingAssembly(), name => name.StartsWith(Prefix(store), StringComparison.Ordinal))
            .WithScriptNameComparer(StringComparer.Ordinal)
            .WithTransactionPerScript()
            .WithVariablesDisabled()
            .LogToNowhere()
            .Build();
        DatabaseUpgradeResult result = engine.PerformUpgrade();
        if (!result.Successful)
            throw new InvalidOperationException(
                $"The database could not be brought up to this release's tables (script {ShortName(result.ErrorScript?.Name ?? "?")}): {result.Error?.Message}",
                result.Error);
        return result.Scripts.Select(script => ShortName(script.Name)).ToList();
    }

    static string Prefix(string store) => $"{typeof(SchemaMigrations).Namespace}.Migrations.{store}.";

    /// <summary>"0002_accounts.sql" for the resource "Zenta.Server.Storage.Migrations.Sqlite.0002_accounts.sql".</summary>
    public static string ShortName(string resourceName)
    {
        int end = resourceName.Length - ".sql".Length;
        int dot = end > 0 ? resourceName.LastIndexOf('.', end - 1) : -1;
        return dot >= 0 ? resourceName[(dot + 1)..] : resourceName;
    }
}
