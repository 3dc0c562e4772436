/*
 * Drives the headset menu's search and result panels against recorded HTTP posts, which the tests
 * answer by hand and in whatever order a case needs. Menu builds both panels into one
 * CatalogueScene and links them to the menu. Each test then keeps a set of posts it has already
 * seen, so that Asked returns the searches sent since. A post must join that set before the next
 * action, or the following Assert.Single finds two. The numbers given to Reply are the first id,
 * the rows in this reply and the total found, and the tests follow them into the tiles, the store
 * and the spinner.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.App.Menu.Headset;
using Zenta.App.Net;
using Zenta.App.Tests.Support;
using Zenta.Engine;

namespace Zenta.App.Tests.VrMenu;

/// <summary>The search categories and their results: the query, the sort order, endless paging and stale replies.</summary>
public sealed class CatalogueSearchTests
{
    private static (CatalogueScene scene, VRSearchPanel search, VRResultPanel result) Menu()
    {
        var scene = new CatalogueScene();
        var search = scene.Build(VRSearchPanel.Build);
        var result = scene.Build(VRResultPanel.Build);
        // The menu is given both panels by hand and put on the search tab, because ShowResultPanel
        // and HideResultPanel work on the panels the menu holds.
        scene.menu.panelControllerArray[VRMainMenuController.MAIN_MENU_VR_SEARCH] = search;
        scene.menu.resultPanelController = result;
        scene.menu.currentBottomTileIndex = VRMainMenuController.MAIN_MENU_VR_SEARCH;
        // Hidden before the first frame, so a test that finds the result panel active knows that
        // its own action opened it.
        result.node.SetActive(false);
        scene.Frame();
        return (scene, search, result);
    }

    private static VRKlaTile CategoryTile(VRSearchPanel search, string id) =>
        search.pageParent!.GetComponentsInChildren<VRKlaTile>().Single(t => t.id == id);

    /// <summary>
    /// Entries without an id are dropped, so a page that is partly filled compares as its ids
    /// alone, such as "212 213".
    /// </summary>
    private static string Ids(VRTileGrid? page) => string.Join(" ", CatalogueScene.IdsOn(page).Where(i => i is not null));

    [Fact]
    public void A_category_tile_opens_its_results_titled_by_its_name_and_searches_that_area_by_downloads()
    {
        var (scene, search, result) = Menu();
        using var _ = scene;
        // Posts sent while the scene was being built count as seen and cannot be mistaken for the
        // search under test.
        var answered = new HashSet<RecordingHttp.Post>(scene.http.posts);
        // School and source are set before the gaze because the query is put together when the
        // tile confirms; school 77 has to turn up in it as school_id.
        StudentSettings.instance.SetSchool(new SchoolData(77));
        Catalogue.instance.source = LocaleSource.Private;
        // Science is the sixth area: the last tile of the first page.
        Assert.True(scene.Gaze(CategoryTile(search, "5").confirmButton!));

        Assert.True(result.node.activeSelf);
        Assert.Equal("Science", result.titleText!.node.GetComponent<Zenta.Engine.UI.Text>()!.text);
        // Assert.Single also proves that opening the panel sends one search and not a second one
        // for the same area.
        var query = Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered)).Field("json");
        foreach (var part in new[] { "\"kla\":\"5\"", "\"keyword\":\"\"", "\"school_id\":\"77\"", "\"is_ready\":\"1\"",
                     "\"order_by\":\"download_count\"", "\"offset\":0", "\"count\":12" })
            Assert.Contains(part, query);
        Assert.True(result.loadingSpinner!.activeSelf);

        // An id that is not a number opens nothing.
        answered.UnionWith(scene.http.posts);
        // The odd tile is handed straight to the handler. The area staying at 5 shows that the bad
        // id was turned down before it changed any state.
        scene.menu.HideResultPanel();
        var odd = CategoryTile(search, "5");
        odd.id = "five";
        search.TileOnSelect(odd);
        Assert.Empty(scene.Asked(APIController.SEARCH_LOCALE, answered));
        Assert.Equal(5, result.currentKlaIndex);
    }

    [Fact]
    public void Only_the_newest_search_fills_the_results_and_three_sort_clicks_come_back_to_most_downloaded()
    {
        var (scene, _, result) = Menu();
        using var __ = scene;
        var answered = new HashSet<RecordingHttp.Post>(scene.http.posts);
        scene.menu.ShowResultPanel(2);
        scene.Frame();
        // This search is left unanswered on purpose; its reply arrives further down, after three
        // newer searches have replaced it.
        var first = Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered));
        answered.Add(first);

        var orders = new List<string>();
        // The panel starts on download_count, so the first click gives date_created, the second
        // date_update, and the third comes round to the start.
        foreach (var expected in new[] { "date_created", "date_update", "download_count" })
        {
            Assert.True(scene.Gaze(result.localeSortButton!));
            var search = Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered));
            Assert.Contains($"\"order_by\":\"{expected}\"", search.Field("json"));
            // The old page goes at the click, before any reply, so results in the former order are
            // not left standing under the new label.
            Assert.Null(result.pages[VRPanelController.PAGE_CENTER]);
            Assert.True(result.loadingSpinner!.activeSelf);
            answered.Add(search);
            orders.Add(expected);
        }
        // The third click's search is the last one posted, and the one whose reply may still fill
        // the panel.
        var newest = scene.http.posts.Last(p => p.Field("cmd") == APIController.SEARCH_LOCALE);

        // Late answers to the older searches change nothing, here or in the store.
        first.Answer(CatalogueScene.Reply(APIController.SEARCH_LOCALE, 500, 3, 3));
        scene.Frame();
        Assert.Empty(Catalogue.instance.search.all);
        Assert.True(result.loadingSpinner!.activeSelf);

        // Ids 100 to 111 of 15 found. A page holds six tiles, so the centre page shows 100 to 105
        // and the other six wait on the next.
        newest.Answer(CatalogueScene.Reply(APIController.SEARCH_LOCALE, 100, 12, 15));
        scene.Frame();
        Assert.Equal("100 101 102 103 104 105", Ids(result.pages[VRPanelController.PAGE_CENTER]));
        Assert.False(result.loadingSpinner.activeSelf);
        // 12 of 15: the rest is asked for at once, with the same query from the 12th on.
        var page = Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered));
        Assert.Contains("\"offset\":12", page.Field("json"));
        Assert.Contains("\"order_by\":\"download_count\"", page.Field("json"));
        answered.Add(page);

        // A new order before the page came: the page's late reply is not added to the new results.
        Assert.True(scene.Gaze(result.localeSortButton!));
        var sorted = Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered));
        Assert.Null(result.pages[VRPanelController.PAGE_CENTER]);
        answered.Add(sorted);
        // The outdated page with ids 112 to 114 is answered before the new search, the order in
        // which it could most easily slip into the new results.
        page.Answer(CatalogueScene.Reply(APIController.SEARCH_LOCALE, 112, 3, 15));
        sorted.Answer(CatalogueScene.Reply(APIController.SEARCH_LOCALE, 200, 12, 14));
        // A later page appears a second after its reply, so 1.5 seconds is long enough for a
        // wrongly accepted one to show up in the check below.
        scene.RunFor(1.5f);
        Assert.Equal(Enumerable.Range(200, 12).Select(i => (long)i), Catalogue.instance.search.all.Select(l => l.id));
        var rest = Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered));
        answered.Add(rest);
        rest.Answer(CatalogueScene.Reply(APIController.SEARCH_LOCALE, 212, 2, 14));
        // Half a second is inside that wait, so the count is still 12; the 0.7 seconds added below
        // make 1.2 and carry it past.
        scene.RunFor(0.5f);
        Assert.Equal(12, result.pageItemCount); // shown a second after its reply
        scene.RunFor(0.7f);
        Assert.Equal(14, result.pageItemCount);
        // Fourteen results fill pages of 6, 6 and 2, so two steps reach the last page with ids 212
        // and 213.
        result.GoToNextPage(null!);
        result.GoToNextPage(null!);
        Assert.Equal("212 213", Ids(result.pages[VRPanelController.PAGE_CENTER]));
        Assert.False(result.nextPageButton!.activeSelf);
        // All 14 of 14 are loaded, so standing on the last page must not send another request.
        Assert.Empty(scene.Asked(APIController.SEARCH_LOCALE, answered));
    }

    [Fact]
    public void Paging_to_the_end_of_the_results_asks_for_the_next_page_and_a_search_that_finds_nothing_says_so()
    {
        var (scene, _, result) = Menu();
        using var __ = scene;
        var answered = new HashSet<RecordingHttp.Post>(scene.http.posts);
        scene.menu.ShowResultPanel(4);
        scene.Frame();
        var first = Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered));
        answered.Add(first);
        first.Answer(CatalogueScene.Reply(APIController.SEARCH_LOCALE, 1, 12, 40));
        scene.Frame();
        var second = Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered));
        answered.Add(second);
        second.Answer(CatalogueScene.Reply(APIController.SEARCH_LOCALE, 13, 12, 40));
        // Long enough for the second reply to be taken in, which makes 24 of the 40 results ready
        // to page through.
        scene.RunFor(1.2f);
        // Each step moves six tiles: 0, 6, 12, 18. Tiles 18 to 23 are the last ones loaded, and
        // the next request starts at 24.
        for (var i = 0; i < 3; i++) result.GoToNextPage(null!);
        Assert.Equal(18, result.tileIndex);
        var third = Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered));
        Assert.Contains("\"offset\":24", third.Field("json"));

        answered.Add(third);
        // The third request is still open when the panel closes, so its reply will arrive during
        // the search for area 9.
        scene.menu.HideResultPanel();
        scene.menu.ShowResultPanel(9);
        scene.Frame();
        Assert.Equal(0, result.tileIndex);
        Assert.Null(result.pages[VRPanelController.PAGE_CENTER]);
        var empty = Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered));
        Assert.Contains("\"kla\":\"9\"", empty.Field("json"));
        // No rows and a total of zero: the search was answered and found nothing, which must end
        // in the reminder and not in an endless spinner.
        empty.Answer(CatalogueScene.Reply(APIController.SEARCH_LOCALE, 1, 0, 0));
        third.Answer(CatalogueScene.Reply(APIController.SEARCH_LOCALE, 25, 12, 40)); // the page of the search left behind
        // Had the reply of the abandoned search been accepted, its twelve rows would be in the
        // store by now and the reminder would be wrong.
        scene.RunFor(1.5f);
        Assert.True(result.emptyLocaleReminder!.activeSelf);
        Assert.Equal(0, result.pageItemCount);
        Assert.Empty(Catalogue.instance.search.all);
        Assert.False(result.nextPageButton!.activeSelf);
    }
}
