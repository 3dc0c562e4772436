/*
 * Runs the touch menu in a test app and checks how swipes, tab buttons, overlays, dialogs and the
 * back key share control, and how queued downloads and deep links reach the user. Input goes in
 * through the app's clicks, swipes, back presses and raw pointers, and results are read from the
 * menu's state, the drawn texts and the recorded HTTP posts. Where locales are needed,
 * AnswerCatalogue has to come before the steps that look them up. Catalogue, PendingLocales and
 * DownloadController are reached through static instances, so the tests and the menu work on the
 * same queues.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.Engine;
using static Zenta.App.Tests.Menu.MenuApp;

namespace Zenta.App.Tests.Menu;

/// <summary>The touch menu's shell: swipes, tabs, overlays and the back key, and the work queued for it.</summary>
public sealed class MenuShellTests
{
    [Fact]
    public void Swipe_thresholds_follow_the_shorter_side_of_the_window()
    {
        using var app = Start();
        var menu = MenuOf(app);
        // The distances are a third and a sixth of the shorter side: 720 gives 240 and 120, and
        // 1080 gives 360 and 180. The larger window is portrait, so a rule that used the height
        // would give other numbers.
        Assert.Equal((240, 120), (menu.minSwipeDistanceX, menu.maxSwipeDistanceY)); // 1280 × 720
        app.Resize(1080, 2340);
        app.RunFrame();
        Assert.Equal((360, 180), (menu.minSwipeDistanceX, menu.maxSwipeDistanceY));
    }

    [Theory]
    // dx, dy, seconds, swiped: a move of exactly the threshold or a drift of exactly the limit is no swipe; 1 s still is.
    [InlineData(-241, 0, 0.2f, true)]
    [InlineData(-240, 0, 0.2f, false)]
    [InlineData(-300, 119, 0.2f, true)]
    [InlineData(-300, 120, 0.2f, false)]
    [InlineData(-300, 0, 0.98f, true)]
    [InlineData(-300, 0, 1.1f, false)]
    public void A_swipe_is_far_enough_straight_enough_and_quick_enough(float dx, float dy, float seconds, bool swiped)
    {
        using var app = Start();
        var menu = MenuOf(app);
        var from = new Vector2(800, 300);
        Swipe(app, from, from + new Vector2(dx, dy), seconds);
        // The app starts on Discover, and a leftward swipe goes to Search; a gesture that fails
        // one of the three tests leaves the tab as it was.
        Assert.Equal(swiped ? MainMenuController.MAIN_MENU_SEARCH : MainMenuController.MAIN_MENU_DISCOVER, menu.currentButtonIndex);
    }

    [Fact]
    public void Swipes_walk_the_four_tabs_and_stop_at_either_end_never_reaching_the_headset_button()
    {
        using var app = Start();
        var menu = MenuOf(app);
        // A move of 400, well past the threshold of 240. Used backwards, the same pair makes the
        // rightward swipe.
        var left = (from: new Vector2(1000, 300), to: new Vector2(600, 300));
        // More swipes than the way from Discover to Settings needs, so the extra ones test that
        // the walk stops there. The five swipes back overshoot Downloads in the same manner.
        for (var i = 0; i < 4; i++) Swipe(app, left.from, left.to);
        Assert.Equal(MainMenuController.MAIN_MENU_SETTINGS, menu.currentButtonIndex);
        Assert.True(menu.panelControllerArray[MainMenuController.MAIN_MENU_SETTINGS]!.visible);
        for (var i = 0; i < 5; i++) Swipe(app, left.to, left.from);
        Assert.Equal(MainMenuController.MAIN_MENU_DOWNLOADS, menu.currentButtonIndex);
        Assert.Single(menu.panelControllerArray, p => p!.visible);
        // Still on the touch menu's screen: no swipe has set off the headset button, which would
        // lead to another one.
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.currentScreen);
    }

    [Fact]
    public void Overlays_close_by_swipe_by_tab_button_and_by_back_key_in_order_and_then_the_back_key_quits()
    {
        using var app = Start();
        AnswerCatalogue(app, featured: 2, total: 5);
        var menu = MenuOf(app);
        var list = menu.mainMenuListPanel!;
        var details = menu.mainMenuDetailsPanel!;

        // Details over the list: a right swipe closes only the details.
        app.ClickOn("Tabs/Discover/Scroll/Content/FeaturedRow/SeeAll");
        Assert.True(list.visible);
        // The details need their locale before they are shown; ShowDetailsPanel itself takes none.
        details.SetLocaleData(Catalogue.instance.featuredLocales[0]);
        menu.ShowDetailsPanel();
        app.RunFrame();
        // With two overlays open, the current one is the one opened last, and that is what a swipe
        // or the back key closes.
        Assert.Equal(details, menu.currentVisiblePanel);
        // With an overlay open, a rightward swipe closes it and does not change the tab.
        Swipe(app, new Vector2(300, 300), new Vector2(700, 300));
        Assert.False(details.visible);
        Assert.True(list.visible);

        // The tab's own button closes the open overlay; pressed again with none open it only scrolls to the top.
        app.ClickOn("BottomBar/Discover");
        Assert.False(list.visible);
        Assert.Equal(MainMenuController.MAIN_MENU_DISCOVER, menu.currentButtonIndex);

        // Both open, then a change of tab closes both; the back key then has nothing to close and quits.
        app.ClickOn("Tabs/Discover/Scroll/Content/FeaturedRow/SeeAll");
        menu.ShowDetailsPanel();
        app.RunFrame();
        app.PressBack();
        Assert.False(details.visible);
        Assert.True(list.visible); // the back key closes the top overlay first
        menu.ShowDetailsPanel();
        app.RunFrame();
        app.ClickOn("BottomBar/Search");
        Assert.False(list.visible || details.visible);
        // An empty overlay list is the state in which the next back press quits, so it is checked
        // just before that press.
        Assert.Empty(menu.visiblePanelList);
        Assert.False(app.world.hasQuit);
        app.PressBack();
        Assert.True(app.world.hasQuit);
    }

    [Fact]
    public void An_upward_drag_on_the_preview_strip_scrolls_the_details_and_holds_tab_swipes_meanwhile()
    {
        using var app = Start();
        AnswerCatalogue(app, featured: 0, total: 1);
        var menu = MenuOf(app);
        var details = menu.mainMenuDetailsPanel!;
        var locale = Catalogue.instance.latest.all[0];
        // Eighty sentences make the page taller than its view; a page that fits would have nothing
        // to scroll, and the drag could not be seen.
        locale.description = string.Join(" ", Enumerable.Repeat("A long description that needs the page to scroll.", 80));
        menu.SetLocaleToDetailsPanel(locale);
        menu.ShowDetailsPanel();
        // Several rounds give the long text time to be laid out, so that the position read next is
        // the settled top, which is 1.
        for (var i = 0; i < 10; i++) { app.Frames(); app.RunFrame(); }
        Assert.Equal(1, details.scrollView!.verticalNormalizedPosition, 3);

        // The drag begins on the preview strip, which itself scrolls sideways, so the upward
        // movement has to be handed on to the page around it.
        var at = Zenta.Engine.UI.RectTransform.Of(details.previewScrollRect!.node).canvasRect.center;
        app.input.pointers.Add(new Zenta.Engine.Input.Pointer(0, at, Vector2.Zero, Zenta.Engine.Input.PointerPhase.Began));
        app.RunFrame();
        // Gathered during the moves, because the flag describes a drag in progress and could be
        // down again once the finger lifts.
        var dragged = false;
        for (var i = 1; i <= 6; i++)
        {
            app.input.pointers.Clear();
            // The pointer list is refilled for each frame with one pointer of the same id. Six
            // steps of 30 add up to the 180 at which the release below takes place.
            app.input.pointers.Add(new Zenta.Engine.Input.Pointer(0, at - new Vector2(0, 30 * i), new Vector2(0, -30), Zenta.Engine.Input.PointerPhase.Moved));
            app.RunFrame();
            dragged |= details.isDraggingWithinPanel;
        }
        app.input.pointers.Clear();
        app.input.pointers.Add(new Zenta.Engine.Input.Pointer(0, at - new Vector2(0, 180), Vector2.Zero, Zenta.Engine.Input.PointerPhase.Ended));
        app.RunFrame();
        Assert.True(dragged);
        // The position counts down from 1 at the top, so a smaller value means the page has moved
        // towards its end.
        Assert.True(details.scrollView.verticalNormalizedPosition < 0.99f, $"the page moved: {details.scrollView.verticalNormalizedPosition}");
        Assert.True(details.visible);
        // The drag over, the strip scrolls sideways again.
        var passthrough = details.previewScrollRect.node.GetComponent<PassthroughScrollRect>()!;
        Assert.False(passthrough.isPassing);
        Assert.True(details.previewScrollRect.horizontal);
    }

    [Fact]
    public void The_back_key_presses_the_open_dialogs_cancel()
    {
        using var app = Start();
        var menu = MenuOf(app);
        var cancelled = 0;
        // The cancel action hides the dialog itself, so a count of one and a hidden dialog
        // together show that the back key ran it once. The app has not quit, so the dialog took
        // the key.
        menu.ShowConfirmDialog("Title", "", () => { }, () => { cancelled++; menu.HideConfirmDialog(); });
        app.RunFrame();
        Assert.Contains(" ", app.DrawnTexts()); // an empty content is one blank, so the text area keeps its height
        app.PressBack();
        Assert.Equal(1, cancelled);
        Assert.False(menu.confirmDialog!.visible);
        Assert.False(app.world.hasQuit);
    }

    [Fact]
    public void The_headset_button_asks_first_and_then_opens_the_headset_menu()
    {
        using var app = Start();
        app.ClickOn("BottomBar/VR Mode");
        Assert.Contains("Enter VR Mode", app.DrawnTexts());
        // Asking leaves the tab unchanged: the headset button is not a tab of its own. Only the OK
        // below changes the screen and stores the view mode.
        Assert.Equal(MainMenuController.MAIN_MENU_DISCOVER, MenuOf(app).currentButtonIndex);
        app.ClickOn("Dialogs/ConfirmDialog/Card/OK");
        Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());
        Assert.Equal(ViewMode.Cardboard, (ViewMode)app.store.GetInt(StoreKeys.ViewMode));
    }

    /// <summary>The touch menu alone hears of an empty file list (the locale is withdrawn in either menu).</summary>
    [Fact]
    public void An_empty_file_list_says_so_and_its_locale_is_withdrawn()
    {
        using var app = Start();
        AnswerCatalogue(app, featured: 0, total: 3);
        // Preparing the locale sends the file-list request and puts it among the prepared ones;
        // without this step, finding nothing under 3 at the end would say nothing about
        // withdrawal.
        DownloadController.instance.PrepareToDownload(Catalogue.instance.Find(3)!);
        app.RunFrame();
        var fileList = app.http.posts.Single(p => p.Field("cmd") == APIController.GET_FILE_LIST);
        // The answer names the same locale as the request and carries an empty result list, with
        // the id as text.
        fileList.Answer(new JsonObject { ["cmd"] = APIController.GET_FILE_LIST, ["locale_id"] = "3", ["result"] = new JsonArray() }.ToJsonString());
        app.RunFor(0.2f);
        Assert.Contains("No file to be downloaded.", app.DrawnTexts());
        Assert.Null(PendingLocales.instance.FindPrepared(3));
        app.ClickOn("Dialogs/ReminderDialog/Card/OK");
        Assert.False(MenuOf(app).reminderDialog!.visible);
    }

    [Fact]
    public void Deep_links_are_taken_one_a_frame_while_no_dialog_is_open_and_their_status_is_shown_even_over_a_dialog()
    {
        using var app = Start();
        AnswerCatalogue(app, featured: 0, total: 3);
        var menu = MenuOf(app);
        menu.ShowReminderDialog("Busy", "A dialog is open.", null, null);
        app.RunFrame();
        // Locales 1 and 2 are in the catalogue of three and 77 is not, so the queue leads to both
        // kinds of request checked at the end.
        foreach (var id in new long[] { 1, 2, 77 }) PendingLocales.instance.QueueDeepLink(id);
        PendingLocales.instance.deepLinkStatus = DeepLinkStatus.ALREADY_DOWNLOADED;
        app.RunFor(0.2f);
        Assert.Equal(3, PendingLocales.instance.deepLinkLocaleList.Count); // held while the dialog is open
        Assert.Contains("This ZENTA has already been downloaded.", app.DrawnTexts());
        // Showing the status sets it back to NORMAL, so one status gives one alert.
        Assert.Equal(DeepLinkStatus.NORMAL, PendingLocales.instance.deepLinkStatus);
        app.ClickOn("Dialogs/AlertDialog/Card/OK");
        Assert.Equal(3, PendingLocales.instance.deepLinkLocaleList.Count); // the reminder under the alert is still open
        menu.HideReminderDialog();
        // The frame in which the first link is taken after the dialog closes is left open, within
        // three frames. From there on the count must fall by exactly one a frame.
        for (var i = 0; i < 3 && PendingLocales.instance.deepLinkLocaleList.Count == 3; i++) app.RunFrame();
        Assert.Equal(2, PendingLocales.instance.deepLinkLocaleList.Count);
        app.RunFrame();
        Assert.Single(PendingLocales.instance.deepLinkLocaleList);
        app.RunFrame();
        Assert.Empty(PendingLocales.instance.deepLinkLocaleList);
        // A link to a known locale goes straight to its file list; an unknown id is first looked
        // up by GET_LOCALE_BY_ID.
        Assert.Equal(2, app.http.posts.Count(p => p.Field("cmd") == APIController.GET_FILE_LIST)); // 1 and 2 are known
        Assert.Contains(app.http.posts, p => p.Field("cmd") == APIController.GET_LOCALE_BY_ID && p.Field("json").Contains("\"77\""));
    }

    [Fact]
    public void Pushed_offers_are_ticked_in_a_checklist_and_only_the_ticked_ones_are_fetched()
    {
        using var app = Start();
        AnswerCatalogue(app, featured: 0, total: 3);
        var menu = MenuOf(app);
        // Receiving the offers only queues them; the call after it opens the checklist, so the
        // order matters.
        PendingLocales.instance.ReceivePushed([new LocaleData(1, "Locale 1"), new LocaleData(2, "Locale 2"), new LocaleData(3, "Locale 3")]);
        menu.OfferServerPushDownloads();
        app.RunFrame();
        Assert.Contains("Locale 2", app.DrawnTexts());
        var checklist = menu.checklistDialog!;
        Assert.Equal([false, false, false], checklist.GetItemListResult());
        // The select button works on the whole list: with nothing ticked it ticks every row, and
        // with every row ticked it clears them.
        checklist.SelectButtonOnClick();
        Assert.Equal([true, true, true], checklist.GetItemListResult());
        checklist.SelectButtonOnClick();
        Assert.Equal([false, false, false], checklist.GetItemListResult());
        // Index 1 is locale 2, the id that the one file-list request below has to name.
        app.Click(Zenta.Engine.UI.RectTransform.Of(checklist.itemList[1].node).canvasRect.center);
        Assert.Equal([false, true, false], checklist.GetItemListResult());
        app.ClickOn("Dialogs/ChecklistDialog/Card/OK");
        var asked = app.http.posts.Where(p => p.Field("cmd") == APIController.GET_FILE_LIST).Select(p => p.Field("json")).ToList();
        Assert.Single(asked);
        Assert.Contains("\"2\"", asked[0]);
        Assert.False(checklist.visible);
    }
}
