using Zenta.Server.Tests;

namespace Zenta.App.Tests.Support;

/// <summary>The reference server keeping its records in a new database of the tests' own PostgreSQL.</summary>
public sealed class PostgresReferenceServer : IDisposable
{
    public readonly ReferenceServer server;
    private readonly string database = TestPostgres.Shared.NewDatabase();

    public PostgresReferenceServer() => server = new ReferenceServer(database);

    public void Dispose()
    {
        server.Dispose();
        TestPostgres.Shared.DropDatabase(database);
    }
}
