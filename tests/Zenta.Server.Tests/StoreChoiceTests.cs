/*
 * Checks that the test server uses the chosen kind of database, and that creating a server context
 * with an unusable connection fails with a clear message that leaves out the password.
 */
using Zenta.Server.Storage;

namespace Zenta.Server.Tests;

/// <summary>Which database holds the records, and what an operator hears when it cannot.</summary>
public class StoreChoiceTests
{
    [Fact]
    public async Task The_tests_run_on_the_database_they_were_asked_for()
    {
        await using var server = await TestServer.StartAsync(seed: false);
        Assert.Equal(TestPostgres.Chosen, server.Context.Store is PostgresCatalogueStore);
    }

    /// <summary>
    /// The first case is well formed but nothing is expected to listen on port 1, and Timeout=2
    /// keeps the wait short. The second cannot be parsed at all. Both get the same password
    /// appended below.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Port=1;Username=zenta;Database=zenta;Timeout=2", "cannot be reached")]
    [InlineData("this is no connection string", "not a PostgreSQL connection string")]
    public void A_database_that_cannot_be_used_is_named_without_its_password(string connection, string message)
    {
        var settings = new ServerSettings
        {
            DataDir = Directory.CreateTempSubdirectory("zenta-store-").FullName,
            Database = connection + ";Password=hunter2",
        };
        var error = Assert.Throws<InvalidOperationException>(() => ServerContext.Create(settings));
        Assert.Contains(message, error.Message);
        Assert.DoesNotContain("hunter2", error.Message);
    }
}
