/*
 * Exercises the submit, update and reset buttons of the details panel against a recording HTTP
 * device and the local library. Each test starts from WithStoredLocale, which stores locale 7 with
 * one answer and one unlocked stage and shows it in the panel. The tests then press buttons
 * through their handlers and play the server or uploader themselves, by sending messages or
 * calling a request's timeout callback. Results are read from three places: the posts recorded,
 * the status fields of the controller and the key on the button's label.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.App.Tests.Flow;
using static Zenta.App.Tests.Menu.MenuApp;

namespace Zenta.App.Tests.Menu;

/// <summary>The locale actions of the details panel: submit, update and reset, with their button states.</summary>
public sealed class LocaleActionTests
{
    /// <summary>
    /// The caller owns the returned app and must dispose it, which is why each test wraps it in a
    /// using block. With withName false no display name is set, so submitting has to ask for one
    /// first.
    /// </summary>
    private static (FlowApp app, LocaleActionController actions) WithStoredLocale(bool withName = true)
    {
        var app = Start();
        var g = app.library;
        if (withName) StudentSettings.instance.displayName = "Mei";
        // The stored version is dated 2024-01-01; the update tests make a newer one known by
        // remembering the same id with 2025-01-01.
        LocalLibrary.instance.Install(new LocaleData(7, "Stored") { stage_list = [new StageData(1, 7)], date_update = "2024-01-01 00:00:00" });
        // This answer belongs to stage 1 of locale 7. Submit and reset are enabled while it
        // exists, and the reset test sees both disabled once it is gone.
        LocalLibrary.instance.AddAnswers([new AnswerData(-1) { locale_id = 7, stage_id = 1, playback_id = 2, answer = "1" }]);
        LocalLibrary.instance.UnlockStage(1);
        var actions = MenuOf(app).mainMenuDetailsPanel!.localeActionController!;
        // The panel must be given its locale before the refresh, because the buttons take their
        // state from the locale shown.
        MenuOf(app).SetLocaleToDetailsPanel(LocalLibrary.instance.GetLocalLocaleDataByLocaleId(7));
        actions.RefreshActionButton();
        return (app, actions);
    }

    /// <summary>
    /// Counts every post recorded since the app started, answered or not, so a retry raises the
    /// number: a timed-out request and its repeat make 2.
    /// </summary>
    private static int Posts(FlowApp app, string cmd) => app.http.posts.Count(p => p.Field("cmd") == cmd);

    [Fact]
    public void Submitting_twice_quickly_creates_one_submission()
    {
        var (app, actions) = WithStoredLocale();
        using (app)
        {
            Assert.True(actions.submitAnswerButton!.button!.interactable);
            actions.SubmitAnswerButtonOnClick();
            // The first press has left the status pending and no reply has come, so this one must
            // send nothing.
            actions.SubmitAnswerButtonOnClick();
            Assert.Equal(1, Posts(app, APIController.CREATE_SUBMISSION));
            Assert.Equal(RequestStatus.STATUS_PENDING, actions.uploadStatus);
            Assert.Contains("\"user_name\":\"Mei\"", app.http.posts.Single(p => p.Field("cmd") == APIController.CREATE_SUBMISSION).Field("json"));
        }
    }

    [Fact]
    public void Without_a_display_name_submit_asks_for_one_then_submits_with_it()
    {
        var (app, actions) = WithStoredLocale(withName: false);
        using (app)
        {
            actions.SubmitAnswerButtonOnClick();
            // The press is held back until a name is given; confirming the dialog both stores
            // "Kai" and sends the submission, with no second press on submit.
            Assert.Equal(0, Posts(app, APIController.CREATE_SUBMISSION));
            var menu = MenuOf(app);
            Assert.True(menu.inputDialog!.visible);
            menu.inputDialog.inputField!.text = "Kai";
            menu.inputDialog.RightButtonOnClick();
            Assert.Equal("Kai", StudentSettings.instance.displayName);
            Assert.Equal(1, Posts(app, APIController.CREATE_SUBMISSION));
            Assert.False(menu.inputDialog.visible);
        }
    }

    [Fact]
    public void Update_asks_once_and_only_when_the_server_has_a_newer_version()
    {
        var (app, actions) = WithStoredLocale();
        using (app)
        {
            actions.UpdateLocaleButtonOnClick();
            Assert.Equal(0, Posts(app, APIController.GET_FILE_LIST)); // nothing newer known
            // Same id, later date: 2025-01-01 against the stored 2024-01-01 is what makes an
            // update available after the refresh.
            Catalogue.instance.Remember(new LocaleData(7, "Stored") { date_update = "2025-01-01 00:00:00" });
            actions.RefreshActionButton();
            Assert.True(actions.updateLocaleButton!.button!.interactable);
            actions.UpdateLocaleButtonOnClick();
            // Putting the status back by hand lifts the button's own guard, so the count of 1
            // below rests on the list of ids awaiting an update.
            actions.SetUpdateStatus(RequestStatus.STATUS_REQUEST); // even then, an id already asked for is not asked again
            actions.UpdateLocaleButtonOnClick();
            Assert.Equal(1, Posts(app, APIController.GET_FILE_LIST));
            Assert.Contains(7L, PendingLocales.instance.updateLocaleList);
        }
    }

    [Fact]
    public void A_submission_given_up_says_so_on_its_button_and_can_be_tried_again()
    {
        var (app, actions) = WithStoredLocale();
        using (app)
        {
            actions.SubmitAnswerButtonOnClick();
            // The upload messages are sent by hand in place of a real uploader, and they carry id
            // 7 to match the locale in the panel.
            Zenta.Engine.Messaging.MessageDispatcher.Of(app.world).Send(new UploadStart(7));
            Assert.Equal("Uploading Answer", Key(actions.submitAnswerButton!));
            Zenta.Engine.Messaging.MessageDispatcher.Of(app.world).Send(new UploadError(7));
            // After the error the status is back at STATUS_REQUEST, which lets the next press go
            // through and become pending again.
            Assert.Equal(("Upload failed. Try again.", RequestStatus.STATUS_REQUEST), (Key(actions.submitAnswerButton!), actions.uploadStatus));
            actions.SubmitAnswerButtonOnClick();
            Assert.Equal(RequestStatus.STATUS_PENDING, actions.uploadStatus);
        }
    }

    [Fact]
    public void An_update_whose_file_list_does_not_come_says_so_offers_to_try_again_and_asks_again()
    {
        var (app, actions) = WithStoredLocale();
        using (app)
        {
            Catalogue.instance.Remember(new LocaleData(7, "Stored") { date_update = "2025-01-01 00:00:00" });
            actions.RefreshActionButton();
            actions.UpdateLocaleButtonOnClick();
            Assert.Equal("Pending Update", Key(actions.updateLocaleButton!));
            var asked = app.http.posts.Single(p => p.Field("cmd") == APIController.GET_FILE_LIST);
            // The test plays the timeout by calling the request's own callback with its
            // transaction id; the frame after it lets the label and dialog follow.
            asked.onTimeout(asked.transactionId);
            app.RunFrame();

            Assert.Equal(("Update failed. Try again.", RequestStatus.STATUS_REQUEST), (Key(actions.updateLocaleButton!), actions.updateStatus));
            var menu = MenuOf(app);
            Assert.True(menu.confirmDialog!.visible);
            Assert.Contains("The server stopped answering.", menu.confirmDialog.content!.text);
            Assert.Equal("Try Again", menu.confirmDialog.rightButtonText!.text);
            menu.confirmDialog.RightButtonOnClick(); // Try Again
            // The count is cumulative: the request that timed out plus the one sent by the dialog.
            Assert.Equal(2, Posts(app, APIController.GET_FILE_LIST));
            Assert.Contains(7L, PendingLocales.instance.updateLocaleList);
            actions.UpdateLocaleButtonOnClick(); // the button may ask too: it is asked once
            Assert.Equal(2, Posts(app, APIController.GET_FILE_LIST));
        }
    }

    /// <summary>
    /// Reads the label's localisation key and not its drawn text, so the checks hold whatever
    /// language is selected.
    /// </summary>
    private static string Key(ActionButtonFace face) => face.label!.node.GetComponent<Zenta.App.Kit.LocalisedText>()!.key;

    [Fact]
    public void Reset_removes_answers_memos_and_unlocked_stages_and_keeps_the_locale()
    {
        var (app, actions) = WithStoredLocale();
        using (app)
        {
            Assert.True(actions.resetLocaleButton!.button!.interactable);
            // Taken before the reset, so that the 0 afterwards is a real change and not a locale
            // that never had an unlocked stage.
            Assert.Equal(1, LocalLibrary.instance.GetUnlockedStageCountByLocaleId(7));
            actions.ResetLocaleButtonOnClick();
            // The reset waits for the confirm dialog; its right button is the one that carries it
            // out.
            MenuOf(app).confirmDialog!.RightButtonOnClick();
            var g = app.library;
            Assert.False(LocalLibrary.instance.IsAnswerListExistInLocal(7));
            Assert.Equal(0, LocalLibrary.instance.GetUnlockedStageCountByLocaleId(7));
            // Only the user's progress goes. The locale stays installed, and with no answers left
            // neither reset nor submit can be pressed.
            Assert.True(LocalLibrary.instance.IsLocaleExistInLocal(7));
            Assert.False(actions.resetLocaleButton.button.interactable);
            Assert.False(actions.submitAnswerButton!.button!.interactable);
        }
    }
}
