/*
 * Runs the app against a reference server and checks what paging, searching, school keys and
 * pushed downloads leave in its state. A test starts its own app through StartOnline, sends a
 * request, lets RunUntil run the app until the expected message or state has come, and then
 * asserts. Results are read from the messages in app.heard and from shared instances such as
 * Catalogue.instance, so reads that depend on a reply must come after the wait for it.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Tests.Support;
using Zenta.Engine.Messaging;

namespace Zenta.App.Tests.Net;

/// <summary>Catalogue, search, school and pushed downloads against the reference server on loopback.</summary>
[Collection(ReferenceServerCollection.Name)]
public sealed class CatalogueSyncTests(ReferenceServer server)
{
    /// <summary>
    /// Listen comes before StartApp so that messages sent during start-up are recorded too. The
    /// caller owns the returned host and disposes it.
    /// </summary>
    private AppTestHost StartOnline()
    {
        var app = new AppTestHost(serverUrl: server.url);
        app.Listen(typeof(LocaleDataReady), typeof(GoodLocaleDataReady), typeof(LocalePagingReady),
            typeof(SearchDataReady), typeof(LocalSchoolDataUpdated), typeof(ConsumeServerPushDownloadItems));
        app.StartApp(withNet: true);
        return app;
    }

    /// <summary>Asks for the next page as the discover panel does: with a callback that re-sends the reply a second later.</summary>
    private static void AskNextLatestPage(LocalLibrary g)
    {
        var query = Catalogue.PublicQuery();
        // The offset is where the loaded pages end, 12 after the first one. ForgetNewPage runs
        // before the request goes out, so that newPage afterwards counts the coming page alone.
        query.offset = Catalogue.instance.latest.nextOffset;
        Catalogue.instance.latest.ForgetNewPage();
        APIController.POSTRequest(g.world, APIController.GET_LOCALE_LIST, RecordJson.ToText(query), (bytes, _) =>
        {
            var reply = APIController.ParseReply(bytes)!;
            AppHost.messages.Send(new LocalePageArrived(Helper.Converter.JsonToText(reply["cmd"]), reply), 1);
        });
    }

    [Fact]
    public void Latest_locales_come_in_pages_of_twelve_up_to_the_servers_count()
    {
        using var app = StartOnline();
        app.RunUntil(() => app.Heard<LocaleDataReady>() && app.Heard<GoodLocaleDataReady>(),
            what: "the first page and the featured list");
        var g = app.library;
        var total = Catalogue.instance.latest.totalCount;
        // With 12 locales or fewer the first page would hold them all and the paging loop below
        // would not run.
        Assert.True(total >= 15, $"the demo catalogue has {total} ready locales");
        Assert.Equal(12, Catalogue.instance.latest.all.Count);
        Assert.Equal(12, Catalogue.instance.latest.nextOffset);
        Assert.NotEmpty(Catalogue.instance.featuredLocales);

        // The first page came at start-up, so it is entered by hand. With a total of 15 the loop
        // would run once, add 3 and bring the sum to 15.
        var pages = new List<int> { 12 };
        while (Catalogue.instance.latest.nextOffset < total)
        {
            // The count is taken before asking, because from the second round on an earlier
            // LocalePagingReady has already been heard and would end a plain wait at once.
            var before = app.heard.Count(m => m is LocalePagingReady);
            AskNextLatestPage(g);
            app.RunUntil(() => app.heard.Count(m => m is LocalePagingReady) > before, what: "a further page");
            pages.Add(Catalogue.instance.latest.newPage.Count);
        }
        Assert.All(pages, n => Assert.InRange(n, 1, 12));
        Assert.Equal(total, pages.Sum());
        Assert.Equal(total, Catalogue.instance.latest.all.Select(l => l.id).Distinct().Count()); // no locale twice
        Assert.All(Catalogue.instance.latest.all, l => Assert.Equal(l.locale_name, Catalogue.instance.Find(l.id)?.locale_name));
        Assert.All(Catalogue.instance.latest.all, l => Assert.False(string.IsNullOrEmpty(l.file_tn_path)));
    }

    [Fact]
    public void Search_results_carry_the_transaction_of_their_own_request_so_a_stale_reply_can_be_told_apart()
    {
        using var app = StartOnline();
        var query = Catalogue.PublicQuery();
        query.filter["keyword"] = "no such locale anywhere";
        // The query is turned into text here, so changing the keyword of the same object
        // afterwards leaves this request as it was. POSTRequest returns the transaction id that
        // the reply carries back.
        var stale = APIController.POSTRequest(app.world, APIController.SEARCH_LOCALE, RecordJson.ToText(query));
        query.filter["keyword"] = "街市"; // Chinese matches too
        var fresh = APIController.POSTRequest(app.world, APIController.SEARCH_LOCALE, RecordJson.ToText(query));
        app.RunUntil(() => app.heard.Count(m => m is SearchDataReady) == 2, what: "both search replies");

        var replies = app.heard.Where(m => m is SearchDataReady).Select(m => m.Reply()!).ToList();
        // Replies are picked by id because they may arrive in either order; Single also fails if
        // an id came back twice or not at all.
        var freshReply = replies.Single(r => (string?)r["transactionId"] == fresh);
        var staleReply = replies.Single(r => (string?)r["transactionId"] == stale);
        Assert.NotEmpty(freshReply["result"]!.AsArray());
        Assert.Empty(staleReply["result"]!.AsArray());
        Assert.All(freshReply["result"]!.AsArray(), r => Assert.Contains("街市", (string?)r!["locale_name"] + (string?)r["description"]));
    }

    [Fact]
    public void A_known_school_key_binds_the_school_and_an_unknown_one_keeps_it()
    {
        using var app = StartOnline();
        CatalogueRequests.AskForSchool(app.world, "HVPS-2024");
        app.RunUntil(() => StudentSettings.instance.school is not null, what: "the school");
        Assert.Equal("海景小學", StudentSettings.instance.school!.name);
        Assert.Equal("HVPS-2024", StudentSettings.instance.school.key);
        Assert.Contains("海景小學", app.store.GetString(StoreKeys.School));

        CatalogueRequests.AskForSchool(app.world, "NOT-A-KEY");
        // The school is already set and is expected to stay, so it cannot signal this reply; the
        // wait counts the school replies to both keys instead.
        app.RunUntil(() => app.heard.Count(m => m is LocalSchoolDataUpdated) == 2, what: "the second school reply");
        Assert.False(app.heard.OfType<LocalSchoolDataUpdated>().Last().Found);
        Assert.Equal("海景小學", StudentSettings.instance.school?.name);
        Assert.Contains("海景小學", app.store.GetString(StoreKeys.School));
    }

    /// <summary>
    /// Records what the app asks of the menu. OfferServerPushDownloads copies the ids out of the
    /// shared pending list at the moment of the call, so later changes to that list do not alter a
    /// recorded offer.
    /// </summary>
    private sealed class MenuDouble : ILoadedMenu
    {
        public readonly List<JsonNode> confirmations = new();
        public readonly List<List<long>> offers = new();
        public readonly List<(string, string)> reminders = new();
        public void AddToConfirmDownloadQueue(JsonNode fileListReply) => confirmations.Add(fileListReply);
        public void ShowReminder(string title, string text) => reminders.Add((title, text));
        public void OfferServerPushDownloads() => offers.Add(PendingLocales.instance.serverPushLocaleList.Select(l => l.id).ToList());
    }

    [Theory]
    [InlineData("Amy CHAN", true)]
    [InlineData("Amy", false)]
    public void Pushed_downloads_are_offered_to_the_student_they_name(string displayName, bool offered)
    {
        using var app = StartOnline();
        app.RunUntil(() => app.Heard<LocaleDataReady>(), what: "the catalogue");
        // The demo pushes its wet-market locale to the publishing school, for a student named Chan.
        var query = Catalogue.PublicQuery();
        query.filter["keyword"] = "Wet Market";
        APIController.POSTRequest(app.world, APIController.SEARCH_LOCALE, RecordJson.ToText(query));
        app.RunUntil(() => Catalogue.instance.search.all.Count > 0, what: "the pushed locale in the catalogue");
        var pushed = Catalogue.instance.search.all[0];

        var menu = new MenuDouble();
        // The menu, the name and the school are in place before the query, so that they are there
        // when its reply is handled.
        LoadedMenus.Of(app.world).Register(LoadedMenus.Kind.Touch, menu);
        StudentSettings.instance.displayName = displayName;
        StudentSettings.instance.SetSchool(new SchoolData(pushed.school_id));
        GameDataController.instance!.QueryServerPushItems();
        app.RunUntil(() => app.Heard<ConsumeServerPushDownloadItems>(), what: "the pushed items");
        // One more frame gives the offer time to reach the menu; without it the case that expects
        // none could pass just because the check came too early.
        app.host.RunFrame();

        if (offered) Assert.Contains(pushed.id, Assert.Single(menu.offers));
        else Assert.Empty(menu.offers);
    }
}
