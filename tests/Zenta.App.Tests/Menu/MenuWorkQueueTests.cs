/*
 * Runs each case on the touch menu and on the headset menu, so that both keep the same rules for
 * queued work. QueueMenu is the driver the cases talk to; Touch and Headset turn its calls into
 * the buttons and dialogs of their own menu, and Menus hands both to every theory. A test puts
 * work in through PendingLocales, DownloadController or the queue itself, lets frames run so that
 * the queue can take it up, and then checks the top dialog, the pending lists and the recorded
 * requests.
 */
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Menu.Headset;
using Zenta.App.Menu.Shared;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.App.Tests.Flow;
using Zenta.App.Tests.Support;
using Zenta.App.Tests.VrMenu;
using Zenta.Engine;

namespace Zenta.App.Tests.Menu;

/// <summary>
/// The work queued for a main menu (download consent, deep links, pushed offers, the deep-link check's
/// outcome, the version check), one table of cases run against the touch menu and the headset menu.
/// </summary>
public sealed class MenuWorkQueueTests
{
    /// <summary>One menu as these tests drive it: its queue and the dialog on top, named by what it offers.</summary>
    public abstract class QueueMenu
    {
        /// <summary>
        /// Gives back a running app that the caller owns and disposes.
        /// </summary>
        public abstract FlowApp Start();
        public abstract MenuWorkQueue Queue(FlowApp app);
        /// <summary>"confirm", "checklist", "alert", "reminder" or null: the dialog the user sees on top.</summary>
        public abstract string? Open(FlowApp app);
        /// <summary>
        /// Empty, not null, when no dialog is open, so a failed comparison shows the text that was
        /// expected.
        /// </summary>
        public abstract string OpenText(FlowApp app);
        /// <summary>OK (every entry ticked, in a checklist).</summary>
        public abstract void Ok(FlowApp app);
        /// <summary>
        /// Like Ok, needs an open dialog: both menus dereference it without a check and throw when
        /// there is none.
        /// </summary>
        public abstract void Cancel(FlowApp app);
        /// <summary>A dialog of the menu's own that is no offer of the queue.</summary>
        public abstract void OpenOtherDialog(FlowApp app);
        public abstract void CloseOtherDialog(FlowApp app);
    }

    /// <summary>
    /// In the touch menu's dialogs the right button is OK and the left one cancels, the reverse of
    /// the headset's questions.
    /// </summary>
    private sealed class Touch : QueueMenu
    {
        /// <summary>
        /// The test runner prints this as the theory's argument, which tells the two runs of a case
        /// apart.
        /// </summary>
        public override string ToString() => "touch";
        public override FlowApp Start() => MenuApp.Start();
        private static MainMenuController Menu(FlowApp app) => MenuApp.MenuOf(app);
        public override MenuWorkQueue Queue(FlowApp app) => Menu(app).queue;

        private static Dialog? Top(FlowApp app) => Menu(app).currentVisibleDialog;

        /// <summary>
        /// Dialogs are told apart by identity, not by text. One the queue does not use falls
        /// through to its node's name, so it is never mistaken for "no dialog", which is null.
        /// </summary>
        public override string? Open(FlowApp app)
        {
            var m = Menu(app);
            var top = Top(app);
            if (top is null) return null;
            if (top == m.confirmDialog) return "confirm";
            if (top == m.checklistDialog) return "checklist";
            if (top == m.alertDialog) return "alert";
            return top == m.reminderDialog ? "reminder" : top.node.name;
        }

        public override string OpenText(FlowApp app) => Top(app)?.content?.text ?? "";

        public override void Ok(FlowApp app)
        {
            // The select button is pressed only if some entry is unticked, so a list that is
            // already fully ticked goes to OK as it stands.
            if (Top(app) is ChecklistDialog checklist && checklist.GetItemListResult().Contains(false)) checklist.SelectButtonOnClick();
            Top(app)!.RightButtonOnClick();
        }

        public override void Cancel(FlowApp app) => Top(app)!.LeftButtonOnClick();
        /// <summary>
        /// An input dialog without callbacks: it occupies the menu, yet answering or hiding it has
        /// no effect on the queue's offers.
        /// </summary>
        public override void OpenOtherDialog(FlowApp app) => Menu(app).ShowInputDialog("Busy", "", null, null);
        public override void CloseOtherDialog(FlowApp app) => Menu(app).HideInputDialog();
    }

    private sealed class Headset : QueueMenu
    {
        public override string ToString() => "headset";
        public override FlowApp Start() => VRMenuApp.Start();
        public override MenuWorkQueue Queue(FlowApp app) => VRMenuApp.MenuOf(app).queue;
        private static VRDialogController Dialogs(FlowApp app) => VRMenuApp.DialogsOf(app);

        public override string? Open(FlowApp app)
        {
            var d = Dialogs(app);
            var open = d.openDialog;
            if (open is null) return null;
            if (open == d.confirmDialog) return "confirm";
            if (open == d.checklistDialog) return "checklist";
            return open == d.alertDialog ? "alert" : open.node.name; // reminders are alerts here
        }

        public override string OpenText(FlowApp app) => Dialogs(app).openDialog?.content?.text ?? "";

        // OK is the left button of a question, the right (only) one of an alert.
        public override void Ok(FlowApp app)
        {
            var open = Dialogs(app).openDialog!;
            if (open == Dialogs(app).alertDialog) open.RightButtonOnClick(open.rightButton!);
            else open.LeftButtonOnClick(open.leftButton!);
        }

        public override void Cancel(FlowApp app)
        {
            // Right is the cancelling side of a question only. On an alert this is the same button
            // Ok presses.
            var open = Dialogs(app).openDialog!;
            open.RightButtonOnClick(open.rightButton!);
        }

        public override void OpenOtherDialog(FlowApp app) => Dialogs(app).ShowInputDialog("Busy", "", null, null);
        public override void CloseOtherDialog(FlowApp app) => Dialogs(app).HideDialog();
    }

    /// <summary>
    /// Builds new drivers on each read. They hold no state, since the app is passed into every
    /// call.
    /// </summary>
    public static TheoryData<QueueMenu> Menus => new() { new Touch(), new Headset() };

    /// <summary>
    /// The catalogue must be answered before Offer is called, because Offer looks its locales up
    /// there and expects to find them.
    /// </summary>
    private static FlowApp WithCatalogue(QueueMenu menu)
    {
        var app = menu.Start();
        MenuApp.AnswerCatalogue(app, featured: 0, total: 3);
        return app;
    }

    private static List<RecordingHttp.Post> FileListRequests(FlowApp app) =>
        app.http.posts.Where(p => p.Field("cmd") == APIController.GET_FILE_LIST).ToList();

    /// <summary>
    /// The json field is text inside the posted form, so it is parsed on its own, and the ids in it
    /// are strings. They come back in the order the requests were sent, with repeats kept.
    /// </summary>
    private static List<string> AskedLocales(FlowApp app) =>
        FileListRequests(app).Select(p => JsonNode.Parse(p.Field("json"))!["locale_id"]!.GetValue<string>()).ToList();

    /// <summary>Prepares the locales' downloads and answers their file lists, offline so that confirmed ones wait in the queue.</summary>
    private static void Offer(FlowApp app, params long[] ids)
    {
        // Each list is answered before the next locale is prepared, so Last is the request just
        // made. The size of 1024 × id bytes makes the expected text easy to tell: locale 1 reads
        // "1 KB", locale 2 reads "2 KB".
        foreach (var id in ids)
        {
            DownloadController.instance.PrepareToDownload(Catalogue.instance.Find(id)!);
            app.RunFrame();
            FileListRequests(app).Last().Answer(MenuApp.FileListReply(id, 1024 * id));
        }
        // The network goes only after the file lists have been asked for and answered. A confirmed
        // download then stays in the queue, where the tests can look for it, instead of starting.
        app.network.isReachable = false;
        app.RunFor(0.2f);
    }

    [Theory]
    [MemberData(nameof(Menus))]
    public void File_lists_are_offered_one_at_a_time_ok_queues_cancel_withdraws_and_a_queued_locale_is_not_offered_again(QueueMenu menu)
    {
        using var app = WithCatalogue(menu);
        var queue = menu.Queue(app);
        var downloads = DownloadController.instance;
        Offer(app, 1, 2);
        Assert.Equal("confirm", menu.Open(app));
        Assert.Equal("Locale 1\n1 KB", menu.OpenText(app));
        Assert.Single(queue.confirmDownloadQueue); // the second waits while a dialog is open

        menu.Ok(app);
        Assert.True(downloads.IsLocaleInDownloadQueue(1));
        // No frame has run since OK, so the answer itself clears the current offer. The next one
        // is made only once frames run again.
        Assert.Null(queue.currentConfirmDownload);
        app.RunFor(0.2f);
        Assert.Equal("Locale 2\n2 KB", menu.OpenText(app));
        menu.Cancel(app);
        Assert.Null(menu.Open(app));
        // Cancel also has to remove the prepared download, not just close the dialog. Otherwise
        // the locale would still count as prepared.
        Assert.Null(PendingLocales.instance.FindPrepared(2));
        Assert.False(downloads.IsLocaleInDownloadQueue(2));

        // A second file list for the queued locale is not offered, and that download goes on.
        Offer(app, 1);
        Assert.Null(menu.Open(app));
        Assert.True(downloads.IsLocaleInDownloadQueue(1));
    }

    [Theory]
    [MemberData(nameof(Menus))]
    public void File_lists_still_waiting_or_shown_when_the_menu_goes_are_withdrawn(QueueMenu menu)
    {
        using var app = WithCatalogue(menu);
        Offer(app, 1, 2);
        // One offer is shown and one is waiting, so leaving the menu has to withdraw from both
        // places.
        Assert.NotNull(menu.Queue(app).currentConfirmDownload);
        Assert.Single(menu.Queue(app).confirmDownloadQueue);
        app.scene.GoToChooseSetup();
        Assert.Equal(SceneController.SCENE_CHOOSE_SETUP, app.Settle());
        // Neither offer was answered, so neither may stay prepared or slip into the download queue
        // as if it had been confirmed.
        Assert.True(new long[] { 1, 2 }.All(id => PendingLocales.instance.FindPrepared(id) is null));
        Assert.Empty(DownloadController.instance.downloadQueue);
    }

    [Theory]
    [MemberData(nameof(Menus))]
    public void Deep_links_wait_while_a_dialog_is_open_their_status_is_told_over_it_and_the_offer_it_interrupted_comes_back(QueueMenu menu)
    {
        using var app = WithCatalogue(menu);
        var queue = menu.Queue(app);
        Offer(app, 1);
        Assert.Equal("Locale 1\n1 KB", menu.OpenText(app));

        // The two links take different ways: 2 is found in the catalogue and goes straight to its
        // file list, while 77 is not and has to be asked for by its id first.
        foreach (var id in new long[] { 2, 77 }) PendingLocales.instance.QueueDeepLink(id);
        PendingLocales.instance.deepLinkStatus = DeepLinkStatus.ALREADY_DOWNLOADED;
        app.RunFor(0.2f);
        Assert.Equal([2L, 77L], PendingLocales.instance.deepLinkLocaleList); // held while a dialog is open
        Assert.Equal("alert", menu.Open(app));
        Assert.Equal("This ZENTA has already been downloaded.", menu.OpenText(app));
        // The status goes back to NORMAL once it has been told, so the same notice is not raised
        // again on the next frame.
        Assert.Equal(DeepLinkStatus.NORMAL, PendingLocales.instance.deepLinkStatus);
        Assert.Null(queue.currentConfirmDownload); // back in line, not shown under the alert
        Assert.Single(queue.confirmDownloadQueue);

        // The offer the alert replaced is made again first, then the links are taken one a frame.
        menu.Ok(app);
        app.RunFor(0.2f);
        Assert.Equal("confirm", menu.Open(app));
        Assert.Equal("Locale 1\n1 KB", menu.OpenText(app));
        // The returning offer counts as an open dialog too, so the links are still held although
        // the alert has been closed.
        Assert.Equal(2, PendingLocales.instance.deepLinkLocaleList.Count);
        menu.Ok(app);
        app.RunFrame();
        Assert.Equal([77L], PendingLocales.instance.deepLinkLocaleList);
        app.RunFrame();
        Assert.Empty(PendingLocales.instance.deepLinkLocaleList);
        Assert.Equal(["1", "2"], AskedLocales(app)); // 2 is in the catalogue
        Assert.Contains(app.http.posts, p => p.Field("cmd") == APIController.GET_LOCALE_BY_ID && p.Field("json").Contains("\"77\""));
        Assert.True(DownloadController.instance.IsLocaleInDownloadQueue(1)); // the answer given after the put-back counts
    }

    [Theory]
    [MemberData(nameof(Menus))]
    public void A_reminder_over_an_open_offer_puts_it_back_in_line(QueueMenu menu)
    {
        using var app = WithCatalogue(menu);
        Offer(app, 1);
        // A reminder is shown at once, even over an offer, unlike pushed locales, which wait for
        // the dialog to close.
        menu.Queue(app).ShowReminder("Download unavailable", "No file to be downloaded.");
        app.RunFrame();
        Assert.Equal(menu is Touch ? "reminder" : "alert", menu.Open(app));
        Assert.Equal("No file to be downloaded.", menu.OpenText(app));

        // This OK belongs to the reminder. It must not be taken as a yes to the offer underneath,
        // which comes back and can still be refused.
        menu.Ok(app);
        app.RunFor(0.2f);
        Assert.Equal("confirm", menu.Open(app));
        Assert.Equal("Locale 1\n1 KB", menu.OpenText(app));
        menu.Cancel(app);
        Assert.Null(PendingLocales.instance.FindPrepared(1));
    }

    [Theory]
    [MemberData(nameof(Menus))]
    public void Pushed_locales_wait_for_an_open_dialog_and_are_then_offered_together_and_requested_in_order(QueueMenu menu)
    {
        using var app = WithCatalogue(menu);
        menu.OpenOtherDialog(app);
        // 3 comes before 1 on purpose: the requests checked below must follow the order of the
        // push, which sorting by id would turn round.
        PendingLocales.instance.ReceivePushed([new LocaleData(3, "Locale 3"), new LocaleData(1, "Locale 1")]);
        menu.Queue(app).OfferPushedDownloads();
        app.RunFor(0.2f);
        // The other dialog is reported by its node's name, which may differ between the menus, so
        // the check only rules out the checklist.
        Assert.NotEqual("checklist", menu.Open(app)); // not over another dialog
        Assert.Equal(2, PendingLocales.instance.serverPushLocaleList.Count);

        menu.CloseOtherDialog(app);
        app.RunFor(0.2f);
        Assert.Equal("checklist", menu.Open(app));
        // Showing the checklist empties the waiting list. The locales on offer are held in
        // serverPushConfirmList from then on.
        Assert.Empty(PendingLocales.instance.serverPushLocaleList);
        menu.Ok(app);
        // No frame runs between OK and these checks, so the answer closes the checklist and sends
        // the requests in the same call.
        Assert.Null(menu.Open(app));
        Assert.Equal(["3", "1"], AskedLocales(app));
        Assert.Equal([3L, 1L], PendingLocales.instance.serverPushConfirmList.Select(l => l.id)); // their files come without a second question
    }

    [Theory]
    [MemberData(nameof(Menus))]
    public void A_pushed_offer_an_alert_interrupts_is_made_again_and_a_second_push_leaves_the_open_one_answerable(QueueMenu menu)
    {
        using var app = WithCatalogue(menu);
        var queue = menu.Queue(app);
        PendingLocales.instance.ReceivePushed([new LocaleData(2, "Locale 2")]);
        queue.OfferPushedDownloads();
        app.RunFor(0.2f);
        Assert.Equal("checklist", menu.Open(app));

        // Another push while the checklist is open waits; the open one's locales still count.
        PendingLocales.instance.ReceivePushed([.. PendingLocales.instance.serverPushLocaleList, new LocaleData(3, "Locale 3")]);
        queue.OfferPushedDownloads();
        // The confirm list still holds only what the open checklist shows. Had the second push
        // replaced it, OK would answer for locales the user has not seen.
        Assert.Equal([2L], PendingLocales.instance.serverPushConfirmList.Select(l => l.id));

        // Any status other than NORMAL would do to interrupt; this one raises its alert over the
        // checklist on the next frame.
        PendingLocales.instance.deepLinkStatus = DeepLinkStatus.WRONG_LOCALE_ID;
        app.RunFrame();
        Assert.Equal("alert", menu.Open(app));
        Assert.Equal([2L, 3L], PendingLocales.instance.serverPushLocaleList.Select(l => l.id)); // put back, in front
        menu.Ok(app);
        app.RunFor(0.2f);
        Assert.Equal("checklist", menu.Open(app));
        menu.Ok(app);
        // One OK answers for both locales, so the offer made again has merged the interrupted push
        // with the one that waited.
        Assert.Equal(["2", "3"], AskedLocales(app));
    }

    [Theory]
    [MemberData(nameof(Menus))]
    public void The_version_check_runs_once_a_run_waits_for_an_open_dialog_and_offers_the_update_only_for_result_1(QueueMenu menu)
    {
        // Each result needs an app of its own, because the check is made once a run. The app is
        // disposed at the end of each pass.
        foreach (var (result, offered) in new[] { ("1", true), ("0", false) })
        {
            using var app = menu.Start();
            var checks = app.http.posts.Where(p => p.Field("cmd") == APIController.VERSION_CHECK).ToList();
            // Assert.Single hands back the one request it found, so this checks the count and the
            // version sent together.
            Assert.Contains("\"version\":\"1.0.0\"", Assert.Single(checks).Field("json"));
            menu.OpenOtherDialog(app);
            // The doubled dollar sign makes {{result}} the inserted value and leaves the single
            // braces as plain JSON.
            checks[0].Answer($$"""{"cmd":"version_check","result":"{{result}}"}""");
            app.RunFor(0.2f);
            // Result 1 has arrived by now, but its offer must wait behind the other dialog. For
            // result 0 the check holds both here and after the dialog is closed.
            Assert.NotEqual("confirm", menu.Open(app));
            menu.CloseOtherDialog(app);
            app.RunFor(0.2f);
            Assert.Equal(offered ? "confirm" : null, menu.Open(app));
            if (offered)
            {
                Assert.Equal("New App version is available. Do you want to update?", menu.OpenText(app));
                var browser = new RecordingBrowser();
                // The opener is replaced before OK is pressed, so the store page's address is
                // recorded and no real browser starts.
                app.world.SetService<IUrlOpener>(browser);
                menu.Ok(app);
                Assert.Equal([Config.STORE_PAGE_URL], browser.opened);
                Assert.Null(menu.Open(app));
                UrlOpening.Open(app.world, "file:///etc/passwd"); // only web pages are handed to the browser
                Assert.Single(browser.opened);
            }
            else
            {
                Assert.Equal(1, app.Logged("No update"));
            }

            // The menu is left and entered again within the same run. Its second start must not
            // post another version check, so the total stays at one.
            app.scene.GoToChooseSetup();
            app.Settle();
            if (menu is Touch) app.scene.GoToMainMenu2D(false);
            else app.scene.GoToMainMenuVR(false);
            app.Settle();
            Assert.Single(app.http.posts, p => p.Field("cmd") == APIController.VERSION_CHECK);
        }
    }

    /// <summary>
    /// Keeps the addresses in the order they were opened, which lets a test check both what was
    /// handed over and that nothing else was.
    /// </summary>
    private sealed class RecordingBrowser : IUrlOpener
    {
        public readonly List<string> opened = new();
        public void Open(string url) => opened.Add(url);
    }
}
