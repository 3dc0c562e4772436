/*
 * Checks how the touch menu's Discover, Search, list and Downloads panels behave as replies,
 * failures and download messages arrive. The tests act as the server: they pick a recorded
 * request, answer it with a reply built by MenuApp or call its error or timeout callback, run
 * frames, then count the active cards. Ids in the replies are chosen so that a card tells which
 * reply it came from. Locale data sits in shared instances such as Catalogue, LocalLibrary and
 * PendingLocales, so an app has to be started before they are used.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.App.Onboarding;
using Zenta.App.Tests.Flow;
using Zenta.App.Tests.Support;
using Zenta.Engine.Messaging;
using static Zenta.App.Tests.Menu.MenuApp;

namespace Zenta.App.Tests.Menu;

/// <summary>Discover, search and downloads: paging, stale replies, card states, deletion.</summary>
public sealed class MenuCatalogueTests
{
    /// <summary>
    /// Needs the touch menu on screen, since MenuOf assumes it is there.
    /// </summary>
    private static MainMenuDiscoverPanel Discover(FlowApp app) => (MainMenuDiscoverPanel)MenuOf(app).panelControllerArray[MainMenuController.MAIN_MENU_DISCOVER]!;
    /// <summary>
    /// Gives null instead of throwing while the menu is not yet on screen, so it can be polled
    /// frame by frame during start-up.
    /// </summary>
    private static MainMenuDiscoverPanel? DiscoverIfShown(FlowApp app) =>
        app.OnScreen<MainMenuController>()?.panelControllerArray[MainMenuController.MAIN_MENU_DISCOVER] as MainMenuDiscoverPanel;
    private static MainMenuSearchPanel Search(FlowApp app) => (MainMenuSearchPanel)MenuOf(app).panelControllerArray[MainMenuController.MAIN_MENU_SEARCH]!;

    /// <summary>
    /// Counts by each card's own active flag, because a list can hold cards that are switched off;
    /// its length alone would not tell what is shown.
    /// </summary>
    private static int Shown(IEnumerable<LocaleItem> cards) => cards.Count(c => c.node.activeSelf);

    [Fact]
    public void Latest_grows_by_pages_of_twelve_on_load_more_and_scrolling_and_stops_at_the_servers_count()
    {
        using var app = Start();
        // A total of 30 makes three pages of 12, 12 and 6, with the first one answered here.
        AnswerCatalogue(app, featured: 2, total: 30);
        var discover = Discover(app);
        Assert.Equal(12, Shown(discover.latestLocaleList));
        Assert.True(discover.loadMoreHolder!.activeSelf);
        Assert.Equal(2, Shown(discover.featuredLocaleList)); // 2 featured, 3 columns: both

        // Everything posted so far counts as answered, so Unanswered returns only what the steps
        // below send.
        var answered = new HashSet<RecordingHttp.Post>(app.http.posts);
        // Single makes this fail both when no page was asked for and when two were. The offset
        // counts from zero while ids count from 1, so the page starting at locale 13 must ask for
        // offset 12.
        void AnswerPage(int first, int count)
        {
            var page = Unanswered(app, APIController.GET_LOCALE_LIST, answered).Single();
            Assert.Contains($"\"offset\":{first - 1}", page.Field("json"));
            answered.Add(page);
            page.Answer(CatalogueReply(APIController.GET_LOCALE_LIST, first, count, 30));
            app.RunFor(1.3f);
        }

        discover.loadMoreButton!.Press();
        discover.GetMoreLatestLocale(); // a second ask while the first page is on its way sends nothing
        AnswerPage(13, 12);
        Assert.Equal(24, Shown(discover.latestLocaleList));

        // Position 0 is the bottom of the scroll view and 1 the top; reaching the bottom asks for
        // the page without a press.
        discover.scrollView!.verticalNormalizedPosition = 0; // to the end: the next page comes by itself
        app.RunFrame();
        AnswerPage(25, 6);
        Assert.Equal(30, Shown(discover.latestLocaleList));
        Assert.False(discover.loadMoreHolder.activeSelf);
        // With 30 of 30 shown there is nothing more to ask for, so a direct call must stay silent
        // too.
        discover.GetMoreLatestLocale();
        Assert.Empty(Unanswered(app, APIController.GET_LOCALE_LIST, answered));
        // 30 different ids show that the pages neither overlap nor repeat a locale.
        Assert.Equal(30, Catalogue.instance.latest.all.Select(l => l.id).Distinct().Count());

        // Only the cards near the view keep their parts and covers: memory follows the view, not the list.
        discover.scrollView.verticalNormalizedPosition = 1;
        // Moving the view changes the cards only after layout and update have run, so the two are
        // alternated a few times.
        for (var i = 0; i < 3; i++) { app.Frames(); app.RunFrame(); }
        // Replies number the locales from 1, so index 0 is "Locale 1" and index 29 is "Locale 30",
        // the two ends of the list.
        var first = discover.latestLocaleList[0];
        var last = discover.latestLocaleList[29];
        Assert.False(first.isAway);
        Assert.True(last.isAway);
        Assert.False(last.hasCover);
        Assert.DoesNotContain("Locale 30", app.DrawnTexts());
        // The cover may have been requested already while the list grew, so the later check
        // compares with this count and not with zero.
        var asked = app.http.gets.Count(g => g.url.EndsWith("locale/30/cover.jpg"));
        discover.scrollView.verticalNormalizedPosition = 0;
        for (var i = 0; i < 3; i++) { app.Frames(); app.RunFrame(); }
        Assert.False(last.isAway);
        Assert.True(first.isAway);
        Assert.Contains("Locale 30", app.DrawnTexts());
        Assert.True(app.http.gets.Count(g => g.url.EndsWith("locale/30/cover.jpg")) > asked, "its cover is asked for again once near");
    }

    [Fact]
    public void The_first_pages_covers_load_before_the_menu_is_built_and_its_first_frame_shows_them_from_memory()
    {
        // The store carries entries for the intro, the first setup and the view mode but none for
        // the agreement, so the app stops at that screen with the menu still unbuilt.
        var store = new Zenta.Engine.Storage.MemorySettingsStore();
        store.SetInt(SceneController.STORE_KEY_INTRO_WATCHED, 1);
        store.SetString(SceneController.STORE_KEY_FIRST_TIME_SETUP, "");
        store.SetInt(StoreKeys.ViewMode, (int)ViewMode.MagicWindow);
        using var app = new FlowApp(store: store).Start();
        // The agreement still shows (the user reads it) while the catalogue arrives; the covers are on disk from an earlier run.
        Assert.True(app.RunUntilShown(SceneController.SCENE_AGREEMENT));
        // A real JPEG is needed because the app decodes the file. The buffer is 50 × 30 pixels at
        // 4 bytes each, 6000 bytes.
        var cover = Zenta.Engine.Devices.ImageCodec.Encode(new Zenta.Engine.Devices.RgbaImage(50, 30, Enumerable.Repeat((byte)200, 50 * 30 * 4).ToArray()),
            Zenta.Engine.Devices.ImageFormat.Jpeg);
        // Ids 1 to 12 are the first page of the latest list. The relative path must match the
        // file_tn_path that MenuApp.Locale puts in the reply, or the cached file would not be
        // found.
        for (var id = 1; id <= 12; id++)
        {
            var path = CoverCache.CoverPath(app.world, id, $"locale/{id}/cover.jpg")!;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, cover);
        }
        AnswerCatalogue(app, featured: 0, total: 30);
        var ahead = CoverPrefetch.InstanceOf(app.world)!;
        // All 12 covers have to be loaded while the agreement is still up; otherwise the menu's
        // first frame could not take them from memory.
        Assert.True(app.RunUntilReal(() => ahead.loaded == 12));
        Assert.Equal(SceneController.SCENE_AGREEMENT, app.currentScreen);

        // Single also checks that the agreement page was requested just once.
        app.http.gets.Single(g => g.url == Config.AGREEMENT_URL).Answer("<p>Be kind.</p>");
        app.OnScreen<Zenta.App.Onboarding.AgreementController>()!.AgreeButtonOnClicked();
        // Frame by frame until the menu is built: its first frame fills the cards from the catalogue at hand.
        for (var i = 0; i < 300 && DiscoverIfShown(app)?.latestLocaleList.Count is null or 0; i++) app.RunFrame();
        var discover = Discover(app);
        // Read right after the loop stops, with no further frames, so the covers must have been
        // there when the cards were first filled.
        Assert.Equal(12, discover.latestLocaleList.Count(c => c.node.activeSelf && c.hasCover));
        Assert.Equal(0, ahead.count); // every cover fetched ahead went to its card
        // No cover went over the network: the files written above were enough.
        Assert.DoesNotContain(app.http.gets, g => g.url.EndsWith("cover.jpg", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_page_says_so_and_trying_again_fetches_it()
    {
        using var app = Start();
        // 12 of 20 are shown, which leaves a second page of 8.
        AnswerCatalogue(app, featured: 0, total: 20);
        var discover = Discover(app);
        discover.loadMoreButton!.Press();
        // While the page is on its way the user scrolls back to the top, far from where the note will appear.
        discover.scrollView!.verticalNormalizedPosition = 1;
        app.Frames();
        Assert.DoesNotContain("could not be loaded", app.DrawnText());
        // Last picks the page just asked for; the first page's request has the same command and is
        // still in the record.
        var page = app.http.posts.Last(p => p.Field("cmd") == APIController.GET_LOCALE_LIST);
        page.onTimeout(page.transactionId);
        app.RunFrame();
        Assert.True(discover.latestFailure!.activeSelf);
        Assert.False(discover.latestLoadingInstance!.activeSelf);
        // The note is scrolled into view: only text inside the scroll view's viewport is drawn.
        Assert.Contains("More ZENTAS could not be loaded. Check your connection and try again.", app.DrawnText());

        discover.retryButton!.Press();
        var again = app.http.posts.Last(p => p.Field("cmd") == APIController.GET_LOCALE_LIST);
        // Trying again must send a new request, since the old one has already ended with its
        // timeout.
        Assert.NotSame(page, again);
        // The retry fetches the page that failed, from locale 13 on: 12 + 8 gives the 20 expected
        // below.
        again.Answer(CatalogueReply(APIController.GET_LOCALE_LIST, 13, 8, 20));
        app.RunFor(1.3f);
        Assert.Equal(20, Shown(discover.latestLocaleList));
        Assert.False(discover.latestFailure.activeSelf);
    }

    [Fact]
    public void The_list_panel_says_when_it_is_scrolled_to_its_end_and_only_while_it_is_shown()
    {
        using var app = Start();
        AnswerCatalogue(app, featured: 30, total: 5);
        var list = MenuOf(app).mainMenuListPanel!;
        // Listening has to start before the list is scrolled, as only messages sent afterwards are
        // heard.
        app.Listen(typeof(ListPanelScrollToBottom));
        app.ClickOn("Tabs/Discover/Scroll/Content/FeaturedRow/SeeAll");
        app.RunFor(1); // every featured card, one a frame
        app.Frames();
        Assert.Equal(30, list.gridList.Count);
        // Counts over the whole test, so the final check for 1 means that nothing was added after
        // the panel closed.
        int Heard() => app.heard.Count(m => m is ListPanelScrollToBottom);

        list.scrollView!.verticalNormalizedPosition = 0.5f;
        app.RunFrame();
        // Halfway down is not the end, so scrolling alone must not send the message.
        Assert.Equal(0, Heard());
        list.scrollView.verticalNormalizedPosition = 0;
        app.RunFrame();
        Assert.Equal(1, Heard());

        // Closed, its list no longer speaks, wherever it is moved.
        list.Hide(-1);
        app.RunFor(0.5f);
        // Moves away from the end and back again, so that there is a fresh arrival at the bottom
        // which an open panel would report.
        list.scrollView.verticalNormalizedPosition = 1;
        list.scrollView.verticalNormalizedPosition = 0;
        app.RunFrame();
        Assert.Equal(1, Heard());
    }

    [Fact]
    public void The_featured_row_shows_as_many_picks_as_the_grid_has_columns()
    {
        using var app = Start();
        // Five are offered, with ids 900 to 904, which is more than the three columns can show.
        AnswerCatalogue(app, featured: 5, total: 3);
        var discover = Discover(app);
        Assert.Equal(3, discover.featuredGridColumns);
        Assert.Equal(3, Shown(discover.featuredLocaleList));
        List<long> ShownIds() => discover.featuredLocaleList.Where(c => c.node.activeSelf).Select(c => c.localeData!.id).ToList();
        // The test does not assume which of the five are picked; it remembers the three ids and
        // compares later rows with them.
        var wide = ShownIds();
        Assert.Equal(3, wide.Distinct().Count());
        void ResizeTo(float w, float h)
        {
            app.Resize(w, h);
            // A new size reaches the row only through repeated layout and update, so both run for
            // 20 rounds before anything is read.
            for (var i = 0; i < 20; i++)
            {
                app.Frames(); // lays the screen out at its new size, as the window does when it draws
                app.RunFrame();
            }
        }
        ResizeTo(450, 800);
        Assert.Equal(1, discover.featuredGridColumns);
        Assert.Equal(1, Shown(discover.featuredLocaleList));
        // The same order, shorter: a resize does not draw the featured row anew.
        Assert.Equal(wide.Take(1), ShownIds());
        ResizeTo(1280, 720);
        // Back at a width with three columns, the same three return in the same order, so the
        // narrow row only hid the other two.
        Assert.Equal(wide, ShownIds());
    }

    [Fact]
    public void Only_the_reply_to_the_latest_search_fills_the_grid_and_pages_follow_the_same_rule()
    {
        using var app = Start();
        var search = Search(app);
        var answered = new HashSet<RecordingHttp.Post>();
        // The panel searches once by itself at the start, before its tab has been opened.
        var first = Unanswered(app, APIController.SEARCH_LOCALE, answered).Single(); // the panel's first search
        answered.Add(first);
        search.searchInputField!.text = "峰";
        search.OnKeywordEdited("峰");
        search.KlaButtonOnClick(5);
        // The keyword and the KLA button each send a search of their own: the first holds only the
        // keyword, the second holds both criteria.
        var searches = Unanswered(app, APIController.SEARCH_LOCALE, answered);
        Assert.Equal(2, searches.Count);
        Assert.Contains("\"keyword\":\"峰\"", searches[1].Field("json"));
        Assert.Contains("\"kla\":\"5\"", searches[1].Field("json"));
        Assert.Contains("\"order_by\":\"download_count\"", searches[1].Field("json"));

        string Reply(int firstId, int count, int total) =>
            CatalogueReply(APIController.SEARCH_LOCALE, firstId, count, total);
        // The newest search is answered first and the older ones after it. Their ids start at 100,
        // 500 and 600, so a card from a late reply would show up at once in the comparison below.
        searches[1].Answer(Reply(100, 12, 13)); // the latest: 12 of 13
        first.Answer(Reply(500, 2, 2));          // late answers to older searches change nothing
        searches[0].Answer(Reply(600, 3, 3));
        app.RunFor(0.5f);
        var shown = search.searchResultList.Where(c => c.node.activeSelf).Select(c => c.localeData!.id).ToList();
        Assert.Equal(Enumerable.Range(100, 12).Select(i => (long)i), shown);
        Assert.True(search.loadMoreHolder!.activeSelf);

        // The search tab is opened before paging, because the searches so far ran with another
        // panel in front.
        MenuOf(app).ChangePanel(MainMenuController.MAIN_MENU_DISCOVER, MainMenuController.MAIN_MENU_SEARCH);
        app.RunFor(0.3f);
        // Marks both searches as dealt with, so that Single below sees only the page request.
        answered.UnionWith(searches);
        search.GetMoreSearchResult();
        search.GetMoreSearchResult(); // one page at a time
        var page = Unanswered(app, APIController.SEARCH_LOCALE, answered).Single();
        Assert.Contains("\"offset\":12", page.Field("json"));
        // Offset 12 asks for the thirteenth result. The reply brings id 112, which completes 13 of
        // 13 and takes the load-more holder away.
        page.Answer(Reply(112, 1, 13));
        app.RunFor(1.3f);
        Assert.Equal(13, Shown(search.searchResultList));
        Assert.False(search.loadMoreHolder.activeSelf);

        // The same criterion again sends nothing; a reset sends one new search even when nothing changed after it.
        answered.Add(page);
        // KLA 5 and sort order 0 are already in force, so neither call changes the criteria and no
        // request goes out.
        search.KlaButtonOnClick(5);
        search.OnSortOrderChanged(0);
        Assert.Empty(Unanswered(app, APIController.SEARCH_LOCALE, answered));
        search.ResetOnClick();
        search.ResetOnClick();
        // Two resets give two requests: unlike a repeated criterion, a reset searches even when
        // everything is already at its default.
        Assert.Equal(2, Unanswered(app, APIController.SEARCH_LOCALE, answered).Count);
        Assert.Equal(("", 0, 0), (search.currentKeyword, search.currentKlaIndex, search.currentSortOrder));
    }

    [Fact]
    public void A_search_that_finds_nothing_shows_the_empty_card_and_a_failed_one_offers_to_try_again()
    {
        using var app = Start();
        var search = Search(app);
        var first = app.http.posts.Single(p => p.Field("cmd") == APIController.SEARCH_LOCALE);
        // A count of 0 with no results is a valid reply, not a failure, so the empty card appears
        // and not the failure note.
        first.Answer(CatalogueReply(APIController.SEARCH_LOCALE, 1, 0, 0));
        app.RunFrame();
        Assert.True(search.emptyResultCardInstance!.activeSelf);
        Assert.False(search.loadMoreHolder!.activeSelf);

        // Sort order 2 is sent to the server as "date_update", and the change itself starts the
        // search that is made to fail.
        search.OnSortOrderChanged(2);
        var failing = app.http.posts.Last(p => p.Field("cmd") == APIController.SEARCH_LOCALE);
        Assert.Contains("\"order_by\":\"date_update\"", failing.Field("json"));
        failing.onError("connection refused", failing.transactionId);
        app.RunFrame();
        Assert.True(search.failureInstance!.activeSelf);
        Assert.False(search.currentLoadingInstance!.activeSelf);
        // A failure must end the update as a reply does: the loading sign goes and the flag is
        // cleared.
        Assert.False(search.isUpdatingSearchResult);
        search.RetryOnClick();
        var retried = app.http.posts.Last(p => p.Field("cmd") == APIController.SEARCH_LOCALE);
        Assert.NotSame(failing, retried);

        // A page of a long result fails after the user scrolled back up: the note is brought into view.
        MenuOf(app).ChangePanel(MainMenuController.MAIN_MENU_DISCOVER, MainMenuController.MAIN_MENU_SEARCH);
        // 12 of 30 leaves more to load, so scrolling to the end below asks for the page at offset
        // 12.
        retried.Answer(CatalogueReply(APIController.SEARCH_LOCALE, 1, 12, 30));
        app.RunFor(1);
        app.Frames();
        search.scrollView!.verticalNormalizedPosition = 0;
        app.RunFrame();
        var page = app.http.posts.Last(p => p.Field("cmd") == APIController.SEARCH_LOCALE);
        Assert.Contains("\"offset\":12", page.Field("json"));
        // The view goes back to the top before the failure, so the note can be drawn only if the
        // panel scrolls to it.
        search.scrollView.verticalNormalizedPosition = 1;
        app.Frames();
        Assert.DoesNotContain("could not be done", app.DrawnText());
        page.onError("connection refused", page.transactionId);
        app.RunFrame();
        Assert.Contains("The search could not be done. Check your connection and try again.", app.DrawnText());
    }

    /// <summary>
    /// Each row sends one message for locale 1. After an error the button falls back to what is
    /// stored: STATUS_OPEN if the locale is installed, STATUS_GET if not. DOWNLOAD_FINISH gives
    /// STATUS_OPEN on the message alone, since that row installs nothing.
    /// </summary>
    [Theory]
    // message, installed, expected state after the message
    [InlineData("DOWNLOAD_PREPARE", false, DownloadButton.DownloadStatus.STATUS_PENDING)]
    [InlineData("DOWNLOAD_START", false, DownloadButton.DownloadStatus.STATUS_PROGRESS)]
    [InlineData("DOWNLOAD_FINISH", false, DownloadButton.DownloadStatus.STATUS_OPEN)]
    [InlineData("DOWNLOAD_ERROR", false, DownloadButton.DownloadStatus.STATUS_GET)]
    [InlineData("DOWNLOAD_ERROR", true, DownloadButton.DownloadStatus.STATUS_OPEN)]
    [InlineData("DOWNLOAD_CANCEL", false, DownloadButton.DownloadStatus.STATUS_GET)]
    [InlineData("LOCALE_DELETE", true, DownloadButton.DownloadStatus.STATUS_GET)]
    public void Card_download_buttons_follow_the_download_messages_of_their_own_locale(string message, bool installed, DownloadButton.DownloadStatus expected)
    {
        using var app = Start();
        AnswerCatalogue(app, featured: 0, total: 2);
        if (installed) LocalLibrary.instance.Install(new LocaleData(1, "Locale 1") { stage_list = [] });
        var card = Discover(app).latestLocaleList[0];
        var other = Discover(app).latestLocaleList[1];
        // Starts the card in mid-download, a state that differs from the pending, open and get
        // results, so those rows show a real change.
        card.downloadButton!.SetStatus(DownloadButton.DownloadStatus.STATUS_PROGRESS);
        // The neighbour, locale 2, gets its proper state first; it must still have it after a
        // message meant for locale 1.
        other.downloadButton!.RefreshStatus();
        var before = other.downloadButton.status;
        AppHost.messages.Send(LocaleMessages.Make(message, 1));
        app.RunFrame();
        Assert.Equal(expected, card.downloadButton.status);
        Assert.Equal(before, other.downloadButton.status);
        // The faces are indexed by the numeric value of the status, so the order of the array and
        // of the enum must stay in step.
        Assert.True(card.downloadButton.faces[(int)expected]!.activeSelf);
    }

    [Fact]
    public void Progress_fills_the_bar_and_the_pressed_get_asks_for_the_file_list_or_reminds_offline()
    {
        using var app = Start();
        AnswerCatalogue(app, featured: 0, total: 1);
        var button = Discover(app).latestLocaleList[0].downloadButton!;
        AppHost.messages.Send(new DownloadProgress(1, 0.25f));
        // The last argument is the number of decimal places compared, not a tolerance.
        Assert.Equal(0.25f, button.progressBar!.fillAmount, 3);

        app.network.isReachable = false;
        // Without a network the press only shows the reminder: no request is recorded, so the same
        // button can be pressed again once the connection is back.
        button.StatusButtonOnClick();
        app.RunFrame();
        Assert.Contains("Check your connection.", app.DrawnTexts());
        Assert.DoesNotContain(app.http.posts, p => p.Field("cmd") == APIController.GET_FILE_LIST);
        MenuOf(app).HideReminderDialog();
        // Restoring the network is the only change before the second press, so the request that
        // follows is due to that alone.
        app.network.isReachable = true;
        button.StatusButtonOnClick();
        Assert.Single(app.http.posts, p => p.Field("cmd") == APIController.GET_FILE_LIST);
        Assert.Equal(DownloadButton.DownloadStatus.STATUS_PENDING, button.status);
    }

    [Fact]
    public void Deleting_a_stored_locale_whose_update_is_queued_withdraws_the_update_so_it_cannot_reinstall_it()
    {
        using var app = Start(online: false); // offline: the queued update stays queued
        var g = app.library;
        LocalLibrary.instance.Install(new LocaleData(7, "Stored") { stage_list = [] });
        Catalogue.instance.Remember(new LocaleData(7, "Stored"));
        // Sets up the state in between: the id is awaiting its update, and the file list queued
        // next puts a download behind it.
        PendingLocales.instance.AwaitUpdate(7);
        var downloads = DownloadController.instance!;
        // The reply lists a single file of 100 bytes for locale 7, enough to place the locale in
        // the queue.
        downloads.AddToDownloadQueue(JsonNode.Parse(FileListReply(7, 100))!, true);
        // One call has to clear four places: the library, the download queue, the list of awaited
        // updates and the prepared data. Whatever stayed behind could bring the locale back when
        // the queue moves on.
        LocaleDeletion.Delete(app.world, 7);
        Assert.False(LocalLibrary.instance.IsLocaleExistInLocal(7));
        Assert.False(downloads.IsLocaleInDownloadQueue(7));
        Assert.DoesNotContain(7L, PendingLocales.instance.updateLocaleList);
        Assert.Null(PendingLocales.instance.FindPrepared(7));
    }

    [Fact]
    public void Downloads_tab_lists_stored_locales_newest_first_and_deletes_a_ticked_selection()
    {
        using var app = Start(online: false);
        var g = app.library;
        // Installed in the order A, B, C, so newest first reads C, B, A.
        foreach (var (id, name) in new[] { (1L, "A"), (2L, "B"), (3L, "C") }) LocalLibrary.instance.Install(new LocaleData(id, name) { stage_list = [] });
        var menu = MenuOf(app);
        Assert.Equal(MainMenuController.MAIN_MENU_DOWNLOADS, menu.currentButtonIndex); // offline the menu opens on the stored locales
        var downloads = (MainMenuDownloadsPanel)menu.panelControllerArray[MainMenuController.MAIN_MENU_DOWNLOADS]!;
        downloads.Refresh();
        app.RunFor(0.3f);
        Assert.Equal(["C", "B", "A"], downloads.localeInstanceList.Where(c => c.node.activeSelf).Select(c => c.localeData!.locale_name!));
        Assert.False(downloads.emptyLocaleReminder!.activeSelf);

        app.ClickOn("Tabs/Downloads/TopBar/Right");
        Assert.Contains("Select ZENTAS", app.DrawnTexts());
        // Positions 0 and 2 in the list are C and A, so B, in the middle, is the one that must
        // survive.
        downloads.localeInstanceList[0].SelectLocale(true);
        downloads.localeInstanceList[2].SelectLocale(true);
        app.RunFrame();
        Assert.Contains("2 ZENTAS Selected", app.DrawnText());
        Assert.True(downloads.topBar!.leftButton!.node.activeSelf);
        // The left button of the top bar appears with a selection and starts the deletion, which
        // is carried out only after OK in the confirm dialog.
        app.ClickOn("Tabs/Downloads/TopBar/Left");
        app.ClickOn("Dialogs/ConfirmDialog/Card/OK");
        app.RunFor(0.3f);
        Assert.Equal(["B"], LocalLibrary.instance.installedLocales.Select(l => l.locale_name!));
        // Deleting also ends the selection mode, and the list redraws with B alone without a call
        // to Refresh.
        Assert.False(downloads.isSelectingLocale);
        Assert.Equal(["B"], downloads.localeInstanceList.Where(c => c.node.activeSelf).Select(c => c.localeData!.locale_name!));

        // Removes B, id 2, straight from the library and not through the panel, so Refresh is
        // called for the panel to read the now empty list and show its reminder.
        LocalLibrary.instance.RemoveLocaleData(2);
        downloads.Refresh();
        app.RunFrame();
        Assert.True(downloads.emptyLocaleReminder.activeSelf);
    }
}
