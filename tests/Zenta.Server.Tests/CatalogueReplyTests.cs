/*
 * Checks when a repeated get_locale_list request is answered from the kept reply, using the Hits
 * and Misses counters of the server's Replies. The first test asks twice to show that the page is
 * kept, changes one value through the API or straight in the database, and asks again for the new
 * value. The second uploads a recording between two requests and expects no further miss. xUnit
 * creates an instance for each case, so each has its own seeded server.
 */
using System.Data.Common;
using System.Text.Json;
using Zenta.Server.Storage;

namespace Zenta.Server.Tests;

/// <summary>
/// A catalogue page asked again is answered from the kept reply, and never once the catalogue has changed:
/// through the API, or behind the server's back on the same database (another instance, a tool).
/// </summary>
public sealed class CatalogueReplyTests : IAsyncLifetime
{
    TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(seed: true);
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// One shared request text, so that repeated calls to Listed ask for exactly the same page.
    /// </summary>
    static readonly string FirstPage = Wire.Search(isReady: "", count: 100);

    async Task<JsonElement> Listed(long localeId)
    {
        var reply = await server.Ok("get_locale_list", FirstPage);
        // Single throws if the locale is absent from the page or listed twice.
        return Wire.Result(reply).Single(l => l.GetProperty("id").GetInt64() == localeId);
    }

    /// <summary>A second store on the server's own database, as another instance or a tool opens it.</summary>
    SqlCatalogueStore Elsewhere() => server.Context.Settings.UsesPostgres
        ? new PostgresCatalogueStore(server.Context.Settings.Database)
        : new SqliteCatalogueStore(server.Context.Settings.DatabasePath);

    /// <summary>
    /// Writes through a separate store object, so the server can learn of the change only from the
    /// database. The connection closes at the end of the try block, before the store is disposed.
    /// </summary>
    void ElsewhereRun(string sql, params (string, object)[] parameters)
    {
        var store = Elsewhere();
        try
        {
            using DbConnection connection = store.Open();
            SqlCatalogueStore.Exec(connection, null, sql, parameters);
        }
        finally
        {
            (store as IDisposable)?.Dispose();
        }
    }

    [Theory]
    [InlineData("download counted")]
    [InlineData("locale renamed elsewhere")]
    [InlineData("school renamed elsewhere")]
    [InlineData("stage removed elsewhere")]
    [InlineData("media file resized elsewhere")]
    public async Task A_kept_page_gives_way_to_the_changed_catalogue(string change)
    {
        var store = server.Context.Store;
        // The school gives the rename a row to change, and two stages leave one after the removal.
        var locale = store.QueryLocales(new LocaleQuery { IsReady = 1, Count = 100 }).Page
            .First(l => l.school_id > 0 && store.GetStages(l.id).Count >= 2);
        var before = await Listed(locale.id);
        // Read after the first request, so the difference of one belongs to the second alone.
        long hits = server.Context.Replies.Hits;
        Assert.Equal(before.GetRawText(), (await Listed(locale.id)).GetRawText());
        Assert.Equal(hits + 1, server.Context.Replies.Hits); // the second ask found the kept reply

        // Values are compared as text, the way JsonElement prints numbers: a stage_count of 3
        // gives an expected "2".
        string Invariant(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string member;
        string expected;
        switch (change)
        {
            case "download counted":
                member = "download_count";
                expected = (await server.Ok("add_download_count", $$"""{"locale_id":"{{locale.id}}"}""")).GetProperty("result").ToString();
                // Without a changed count, a stale page would pass the last check.
                Assert.NotEqual(before.GetProperty(member).ToString(), expected);
                break;
            case "locale renamed elsewhere":
                (member, expected) = ("locale_name", "Renamed trip");
                ElsewhereRun("UPDATE locales SET locale_name = @v WHERE id = @id", ("@v", expected), ("@id", locale.id));
                break;
            case "school renamed elsewhere":
                (member, expected) = ("school_name", "Renamed school");
                ElsewhereRun("UPDATE schools SET name = @v WHERE id = @id", ("@v", expected), ("@id", locale.school_id));
                break;
            case "stage removed elsewhere":
                (member, expected) = ("stage_count", Invariant(before.GetProperty("stage_count").GetInt32() - 1));
                ElsewhereRun("DELETE FROM stages WHERE id = @id", ("@id", store.GetStages(locale.id).Last().id));
                break;
            default:
                (member, expected) = ("download_size", Invariant(before.GetProperty("download_size").GetInt64() + 1000));
                // Only the row grows, not the file on disk; a download_size of 5000 should then
                // read 6000.
                ElsewhereRun("UPDATE files SET file_size = file_size + 1000 WHERE id = @id", ("@id", store.GetLocaleFiles(locale.id).First().id));
                break;
        }
        Assert.Equal(expected, (await Listed(locale.id)).GetProperty(member).ToString());
    }

    [Fact]
    public async Task A_recording_uploaded_keeps_the_page()
    {
        await Listed(1);
        // Taken once the page is kept, so a miss on the second request would show as one more.
        long misses = server.Context.Replies.Misses;
        await Student.SubmitAsync(server, 1, 0, "recording pupil", [new(0, 0, "", RecordingSeconds: 0.2)]);
        await Listed(1);
        Assert.Equal(misses, server.Context.Replies.Misses); // students' recordings are no part of the catalogue
    }
}
