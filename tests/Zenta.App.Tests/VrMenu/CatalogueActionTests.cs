/*
 * Drives the headset catalogue panels through gaze, taps and direct calls, then checks the menu's
 * state, the panels' controls and the requests they send. Each test builds its panels on its own
 * CatalogueScene, whose recorded requests stay open until the test calls Answer, onError or
 * onTimeout on them. Frames are run after such a call where the panel needs time to take in the
 * outcome. The set named answered holds requests already dealt with; Asked leaves them out, so
 * Assert.Single proves that exactly one new request was sent. A request must therefore join the
 * set before the same command is looked up again.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.App.Menu.Headset;
using Zenta.App.Net;
using Zenta.App.Tests.Support;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Tests.VrMenu;

/// <summary>What choosing a tile or a back button does, and how a failed list or page is told and tried again.</summary>
public sealed class CatalogueActionTests
{
    /// <summary>
    /// Searches the centre page only, so the id must be among the first six of the list when
    /// nothing has been paged. Empty slots give null and never match; Single throws if the id is
    /// missing or shown twice.
    /// </summary>
    private static VRLocaleTile TileOf(VRPanelController panel, long id) =>
        panel.pages[VRPanelController.PAGE_CENTER]!.tileArray.Select(s => VRLocaleListPanel.TileIn(s.node)).Single(t => t?.localeData?.id == id)!;

    /// <summary>
    /// Takes the newest preview request, and throws if none was sent. Spaces are stripped so that
    /// the callers' text matches however the JSON was laid out.
    /// </summary>
    private static string PreviewAsked(CatalogueScene scene) =>
        scene.http.posts.Last(p => p.Field("cmd") == APIController.GET_STAGE_PREVIEW).Field("json").Replace(" ", "");

    /// <summary>
    /// The panel is switched off before the menu gets it, so a later activeSelf of true can only
    /// come from the tile having opened it.
    /// </summary>
    private static VRLocalePanel LocalePanel(CatalogueScene scene)
    {
        var panel = scene.world.CreateNode("LocalePanel", scene.canvas).AddComponent<VRLocalePanel>();
        panel.node.SetActive(false);
        scene.menu.localePanelController = panel;
        return panel;
    }

    [Theory]
    [InlineData("downloads")]
    [InlineData("featured")]
    [InlineData("latest")]
    [InlineData("results")]
    public void Gazing_at_a_locale_tile_asks_for_its_previews_and_opens_the_locale_panel_returning_to_results_from_results(string kind)
    {
        using var scene = new CatalogueScene();
        var answered = new HashSet<RecordingHttp.Post>();
        // Asked returns a separate list, so a request sent in response to an answer cannot disturb
        // this loop.
        foreach (var post in scene.Asked(APIController.GET_GOOD_LOCALE_LIST, answered))
            post.Answer(CatalogueScene.Reply(APIController.GET_GOOD_LOCALE_LIST, 1, 4, 4));
        foreach (var post in scene.Asked(APIController.GET_LOCALE_LIST, answered))
            post.Answer(CatalogueScene.Reply(APIController.GET_LOCALE_LIST, 1, 4, 4));
        // Closes the book on everything sent so far; the search looked up below must be one sent
        // after this point.
        answered.UnionWith(scene.http.posts);
        // The downloads panel lists stored locales and not a server reply, so ids 1 to 4 are
        // installed to give every kind a tile with id 3.
        for (var i = 1; i <= 4; i++) LocalLibrary.instance.Install(new LocaleData(i, "Stored " + i));
        scene.Frame();
        VRLocaleListPanel panel = kind switch
        {
            "downloads" => scene.Build(VRDownloadsPanel.Build),
            "featured" => scene.Build(VRFeaturedPanel.Build),
            "latest" => scene.Build(VRLatestPanel.Build),
            _ => scene.Build(VRResultPanel.Build),
        };
        var locale = LocalePanel(scene);
        if (panel is VRResultPanel result)
        {
            // The menu must hold the panel before ShowResultPanel is called, since that call works
            // through the menu. The search goes out only then, and its reply supplies the tiles.
            scene.menu.resultPanelController = result;
            scene.menu.ShowResultPanel(3);
            scene.Frame();
            Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered)).Answer(CatalogueScene.Reply(APIController.SEARCH_LOCALE, 1, 4, 4));
            scene.Frame();
        }
        else
        {
            // Downloads and latest go into the featured slot as well, so the menu has a panel
            // there whichever of the three is under test.
            scene.menu.panelControllerArray[VRMainMenuController.MAIN_MENU_VR_FEATURED] = panel;
        }
        scene.RunFor(1);

        Assert.True(scene.Gaze(TileOf(panel, 3).confirmButton!));
        Assert.Contains("\"locale_id\":\"3\"", PreviewAsked(scene));
        Assert.True(locale.node.activeSelf);
        Assert.Equal(3, locale.localeData!.id);
        // Only a locale opened from the results sets the flag that leads back to them; the other
        // three kinds must leave it false.
        Assert.Equal(kind == "results", scene.menu.localeTransitBackToResultPanel);
    }

    [Theory]
    [InlineData("featured")]
    [InlineData("search")]
    public void A_tiles_confirm_button_is_small_and_faint_at_rest_grows_while_the_tile_is_looked_at_and_a_look_at_the_tiles_centre_chooses_it(string kind)
    {
        using var scene = new CatalogueScene();
        var answered = new HashSet<RecordingHttp.Post>();
        foreach (var post in scene.Asked(APIController.GET_GOOD_LOCALE_LIST, answered))
            post.Answer(CatalogueScene.Reply(APIController.GET_GOOD_LOCALE_LIST, 1, 4, 4));
        scene.Frame();
        VRPanelController panel = kind == "featured" ? scene.Build(VRFeaturedPanel.Build) : scene.Build(VRSearchPanel.Build);
        if (kind == "featured") scene.menu.panelControllerArray[VRMainMenuController.MAIN_MENU_VR_FEATURED] = panel;
        scene.RunFor(1);
        // The search panel's tiles carry categories and not locales, so TileOf cannot find them;
        // the first tile active in the hierarchy is taken instead.
        VRTile tile = kind == "featured" ? TileOf(panel, 2) : panel.pageParent!.GetComponentsInChildren<VRKlaTile>().First(t => t.node.activeInHierarchy);
        var confirm = kind == "featured" ? ((VRLocaleTile)tile).confirmButton! : ((VRKlaTile)tile).confirmButton!;
        var disc = confirm.node.GetComponent<Image>()!;
        var chosen = false;
        // Replaces the tile's own action, so being chosen only sets the flag and opens nothing
        // that could disturb the measurements.
        tile.buttonOnClickAction = _ => chosen = true;
        // Measured anew at each call, because the button's size on the canvas changes while the
        // tile is looked at.
        float Width() => RectTransform.Of(confirm.node).canvasRect.width;

        var rest = Width();
        var restAlpha = disc.color.a;
        var card = RectTransform.Of(tile.node).canvasRect;
        // Aims at the middle of the whole tile and not at its button, which shows that the tile
        // itself takes the gaze.
        scene.scene.Look(new System.Numerics.Vector2(card.x + card.width / 2, card.y + card.height / 2));
        var grownWhileFilling = false;
        for (var i = 0; i < 40 && !chosen; i++)
        {
            scene.Frame();
            // Full width times RestScale gives the rest width, so this holds only once the button
            // has fully grown. Size, strength and a started ring must all be seen in the same
            // frame, before the choice ends the loop.
            if (confirm.progress > 0 && Math.Abs(Width() * VRConfirmReveal.RestScale - rest) < 0.5f && disc.color.a > restAlpha) grownWhileFilling = true;
        }
        Assert.True(chosen, "a look at the tile's centre chooses the tile");
        Assert.True(grownWhileFilling, "the button is at its full size and strength while its ring fills");
        Assert.True(restAlpha < 0.9f * disc.color.a, $"faint at rest: {restAlpha} against {disc.color.a}");

        // With the gaze gone, half a second is allowed for the button to shrink and fade back. The
        // last argument of each check below is a tolerance.
        scene.scene.Look(null);
        scene.RunFor(0.5f);
        Assert.Equal(rest, Width(), 0.5f);
        Assert.Equal(restAlpha, disc.color.a, 0.01f);
    }

    [Fact]
    public void In_the_magic_window_the_tiles_are_the_touch_twins_and_a_tap_on_one_opens_its_locale()
    {
        using var scene = new CatalogueScene(ViewMode.MagicWindow);
        var answered = new HashSet<RecordingHttp.Post>();
        foreach (var post in scene.Asked(APIController.GET_GOOD_LOCALE_LIST, answered))
            post.Answer(CatalogueScene.Reply(APIController.GET_GOOD_LOCALE_LIST, 1, 2, 2));
        scene.Frame();
        var panel = scene.Build(VRFeaturedPanel.Build);
        var locale = LocalePanel(scene);
        var tile = TileOf(panel, 2);
        Assert.IsType<VRLocaleTileNonVR>(tile);

        scene.Frame();
        var centre = RectTransform.Of(tile.node).canvasRect.center;
        // A tap is a press and a release at the same point, with a frame between them so that the
        // press is handled before the release arrives.
        scene.scene.Down(centre);
        scene.Frame();
        scene.scene.Up(centre);
        scene.Frame();
        Assert.Contains("\"locale_id\":\"2\"", PreviewAsked(scene));
        Assert.Equal(2, locale.localeData?.id);
    }

    [Fact]
    public void The_back_buttons_of_the_results_and_the_people_return_to_the_tab_shown()
    {
        using var scene = new CatalogueScene();
        var featured = scene.Build(VRFeaturedPanel.Build);
        var result = scene.Build(VRResultPanel.Build);
        var people = scene.Build(VRPeoplePanel.Build);
        scene.menu.panelControllerArray[VRMainMenuController.MAIN_MENU_VR_FEATURED] = featured;
        scene.menu.resultPanelController = result;
        scene.menu.peoplePanelController = people;
        float Alpha(VRPanelController p) => p.node.GetComponent<CanvasGroup>()!.alpha;

        // The openings are kept as actions, so the people panel opens only after the results have
        // been closed and the featured tab is back.
        foreach (var (overlay, open) in new (VRPanelController, Action)[]
                 { (result, () => scene.menu.ShowResultPanel(1)), (people, scene.menu.ShowPeoplePanel) })
        {
            open();
            // The panels cross-fade through their CanvasGroup alpha, so the checks wait 0.6
            // seconds and compare against 0.99 and 0.01, not exact values.
            scene.RunFor(0.6f);
            Assert.True(Alpha(overlay) > 0.99f);
            Assert.True(Alpha(featured) < 0.01f);
            var back = overlay is VRResultPanel r ? r.backButton! : ((VRPeoplePanel)overlay).backButton!;
            Assert.True(scene.Gaze(back));
            scene.RunFor(0.6f);
            Assert.True(Alpha(overlay) < 0.01f, overlay + " hides");
            Assert.True(Alpha(featured) > 0.99f, "the featured tab shows again after " + overlay);
        }
    }

    [Fact]
    public void A_failed_page_of_the_latest_list_says_so_and_trying_again_by_gaze_fetches_it_and_paging_goes_on()
    {
        using var scene = new CatalogueScene();
        var answered = new HashSet<RecordingHttp.Post>();
        var panel = scene.Build(VRLatestPanel.Build);
        // With 12 of 40 loaded the panel asks for the next page by itself; that request is the one
        // made to fail below.
        scene.AnswerLatest(answered, 12, 40);
        scene.Frame();

        var page = Assert.Single(scene.Asked(APIController.GET_LOCALE_LIST, answered));
        answered.Add(page);
        page.onTimeout(page.transactionId);
        scene.Frame();
        Assert.True(panel.failureNotice!.activeSelf);
        Assert.False(panel.loadingSpinner!.activeSelf);
        Assert.Equal(VRLatestPanel.PAGE_FAILED_TEXT, panel.failureNotice.GetComponentInChildren<Text>()!.text);
        // What came before stays to be paged through.
        Assert.True(panel.nextPageButton!.activeSelf);

        Assert.True(scene.Gaze(panel.retryButton!));
        Assert.False(panel.failureNotice.activeSelf);
        var again = Assert.Single(scene.Asked(APIController.GET_LOCALE_LIST, answered));
        // The offset equals the number of locales already loaded: the failed page added none, so
        // the retry starts at 12 again.
        Assert.Contains("\"offset\":12", again.Field("json"));
        answered.Add(again);
        // A reply the server could not fill (no "result") fails the same way.
        again.Answer("""{"cmd":"get_locale_list","error":"database busy"}""");
        scene.Frame();
        Assert.True(panel.failureNotice.activeSelf);

        // Paging to the end asks again by itself, too.
        panel.GoToNextPage(null!);
        // Six tiles a page make two pages of the 12 loaded, so one step forward reaches the last
        // of them, which sends this request without the retry button.
        var third = Assert.Single(scene.Asked(APIController.GET_LOCALE_LIST, answered));
        answered.Add(third);
        Assert.False(panel.failureNotice.activeSelf);
        third.Answer(CatalogueScene.Reply(APIController.GET_LOCALE_LIST, 13, 12, 40));
        // A further page is shown about a second after its reply, so a single frame would be too
        // short here.
        scene.RunFor(1.2f);
        Assert.Equal(24, panel.pageItemCount);
        Assert.True(panel.nextPageButton.activeSelf);
    }

    [Fact]
    public void A_failed_search_or_results_page_says_so_and_trying_again_repeats_that_request()
    {
        using var scene = new CatalogueScene();
        var result = scene.Build(VRResultPanel.Build);
        scene.menu.resultPanelController = result;
        // Starts with all requests sent so far, so the lookups below see only what the results
        // panel causes.
        var answered = new HashSet<RecordingHttp.Post>(scene.http.posts);
        scene.menu.ShowResultPanel(6);
        scene.Frame();
        var search = Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered));
        answered.Add(search);
        search.onError("connection refused", search.transactionId);
        scene.Frame();
        Assert.False(result.loadingSpinner!.activeSelf);
        Assert.Equal(VRResultPanel.FAILED_TEXT, result.failureNotice!.GetComponentInChildren<Text>()!.text);
        Assert.True(result.failureNotice.activeSelf);

        Assert.True(scene.Gaze(result.retryButton!));
        var again = Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered));
        // The retry must repeat the category given to ShowResultPanel, and start at offset 0
        // because nothing has been loaded.
        Assert.Contains("\"kla\":\"6\"", again.Field("json"));
        Assert.Contains("\"offset\":0", again.Field("json"));
        Assert.True(result.loadingSpinner.activeSelf);
        answered.Add(again);
        again.Answer(CatalogueScene.Reply(APIController.SEARCH_LOCALE, 1, 12, 20));
        scene.Frame();

        // The reply held 12 of 20, so the panel has already asked for the rest. Failing this one
        // shows the page's own text, not that of a failed first search.
        var page = Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered));
        answered.Add(page);
        page.onTimeout(page.transactionId);
        scene.Frame();
        Assert.Equal(VRResultPanel.PAGE_FAILED_TEXT, result.failureNotice.GetComponentInChildren<Text>()!.text);
        Assert.True(scene.Gaze(result.retryButton!));
        var pageAgain = Assert.Single(scene.Asked(APIController.SEARCH_LOCALE, answered));
        Assert.Contains("\"offset\":12", pageAgain.Field("json"));
        // Locales 13 to 20 complete the list: 12 + 8 = 20.
        pageAgain.Answer(CatalogueScene.Reply(APIController.SEARCH_LOCALE, 13, 8, 20));
        scene.RunFor(1.2f);
        Assert.Equal(20, result.pageItemCount);
        Assert.False(result.failureNotice.activeSelf);
    }

    [Fact]
    public void Featured_with_nothing_yet_asks_for_its_list_itself_and_a_failure_offers_to_try_again()
    {
        using var scene = new CatalogueScene();
        var answered = new HashSet<RecordingHttp.Post>(scene.http.posts); // the start-up request never answers
        var panel = scene.Build(VRFeaturedPanel.Build);
        Assert.True(panel.loadingSpinner!.activeSelf);
        Assert.False(panel.emptyLocaleReminder!.activeSelf);
        // The start-up request is already in the set, so this one can only come from the panel,
        // which does not wait for the other.
        var own = Assert.Single(scene.Asked(APIController.GET_GOOD_LOCALE_LIST, answered));
        answered.Add(own);
        own.onError("connection refused", own.transactionId);
        scene.Frame();
        Assert.False(panel.loadingSpinner.activeSelf);
        Assert.Equal(VRFeaturedPanel.FAILED_TEXT, panel.failureNotice!.GetComponentInChildren<Text>()!.text);

        Assert.True(scene.Gaze(panel.retryButton!));
        var again = Assert.Single(scene.Asked(APIController.GET_GOOD_LOCALE_LIST, answered));
        again.Answer(CatalogueScene.Reply(APIController.GET_GOOD_LOCALE_LIST, 1, 3, 3));
        scene.Frame();
        // IdsOn gives null for an empty slot; OfType drops those, leaving the three ids in slot
        // order.
        Assert.Equal(["1", "2", "3"], CatalogueScene.IdsOn(panel.pages[VRPanelController.PAGE_CENTER]).OfType<long>().Select(i => i.ToString()));
        Assert.False(panel.failureNotice.activeSelf);
        Assert.False(panel.loadingSpinner.activeSelf);
    }

    [Fact]
    public void Offline_the_latest_list_says_it_cannot_load_and_asks_for_no_more_pages()
    {
        using var scene = new CatalogueScene();
        var answered = new HashSet<RecordingHttp.Post>();
        scene.AnswerLatest(answered, 12, 30);
        scene.Frame();
        // Must come before the panel is built: with 12 of 30 loaded it would otherwise ask for the
        // next page at once.
        scene.app.network.isReachable = false;
        var panel = scene.Build(VRLatestPanel.Build);
        Assert.Equal(12, panel.pageItemCount);
        panel.GoToNextPage(null!);
        // The step reached locales 7 to 12, the last loaded. The button hides although the server
        // has 30, since no more can be fetched.
        Assert.False(panel.nextPageButton!.activeSelf);
        Assert.Empty(scene.Asked(APIController.GET_LOCALE_LIST, answered));

        // Switching the source calls for a reload. Offline it ends at once in the notice, with no
        // request sent and no spinner left turning.
        panel.LocaleSourceButtonOnClick();
        Assert.True(panel.failureNotice!.activeSelf);
        Assert.False(panel.loadingSpinner!.activeSelf);
        Assert.Empty(scene.Asked(APIController.GET_LOCALE_LIST, answered));
        scene.app.network.isReachable = true;
        Assert.True(scene.Gaze(panel.retryButton!));
        Assert.Single(scene.Asked(APIController.GET_LOCALE_LIST, answered));
    }
}
