/*
 * Runs the app with a recorded HTTP layer and plays the server by hand: a test queues work,
 * answers the posts it finds, steps frames and then checks which dialog is open. Offers, links,
 * pushed locales and the version check share one open dialog, so much of the checking is about
 * what waits for what. The state lies in the app's game data, the menu's own queue and
 * DownloadController.instance, which is read once the app has started. Button clicks act at once,
 * while the next offer comes in a later frame, so the frame steps between assertions matter.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Tests.Flow;
using Zenta.App.Tests.Menu;
using Zenta.App.Tests.Support;
using static Zenta.App.Tests.VrMenu.VRMenuApp;

namespace Zenta.App.Tests.VrMenu;

/// <summary>The work queued for the headset menu: download consent, pushed offers, deep links, the version check.</summary>
public sealed class VRShellQueueTests
{
    /// <summary>
    /// The catalogue must be answered before a test looks up a locale, because Prepare takes the
    /// result of Find as present. The default total of 3 covers locales 1 to 3, which is why 77
    /// later counts as unknown.
    /// </summary>
    private static FlowApp WithCatalogue(int total = 3)
    {
        var app = Start();
        MenuApp.AnswerCatalogue(app, featured: 0, total: total);
        return app;
    }

    /// <summary>
    /// Gives a snapshot in posting order. Posts made afterwards do not join a list already taken,
    /// so tests call it again once more work has been prepared.
    /// </summary>
    private static List<RecordingHttp.Post> FileListRequests(FlowApp app) =>
        app.http.posts.Where(p => p.Field("cmd") == APIController.GET_FILE_LIST).ToList();

    /// <summary>
    /// Ids go in one by one with a frame after each, so the file list requests come out in the same
    /// order and a test can answer them by index.
    /// </summary>
    private static void Prepare(FlowApp app, params long[] ids)
    {
        foreach (var id in ids)
        {
            DownloadController.instance!.PrepareToDownload(Catalogue.instance.Find(id)!);
            app.RunFrame();
        }
    }

    [Fact]
    public void File_lists_are_offered_one_at_a_time_ok_queues_cancel_withdraws_and_a_queued_locale_is_not_offered_again()
    {
        using var app = WithCatalogue();
        var menu = MenuOf(app);
        var dialogs = DialogsOf(app);
        var downloads = DownloadController.instance!;
        Prepare(app, 1, 2);
        var lists = FileListRequests(app);
        // 5,000,000 bytes / 1,048,576 is 4.768, shown as 4.77 MB; 1536 bytes are 1.5 KB but are
        // shown as 1 KB, so the kilobyte text drops the fraction.
        lists[0].Answer(MenuApp.FileListReply(1, 5_000_000));
        lists[1].Answer(MenuApp.FileListReply(2, 1536));
        app.network.isReachable = false; // confirmed downloads wait in the queue
        app.RunFor(0.1f);
        Assert.Equal("Locale 1\n4.77 MB", dialogs.confirmDialog!.content!.text);
        Assert.Single(menu.confirmDownloadQueue); // the second waits while a dialog is open

        dialogs.confirmDialog.LeftButtonOnClick(dialogs.confirmDialog.leftButton!);
        Assert.True(downloads.IsLocaleInDownloadQueue(1));
        // The click clears the current offer without a frame; the next offer needs a frame to be
        // taken from the queue.
        Assert.Null(menu.currentConfirmDownload);
        app.RunFor(0.1f);
        Assert.Equal("Locale 2\n1 KB", dialogs.confirmDialog.content.text);
        dialogs.confirmDialog.RightButtonOnClick(dialogs.confirmDialog.rightButton!);
        Assert.Null(app.gameData.GetDownloadLocaleDataByLocaleId(2));
        Assert.False(downloads.IsLocaleInDownloadQueue(2));

        // A second file list for the queued locale is not offered, and that download goes on.
        Prepare(app, 1);
        // Last is the request just made: the two earlier posts are still in the history and
        // already answered.
        FileListRequests(app).Last().Answer(MenuApp.FileListReply(1, 5_000_000));
        app.RunFor(0.2f);
        Assert.False(dialogs.isDialogVisible);
        Assert.True(downloads.IsLocaleInDownloadQueue(1));
    }

    [Fact]
    public void File_lists_still_waiting_or_shown_when_the_menu_goes_are_withdrawn()
    {
        using var app = WithCatalogue();
        Prepare(app, 1, 2);
        var lists = FileListRequests(app);
        lists[0].Answer(MenuApp.FileListReply(1, 100));
        lists[1].Answer(MenuApp.FileListReply(2, 100));
        // Leaves one offer on the screen and one in the queue, so leaving the menu has to withdraw
        // both kinds.
        app.RunFor(0.1f);
        Assert.NotNull(MenuOf(app).currentConfirmDownload);
        Assert.Single(MenuOf(app).confirmDownloadQueue);
        app.scene.GoToChooseSetup();
        Assert.Equal(SceneController.SCENE_CHOOSE_SETUP, app.Settle());
        Assert.True(new long[] { 1, 2 }.All(id => app.gameData.GetDownloadLocaleDataByLocaleId(id) is null));
        Assert.Empty(DownloadController.instance!.downloadQueue);
    }

    [Fact]
    public void Deep_links_wait_while_a_dialog_is_open_but_their_status_is_told_over_it_and_an_interrupted_offer_comes_back()
    {
        using var app = WithCatalogue();
        var menu = MenuOf(app);
        var dialogs = DialogsOf(app);
        Prepare(app, 1);
        FileListRequests(app)[0].Answer(MenuApp.FileListReply(1, 2048));
        app.network.isReachable = false; // the confirmed download waits in the queue
        app.RunFor(0.1f);
        Assert.Equal("Locale 1\n2 KB", dialogs.confirmDialog!.content!.text);

        // Locale 2 is in the catalogue and 77 is not, so the two links lead to different requests
        // further down.
        app.gameData.deepLinkLocaleList.AddRange([2, 77]);
        app.gameData.deepLinkStatus = GameData.DeepLinkStatus.ALREADY_DOWNLOADED;
        app.RunFor(0.2f);
        Assert.Equal([2L, 77L], app.gameData.deepLinkLocaleList); // held while a dialog is open
        Assert.Equal(dialogs.alertDialog, dialogs.openDialog);
        Assert.Equal("This ZENTA has already been downloaded.", dialogs.alertDialog!.content!.text);
        // The status goes back to normal once shown, so it is not told again on the next frame.
        Assert.Equal(GameData.DeepLinkStatus.NORMAL, app.gameData.deepLinkStatus);

        // The offer the alert replaced is made again first, then the links are taken one a frame.
        dialogs.alertDialog.RightButtonOnClick(dialogs.alertDialog.rightButton!);
        app.RunFrame();
        Assert.Equal(dialogs.confirmDialog, dialogs.openDialog);
        Assert.Equal("Locale 1\n2 KB", dialogs.confirmDialog.content.text);
        Assert.Equal(2, app.gameData.deepLinkLocaleList.Count);
        dialogs.confirmDialog.LeftButtonOnClick(dialogs.confirmDialog.leftButton!);
        app.RunFrame();
        Assert.Equal([77L], app.gameData.deepLinkLocaleList);
        app.RunFrame();
        Assert.Empty(app.gameData.deepLinkLocaleList);
        // One request came from Prepare for locale 1, the other from the link to locale 2.
        Assert.Equal(2, FileListRequests(app).Count); // 2 is in the catalogue
        // The id travels as a JSON string, hence the quotes in the search text.
        Assert.Contains(app.http.posts, p => p.Field("cmd") == APIController.GET_LOCALE_BY_ID && p.Field("json").Contains("\"77\""));
        Assert.Null(menu.currentConfirmDownload);
    }

    [Fact]
    public void Pushed_locales_are_offered_together_when_no_dialog_is_open_and_all_are_requested_in_order()
    {
        using var app = WithCatalogue();
        var menu = MenuOf(app);
        var dialogs = DialogsOf(app);
        dialogs.ShowAlertDialog("Busy", "", null);
        app.gameData.serverPushLocaleList = [new LocaleData(3, "Locale 3"), new LocaleData(1, "Locale 1")];
        menu.ConfirmServerPushLocale();
        Assert.Equal(dialogs.alertDialog, dialogs.openDialog); // skipped while any dialog is open
        Assert.Equal(2, app.gameData.serverPushLocaleList.Count);

        dialogs.HideDialog();
        menu.OfferServerPushDownloads();
        Assert.Equal(dialogs.checklistDialog, dialogs.openDialog);
        Assert.Equal(["1. Locale 3", "2. Locale 1"], dialogs.checklistDialog!.items.Select(i => i.itemTitle!.text));
        // The pushed list is emptied when the checklist opens, before any answer, so the same
        // locales are not offered twice.
        Assert.Empty(app.gameData.serverPushLocaleList);
        dialogs.checklistDialog.LeftButtonOnClick(dialogs.checklistDialog.leftButton!);
        Assert.False(dialogs.isDialogVisible);
        var asked = FileListRequests(app).Select(p => JsonNode.Parse(p.Field("json"))!["locale_id"]!.GetValue<string>());
        Assert.Equal(["3", "1"], asked);
        Assert.Equal([3L, 1L], app.gameData.serverPushConfirmList.Select(l => l.id)); // their files come without a second question
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void The_version_check_runs_once_a_run_waits_for_an_open_dialog_and_offers_the_update_only_for_result_1(string result, bool offered)
    {
        using var app = Start();
        var checks = app.http.posts.Where(p => p.Field("cmd") == APIController.VERSION_CHECK).ToList();
        // Start alone posts the check; it is held unanswered until another dialog is open.
        Assert.Single(checks);
        var dialogs = DialogsOf(app);
        dialogs.ShowAlertDialog("Busy", "", null);
        checks[0].Answer($$"""{"cmd":"version_check","result":"{{result}}"}""");
        app.RunFrame();
        Assert.Equal(dialogs.alertDialog, dialogs.openDialog);
        dialogs.HideDialog();
        app.RunFrame();
        // Covers both rows: with result 1 the confirm dialog must be the open one, with 0 it must
        // not.
        Assert.Equal(offered, dialogs.openDialog == dialogs.confirmDialog);
        if (offered) Assert.Equal("New App version is available. Do you want to update?", dialogs.confirmDialog!.content!.text);
        else Assert.Equal(1, app.Logged("No update"));

        app.scene.GoToMainMenuVR(false);
        Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());
        Assert.Single(app.http.posts, p => p.Field("cmd") == APIController.VERSION_CHECK);
    }
}
