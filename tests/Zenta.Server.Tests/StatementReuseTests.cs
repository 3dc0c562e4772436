using Zenta.Server.Storage;

namespace Zenta.Server.Tests;

/// <summary>
/// A request asked again runs the statements prepared for the last one (on SQLite and on PostgreSQL), and
/// what keeps them prepared does not cost the search its case-folding.
/// </summary>
[Collection("seeded server")]
public class StatementReuseTests(SeededServerFixture fixture)
{
    readonly TestServer server = fixture.Server;

    /// <summary>The statements whose text holds this, summed over the server's connections.</summary>
    StatementCounts Counts(string containing) => server.Context.Store switch
    {
        SqliteCatalogueStore sqlite => sqlite.Counts(containing),
        PostgresCatalogueStore postgres => postgres.Counts(containing, connections: 16),
        var other => throw new InvalidOperationException($"No statement counts for {other.GetType().Name}."),
    };

    [Fact]
    public async Task A_stage_list_asked_again_runs_the_statement_prepared_before()
    {
        const string stagesOfALocale = "FROM stages WHERE locale_id";
        const int asks = 40;
        for (int i = 0; i < 3; i++)
            await Student.ItemsAsync(server, 1);
        var before = Counts(stagesOfALocale);
        for (int i = 0; i < asks; i++)
            await Student.ItemsAsync(server, 1);
        var after = Counts(stagesOfALocale);

        long runs = after.Runs - before.Runs;
        if (server.Context.Store is SqliteCatalogueStore)
        {
            // One after another the requests find the same idle connection and its one statement.
            Assert.Equal(before.Prepared, after.Prepared);
            Assert.True(runs >= asks, $"{runs} runs of the prepared statement for {asks} requests");
            Assert.Equal(0, after.Reprepared - before.Reprepared);
        }
        else
        {
            // Each connection prepares it once, after its second use; the connections take turns.
            Assert.True(runs >= asks / 2, $"{runs} runs of prepared statements for {asks} requests");
            Assert.True(after.Prepared <= 16, $"{after.Prepared} prepared copies of one statement");
        }
    }

    [Theory]
    [InlineData("WeTLaND")]
    [InlineData("濕地")]
    public async Task A_search_runs_with_its_folding_every_time_its_connection_is_used_again(string word)
    {
        // The folding is a function given to each connection once; a connection that lost it would refuse the search.
        var all = server.Context.Store.QueryLocales(new LocaleQuery { IsReady = 1, Count = 100 }).Page;
        int expected = all.Count(l => l.locale_name.Contains(word, StringComparison.OrdinalIgnoreCase) ||
                                      l.description.Contains(word, StringComparison.OrdinalIgnoreCase));
        Assert.True(expected > 0);
        for (int i = 0; i < 5; i++)
        {
            await Student.ItemsAsync(server, 1); // the connection goes back and comes out again between the searches
            var reply = await server.Ok("search_locale", Wire.Search(keyword: word + new string(' ', i))); // a new text each time: no kept reply
            Assert.Equal(expected, reply.GetProperty("count").GetInt32());
        }
    }
}
