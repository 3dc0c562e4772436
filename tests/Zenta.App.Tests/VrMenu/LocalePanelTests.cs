/*
 * Tests the panel that shows one locale: its facts, its picture previews and the buttons that
 * download, update, submit, reset or delete it. Showing prepares the stores, hands the record to
 * the panel and refreshes it. Tests then click buttons and play the outside world themselves,
 * sending the upload, download and preview messages that would otherwise follow from a server.
 * Results are read from button states, the open dialog, the recorded posts and the library. The
 * static stores are shared with the panel, so what a case needs must be in them before the
 * refresh.
 */
using Zenta.App.Tests.Support;
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.Engine.Devices;
using Zenta.Engine.Messaging;
using Zenta.Engine;

namespace Zenta.App.Tests.VrMenu;

public class LocalePanelTests
{
    private const long Id = 7;

    /// <summary>
    /// Builds the scene with the locale on show; the caller disposes it. The arrange step runs
    /// after the default facts are set and before Refresh, so it can override a fact or fill the
    /// stores in time for the buttons to take notice.
    /// </summary>
    private static PanelScene Showing(Action<PanelScene, LocaleData>? arrange = null, bool withNet = false, bool installed = true)
    {
        var s = new PanelScene(withNet: withNet);
        // A locale that is not installed exists just as this record, and nothing is put in the
        // library for it.
        var shown = installed ? s.StoreLocale(Id) : new LocaleData(Id, "Harbour walk") { school_name = "Bay School" };
        shown.description = "Boats, cranes and the old pier.";
        shown.user_display_name = "Ms Lam";
        shown.kla = 3;
        shown.download_count = 42;
        shown.date_created = "2026-11-30 08:15:00";
        arrange?.Invoke(s, shown);
        s.localePanel.localeData = shown;
        s.localePanel.Refresh();
        s.scene.Frame();
        return s;
    }

    /// <summary>
    /// The catalogue's copy is dated 2026-12-20 and the installed one 2026-12-01; the later date is
    /// what makes an update available.
    /// </summary>
    private static void UpdateOut(PanelScene s) =>
        Catalogue.instance.Remember(new LocaleData(Id, "Harbour walk") { date_update = "2026-12-20 09:00:00" });

    private static void AnswersStored(PanelScene s) =>
        LocalLibrary.instance.AddAnswers([new AnswerData(-1) { locale_id = Id, stage_id = 11, playback_id = 2, answer = "1" }]);

    /// <summary>
    /// Counts from the start of the scene and is not reset, so expected numbers are totals and not
    /// what the last click added.
    /// </summary>
    private static int Posts(PanelScene s, string cmd) => s.scene.app.http.posts.Count(p => p.Field("cmd") == cmd);

    /// <summary>
    /// Plays an upload or download event for this locale by its message name, then runs a frame so
    /// that the panel's buttons can respond.
    /// </summary>
    private static void Send(PanelScene s, string name)
    {
        AppHost.messages.Send(LocaleMessages.Make(name, Id));
        s.scene.Frame();
    }

    [Fact]
    public void The_facts_show_with_dates_cut_to_their_day()
    {
        using var s = Showing();
        var p = s.localePanel;
        // The expected texts pair by position with the fields on the next line. "2026-11-30
        // 08:15:00" loses its time, kla 3 becomes its area's name, and the last date comes from
        // the stored locale because Showing does not set it.
        Assert.Equal(["Harbour walk", "Bay School", "Boats, cranes and the old pier.", "Ms Lam", "English Language", "42", "2026-11-30", "2026-12-01"],
            new[] { p.localeNameText, p.schoolNameText, p.descriptionText, p.authorValueText, p.klaValueText, p.downloadsValueText, p.createdValueText, p.updatedValueText }
                .Select(t => t!.text));
    }

    [Fact]
    public void A_trip_from_a_catalogue_that_tells_its_size_and_stages_shows_them_after_the_school()
    {
        // The size is in bytes and a megabyte counts as 1024 * 1024 of them, so this value reads
        // "12 MB".
        using var s = Showing((_, l) => (l.download_size, l.stage_count) = (12L * 1024 * 1024, 5), installed: false);
        Assert.Equal("Bay School · 12 MB · 5 stages", s.localePanel.schoolNameText!.text);
    }

    /// <summary>
    /// What is on the device or in the catalogue when the panel refreshes. Each state after
    /// NotInstalled is an installed locale with at most one thing added, so a button that wakes up
    /// can be traced to it.
    /// </summary>
    public enum Stored { NotInstalled, Installed, AnswersStored, MemosOnly, StagesUnlocked, UpdateOut }

    /// <summary>
    /// The flags are submit, update, memos, reset and delete. Answers, memos or an unlocked stage
    /// are each enough for reset, while delete needs no more than an installed locale.
    /// </summary>
    [Theory]
    [InlineData(Stored.NotInstalled, "Get", false, false, false, false, false)]
    [InlineData(Stored.Installed, "Open", false, false, false, false, true)]
    [InlineData(Stored.AnswersStored, "Open", true, false, false, true, true)]
    [InlineData(Stored.MemosOnly, "Open", false, false, true, true, true)]
    [InlineData(Stored.StagesUnlocked, "Open", false, false, false, true, true)]
    [InlineData(Stored.UpdateOut, "Open", false, true, false, false, true)]
    public void Each_button_can_be_pressed_exactly_when_it_has_something_to_do(Stored state, string download, bool submit, bool update, bool memos, bool reset, bool delete)
    {
        using var s = Showing((s, _) =>
        {
            if (state == Stored.AnswersStored) AnswersStored(s);
            if (state == Stored.MemosOnly) s.RecordMemo(Id, 11, "2026-12-23 10:00:00", 1);
            if (state == Stored.StagesUnlocked) LocalLibrary.instance.UnlockStage(12);
            if (state == Stored.UpdateOut) UpdateOut(s);
        }, installed: state != Stored.NotInstalled);
        var p = s.localePanel;
        // Any status other than STATUS_GET is read as "Open" here, so the case tells these two
        // faces apart and no more.
        Assert.Equal(download, p.downloadButton!.GetStatus() == DownloadButton.DownloadStatus.STATUS_GET ? "Get" : "Open");
        Assert.True(p.downloadLocaleButton!.IsInteractable());
        Assert.Equal((submit, update, memos, reset, delete),
            (p.submitAnswerButton!.IsInteractable(), p.updateLocaleButton!.IsInteractable(), p.voiceMemoButton!.IsInteractable(),
             p.resetLocaleButton!.IsInteractable(), p.deleteLocaleButton!.IsInteractable()));
        // The labels stay at their resting text even where the button cannot be pressed.
        Assert.Equal("Submit Answer", p.submitAnswerButton.buttonText!.text);
        Assert.Equal("Update ZENTAS", p.updateLocaleButton.buttonText!.text);
    }

    /// <summary>
    /// Builds a server reply with stages * (moviesEach - 1) pictures, as each stage's last movie
    /// has none: 4 stages of 2 movies give four pictures, and 2 stages of 1 movie give none.
    /// </summary>
    private static JsonObject PreviewReply(long localeId, int stages, int moviesEach) => new()
    {
        ["cmd"] = APIController.GET_STAGE_PREVIEW,
        ["locale_id"] = localeId.ToString(),
        ["result"] = new JsonArray(Enumerable.Range(1, stages).Select(st => (JsonNode)new JsonObject
        {
            ["stage_name"] = "Stage " + st,
            ["movie_list"] = new JsonArray(Enumerable.Range(1, moviesEach).Select(m => (JsonNode)new JsonObject
            {
                ["stage_name"] = "Stage " + st,
                // every stage's last movie has no picture and is left out
                ["tn_path"] = m == moviesEach ? "" : $"stage/{st}/tn{m}.jpg",
                ["panorama_format"] = 0,
            }).ToArray()),
        }).ToArray()),
    };

    /// <summary>
    /// Delivers the reply as a message and not through the recorded HTTP, so a test can send one
    /// for any locale at any moment.
    /// </summary>
    private static void Previews(PanelScene s, JsonObject reply)
    {
        AppHost.messages.Send(new ReplyArrived(APIController.GET_STAGE_PREVIEW, reply));
        s.scene.Frames(2);
    }

    /// <summary>
    /// A slot without a preview yields null and is dropped, so a page that is partly filled gives a
    /// shorter list.
    /// </summary>
    private static List<string> PreviewNames(VRTileGrid? page) =>
        page!.tileArray.Select(slot => slot.node.GetComponentInChildren<LocalePreview>()?.stageNameText!.text).OfType<string>().ToList();

    [Fact]
    public void The_previews_page_through_the_stages_pictures_three_at_a_time()
    {
        using var s = Showing();
        var p = s.localePanel;
        Assert.True(p.loadingSpinner!.activeSelf);
        Assert.False(p.emptyReminder!.activeSelf);

        Previews(s, PreviewReply(Id, stages: 4, moviesEach: 2)); // four pictures
        Assert.False(p.loadingSpinner.activeSelf);
        // Four pictures in three slots make two pages, the second holding one.
        Assert.Equal((4, 3), (p.pageItemCount, p.tileSlots));
        Assert.Equal(["Stage 1", "Stage 2", "Stage 3"], PreviewNames(p.pages[VRPanelController.PAGE_CENTER]));
        Assert.True(p.nextPageButton!.activeSelf);
        Assert.Contains(s.scene.app.http.gets, g => g.url.EndsWith("stage/2/tn1.jpg"));

        p.nextPageButton.GetComponent<VRCustomButton>()!.Click();
        s.scene.Frames(10);
        Assert.Equal(["Stage 4"], PreviewNames(p.pages[VRPanelController.PAGE_CENTER]));
        Assert.Equal((false, true), (p.nextPageButton.activeSelf, p.previousPageButton!.activeSelf));

        // Opening the panel again starts from the first page, waiting for the previews.
        p.Refresh();
        // Refresh clears the pages and both arrows at once, without a frame in between, so
        // pictures from the last opening are not left on show.
        Assert.Equal((0, false, false), (p.pageParent!.children.Count, p.nextPageButton.activeSelf, p.previousPageButton.activeSelf));
        Assert.True(p.loadingSpinner.activeSelf);
    }

    [Fact]
    public void A_preview_reply_for_another_locale_is_not_shown_and_a_locale_without_pictures_says_so()
    {
        using var s = Showing();
        var p = s.localePanel;
        // Locale 8 is not the one on show. Its reply is dropped and the spinner keeps turning,
        // since the reply for locale 7 is still to come.
        Previews(s, PreviewReply(8, stages: 3, moviesEach: 2));
        Assert.Equal(0, p.pageItemCount);
        Assert.True(p.loadingSpinner!.activeSelf);

        // The right locale, but with no usable picture: this ends the wait, and the reminder takes
        // the spinner's place.
        Previews(s, PreviewReply(Id, stages: 2, moviesEach: 1));
        Assert.Equal(0, p.pageItemCount);
        Assert.False(p.loadingSpinner.activeSelf);
        Assert.True(p.emptyReminder!.activeSelf);
    }

    [Fact]
    public void Previews_that_never_come_stop_the_spinner_after_the_request_time_out()
    {
        using var s = Showing();
        var p = s.localePanel;
        // Turns seconds into frames: the request timeout plus two seconds, divided by the length
        // of one frame. No reply is sent in that time.
        s.scene.Frames((int)((Config.HTTP_TIMEOUT + 2) / Tests.VrControls.VrScene.Dt));
        Assert.False(p.loadingSpinner!.activeSelf);
        Assert.True(p.emptyReminder!.activeSelf);
    }

    [Fact]
    public void Submit_sends_the_answers_once_and_the_button_follows_the_upload()
    {
        using var s = Showing((s, _) =>
        {
            AnswersStored(s);
            // A name is needed before answers are sent; with it set, the click goes straight to
            // the upload without a dialog.
            StudentSettings.instance.displayName = "Mei";
        }, withNet: true);
        var submit = s.localePanel.submitAnswerButton!;
        submit.Click();
        // The button is already pending after the first click, so the second must not post the
        // same answers again.
        submit.Click();
        Assert.Equal(1, Posts(s, APIController.CREATE_SUBMISSION));
        Assert.Equal("Pending Upload", submit.buttonText!.text);
        // From here the label follows the messages; the post itself is left unanswered.
        Send(s, "UPLOAD_START");
        Assert.Equal("Uploading Answer", submit.buttonText.text);
        Send(s, "UPLOAD_FINISH");
        Assert.Equal("Upload Complete", submit.buttonText.text);
    }

    [Fact]
    public void Without_a_display_name_submit_asks_for_one_and_an_empty_one_stops_it()
    {
        // No display name is set, so the click has to ask for one before anything can be sent.
        using var s = Showing((s, _) => AnswersStored(s), withNet: true);
        var submit = s.localePanel.submitAnswerButton!;
        submit.Click();
        var input = s.dialogs.inputDialog!;
        Assert.Same(input, s.dialogs.openDialog);
        Assert.Equal("Enter display name", input.inputField!.placeholder!.text);
        input.confirmButton!.Click(); // nothing typed
        Assert.Equal(0, Posts(s, APIController.CREATE_SUBMISSION));
        // The button is back at its resting status and not stuck on pending, which is what allows
        // the second attempt below.
        Assert.Equal(RequestStatus.STATUS_REQUEST, submit.GetUploadStatus());

        submit.Click();
        input.inputField.text = "Kai";
        input.confirmButton.Click();
        Assert.Equal("Kai", StudentSettings.instance.displayName);
        // Confirming the name carries the submission on by itself, with no further click on the
        // button.
        Assert.Equal(1, Posts(s, APIController.CREATE_SUBMISSION));
        Assert.Equal(RequestStatus.STATUS_PENDING, submit.GetUploadStatus());
    }

    [Fact]
    public void Offline_submit_and_update_say_so_and_ask_nothing()
    {
        using var s = Showing((s, _) =>
        {
            AnswersStored(s);
            UpdateOut(s);
            StudentSettings.instance.displayName = "Mei";
        }, withNet: true);
        // Answers, an update and a name are all in place, so the lost network is the one thing
        // that can stop the two buttons.
        s.scene.app.network.isReachable = false;
        s.localePanel.submitAnswerButton!.Click();
        Assert.Equal("Internet Unavailable", s.dialogs.alertDialog!.titleText!.text);
        // Closed so that the next check proves the update button raised an alert of its own.
        s.dialogs.HideDialog();
        s.localePanel.updateLocaleButton!.Click();
        Assert.Same(s.dialogs.alertDialog, s.dialogs.openDialog);
        Assert.Equal(0, Posts(s, APIController.CREATE_SUBMISSION) + Posts(s, APIController.GET_FILE_LIST));
        // The refused update is not queued either, so it does not start by itself when the network
        // returns.
        Assert.Empty(PendingLocales.instance.updateLocaleList);
    }

    [Fact]
    public void An_update_goes_pending_updating_and_complete_while_a_first_download_leaves_the_button_alone()
    {
        // The same two messages also arrive for a first download. They must not be taken for an
        // update, so the label stays at rest.
        using var first = Showing(installed: false);
        Send(first, "DOWNLOAD_START");
        Send(first, "DOWNLOAD_FINISH");
        Assert.Equal("Update ZENTAS", first.localePanel.updateLocaleButton!.buttonText!.text);
        Assert.True(first.localePanel.deleteLocaleButton!.IsInteractable()); // installed now: it can be deleted

        using var s = Showing((s, _) => UpdateOut(s), withNet: true);
        var update = s.localePanel.updateLocaleButton!;
        update.Click();
        // A second click while the update is pending adds neither another list entry nor another
        // request.
        update.Click();
        Assert.Equal([Id], PendingLocales.instance.updateLocaleList);
        Assert.Equal(1, Posts(s, APIController.GET_FILE_LIST)); // the update's files are asked for, once
        Assert.Equal("Pending Update", update.buttonText!.text);
        Send(s, "DOWNLOAD_START");
        Assert.Equal("Updating", update.buttonText.text);
        Send(s, "DOWNLOAD_FINISH");
        Assert.Equal("Update Complete", update.buttonText.text);
    }

    [Fact]
    public void Reset_asks_first_then_forgets_answers_memos_and_unlocked_stages_but_keeps_the_locale()
    {
        // One of each thing that reset removes, so each check below starts from something that was
        // really there.
        using var s = Showing((s, _) =>
        {
            AnswersStored(s);
            s.RecordMemo(Id, 11, "2026-12-23 10:00:00", 1);
            LocalLibrary.instance.UnlockStage(12);
        });
        var p = s.localePanel;
        p.resetLocaleButton!.Click();
        var dialog = s.dialogs.confirmDialog!;
        Assert.Equal(("Reset ZENTAS", "Unsubmitted answer and voice memos will be deleted. All stages will be locked."),
            (dialog.titleText!.text, dialog.content!.text));
        // Cancelling must leave the stores alone; the answers stand for the rest.
        dialog.rightButton!.Click(); // cancel
        Assert.True(LocalLibrary.instance.IsAnswerListExistInLocal(Id));

        p.resetLocaleButton.Click();
        dialog.leftButton!.Click();
        Assert.False(LocalLibrary.instance.IsAnswerListExistInLocal(Id));
        // With no memos left the library returns null and not an empty list.
        Assert.Null(LocalLibrary.instance.GetVoiceMemoListByLocaleId(Id));
        Assert.Equal(0, LocalLibrary.instance.GetUnlockedStageCountByLocaleId(Id));
        // The recordings are files as well as entries, so their folder has to go too.
        Assert.False(Directory.Exists(s.scene.app.Path("/voiceMemos/" + Id)));
        Assert.True(LocalLibrary.instance.IsLocaleExistInLocal(Id));
        // With nothing left to clear, submit or play, the three buttons go dead at once and need
        // no new refresh.
        Assert.Equal((false, false, false), (p.resetLocaleButton.IsInteractable(), p.submitAnswerButton!.IsInteractable(), p.voiceMemoButton!.IsInteractable()));
    }

    [Fact]
    public void Delete_asks_first_then_removes_the_locale_and_steps_back()
    {
        using var s = Showing();
        // Listening starts before the deletion, or the message would be missed.
        s.scene.app.Listen(typeof(LocaleDelete));
        s.localePanel.deleteLocaleButton!.Click();
        var dialog = s.dialogs.confirmDialog!;
        Assert.Equal(("Delete ZENTAS", "“Harbour walk” will be deleted from this device."), (dialog.titleText!.text, dialog.content!.text));
        dialog.rightButton!.Click();
        // Cancelled, so the locale is still in the library; the second round below confirms.
        Assert.True(LocalLibrary.instance.IsLocaleExistInLocal(Id));

        s.localePanel.deleteLocaleButton.Click();
        dialog.leftButton!.Click();
        s.scene.Frame();
        Assert.False(LocalLibrary.instance.IsLocaleExistInLocal(Id));
        Assert.Contains("LOCALE_DELETE", s.scene.app.HeardNames);
        Assert.Equal("Fade Out", s.localePanel.animator!.currentState); // the panel steps back
    }

    [Fact]
    public void Deleting_a_locale_whose_update_is_downloading_stops_and_discards_the_update_first()
    {
        using var s = Showing((s, _) => UpdateOut(s), withNet: true);
        var transfers = new RunningTransfers();
        // Put in place before the update starts, so that its files go through these transfers and
        // are still under way when the locale is deleted.
        s.world.SetService<IFileTransfers>(transfers);
        var downloads = DownloadController.instance!;
        s.localePanel.updateLocaleButton!.Click();
        // Hands the file list to the controller directly, as the reply to the request the click
        // has just sent.
        downloads.AddToDownloadQueue(JsonNode.Parse(Menu.MenuApp.FileListReply(Id, 100, 200))!, true);
        s.scene.Frames(3);
        Assert.Equal(Id, downloads.currentDownloadLocaleId);
        // Listening begins once the download is running, so the names heard come from the deletion
        // alone.
        s.scene.app.Listen(typeof(DownloadCancel), typeof(LocaleDelete));

        s.localePanel.deleteLocaleButton!.Click();
        s.dialogs.confirmDialog!.leftButton!.Click();
        s.scene.Frames(3);
        Assert.Equal(0, downloads.currentDownloadLocaleId);
        Assert.False(downloads.IsLocaleInDownloadQueue(Id));
        Assert.Empty(PendingLocales.instance.updateLocaleList);
        Assert.False(LocalLibrary.instance.IsLocaleExistInLocal(Id));
        // The order matters: the download is cancelled before the locale goes, so a running update
        // cannot write its files back afterwards.
        Assert.Equal(["DOWNLOAD_CANCEL", "LOCALE_DELETE"], s.scene.app.HeardNames);
        // The files fetched so far are thrown away along with the queue entry and the pending
        // update.
        Assert.False(Directory.Exists(s.scene.app.Path("/temp/" + Id)));
        Assert.All(transfers.started, t => Assert.True(t.aborted));
    }

    [Fact]
    public void The_download_button_gets_the_locale_and_says_so_when_offline()
    {
        using var s = Showing(installed: false, withNet: true);
        var p = s.localePanel;
        // Switched off after the panel is built, so the click itself has to check the network.
        s.scene.app.network.isReachable = false;
        p.downloadLocaleButton!.Click();
        Assert.Equal("Internet Unavailable", s.dialogs.alertDialog!.titleText!.text);
        Assert.Equal(0, Posts(s, APIController.GET_FILE_LIST));

        s.dialogs.HideDialog();
        s.scene.app.network.isReachable = true;
        p.downloadLocaleButton.Click();
        s.scene.Frame();
        // This is the first request in the scene, as the offline click sent none.
        Assert.Equal(1, Posts(s, APIController.GET_FILE_LIST));
        Assert.Equal(DownloadButton.DownloadStatus.STATUS_PENDING, p.downloadButton!.GetStatus());
        // The pending face replaces the first one; two active faces would be drawn over each
        // other.
        Assert.True(p.downloadButton.faces[1]!.activeSelf);
        Assert.False(p.downloadButton.faces[0]!.activeSelf);
    }

    [Fact]
    public void The_voice_memo_button_opens_the_locales_memos_and_back_closes_the_panel()
    {
        // A recorded memo is needed for the button to be pressable at all.
        using var s = Showing((s, _) => s.RecordMemo(Id, 11, "2026-12-23 10:00:00", 1));
        s.localePanel.voiceMemoButton!.Click();
        s.scene.Frame();
        // The locale panel fades out as the memo panel fades in, with the one recorded memo as its
        // item.
        Assert.Equal(("Fade Out", "Fade In", 1), (s.localePanel.animator!.currentState, s.memoPanel.animator!.currentState, s.memoPanel.pageItemCount));
        Assert.True(s.memoPanel.node.activeSelf);
        s.memoPanel.backButton!.Click();
        // Back from the memos leads to the locale panel again; a second back, on that panel,
        // closes it as well.
        Assert.Equal("Fade In", s.localePanel.animator.currentState);
        s.localePanel.backButton!.Click();
        Assert.Equal("Fade Out", s.localePanel.animator.currentState);
    }
}
