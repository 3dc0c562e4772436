/*
 * Checks how long a playfield stage lasts, what its clock reads and what is shown when its media
 * is loading, missing or broken. Each test builds its own PlayfieldFixture, calls Install and then
 * Enter, drives the frames by hand and reads the outcome from the media controller or from the
 * recorders of navigation and end panels. Install has to come first, because Enter attaches the
 * stage that Install made current. Time is simulated: Run and RunUntilFinished step 0.1 s a frame
 * by default, while WaitUntilReady steps 0 s, so waiting for a decode uses up no stage time.
 */
using Zenta.App.Playback;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.Tests.Playback;

public class StageClockTests
{
    /// <summary>
    /// The row of 1 is the boundary: it is kept as 1 s, while 0.5 gives 5 s.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(0.5, 5)]
    [InlineData(1, 1)]
    [InlineData(7.5, 7.5)]
    public void An_image_stage_ends_after_its_duration_and_one_shorter_than_a_second_after_5_s(double duration, float expected)
    {
        using var f = new PlayfieldFixture();
        f.Install(0, StageSpec.Image(duration));
        f.Enter();
        f.WaitUntilReady();

        var took = f.RunUntilFinished(30);

        Assert.NotNull(took);
        // The result is the simulated time of the frames run before the end was seen. For 7.5 it
        // must lie between 7.49 and 7.75, so the end may come about two frames late.
        Assert.InRange(took!.Value, expected - 0.01f, expected + 0.25f);
        Assert.True(f.media.isFinished);
        Assert.Equal(1, f.dialogs.endPanels); // the only stage is the last one
    }

    [Fact]
    public void Paused_time_does_not_count_and_the_clock_is_zero_until_the_picture_is_ready()
    {
        using var f = new PlayfieldFixture();
        // A duration of 0 makes the stage last 5 s: 2 s before the pause and about 3 s after it.
        f.Install(0, StageSpec.Image(0));
        f.Enter();
        Assert.Equal(0, f.media.GetTimeElapsed());
        f.WaitUntilReady();

        f.Run(2);
        f.controller.PauseStage(0, pauseAudio: true);
        // Twice the stage's whole length. If paused time counted, the stage would be over by now
        // and the wait after resuming would be far below 2.9 s.
        f.Run(10);
        Assert.Equal(2f, f.media.GetTimeElapsed(), 1);
        f.controller.ResumeStage(0, resumeAudio: true);
        var took = f.RunUntilFinished(10);

        Assert.InRange(took!.Value, 2.9f, 3.3f);
    }

    [Theory]
    [InlineData(true, "decoding the stage's picture")]
    [InlineData(false, "opening the stage's video")]
    public void The_app_is_busy_until_the_stages_picture_or_video_is_ready(bool image, string busy)
    {
        using var f = new PlayfieldFixture();
        f.Install(0, image ? StageSpec.Image(30) : StageSpec.Video(30, 10));
        f.Enter();
        Assert.False(f.media.mediaReady);
        Assert.Equal(busy, WorldActivity.Of(f.world).busyWith);
        // Frames of 0 s are enough for the video too: the fake player reports ready on a step,
        // whatever time that step covers.
        f.WaitUntilReady();
        f.Frame();
        Assert.Null(WorldActivity.Of(f.world).busyWith);
    }

    /// <summary>
    /// The longer of the two wins, after the 5 s minimum for a missing duration is applied: 0 with
    /// a 3 s video gives 5, not 3.
    /// </summary>
    [Theory]
    [InlineData(10, 40, 40)]
    [InlineData(40, 10, 40)]
    [InlineData(0, 3, 5)]
    public void A_video_longer_than_the_stage_lengthens_it_and_a_shorter_one_does_not_shorten_it(double duration, int videoSeconds, float expected)
    {
        using var f = new PlayfieldFixture();
        f.Install(0, StageSpec.Video(duration, videoSeconds) with { format = StageData.PanoramaFormat.STEREO_SBS });
        f.Enter();
        Assert.Equal(0, f.media.GetTimeElapsed());
        // The fake player becomes ready in this frame, which is why the clock still read 0 after
        // Enter.
        f.Frame();
        Assert.True(f.media.mediaReady);
        var player = f.video.players.Single();
        Assert.Equal(PanoramaLayout.SideBySide, player.packing);
        Assert.Equal(PanoramaLayout.SideBySide, f.stage!.sphere.layout);
        Assert.Same(player, f.stage.sphere.video);

        f.Run(2);
        // The items' clock is the video's own position.
        Assert.Equal(player.currentTimeMs / 1000f, f.media.GetTimeElapsed(), 3);
        Assert.InRange(f.media.GetTimeElapsed(), 1.8f, 2.2f);
        var took = f.RunUntilFinished(60);

        // The 2 s already run are added back, since the count starts again at 0.
        Assert.InRange(2 + took!.Value, expected - 0.2f, expected + 0.3f);
        Assert.Equal(1, f.dialogs.endPanels);
    }

    /// <summary>
    /// A null content leaves the file named in the record but not written. The last video exists
    /// but lacks the "FAKEVIDEO " prefix, so the fake player answers with an error event instead of
    /// becoming ready.
    /// </summary>
    public static TheoryData<string, StageSpec, string> Unplayable => new()
    {
        { "no movie", new StageSpec(1, 1, null, null), StageMediaController.PictureMissingText },
        { "image file missing", new StageSpec(1, 1, "gone.jpg", null), StageMediaController.PictureMissingText },
        { "video file missing", new StageSpec(0, 1, "gone.mp4", null), StageMediaController.VideoMissingText },
        { "video the player cannot open", new StageSpec(0, 1, "broken.mp4", "not a video at all"u8.ToArray()), StageMediaController.VideoNotPlayedText },
        { "unknown kind", new StageSpec(5, 1, "pano.jpg", PlayfieldFixture.Jpeg()), StageMediaController.StageNotShownText },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_stage_without_playable_media_says_why_and_its_clock_runs_to_its_end(string what, StageSpec stage, string notice)
    {
        using var f = new PlayfieldFixture();
        f.Install(0, stage, StageSpec.Image(1));
        f.Enter(withNotice: true);
        f.Run(0.5f);

        Assert.True(f.media.mediaReady, what);
        Assert.Equal(notice, f.media.failureNotice);
        Assert.True(f.mediaNotice!.isShown, what);
        Assert.InRange(f.media.GetTimeElapsed(), 0.3f, 0.6f); // the items' clock runs
        Assert.NotNull(f.RunUntilFinished(3));
        // Unplayable media is reported through the notice alone, not as a host error.
        Assert.Empty(f.app.host.errors);
    }

    [Fact]
    public void A_video_that_dies_mid_way_says_so_and_the_clock_goes_on_from_where_it_stopped()
    {
        using var f = new PlayfieldFixture();
        f.Install(0, StageSpec.Video(6, 6));
        f.Enter(withNotice: true);
        f.WaitUntilReady();
        f.Run(2);
        var player = f.video.players[^1];
        var at = f.media.GetTimeElapsed();
        // Raises the error event at once and stops the player's position, so from here the stage
        // clock has to advance without it.
        player.Die();
        f.Frame();
        Assert.Equal(StageMediaController.VideoNotPlayedText, f.media.failureNotice);
        Assert.True(f.mediaNotice!.isShown);
        Assert.InRange(f.media.GetTimeElapsed(), at - 0.05f, at + 0.15f); // on from where it was, never back to 0
        f.Run(1);
        Assert.InRange(f.media.GetTimeElapsed(), at + 0.9f, at + 1.2f);
        var took = f.RunUntilFinished(10);
        // The single frame after the failure is not in this sum: 2 + 1 plus about 2.9 more gives
        // roughly 5.9 for a stage of 6 s.
        Assert.InRange(at + 1 + took!.Value, 5.8f, 6.4f);
    }

    [Fact]
    public void Bytes_that_are_no_picture_still_let_the_clock_run_and_the_stage_says_its_picture_failed()
    {
        using var f = new PlayfieldFixture();
        f.Install(0, new StageSpec(1, 1, "broken.jpg", "garbage"u8.ToArray()), StageSpec.Image(1));
        f.Enter(withNotice: true);
        f.WaitUntilReady();

        Assert.Null(f.media.stageTexture);
        Assert.True(f.media.mediaFailed);
        f.Frame();
        Assert.True(f.mediaNotice!.isShown);
        Assert.NotNull(f.RunUntilFinished(3));

        // The next stage's picture decodes: no note there.
        f.Enter(102, withNotice: true);
        f.WaitUntilReady();
        f.Frame();
        Assert.False(f.media.mediaFailed);
        Assert.False(f.mediaNotice!.isShown);
    }

    /// <summary>A decoder that breaks on every picture, as no decoder should.</summary>
    private sealed class ThrowingDecoder : ITextureDecoder
    {
        public ITexture? Decode(byte[] bytes) => throw new NotSupportedException("decoder broke");
        public ITexture FromPixels(RgbaImage image) => new CpuTexture(image);
    }

    [Fact]
    public void A_decoder_that_throws_still_starts_the_clock_with_the_missing_picture_look_and_is_reported()
    {
        using var f = new PlayfieldFixture();
        f.app.host.ExpectFailure("decoder broke");
        // Has to be replaced before Enter, whose stage starts the decoding.
        f.world.SetService<ITextureDecoder>(new ThrowingDecoder());
        f.Install(0, StageSpec.Image(1));
        f.Enter();
        f.WaitUntilReady();

        Assert.Null(f.media.stageTexture);
        Assert.Null(f.stage!.sphere.currentTexture); // drawn in its empty colour
        Assert.NotNull(f.RunUntilFinished(3));
        // 101 is the id Install gives to the first stage.
        Assert.Single(f.app.host.errors, e => e.Contains("decoding the picture of stage 101"));
    }

    [Fact]
    public void The_picture_is_shown_registered_for_release_and_released_with_the_screen()
    {
        using var f = new PlayfieldFixture();
        f.Install(0, StageSpec.Image(10) with { format = StageData.PanoramaFormat.STEREO_OU });
        f.Enter();
        f.WaitUntilReady();
        var texture = f.media.stageTexture!;

        Assert.Same(texture, f.stage!.sphere.currentTexture);
        Assert.Equal(PanoramaLayout.OverUnder, f.stage.sphere.layout);
        Assert.Contains(texture, ResourceController.instance!.loadedTexture);

        ResourceController.instance.UnloadTexture();
        Assert.True(texture.isDestroyed);
    }

    [Fact]
    public void A_stage_after_another_goes_to_the_next_one_and_the_video_player_goes_with_the_screen()
    {
        using var f = new PlayfieldFixture();
        f.Install(0, StageSpec.Video(1, 1), StageSpec.Image(1));
        f.Enter();

        Assert.NotNull(f.RunUntilFinished(5));
        // The recorder only notes the request and changes no stage, so the test enters 102 itself
        // below.
        Assert.Equal(["stage 102"], f.navigator.calls);
        Assert.Equal(0, f.dialogs.endPanels);

        f.Enter(102);
        // Entering again destroys the previous screen's node, and the first stage's player has to
        // be disposed along with it.
        Assert.True(f.video.players[0].disposed);
    }
}
