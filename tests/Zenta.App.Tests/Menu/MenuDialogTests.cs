/*
 * Opens the touch menu's slider dialog and voice-memo player in a running test app, clicks at
 * points taken from the widgets' own canvas rectangles, and checks the dialogs' state, callbacks
 * and drawn text. The player tests describe memos as FlowMemo values; ShowPlayer writes their
 * sound files, turns them into records through Memo and opens the dialog. Playback is then awaited
 * with RunUntilReal and a condition, and a clip is recognised by its length, so memos used
 * together need clearly different lengths.
 */
using System.Numerics;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.Engine.Media;
using Zenta.Engine.UI;
using static Zenta.App.Tests.Menu.MenuApp;

namespace Zenta.App.Tests.Menu;

/// <summary>The slider dialog and the voice-memo player, used through the screen as a user would.</summary>
public sealed class MenuDialogTests
{
    [Fact]
    public void The_slider_dialog_shows_its_range_in_tens_follows_a_touch_and_reports_the_value()
    {
        using var app = Start();
        var menu = MenuOf(app);
        var moved = new List<float>();
        var confirmed = 0;
        // The numbers are minimum, maximum and start value, and the null is the cancel action. The
        // confirm action hides the dialog itself, so the later check that the dialog is gone
        // depends on this callback having run.
        menu.ShowSliderDialog("Field of View", "Objects appear closer with lower value.", 3, 9, 6,
            () => { confirmed++; menu.HideSliderDialog(); }, null, moved.Add);
        app.RunFor(0.5f);
        var dialog = menu.sliderDialog!;
        // The labels open at ten times the slider's own values: 3, 9 and 6 read as 30, 90 and 60.
        Assert.Equal(("30", "90", "60"), (dialog.sliderMinText!.text, dialog.sliderMaxText!.text, dialog.sliderValueText!.text));
        Assert.Contains("Objects appear closer with lower value.", app.DrawnText());
        Assert.Equal(60, menu.GetSliderValue());

        // A touch at the right end of the track: the whole-number slider goes to its top value.
        var track = RectTransform.Of(dialog.slider!.node).canvasRect;
        // Two units inside the track's edge, so the click lands on the track and not beside it.
        // The slider takes whole numbers, so this near-end position gives exactly 9.
        app.Click(new Vector2(track.xMax - 2, track.center.Y));
        Assert.Equal([9f], moved);
        // Three views of one value after a touch: the callback and the label carry the slider's
        // own 9, while GetSliderValue multiplies by ten and gives 90.
        Assert.Equal("9", dialog.sliderValueText.text);
        Assert.Equal(90, menu.GetSliderValue());
        // A touch at the left end: the bottom value.
        app.Click(new Vector2(track.x + 2, track.center.Y));
        Assert.Equal([9f, 3f], moved);
        Assert.Equal(30, menu.GetSliderValue());

        app.Click(RectTransform.Of(dialog.rightButton!.node).canvasRect.center);
        Assert.Equal(1, confirmed);
        Assert.False(dialog.visible);

        // Shown again without a cancel action: its cancel button just closes it, and nothing is confirmed.
        menu.ShowSliderDialog("Field of View", "", 3, 9, 4, () => confirmed++, null, null);
        app.RunFor(0.5f);
        // The content was given as empty text and is held as a single blank.
        Assert.Equal(" ", dialog.content!.text);
        app.Click(RectTransform.Of(dialog.leftButton!.node).canvasRect.center);
        Assert.False(dialog.visible);
        Assert.Equal(1, confirmed);
    }

    /// <summary>
    /// The path built here must agree with the folder and name under which ShowPlayer saves the
    /// sound; if either changes alone, the player finds no file for the record.
    /// </summary>
    private static VoiceMemoData Memo(FlowMemo memo) => new()
    {
        locale_id = 7,
        stage_id = 1,
        record_timestamp = memo.stamp,
        record_duration = memo.seconds,
        file_path = "/voiceMemos/7/" + memo.stamp + ".wav",
    };

    /// <summary>
    /// The record's stated length (seconds) and the real length of the written tone (clipSeconds)
    /// are separate, so a label of two minutes can be tested with a sound of 0.4 s. With onDisk
    /// false the record exists but no sound file is written for it.
    /// </summary>
    private sealed record FlowMemo(string stamp, double seconds, float clipSeconds, bool onDisk = true);

    /// <summary>
    /// The clip lengths lie 0.2 s apart, far more than the 0.01 s tolerance used below, so a length
    /// tells which memo is heard.
    /// </summary>
    private static readonly FlowMemo[] Memos =
    [
        new("20240501100000", 125.7, 0.4f),
        new("20240501100500", 0.6, 0.6f),
        new("20240501101000", 0.8, 0.8f),
    ];

    /// <summary>
    /// Saves the tones before it opens the dialog, then lets the app run for half a second and
    /// returns the open player. Memos marked as not on disk still get a row in the list.
    /// </summary>
    private static AudioPlayerDialog ShowPlayer(Tests.Flow.FlowApp app, params FlowMemo[] memos)
    {
        foreach (var memo in memos.Where(m => m.onDisk))
            Assert.True(WavWriter.Save(app.dataFolder, memo.stamp, Playback.VoiceFixture.Tone(memo.clipSeconds), "/voiceMemos/7"));
        var menu = MenuOf(app);
        menu.ShowAudioPlayerDialog("Voice Memo", memos.Select(Memo).ToArray(), null, null);
        app.RunFor(0.5f);
        return menu.audioPlayerDialog!;
    }

    [Fact]
    public void Play_all_plays_the_memos_from_the_first_to_the_last_each_after_the_one_before()
    {
        using var app = Start();
        var player = ShowPlayer(app, Memos);
        // Minutes and seconds are cut, not rounded: 125.7 s reads 02:05, and 0.8 s reads 00:00.
        Assert.Equal(["02:05 · ", "00:00 · ", "00:00 · "], player.itemList.Select(i => i.duration!.text));
        Assert.Contains("20240501100000", app.DrawnText());

        app.Click(RectTransform.Of(player.playAllButton!.node).canvasRect.center);
        var heard = new List<float>();
        Assert.True(app.RunUntilReal(() =>
        {
            // The condition is evaluated again and again while one clip sounds, so a length is
            // noted only when it differs from the last one noted. Two neighbouring memos of equal
            // length would count as one.
            if (player.playbackAudioSource is { isPlaying: true, clip: { } clip } && (heard.Count == 0 || heard[^1] != clip.length)) heard.Add(clip.length);
            // Waiting for the source to stop as well keeps the test from going on at the moment
            // the third memo starts.
            return heard.Count == 3 && !player.playbackAudioSource!.isPlaying;
        }, 20));
        Assert.Equal(Memos.Select(m => m.clipSeconds), heard, (a, b) => Math.Abs(a - b) < 0.01f);
        Assert.False(player.isPlayingAll);
        Assert.Same(player.itemList[2], player.currentSelectedItem);
        app.RunFrame();
        Assert.Equal(1, player.itemList[2].progressBar!.fillAmount); // played to its end
    }

    [Fact]
    public void Play_all_says_which_memos_cannot_be_played_and_goes_on_with_the_next()
    {
        using var app = Start();
        FlowMemo broken = new("20240501100300", 2, 2);
        // The two unplayable memos stand next to each other between good ones, so play-all has to
        // pass over two in a row before it reaches the last.
        var player = ShowPlayer(app, Memos[0], broken, new FlowMemo("20240501100400", 3, 3, onDisk: false), Memos[2]);
        // This has to come after ShowPlayer, which saves a good recording under the same name;
        // done earlier, the broken bytes would be overwritten.
        File.WriteAllBytes(Path.Combine(app.dataFolder, "voiceMemos", "7", broken.stamp + ".wav"), "RIFF....not a recording"u8.ToArray());

        app.Click(RectTransform.Of(player.playAllButton!.node).canvasRect.center);
        var heard = new List<float>();
        Assert.True(app.RunUntilReal(() =>
        {
            if (player.playbackAudioSource is { isPlaying: true, clip: { } clip } && (heard.Count == 0 || heard[^1] != clip.length)) heard.Add(clip.length);
            return !player.isPlayingAll && heard.Count == 2 && !player.playbackAudioSource!.isPlaying;
        }, 20), $"heard {heard.Count}; playing all {player.isPlayingAll}");
        Assert.Equal([Memos[0].clipSeconds, Memos[2].clipSeconds], heard, (x, y) => Math.Abs(x - y) < 0.01f);
        // The two failures are told apart in the row's duration label: a file that exists but
        // cannot be read, and a file that is not there.
        Assert.Equal("Recording cannot be played", player.itemList[1].duration!.text);
        Assert.Equal("Recording missing", player.itemList[2].duration!.text);
        Assert.Contains("Recording cannot be played", app.DrawnText());
    }

    [Fact]
    public void A_press_during_play_all_ends_it_pauses_and_resumes_and_a_missing_memo_is_chosen_but_silent()
    {
        using var app = Start();
        var player = ShowPlayer(app, [.. Memos, new FlowMemo("20240501102000", 3, 3, onDisk: false)]);
        app.Click(RectTransform.Of(player.playAllButton!.node).canvasRect.center);
        Assert.True(app.RunUntilReal(() => player.playbackAudioSource?.isPlaying == true, 20));

        // The user presses the third memo: play-all is over, that memo plays, and after it nothing more.
        var third = player.itemList[2];
        app.Click(RectTransform.Of(third.node).canvasRect.center);
        Assert.False(player.isPlayingAll);
        // Of these clips only the third, at 0.8 s, is longer than 0.7 s, so the condition cannot
        // be met by the memo play-all had started.
        Assert.True(app.RunUntilReal(() => player.playbackAudioSource is { isPlaying: true, clip.length: > 0.7f }, 20));
        app.RunFrame();
        Assert.True(third.pauseIcon!.activeSelf);

        // The same memo again pauses it; once more resumes it where it was.
        app.Click(RectTransform.Of(third.node).canvasRect.center);
        var source = player.playbackAudioSource!;
        Assert.True(player.isPaused);
        Assert.False(source.isPlaying);
        // The position is kept across 0.3 s of running, which shows a true pause; after the resume
        // it may only be the same or later, not back at zero.
        var at = source.time;
        app.RunFor(0.3f);
        Assert.Equal(at, source.time);
        Assert.True(third.playIcon!.activeSelf);
        app.Click(RectTransform.Of(third.node).canvasRect.center);
        Assert.True(source.isPlaying);
        Assert.True(source.time >= at);
        Assert.True(app.RunUntilReal(() => !source.isPlaying, 20));
        // Extra time after the end, in which a play-all still going would have moved the selection
        // on.
        app.RunFor(0.5f);
        Assert.Same(third, player.currentSelectedItem);

        // A memo whose file is gone is chosen but does not play, and shows no progress of another memo.
        app.Click(RectTransform.Of(player.itemList[0].node).canvasRect.center);
        // Another memo has to be sounding first; otherwise the silence after choosing the missing
        // one would prove nothing.
        Assert.True(app.RunUntilReal(() => source.isPlaying, 20));
        var missing = player.itemList[3];
        app.Click(RectTransform.Of(missing.node).canvasRect.center);
        app.RunFor(0.2f);
        Assert.Same(missing, player.currentSelectedItem);
        Assert.False(source.isPlaying);
        Assert.Equal(0, missing.progressBar!.fillAmount);
        Assert.True(missing.playIcon!.activeSelf);

        // Closing the player stops everything.
        app.Click(RectTransform.Of(player.itemList[1].node).canvasRect.center);
        Assert.True(app.RunUntilReal(() => source.isPlaying, 20));
        player.LeftButtonOnClick();
        Assert.False(player.visible);
        Assert.False(source.isPlaying);
    }
}
