/*
 * Checks the voice question's recorder from the open panel to the stored answer. The panel moves
 * from PREPARE through RECORDING to SAVE, with REPLAY and the delete prompt as side steps that
 * lead back, and saving writes a WAV file and lists an answer. The fixture's Question call runs
 * the stage to 1.5 s, where the question has opened and paused it; the tests then click buttons
 * and run frames. Failing cases swap the microphone, the permission or the folder on disk, and
 * check that nothing is stored and the viewer is told why.
 */
using Zenta.App.Data;
using System.Buffers.Binary;
using Zenta.App.Localisation;
using Zenta.App.Playback;
using Zenta.Engine.Media;
using Zenta.Engine.UI;
using Zenta.Engine;
using static Zenta.App.Playback.VoiceQuestionPanel.RecordState;

namespace Zenta.App.Tests.Playback;

public class VoiceQuestionTests
{
    /// <summary>
    /// Matches, for example, /recordingFiles/2026-12-23_10-00-00_0a1b2c3d.wav. The hex digits leave
    /// room for two recordings with the same second in their names.
    /// </summary>
    private const string FileNamePattern = @"^/recordingFiles/\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d_[0-9a-f]{8}\.wav$";

    /// <summary>
    /// Names the controls whose own node is active, in the order of this table and not of the
    /// screen, so expected lists must keep that order: delete, replay, save. A control that was not
    /// built is null and makes the test throw instead of passing as hidden.
    /// </summary>
    private static string[] Shown(VoiceQuestionPanel p) =>
        new (string name, Component? c)[]
        {
            ("record", p.recordButton), ("stop", p.stopRecordButton), ("time", p.recordTimeText), ("stopReplay", p.playbackRecordButton),
            ("replayTime", p.recordPlaybackTimeText), ("delete", p.deleteRecordButton), ("replay", p.replayRecordButton),
            ("save", p.saveRecordButton), ("confirm", p.confirmButton), ("cancel", p.cancelButton),
        }.Where(c => c.c!.node.activeSelf).Select(c => c.name).ToArray();

    [Fact]
    public void A_take_of_5_s_is_recorded_replayed_and_saved_as_a_22050_Hz_16_bit_WAV_with_its_answer()
    {
        using var v = new VoiceFixture();
        var question = v.Question();
        var panel = question.voiceQuestionPanel!;
        var f = v.s.f;
        // An open question holds the stage and freezes the play button, so the viewer cannot run
        // past it; both are released after the save below.
        Assert.True(f.controller.GetIsStagePaused());
        Assert.True(ControlToggle.instance!.isPlayButtonFrozen);
        Assert.Equal(PREPARE, panel.currentRecordState);
        Assert.Equal(["record"], Shown(panel));
        // A question without a sound of its own shows no player.
        Assert.False(panel.audioPlaybackControl!.activeSelf);

        panel.recordButton!.Click();
        Assert.Equal((RECORDING, true), (panel.currentRecordState, panel.isRecording));
        Assert.Equal(["stop", "time"], Shown(panel));
        f.Run(5);
        Assert.Equal("00:05", panel.recordTimeText!.text);
        panel.stopRecordButton!.Click();
        Assert.Equal((SAVE, false), (panel.currentRecordState, panel.isRecording));
        Assert.Equal(["delete", "replay", "save"], Shown(panel));
        // The clip must be cut to the time recorded: 5 s with a tolerance of 0.05 s either way.
        Assert.InRange(panel.recording!.length, 4.95f, 5.05f);

        panel.replayRecordButton!.Click();
        Assert.Equal((REPLAY, true), (panel.currentRecordState, panel.isPlayingBack));
        Assert.Equal(["stopReplay", "replayTime"], Shown(panel));
        // A frame runs before the time is read, and only the total is compared, since the elapsed
        // part depends on the frame's length.
        f.Frame();
        Assert.EndsWith(" / 00:05", panel.recordPlaybackTimeText!.text);
        panel.playbackRecordButton!.Click();
        Assert.Equal((SAVE, false), (panel.currentRecordState, panel.isPlayingBack));

        panel.saveRecordButton!.Click();
        var answer = Assert.Single(LocaleVisit.instance.currentAnswerList);
        Assert.Matches(FileNamePattern, answer.file_path);
        // Stored under the locale at once, with its file: a killed app keeps both.
        Assert.Contains(answer, LocalLibrary.instance.GetAnswerListByLocaleId(PlayfieldFixture.LocaleId)!);
        // The enter time is the one the fixture set on LocaleVisit, and the text answer is empty
        // because the recording is the answer.
        Assert.Equal((-1L, PlayfieldFixture.LocaleId, 101L, VoiceFixture.QuestionId, "", "2026-12-23 10:00:00", -1L),
            (answer.submission_id, answer.locale_id, answer.stage_id, answer.playback_id, answer.answer, answer.locale_enter_time, answer.file_id));
        var wav = File.ReadAllBytes(f.app.Path(answer.file_path!));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // Offsets in the WAV header: 20 is the format (1 is PCM), 22 the channels, 24 the sample
        // rate and 34 the bits a sample.
        Assert.Equal((1, 1, 22050, 16), (BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)),
            BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)), BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34))));
        // Offset 40 holds the byte count of the sample data. A take of exactly 5 s has 110250
        // samples, so 220500 bytes here and 220544 for the whole file.
        Assert.Equal(panel.recording!.samples * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(44 + panel.recording.samples * 2, wav.Length);
        // The tone is in the file, not silence.
        Assert.True(Enumerable.Range(0, 200).Max(i => Math.Abs(BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i)))) > 10000);

        // Saved: the panel closes, the stage runs again, the play button is back, the item goes 5 s later.
        Assert.True(panel.GetIsAnswered());
        // The stage resumes only once the panel has had time to close, so half a second passes
        // before the check.
        f.Run(0.5f);
        Assert.False(f.controller.GetIsStagePaused());
        Assert.False(ControlToggle.instance.isPlayButtonFrozen);
        f.Run(5);
        Assert.True(question.isDestroyed);
    }

    [Fact]
    public void The_questions_own_sound_does_not_start_by_itself_over_a_recording()
    {
        using var v = new VoiceFixture(spokenQuestion: true);
        var panel = v.Question().voiceQuestionPanel!;
        Assert.True(panel.audioPlaybackControl!.activeSelf);
        // Record at once, while the panel fades in and its sound still loads: neither may start the sound now.
        panel.recordButton!.Click();
        v.s.f.Run(1);
        // The clip has to be loaded before silence means anything: without a clip, isPlaying would
        // be false in any case. The wait gives up after 20 s.
        Assert.True(v.s.f.app.host.RunUntilReal(() => panel.audioSource!.clip is not null, TimeSpan.FromSeconds(20), dt: 0.1f));
        // One more frame gives the panel the chance to react to the loaded clip, which is the
        // moment a sound might start by itself.
        v.s.f.Frame();
        Assert.True(panel.isRecording);
        Assert.False(panel.audioSource!.isPlaying);
        // Its own button still plays it.
        panel.stopRecordButton!.Click();
        panel.playButton!.Click();
        Assert.True(panel.audioSource.isPlaying);
    }

    [Fact]
    public void Closing_while_recording_keeps_the_take_and_delete_cancel_or_confirm_go_back_to_save_or_prepare()
    {
        using var v = new VoiceFixture();
        var question = v.Question();
        var panel = question.voiceQuestionPanel!;
        // The marker stays out of sight behind the open panel.
        Assert.False(question.node.children[0].activeSelf);
        panel.recordButton!.Click();
        v.s.f.Run(2);
        // Closing acts as a stop here: the take is kept and the state goes to SAVE, not back to
        // PREPARE.
        panel.closeButton!.Click();
        Assert.Equal(SAVE, panel.currentRecordState);
        // Held so that the check after Cancel can show the very same clip is still there, not a
        // copy or a new take.
        var take = panel.recording!;
        Assert.InRange(take.length, 1.95f, 2.05f);
        v.s.f.Run(0.5f);
        // Unsettled: the stage stays paused, the dot and the icon are back.
        Assert.True(v.s.f.controller.GetIsStagePaused());
        Assert.True(question.noticeDot!.activeSelf);
        Assert.True(question.node.children[0].activeSelf);
        // Reopening by the icon must find the unsaved take again, still in SAVE.
        question.iconButton!.Click();
        Assert.Equal(SAVE, panel.currentRecordState);

        panel.deleteRecordButton!.Click();
        Assert.Equal(["confirm", "cancel"], Shown(panel));
        panel.cancelButton!.Click();
        Assert.Equal(SAVE, panel.currentRecordState);
        Assert.Same(take, panel.recording);
        // The same prompt again, now confirmed: the clip is dropped, and no answer was ever listed
        // because nothing had been saved.
        panel.deleteRecordButton.Click();
        panel.confirmButton!.Click();
        Assert.Equal(PREPARE, panel.currentRecordState);
        Assert.Null(panel.recording);
        Assert.Empty(LocaleVisit.instance.currentAnswerList);
    }

    [Fact]
    public void Recordings_saved_in_one_second_get_their_own_files_so_deleting_one_keeps_the_other()
    {
        using var v = new VoiceFixture();
        var question = v.Question();
        var clip = VoiceFixture.Tone(0.2f);
        // Called directly, with no frame between the two saves, so that both can fall in the same
        // second and the time alone could not tell the files apart.
        Assert.True(question.SaveVoiceAnswer(clip));
        Assert.True(question.SaveVoiceAnswer(VoiceFixture.Tone(0.4f)));
        var paths = LocaleVisit.instance.currentAnswerList.Select(a => a.file_path!).ToArray();
        Assert.Equal(2, paths.Distinct().Count());
        Assert.All(paths, p => Assert.Matches(FileNamePattern, p));
        File.Delete(v.s.f.app.Path(paths[0]));
        // The size identifies the survivor as the second clip: 0.4 s is 8820 samples, so 17684
        // bytes, while the 0.2 s clip would give 8864.
        Assert.Equal(44 + 2 * (int)(0.4f * 22050), new FileInfo(v.s.f.app.Path(paths[1])).Length);
    }

    [Fact]
    public void A_take_that_cannot_be_written_stays_unsaved_says_so_and_can_be_saved_again()
    {
        using var v = new VoiceFixture();
        var panel = v.Question().voiceQuestionPanel!;
        panel.recordButton!.Click();
        v.s.f.Run(1);
        panel.stopRecordButton!.Click();
        // A file where the recordings' folder should be: the write fails.
        var folder = v.s.f.app.Path("/recordingFiles");
        File.WriteAllText(folder, "in the way");

        panel.saveRecordButton!.Click();
        Assert.Empty(LocaleVisit.instance.currentAnswerList);
        // A failed save leaves the question unanswered and the take in SAVE; otherwise the viewer
        // would lose the recording and the stage would go on without it.
        Assert.False(panel.GetIsAnswered());
        Assert.Equal(SAVE, panel.currentRecordState);
        Assert.Equal("The recording could not be saved. Try again.", panel.recordNoticeText!.key);
        Assert.True(panel.recordNoticeText.node.activeSelf);
        v.s.f.Run(0.5f);
        Assert.True(v.s.f.controller.GetIsStagePaused());

        // With the obstacle gone the folder can be made, and the same take is saved without
        // recording again. The notice must go as well.
        File.Delete(folder);
        panel.saveRecordButton.Click();
        var answer = Assert.Single(LocaleVisit.instance.currentAnswerList);
        Assert.True(File.Exists(v.s.f.app.Path(answer.file_path!)));
        Assert.False(panel.recordNoticeText.node.activeSelf);
        Assert.True(panel.GetIsAnswered());
    }

    [Theory]
    // how the take ends, display language, the words shown
    [InlineData("stop", "en", "Nothing was recorded. Try again.")]
    [InlineData("close", "zh", "没有录到声音，请再试一次。")]
    [InlineData("stop", "zh-HK", "沒有錄到聲音，請再試一次。")]
    public void A_take_that_captured_nothing_is_not_kept_says_so_and_the_recorder_is_back_at_record(string end, string language, string words)
    {
        // This microphone starts and reports that it records but returns no samples, so the
        // failure shows only when the take ends.
        using var v = new VoiceFixture(deliversNothing: true);
        var f = v.s.f;
        LocalisationService.Of(f.world).SelectLanguage(language);
        var question = v.Question();
        var panel = question.voiceQuestionPanel!;
        panel.recordButton!.Click();
        f.Run(2);
        // Both ways of ending a take must lead to the same state. After Close the panel is
        // reopened by the icon, since the notice has to be still there when the viewer comes back.
        if (end == "stop") panel.stopRecordButton!.Click();
        else
        {
            panel.closeButton!.Click();
            f.Run(0.5f);
            question.iconButton!.Click();
        }

        Assert.Equal((PREPARE, false), (panel.currentRecordState, panel.isRecording));
        Assert.Equal(["record"], Shown(panel));
        Assert.Null(panel.recording);
        Assert.True(panel.recordNoticeText!.node.activeSelf);
        Assert.Equal(words, panel.recordNoticeText.node.GetComponent<Text>()!.text);
        // Nothing to save, so nothing stored, queued or left on disk; the question still holds the stage.
        panel.saveRecordButton!.Click();
        Assert.False(panel.GetIsAnswered());
        Assert.Empty(LocaleVisit.instance.currentAnswerList);
        // The library may give null for a locale without answers; null and an empty list both
        // count as nothing stored.
        Assert.Empty(LocalLibrary.instance.GetAnswerListByLocaleId(PlayfieldFixture.LocaleId) ?? []);
        var folder = f.app.Path("/recordingFiles");
        // Whether the folder was made does not matter, only that no file is in it.
        Assert.Empty(Directory.Exists(folder) ? Directory.GetFiles(folder) : []);
        f.Run(0.5f);
        Assert.True(f.controller.GetIsStagePaused());

        // The microphone delivers again: the next take is kept and saved, and the notice has gone.
        f.world.SetService(v.ToneMicrophone());
        // The service was replaced while the question was open, so this take works only if the
        // recorder uses the microphone registered now and not one it kept from before.
        panel.recordButton.Click();
        Assert.False(panel.recordNoticeText.node.activeSelf);
        f.Run(1);
        panel.stopRecordButton!.Click();
        Assert.Equal(SAVE, panel.currentRecordState);
        panel.saveRecordButton.Click();
        var answer = Assert.Single(LocaleVisit.instance.currentAnswerList);
        // The file has to hold exactly the samples of the clip on the panel: 44 bytes of header
        // and two for each sample.
        Assert.Equal(44 + 2 * panel.recording!.samples, new FileInfo(f.app.Path(answer.file_path!)).Length);
        Assert.InRange(panel.recording.length, 0.95f, 1.05f);
    }

    /// <summary>
    /// Calls the two save methods directly, without the panels, so the refusal is checked where the
    /// file would be written. The missing folders show that an empty clip is turned away before
    /// anything is created on disk.
    /// </summary>
    [Fact]
    public void Both_recorders_refuse_to_store_a_clip_without_sound_and_write_no_file()
    {
        using var v = new VoiceFixture();
        var empty = new AudioClip("empty", 1, 22050, []);
        Assert.False(v.Question().SaveVoiceAnswer(empty));
        Assert.False(v.memo.SaveVoiceMemo(empty, "2026-12-23 10:00:00"));
        Assert.Empty(LocaleVisit.instance.currentAnswerList);
        Assert.Null(LocalLibrary.instance.GetVoiceMemoListByLocaleId(PlayfieldFixture.LocaleId));
        Assert.False(Directory.Exists(v.s.f.app.Path("/recordingFiles")));
        Assert.False(Directory.Exists(v.s.f.app.Path("/voiceMemos")));
    }

    /// <summary>
    /// Each row takes away one condition and leaves the other, so the notice has to name the one
    /// that is missing.
    /// </summary>
    [Theory]
    [InlineData(false, true, "No microphone found")]
    [InlineData(true, false, VoiceRecording.NotAllowedKey)]
    public void Without_a_microphone_or_the_permission_the_recorder_says_why_and_stores_nothing(bool microphone, bool allowed, string notice)
    {
        using var v = new VoiceFixture(microphone, allowed);
        var panel = v.Question().voiceQuestionPanel!;
        // Said as the question opens, before anyone presses Record.
        Assert.Equal(notice, panel.recordNoticeText!.key);
        Assert.True(panel.recordNoticeText.node.activeSelf);
        // Pressing Record anyway must change nothing: the state stays PREPARE and the same notice
        // stays in sight.
        panel.recordButton!.Click();
        Assert.Equal((PREPARE, false), (panel.currentRecordState, panel.isRecording));
        Assert.Equal(notice, panel.recordNoticeText!.key);
        Assert.True(panel.recordNoticeText.node.activeSelf);
        v.s.f.Run(1);
        Assert.Empty(LocaleVisit.instance.currentAnswerList);
        Assert.False(Directory.Exists(v.s.f.app.Path("/recordingFiles")));
    }

    /// <summary>
    /// A question that cannot record would hold the stage for good, so it offers a way past.
    /// Skipping releases the stage and the play button and removes the question, but lists no
    /// answer.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_question_that_cannot_record_is_skipped_without_an_answer_and_the_stage_goes_on(bool microphone, bool allowed)
    {
        using var v = new VoiceFixture(microphone, allowed);
        var question = v.Question();
        var panel = question.voiceQuestionPanel!;
        var f = v.s.f;
        Assert.True(f.controller.GetIsStagePaused());
        Assert.True(panel.skipButton!.node.activeSelf);
        // Allowing helps only where a microphone is there.
        Assert.Equal(!allowed, panel.allowMicrophoneButton!.node.activeSelf);

        panel.skipButton.Click();
        // Time for the panel to close, after which the stage must be running again.
        f.Run(1);
        Assert.False(f.controller.GetIsStagePaused());
        Assert.False(ControlToggle.instance!.isPlayButtonFrozen);
        Assert.Empty(LocaleVisit.instance.currentAnswerList);
        // The delay is taken from the controller's own constant, with half a second to spare, so
        // the test follows if the constant changes.
        f.Run(VoiceQuestionController.REMOVE_DELAY + 0.5f);
        Assert.True(question.isDestroyed);
    }

    [Fact]
    public void Allowing_the_microphone_in_this_app_from_the_question_lets_it_record()
    {
        using var v = new VoiceFixture(microphone: true, allowed: false);
        // The controller has to exist before the button is clicked, because it is the one that
        // must receive the request and show the prompt.
        var permission = v.s.f.app.world.CreateNode("Permission").AddComponent<Zenta.App.Onboarding.PermissionController>();
        var panel = v.Question().voiceQuestionPanel!;
        v.s.f.Frame(); // the panel, made in the last frame, hears messages from the next one on
        panel.allowMicrophoneButton!.Click();
        Assert.Equal(Zenta.App.Onboarding.PermissionController.Prompt.AskToRecord, permission.prompt);
        permission.AnswerPrompt(true);
        // The panel takes in the granted permission during a frame; then the skip and allow
        // buttons and the notice all go, and recording works without reopening the question.
        v.s.f.Frame();
        Assert.False(panel.skipButton!.node.activeSelf);
        Assert.False(panel.allowMicrophoneButton.node.activeSelf);
        Assert.False(panel.recordNoticeText!.node.activeSelf);
        panel.recordButton!.Click();
        Assert.True(panel.isRecording);
    }

    [Fact]
    public void A_question_that_can_record_offers_no_skip()
    {
        using var v = new VoiceFixture();
        var panel = v.Question().voiceQuestionPanel!;
        Assert.False(panel.skipButton!.node.activeSelf);
        Assert.False(panel.allowMicrophoneButton!.node.activeSelf);
        // Calls the handler itself, since the button is hidden. It must do nothing while recording
        // is possible, or a question could be passed without an answer.
        panel.SkipButtonOnClick();
        Assert.False(panel.isAnswered);
    }
}
