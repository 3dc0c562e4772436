/*
 * Drives the catalogue, agreement and download rules with hand-written server replies. Each test
 * starts a host whose HTTP helper records the posts, triggers a request, finds it by its command
 * with Last and answers it with exact JSON. The effects are then read from the store, the download
 * queue, the catalogue, the messages heard or the registered menu. A request has to be posted
 * before it can be answered, and rules with a delay need frames run after the answer.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Tests.Support;

namespace Zenta.App.Tests.Net;

/// <summary>Rules of the catalogue sync that need exact replies: the recording HTTP helper answers by hand.</summary>
public sealed class SyncRulesTests
{
    /// <summary>
    /// Keeps what the download code passes to a loaded menu, so a test can tell a question to the
    /// user from a download that was queued directly.
    /// </summary>
    private sealed class Menu : ILoadedMenu
    {
        public readonly List<JsonNode> confirmations = new();
        public readonly List<(string title, string text)> reminders = new();
        public void AddToConfirmDownloadQueue(JsonNode fileListReply) => confirmations.Add(fileListReply);
        public void ShowReminder(string title, string text) => reminders.Add((title, text));
        public void OfferServerPushDownloads() { }
    }

    /// <summary>
    /// Offline is the default, so queued downloads stay in the queue where a test can read their
    /// order.
    /// </summary>
    private static AppTestHost Start(bool online = false)
    {
        var app = new AppTestHost(online: online);
        app.Listen(typeof(DownloadCancel), typeof(DownloadAdd), typeof(LocaleDataReady), typeof(LocalePagingReady));
        app.StartApp(withNet: true);
        return app;
    }

    /// <summary>
    /// The same command is posted several times in a test, so the latest post is the one still to
    /// be answered. It throws when none was sent.
    /// </summary>
    private static RecordingHttp.Post Last(AppTestHost app, string cmd) => app.http.posts.Last(p => p.Field("cmd") == cmd);

    [Theory]
    [InlineData(20240131, 20240201, false)] // a newer agreement asks again
    [InlineData(20240131, 20240131, true)]
    [InlineData(20240301, 20240201, true)]
    public void The_agreement_is_asked_again_only_when_the_servers_version_is_newer_than_the_acceptance(int accepted, int server, bool kept)
    {
        var store = new Zenta.Engine.Storage.MemorySettingsStore();
        // The acceptance is stored before the start, and whether the key survives the reply is the
        // result. Accepted 20240131 against server 20240201 removes it; an equal or older server
        // version leaves it.
        store.SetInt(GameDataController.STORE_KEY_AGREEMENT_ACCEPTED, accepted);
        using var app = new AppTestHost(store, online: true);
        app.StartApp(withNet: true);
        Last(app, "get_latest_agreement_version").Answer($"{{\"cmd\": \"get_latest_agreement_version\", \"result\": \"{server}\"}}");
        Assert.Equal(kept, store.HasKey(GameDataController.STORE_KEY_AGREEMENT_ACCEPTED));
    }

    [Fact]
    public void An_empty_file_list_cancels_with_a_reminder_and_updates_jump_the_queue_even_with_a_menu()
    {
        using var app = Start();
        var menu = new Menu();
        LoadedMenus.Of(app.world).Register(LoadedMenus.Kind.Touch, menu);
        var downloads = DownloadController.instance!;

        downloads.PrepareToDownload(new LocaleData(5, "Empty"));
        Last(app, "get_file_list_by_locale_id").Answer("{\"cmd\": \"get_file_list_by_locale_id\", \"locale_id\": \"5\", \"result\": []}");
        Assert.Equal(5, Assert.Single(app.heard, m => m is DownloadCancel).LocaleId());
        Assert.Equal(("Download unavailable", "No file to be downloaded."), Assert.Single(menu.reminders));

        // Locale 1 is put in the queue first, so that an update which jumps ahead can be told from
        // one that is appended.
        downloads.downloadQueue.Add(JsonNode.Parse("{\"locale_id\": \"1\", \"result\": [{\"id\": 1}]}")!);
        // This mark is the difference between locales 6 and 7, which otherwise take the same call
        // and the same kind of reply.
        PendingLocales.instance.AwaitUpdate(6);
        downloads.PrepareToDownload(new LocaleData(6, "Update"));
        Last(app, "get_file_list_by_locale_id").Answer("{\"cmd\": \"get_file_list_by_locale_id\", \"locale_id\": \"6\", \"result\": [{\"id\": 61}]}");
        downloads.PrepareToDownload(new LocaleData(7, "New"));
        Last(app, "get_file_list_by_locale_id").Answer("{\"cmd\": \"get_file_list_by_locale_id\", \"locale_id\": \"7\", \"result\": [{\"id\": 71}]}");

        Assert.Equal([6L, 1L], downloads.downloadQueue.Select(DownloadController.LocaleIdOf)); // offline: nothing starts
        Assert.Equal(7, Helper.Converter.JsonToLong(Assert.Single(menu.confirmations)["locale_id"])); // a new locale asks first
        Assert.True(downloads.IsLocaleInDownloadQueue(6));
        Assert.False(downloads.IsLocaleInDownloadQueue(7));
    }

    [Fact]
    public void Paging_counts_offsets_and_a_new_first_page_replaces_the_list()
    {
        using var app = Start();
        // Page(13, 12, 30) gives the ids 13 to 24 with a total count of 30.
        static string Page(int from, int n, int count) =>
            $"{{\"cmd\": \"get_locale_list\", \"count\": {count}, \"result\": [" +
            string.Join(",", Enumerable.Range(from, n).Select(i => $"{{\"id\": {i}, \"locale_name\": \"L{i}\"}}")) + "]}";
        var g = app.library;
        APIController.POSTRequest(app.world, APIController.GET_LOCALE_LIST, "{}");
        Last(app, "get_locale_list").Answer(Page(1, 12, 30));
        Assert.Equal((12, 30), (Catalogue.instance.latest.nextOffset, Catalogue.instance.latest.totalCount));

        // The next offset grows by the size of each page: 12 + 12 = 24, then 24 + 6 = 30.
        foreach (var (from, n, expected) in new[] { (13, 12, 24), (25, 6, 30) })
        {
            // The callback sends the page on as a message with a delay of 1. Thirty frames make
            // 0.5 s, too early; forty more make about 1.17 s, when the page has been added.
            APIController.POSTRequest(app.world, APIController.GET_LOCALE_LIST, "{}", (bytes, _) =>
                AppHost.messages.Send(new LocalePageArrived("get_locale_list", APIController.ParseReply(bytes)!), 1));
            Last(app, "get_locale_list").Answer(Page(from, n, 30));
            app.host.RunFrames(30, 1f / 60); // half a second: not yet
            Assert.NotEqual(expected, Catalogue.instance.latest.nextOffset);
            app.host.RunFrames(40, 1f / 60);
            Assert.Equal(expected, Catalogue.instance.latest.nextOffset);
            Assert.Equal(n, Catalogue.instance.latest.newPage.Count);
        }
        // One message for each of the two delayed pages; the first page, answered without a
        // callback, raised none.
        Assert.Equal(2, app.heard.Count(m => m is LocalePagingReady));

        APIController.POSTRequest(app.world, APIController.GET_LOCALE_LIST, "{}");
        // A reply without the paging callback counts as a first page, so the offset falls from 30
        // to 3 and the old ids are gone.
        Last(app, "get_locale_list").Answer(Page(100, 3, 3));
        Assert.Equal([100L, 101L, 102L], Catalogue.instance.latest.all.Select(l => l.id));
        Assert.Equal(3, Catalogue.instance.latest.nextOffset);
        APIController.POSTRequest(app.world, APIController.GET_LOCALE_LIST, "{}");
        Last(app, "get_locale_list").Answer("{\"cmd\": \"get_locale_list\"}"); // no result: nothing changes, nothing said
        Assert.Equal(3, Catalogue.instance.latest.all.Count);
    }
}
