/*
 * Pins down who may pause a running stage and who may resume it. The controller keeps a list of
 * identifiers that hold the stage, and it runs again once a resume leaves that list empty.
 * Identifier 0, used by the control deck, pauses without entering the list. Sounds follow a
 * separate audio flag, and listeners hear of a change through an event.
 */
using Zenta.App.Data;
using Zenta.App.View;
using Zenta.Engine.Media;

namespace Zenta.App.Tests.Playback;

public class StagePauseTests
{
    private static PlayfieldFixture Running()
    {
        var f = new PlayfieldFixture();
        f.Install(0, StageSpec.Video(30, 30));
        f.Enter();
        f.Frame();
        return f;
    }

    [Fact]
    public void An_item_holding_the_stage_keeps_it_paused_until_it_lets_go()
    {
        using var f = Running();
        var player = f.video.players.Single();
        var stage = f.controller;

        stage.PauseStage(0, pauseAudio: true);
        Assert.Empty(stage.pauseRequestList);
        Assert.True(stage.CanPauseStage());

        // The same identifier pauses twice but is listed once, so the single resume further down
        // is enough to release it.
        stage.PauseStage(4711, pauseAudio: false);
        stage.PauseStage(4711, pauseAudio: false);
        Assert.Equal([4711], stage.pauseRequestList);
        Assert.False(stage.CanPauseStage());
        Assert.False(player.isPlaying);

        // The control deck's resume does not restart the stage under the item.
        stage.ResumeStage(0, resumeAudio: true);
        Assert.True(stage.GetIsStagePaused());
        // Media time is read while paused and compared after a second of frames, which shows that
        // the clock itself stands still and not just the flag.
        var before = f.media.GetTimeElapsed();
        f.Run(1);
        Assert.Equal(before, f.media.GetTimeElapsed());

        stage.ResumeStage(4711, resumeAudio: true);
        Assert.False(stage.GetIsStagePaused());
        Assert.False(stage.GetIsAudioPaused());
        Assert.True(player.isPlaying);
        f.Run(1);
        Assert.True(f.media.GetTimeElapsed() > before);
    }

    /// <summary>
    /// Pausing with 1 and 2 and resuming 1 leaves [2], so the stage stays paused. Resuming an
    /// unlisted 99 leaves [1] in place, but after a pause with 0 the list is empty and the same 99
    /// resumes the stage.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { 1 }, true)]
    [InlineData(new[] { 1, 2 }, new[] { 2, 1 }, false)]
    [InlineData(new[] { 1 }, new[] { 99 }, true)]
    [InlineData(new[] { 0 }, new[] { 99 }, false)]
    [InlineData(new int[0], new[] { 0 }, false)]
    public void The_stage_resumes_only_when_no_identifier_is_left(int[] pauses, int[] resumes, bool stillPaused)
    {
        using var f = Running();
        // This first pause gives the case without identifiers something to resume from.
        f.controller.PauseStage(0, pauseAudio: true);
        foreach (var id in pauses) f.controller.PauseStage(id, pauseAudio: false);
        foreach (var id in resumes) f.controller.ResumeStage(id, resumeAudio: true);

        Assert.Equal(stillPaused, f.controller.GetIsStagePaused());
        Assert.Equal(stillPaused, f.media.isPaused);
    }

    [Fact]
    public void A_pause_with_audio_halts_the_registered_sounds_and_the_resume_continues_only_those_not_finished()
    {
        using var f = Running();
        var audio = AudioController.instance!;
        var talking = f.audio.CreateSource();
        // Lengths are in samples: 22050 × 10 at 22050 a second is 10 s, while 2205 is 0.1 s. After
        // the half second below the short one has ended and the long one is still playing.
        talking.clip = AudioClip.Create("tag", 22050 * 10, 1, 22050);
        var done = f.audio.CreateSource();
        done.clip = AudioClip.Create("short", 2205, 1, 22050);
        audio.AddToAudioSourceList(talking);
        audio.AddToAudioSourceList(done);
        talking.Play();
        done.Play();
        f.Run(0.5f);
        Assert.True(done.playedToEnd);

        // A pause without audio leaves the sound running; the second call, on a stage already
        // paused, must still be able to halt it.
        f.controller.PauseStage(0, pauseAudio: false);
        Assert.True(talking.isPlaying);
        f.controller.PauseStage(0, pauseAudio: true);
        Assert.False(talking.isPlaying);
        Assert.True(f.controller.GetIsAudioPaused());

        f.controller.ResumeStage(0, resumeAudio: true);
        Assert.True(talking.isPlaying);
        Assert.False(done.isPlaying);
        Assert.True(done.playedToEnd);
    }

    [Fact]
    public void Every_pause_and_resume_tells_the_control_deck()
    {
        using var f = Running();
        var refreshes = 0;
        f.controller.pauseStateChanged += () => refreshes++;

        f.controller.PauseStage(3, true);
        f.controller.ResumeStage(5, true); // 3 still holds: no change to show
        f.controller.ResumeStage(3, true);

        // Two calls for three actions: the pause by 3 and its release count, the resume by 5 does
        // not.
        Assert.Equal(2, refreshes);
    }
}
