/*
 * Checks the voice memo as a viewer uses it: looking up brings an icon, a click starts a
 * recording, and a second click stores it as a WAV file listed in the local library. The tests
 * drive a VoiceFixture through Look, Click and Run, then compare the panel, the library and the
 * disk. Look comes before the click because the icon is inactive until the view is high enough.
 * Memo and voice question must not record together, so one test plays the two recorders against
 * each other, and the last checks the clean-up that matches files on disk against the stored
 * lists.
 */
using Zenta.App.Data;
using Zenta.App.Data.Records;
using Zenta.App.Kit;
using Zenta.App.Localisation;
using Zenta.App.Playback;
using Zenta.App.View;
using Zenta.Engine.UI;
using static Zenta.App.Playback.VoiceQuestionPanel.RecordState;

namespace Zenta.App.Tests.Playback;

public class VoiceMemoTests
{
    [Fact]
    public void Looking_up_brings_the_icon_at_the_new_heading_and_a_memo_is_stored_listed_and_the_stage_resumed()
    {
        using var v = new VoiceFixture();
        var f = v.s.f;
        var memo = v.memo;
        var icon = memo.iconButton!;
        Assert.False(icon.node.activeSelf);
        // 20° up leaves the icon hidden and 60° shows it, so the pair encloses the threshold
        // without fixing its value.
        v.Look(0, 20);
        Assert.False(icon.node.activeSelf);
        v.Look(30, 60);
        Assert.True(icon.node.activeSelf);
        Assert.Equal(30, Yaw(memo), 1);

        icon.Click();
        Assert.True(memo.voiceMemoPanel!.isRecording);
        Assert.True(f.controller.GetIsStagePaused());
        Assert.Equal(IconShape.Stop, memo.iconImage!.shape);
        f.Run(3);
        // The stage is paused by now, so the recording's time has to advance independently of the
        // stage's.
        Assert.Equal("00:03", memo.voiceMemoPanel.durationText!.text);

        // Looking down puts the icon away; looking up again brings it back at the new heading, still the stop image.
        v.Look(30, -40);
        Assert.False(icon.node.activeSelf);
        v.Look(-80, 50);
        Assert.True(icon.node.activeSelf);
        Assert.Equal(-80, Yaw(memo), 1);
        Assert.Equal(IconShape.Stop, memo.iconImage.shape);

        icon.Click();
        Assert.False(memo.voiceMemoPanel.isRecording);
        Assert.Equal(IconShape.Memo, memo.iconImage.shape);
        Assert.False(f.controller.GetIsStagePaused());
        var stored = Assert.Single(LocalLibrary.instance.GetVoiceMemoListByLocaleId(PlayfieldFixture.LocaleId)!);
        Assert.Equal((PlayfieldFixture.LocaleId, 101L), (stored.locale_id, stored.stage_id));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", stored.record_timestamp);
        // The record's timestamp has a space and colons, while the file name has only dashes and
        // underscores, followed by eight hex digits.
        Assert.Matches(@"^/voiceMemos/12/\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d_[0-9a-f]{8}\.wav$", stored.file_path);
        // The take spans 3 s of Run plus two frames for each of the two Look calls, hence a little
        // over 3 s. Hiding the icon in between must not have ended it.
        Assert.InRange(stored.record_duration, 3.35, 3.65);
        // Ties the stored duration to the file: a 44-byte header, then two bytes a sample. A take
        // of 3.4 s has 74970 samples and makes 149984 bytes.
        Assert.Equal(44 + 2 * (long)Math.Round(stored.record_duration * 22050), new FileInfo(f.app.Path(stored.file_path!)).Length);
        // A memo goes to its own list and must not turn up among the answers.
        Assert.Empty(LocaleVisit.instance.currentAnswerList);
    }

    [Theory]
    // why the memo cannot be kept, display language, the words shown
    [InlineData("nothing captured", "zh-HK", "沒有錄到聲音，請再試一次。")]
    [InlineData("nothing captured", "zh", "没有录到声音，请再试一次。")]
    [InlineData("file not written", "en", "The recording could not be saved. Try again.")]
    public void A_memo_that_cannot_be_kept_is_not_stored_the_panel_says_so_and_the_icon_starts_a_new_one(string why, string language, string words)
    {
        // Only the first reason needs the silent microphone. The write failure needs real samples,
        // or the memo would be refused before it reached the disk.
        using var v = new VoiceFixture(deliversNothing: why == "nothing captured");
        var f = v.s.f;
        LocalisationService.Of(f.world).SelectLanguage(language);
        // A file where the memos' folder should be: the write fails.
        if (why == "file not written") File.WriteAllText(f.app.Path("/voiceMemos"), "in the way");
        var panel = v.memo.voiceMemoPanel!;
        v.Look(0, 60);
        v.memo.iconButton!.Click();
        Assert.True(panel.isRecording);
        f.Run(2);
        v.memo.iconButton.Click();

        Assert.False(panel.isRecording);
        Assert.Equal(IconShape.Memo, v.memo.iconImage!.shape);
        Assert.False(f.controller.GetIsStagePaused());
        // The library gives null, not an empty list, for a locale that has no memo stored.
        Assert.Null(LocalLibrary.instance.GetVoiceMemoListByLocaleId(PlayfieldFixture.LocaleId));
        // Holds for both reasons: with nothing captured no folder is made, and a plain file at
        // that path does not count as a directory.
        Assert.False(Directory.Exists(f.app.Path("/voiceMemos")));
        // The panel stays in sight with the words instead of fading out.
        f.Run(1);
        Assert.Equal(1, panel.node.GetComponent<CanvasGroup>()!.alpha, 2);
        Assert.True(panel.noticeText!.node.activeSelf);
        Assert.Equal(words, panel.noticeText.node.GetComponent<Text>()!.text);

        v.memo.iconButton.Click();
        Assert.True(panel.isRecording);
        Assert.False(panel.noticeText.node.activeSelf);
    }

    [Fact]
    public void Without_the_permission_there_is_no_memo()
    {
        using var v = new VoiceFixture(allowed: false);
        v.Look(0, 60);
        Assert.False(v.memo.node.activeSelf);
        Assert.False(v.memo.iconButton!.node.activeInHierarchy);
    }

    [Fact]
    public void Only_one_recording_runs_the_memo_is_out_of_reach_while_an_answer_records_and_the_other_way_round()
    {
        using var v = new VoiceFixture();
        var panel = v.Question().voiceQuestionPanel!;
        panel.recordButton!.Click();
        v.s.f.Run(2);
        v.Look(0, 60);
        Assert.False(v.memo.iconButton!.node.activeSelf);
        // The view stays up, so what keeps the icon away here is the running answer. The two
        // frames of Look add to the 2 s and this 1 s, which is why the length checked below
        // exceeds 3 s.
        v.s.f.Run(1);
        panel.stopRecordButton!.Click();
        // The answer's trim read its own recording: 3 s, not the memo's.
        Assert.InRange(panel.recording!.length, 3.1f, 3.4f);

        // The icon is expected back only once a frame has run after the stop.
        v.s.f.Frame();
        Assert.True(v.memo.iconButton.node.activeSelf);
        // Deleting and confirming discards the take and returns the panel to PREPARE, so that its
        // record button can be tried again while the memo runs.
        panel.deleteRecordButton!.Click();
        panel.confirmButton!.Click();
        v.memo.iconButton.Click();
        Assert.True(v.memo.voiceMemoPanel!.isRecording);
        panel.recordButton.Click();
        Assert.Equal(PREPARE, panel.currentRecordState);
        Assert.Equal("Another recording is running.", panel.recordNoticeText!.key);
        Assert.True(v.memo.voiceMemoPanel.isRecording);
    }

    [Fact]
    public void At_start_recordings_that_no_stored_answer_or_memo_lists_are_removed_and_listed_ones_kept()
    {
        using var v = new VoiceFixture();
        var f = v.s.f;
        var panel = v.Question().voiceQuestionPanel!;
        panel.recordButton!.Click();
        f.Run(1);
        panel.stopRecordButton!.Click();
        panel.saveRecordButton!.Click();
        var kept = LocaleVisit.instance.currentAnswerList[0].file_path!;
        LocaleVisit.instance.SaveCurrentAnswerList(PlayfieldFixture.LocaleId);
        // This name has the current form and the next one the old form, yet the first must go and
        // the second stay: being listed decides, not the pattern.
        var orphan = f.app.Path("/recordingFiles/2026-12-23_10-00-00_00000000.wav");
        var oldName = f.app.Path("/recordingFiles/2024-05-01_10:20:30.wav");
        var memoOrphan = f.app.Path("/voiceMemos/12/2024-05-01 10:20:30.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(memoOrphan)!);
        foreach (var file in new[] { orphan, oldName, memoOrphan }) File.WriteAllBytes(file, new byte[44]);
        // A stored answer of an earlier version, with the old kind of name, still reads.
        LocalLibrary.instance.AddAnswers([new Zenta.App.Data.Records.AnswerData(-1, 12, 101, 41, "", "2024-05-01 10:20:30", "", -1, "/recordingFiles/2024-05-01_10:20:30.wav")]);

        LocalLibrary.instance.RemoveUnlistedRecordings();
        Assert.True(File.Exists(f.app.Path(kept)));
        Assert.True(File.Exists(oldName));
        Assert.False(File.Exists(orphan));
        Assert.False(File.Exists(memoOrphan));
    }

    /// <summary>
    /// Heading of the icon in degrees, positive to the left as in Look. The forward vector -Z
    /// turned by 30° becomes (-sin 30°, 0, -cos 30°), and negating both parts gives Atan2(0.5,
    /// 0.866), which is 30 again.
    /// </summary>
    private static float Yaw(VoiceMemoController memo)
    {
        var q = memo.node.transform.rotation;
        var forward = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitZ, q);
        return MathF.Atan2(-forward.X, -forward.Z) * 180 / MathF.PI;
    }
}
