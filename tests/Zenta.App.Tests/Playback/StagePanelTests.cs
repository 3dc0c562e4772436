/*
 * Runs the real start and end panels against a two-stage locale and checks what their buttons do
 * to the stage, the stored answers and the requests sent. Locale builds the fixture and enters the
 * first stage; AtTheEnd then enters stage 102 and plays past its end, which opens the end panel.
 * Answers begin in LocaleVisit's current list and move under the locale in LocalLibrary on
 * quitting or submitting. Names, answers and memos are therefore put in place before AtTheEnd.
 * Requests are read from the fixture's recorded http posts.
 */
using Zenta.Engine;
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.App.Playback;
using Zenta.Engine.Messaging;

namespace Zenta.App.Tests.Playback;

/// <summary>The start and end panels of the playfield, on a locale of two 2 s stages.</summary>
public class StagePanelTests
{
    /// <summary>
    /// Returns a fixture whose stage 101 is entered and ready, with items and dialogs on the
    /// screen; the caller disposes it. Submission needs its controller in the world, so that is
    /// added before the stage is entered, and only for tests that ask for it.
    /// </summary>
    private static PlayfieldFixture Locale(int manualPlay, bool withSubmission = false)
    {
        var f = new PlayfieldFixture();
        f.Install(manualPlay, StageSpec.Image(2), StageSpec.Image(2));
        if (withSubmission) f.world.CreateNode("Net").AddComponent<SubmissionController>();
        f.Enter(withItems: true, withDialogs: true);
        f.WaitUntilReady();
        return f;
    }

    /// <summary>
    /// An answer to question 20 of stage 102. Calls differ only in the choice, so tests can tell
    /// stored answers by it.
    /// </summary>
    private static AnswerData Answer(string choice) => new(-1, PlayfieldFixture.LocaleId, 102, 20, choice, "2026-12-23 10:00:01", "2026-12-23 10:00:00", -1, "");

    /// <summary>Plays the last stage to its end: the end panel shows.</summary>
    private static StageEndPanel AtTheEnd(PlayfieldFixture f)
    {
        // Jumps to the last stage without playing 101. The 2.5 s run passes the end of its 2 s,
        // and as no stage follows, the end panel shows instead of a change of stage.
        f.Enter(102, withItems: true, withDialogs: true);
        f.WaitUntilReady();
        f.Run(2.5f);
        var panel = f.playfieldDialogs!.stageEndPanel!;
        Assert.True(panel.node.activeSelf);
        return panel;
    }

    [Fact]
    public void A_locale_started_by_hand_waits_on_the_start_panel_and_its_start_button_begins_the_stage()
    {
        using var f = Locale(manualPlay: 1);
        var dialogs = f.playfieldDialogs!;
        var start = dialogs.stageStartPanel!;
        Assert.True(start.node.activeSelf);
        Assert.Equal("River walk", start.localeNameText!.text);
        Assert.True(f.controller.GetIsStagePaused());
        // The items' layers take no input under the dialog.
        Assert.All(dialogs.playbackUICanvasGroups, g => Assert.False(g.interactable));
        // Longer than the 2 s stage: without the pause it would have ended and asked the navigator
        // for stage 102.
        f.Run(3);
        Assert.Empty(f.navigator.calls);

        start.startButton!.Click();
        Assert.False(f.controller.GetIsStagePaused());
        Assert.All(dialogs.playbackUICanvasGroups, g => Assert.True(g.interactable));
        // The full 2 s are still to play after the button, so the limit of 3 s leaves room for
        // them.
        Assert.NotNull(f.RunUntilFinished(3));
        Assert.Equal(["stage 102"], f.navigator.calls);
    }

    [Theory]
    [InlineData(true, "Amy", true, "")]
    [InlineData(false, "Amy", false, "")]
    [InlineData(true, "", true, StageEndPanel.NoNameKey)]
    public void The_end_panel_offers_to_submit_with_answers_and_says_where_to_add_a_missing_name(bool answered, string name, bool offered, string hint)
    {
        // The submission controller is there in each case, so only the answers and the name decide
        // what the panel offers.
        using var f = Locale(manualPlay: 0, withSubmission: true);
        StudentSettings.instance.displayName = name;
        if (answered) LocaleVisit.instance.AddAnswer(Answer("1"));
        var panel = AtTheEnd(f);
        Assert.Equal("River walk", panel.localeNameText!.text);
        Assert.Equal(offered, panel.submitAnswerButton!.node.activeSelf);
        Assert.Equal(hint, panel.submitHintText!.text);
        // Without answers the button is hidden, which leaves nothing to click.
        if (!offered) return;
        panel.submitAnswerButton.Click();
        // Without a name nothing is sent, and the panel still says why.
        Assert.Equal(name == "" ? 0 : 1, f.app.http.posts.Count(p => p.Field("cmd") == "create_submission"));
        // The click does not clear or change the hint, whether or not something was sent.
        Assert.Equal(hint, panel.submitHintText.text);
    }

    [Fact]
    public void The_end_panel_sums_up_the_questions_answered_the_right_first_tries_and_the_memos()
    {
        using var f = Locale(manualPlay: 0);
        const string tiles = "{\"ans_arr\":[{\"text\":\"Salt\",\"is_correct\":0},{\"text\":\"Fresh\",\"is_correct\":1}]}";
        // A trigger time of 100 s lies far past the end of a 2 s stage, so these items never come
        // up during play; they only count in the summary.
        PlaybackData Item(long id, ItemKind kind, string? payload) => new(id, 101, kind) { trigger_time = 100, payload = payload };
        // The items belong to stage 101 while the panel opens at the end of 102, so the summary
        // has to cover the whole locale and not just the current stage.
        LocalLibrary.instance.GetLocalLocaleDataByLocaleId(PlayfieldFixture.LocaleId)!.stage_list![0].playback_list =
            [Item(20, ItemKind.MultipleChoice, tiles), Item(21, ItemKind.MultipleChoice, tiles), Item(22, ItemKind.VoiceQuestion, null),
             Item(23, ItemKind.MultipleChoice, ""), Item(24, ItemKind.Tag, null)];
        // The choice is the index into ans_arr as text: "1" picks Fresh, the correct one, and "0"
        // picks Salt.
        AnswerData To(long question, string choice) => new(-1, PlayfieldFixture.LocaleId, 101, question, choice, "2026-12-23 10:00:01", "2026-12-23 10:00:00", -1, "");
        LocaleVisit.instance.AddAnswer(To(20, "0")); // wrong, then right: not right at the first try
        LocaleVisit.instance.AddAnswer(To(20, "1"));
        LocaleVisit.instance.AddAnswer(To(21, "1"));
        LocalLibrary.instance.AddMemo(new VoiceMemoData(PlayfieldFixture.LocaleId, 101, "2026-12-23 10:00:05", 3, "/voiceMemos/12/m.wav"));
        // Questions 20, 21 and 22 count, and 20 and 21 have answers: 2 of 3. Of those two
        // multiple-choice questions only 21 was right at once: 1 of 2. The tag, item 24, is no
        // question.
        var panel = AtTheEnd(f);
        // Three questions (a question without choices is none), the voice question unanswered.
        Assert.Equal(["Questions answered: 2 of 3", "Right at the first try: 1 of 2", "Voice memos: 1"], panel.summaryLines.Select(l => l.text));
    }

    [Fact]
    public void Restart_goes_to_the_entry_stage_and_quit_keeps_the_answers_under_the_locale()
    {
        using var f = Locale(manualPlay: 0);
        LocaleVisit.instance.AddAnswer(Answer("1"));
        var panel = AtTheEnd(f);
        panel.restartButton!.Click();
        // Restart on the end panel leads to the locale's first stage, not back to 102, which is
        // the one showing.
        Assert.Equal("stage 101", f.navigator.calls.Last());
        // The navigator only records the restart, so the same panel is still there to quit from.
        panel.quitButton!.Click();
        Assert.Equal("menu2D True", f.navigator.calls.Last());
        // One entry, not two: going through restart and then quit stores the answer a single time.
        Assert.Equal(["1"], LocalLibrary.instance.GetAnswerListByLocaleId(PlayfieldFixture.LocaleId)!.Select(a => a.answer));
    }

    [Fact]
    public void Submitting_sends_the_answers_once_they_leave_the_run_and_a_given_up_upload_can_be_tried_again()
    {
        using var f = Locale(manualPlay: 0, withSubmission: true);
        StudentSettings.instance.displayName = "Amy";
        LocaleVisit.instance.AddAnswer(Answer("1"));
        var panel = AtTheEnd(f);
        var button = panel.submitAnswerButton!;

        button.Click();
        Assert.Equal(RequestStatus.STATUS_PENDING, button.GetUploadStatus());
        // Returns the one matching post and fails on none or several; its json field holds the
        // header read below.
        var create = Assert.Single(f.app.http.posts, p => p.Field("cmd") == "create_submission");
        var header = JsonNode.Parse(create.Field("json"))!;
        Assert.Equal((PlayfieldFixture.LocaleId, "Amy"), ((long)header["locale_id"]!, (string?)header["user_name"]));
        Assert.Equal(DeviceIdentity.Get(f.app.world.Require<Zenta.Engine.Storage.ISettingsStore>()), (string?)header["device_id"]);
        // The id is 32 lowercase hex digits, and the same one comes back on each call here.
        Assert.Matches("^[0-9a-f]{32}$", DeviceIdentity.Get(f.app.world.Require<Zenta.Engine.Storage.ISettingsStore>()));
        // The answers went under the locale and left the run: a restart and a quit cannot store them again.
        Assert.Empty(LocaleVisit.instance.currentAnswerList);
        Assert.Single(LocalLibrary.instance.GetAnswerListByLocaleId(PlayfieldFixture.LocaleId)!);
        button.Click(); // pending: nothing more is sent
        Assert.Single(f.app.http.posts, p => p.Field("cmd") == "create_submission");

        // Given up after its retries: the face says so, the answers stay, and the button sends them again.
        f.app.messages.Send(new UploadError(PlayfieldFixture.LocaleId));
        f.Frame();
        // The button is back in the state it had before the click, and only hasUploadFailed tells
        // this from a first offer.
        Assert.Equal((RequestStatus.STATUS_REQUEST, true), (button.GetUploadStatus(), button.hasUploadFailed));
        Assert.True(LocalLibrary.instance.IsAnswerListExistInLocal(PlayfieldFixture.LocaleId));
        button.Click();
        // The recorded posts add up, so 2 means the first attempt and this one. The run's list was
        // already empty, so the answers now come from those kept under the locale.
        Assert.Equal(2, f.app.http.posts.Count(p => p.Field("cmd") == "create_submission"));
        Assert.Equal(RequestStatus.STATUS_PENDING, button.GetUploadStatus());
    }

    [Fact]
    public void Without_a_connection_submitting_does_nothing()
    {
        using var f = Locale(manualPlay: 0, withSubmission: true);
        StudentSettings.instance.displayName = "Amy";
        LocaleVisit.instance.AddAnswer(Answer("1"));
        var panel = AtTheEnd(f);
        // The connection drops only once the panel is open, so the click itself has to notice it.
        f.app.network.isReachable = false;
        panel.submitAnswerButton!.Click();
        Assert.Equal(RequestStatus.STATUS_REQUEST, panel.submitAnswerButton.GetUploadStatus());
        Assert.DoesNotContain("create_submission", f.app.http.Commands);
        // Nothing was sent, so the answer stays in the run, where a submission that starts would
        // have moved it out.
        Assert.Single(LocaleVisit.instance.currentAnswerList);
    }
}
