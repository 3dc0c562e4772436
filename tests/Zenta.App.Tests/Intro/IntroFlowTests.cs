/*
 * Plays the intro screen from start to setup choice with a fake video device whose playback
 * follows the app's clock, so times and positions can be checked exactly enough. IntroApp prepares
 * the video file, the device and the stored watched flag, then starts the app; the small helpers
 * look up the controller, player and controls on the active screen at each call. Clicks go through
 * app.ClickOn, and drags through Press, which feeds one pointer phase per frame. A second class
 * checks which video file each display language opens.
 */
using System.Numerics;
using Zenta.App.Kit;
using Zenta.App.Localisation;
using Zenta.App.Onboarding;
using Zenta.App.Tests.Flow;
using Zenta.App.Tests.Playback;
using Zenta.Engine.Input;
using Zenta.Engine.Media;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Tests.Intro;

/// <summary>The intro screen through real clicks, with a video player that plays a 3 s "video" by the clock.</summary>
public sealed class IntroFlowTests
{
    private const string Controls = "VideoBackground/Controls";

    /// <summary>
    /// The app offline (the agreement waits for the network), so the first start opens the intro; after an
    /// earlier showing the intro is replayed from the setup choice, as a user would.
    /// </summary>
    private static FlowApp IntroApp(bool watchedBefore = false, string video = "FAKEVIDEO 3", bool withDevice = true)
    {
        // Created without a video device so that the test decides whether there is one. File,
        // device and stored flag must all be in place before Start, as the first screen may
        // already be the intro.
        var app = new FlowApp(online: false, withVideoDevice: false);
        var file = Path.Combine(app.dataFolder, "intro.mp4");
        // The fake player reads the clip's length in seconds from this text; a text in another
        // form never becomes ready.
        File.WriteAllText(file, video);
        app.world.SetService(new IntroVideo(file));
        if (withDevice) app.world.SetService<IVideoDevice>(new FakeVideoDevice(app.world));
        if (watchedBefore) app.store.SetInt(SceneController.STORE_KEY_INTRO_WATCHED, 1);
        app.Start();
        // With the watched flag stored the app opens on the setup choice, and the replay button
        // there leads back to the intro. The caller still has to wait for the intro to show.
        if (watchedBefore)
        {
            Assert.True(app.RunUntilShown(SceneController.SCENE_CHOOSE_SETUP));
            app.ClickOn("ReplayTutorial");
        }
        return app;
    }

    private static IntroController Intro(FlowApp app) => app.OnScreen<IntroController>()!;
    /// <summary>
    /// Looked up afresh through the controller, so it works only while the intro is the active
    /// screen.
    /// </summary>
    private static IVideoPlayer Player(FlowApp app) => Intro(app).mediaPlayer!;
    /// <summary>
    /// Uses activeInHierarchy, so a node under a hidden parent counts as hidden. The path must
    /// exist on the active screen.
    /// </summary>
    private static bool Shown(FlowApp app, string path) => app.world.screens.activeScreenRoot!.Find(path)!.activeInHierarchy;
    /// <summary>
    /// The controls are faded, not deactivated, so their visibility is read from the group's alpha:
    /// 0 hidden, 1 fully shown.
    /// </summary>
    private static float ControlsAlpha(FlowApp app) => app.world.screens.activeScreenRoot!.Find(Controls)!.GetComponent<CanvasGroup>()!.alpha;

    [Fact]
    public void First_start_tutorial_then_the_video_with_controls_that_hide_and_at_its_end_the_setup_choice()
    {
        using var app = IntroApp();
        Assert.True(app.RunUntilShown(SceneController.SCENE_INTRO));
        // Stored at once: a restart during the intro goes on to the setup choice.
        Assert.Equal(1, app.store.GetInt(SceneController.STORE_KEY_INTRO_WATCHED));
        Assert.True(Shown(app, "Tutorial"));
        Assert.Contains("Start Tutorial", app.DrawnTexts());
        // The player is prepared behind the tutorial but must not start until the user asks for
        // it.
        Assert.True(Player(app).isReady);
        Assert.False(Player(app).isPlaying);
        Assert.False(Shown(app, "VideoBackground"));

        app.ClickOn("Tutorial/StartTutorial");
        Assert.False(Shown(app, "Tutorial"));
        Assert.True(Shown(app, "VideoBackground"));
        Assert.True(Player(app).isPlaying);
        Assert.Equal(0, ControlsAlpha(app)); // the controls wait for a tap

        app.ClickOn("VideoBackground/ShowControls");
        // Half a second is enough for the fade-in to finish; two more seconds cover the wait and
        // the fade-out.
        app.RunFor(0.5f);
        Assert.Equal(1, ControlsAlpha(app), 2);
        app.RunFor(2f);
        Assert.Equal(0, ControlsAlpha(app), 2); // gone by themselves
        var slider = Intro(app).playbackSlider!;
        // About 2.5 s of the 3 s have played, a fraction near 0.83. The bounds come to 0.7 and
        // about 0.97, which leaves room for the frames used by clicks.
        Assert.InRange(slider.value, 2.4f / 3 - 0.1f, 2.6f / 3 + 0.1f); // the seek bar follows the video

        Assert.True(app.RunUntilShown(SceneController.SCENE_CHOOSE_SETUP));
        Assert.Empty(app.host.errors);
    }

    [Fact]
    public void Paused_the_controls_stay_and_resuming_hides_them_soon()
    {
        // A 30 s clip keeps the video from ending, and the screen from changing, during the waits
        // below.
        using var app = IntroApp(watchedBefore: true, video: "FAKEVIDEO 30");
        Assert.True(app.RunUntilShown(SceneController.SCENE_INTRO));
        app.ClickOn("VideoBackground/ShowControls");
        app.ClickOn(Controls + "/Bar/Pause");
        Assert.True(Intro(app).isVideoPaused);
        Assert.False(Player(app).isPlaying);
        Assert.Equal(IconShape.Play, Intro(app).pauseButtonIcon!.shape);
        // The position must be exactly the same after four seconds, longer than the time in which
        // the controls of a playing video hide.
        var at = Player(app).currentTimeMs;
        app.RunFor(4);
        Assert.Equal(at, Player(app).currentTimeMs);
        Assert.Equal(1, ControlsAlpha(app), 2);

        // Showing them again while paused starts no countdown.
        app.ClickOn("VideoBackground/ShowControls");
        Assert.Equal(0, Intro(app).autoHideControlsTimer);

        app.ClickOn(Controls + "/Bar/Pause");
        Assert.True(Player(app).isPlaying);
        Assert.Equal(IconShape.Pause, Intro(app).pauseButtonIcon!.shape);
        // Resuming hides the controls sooner than a tap does: a quarter of a second, then the
        // fade, with 0.1 s to spare.
        app.RunFor(0.25f + Zenta.App.Onboarding.IntroScreen.ControlFadeDuration + 0.1f);
        Assert.Equal(0, ControlsAlpha(app), 2);
    }

    [Fact]
    public void Dragging_the_seek_bar_pauses_seeks_as_it_moves_and_resumes_on_release()
    {
        using var app = IntroApp(watchedBefore: true, video: "FAKEVIDEO 100");
        Assert.True(app.RunUntilShown(SceneController.SCENE_INTRO));
        app.ClickOn("VideoBackground/ShowControls");
        var track = RectTransform.Of(app.world.screens.activeScreenRoot!.Find(Controls + "/Bar/SeekBar")!).canvasRect;
        // Turns a fraction of the track into a canvas point at mid-height, so 0.5 on the 100 s
        // clip should seek to about 50,000 ms.
        Vector2 At(float fraction) => new(track.x + track.width * fraction, track.y + track.height / 2);

        Press(app, At(0.2f), PointerPhase.Began);
        // The drag is checked after a press and a move; from then on playback is held until the
        // release.
        Press(app, At(0.3f), PointerPhase.Moved);
        Assert.True(Intro(app).isSliderDragging);
        Assert.False(Player(app).isPlaying);
        Press(app, At(0.5f), PointerPhase.Moved);
        // Checked while the pointer is still down: seeking follows each move and does not wait for
        // the release.
        Assert.InRange(Player(app).currentTimeMs, 48_000, 52_000);
        Press(app, At(0.6f), PointerPhase.Moved);
        Assert.InRange(Player(app).currentTimeMs, 58_000, 62_000);
        // Three seconds' worth of frames with the pointer resting, more than the 2.5 s that
        // suffice to hide the controls after the release below.
        for (var i = 0; i < 3 / FlowApp.Frame; i++) Press(app, At(0.6f), PointerPhase.Stationary); // held: no hiding while dragging
        Assert.Equal(1, ControlsAlpha(app), 2);
        Press(app, At(0.6f), PointerPhase.Ended);
        Assert.False(Intro(app).isSliderDragging);
        Assert.True(Player(app).isPlaying);
        // The upper bound is a little wider than before because playback has resumed and may have
        // moved on.
        Assert.InRange(Player(app).currentTimeMs, 58_000, 62_500);
        app.RunFor(2.5f);
        Assert.Equal(0, ControlsAlpha(app), 2);

        // Paused by the user, a drag leaves it paused.
        app.ClickOn("VideoBackground/ShowControls");
        app.ClickOn(Controls + "/Bar/Pause");
        Press(app, At(0.1f), PointerPhase.Began);
        Press(app, At(0.2f), PointerPhase.Moved);
        // Releasing restores the state from before the drag, so a video the user paused stays at
        // about 20,000 ms and does not start.
        Press(app, At(0.2f), PointerPhase.Ended);
        Assert.False(Player(app).isPlaying);
        Assert.InRange(Player(app).currentTimeMs, 18_000, 22_000);
    }

    [Fact]
    public void A_replay_plays_at_once_without_the_tutorial()
    {
        // Needs no start click: the watched flag brings the app here by the replay button, and
        // that way skips the tutorial.
        using var app = IntroApp(watchedBefore: true);
        Assert.True(app.RunUntilShown(SceneController.SCENE_INTRO));
        Assert.False(Shown(app, "Tutorial"));
        Assert.True(Player(app).isPlaying);
        Assert.True(Shown(app, "VideoBackground"));
    }

    [Fact]
    public void A_video_that_never_becomes_ready_leaves_start_inert_and_skip_still_leaves()
    {
        using var app = IntroApp(video: "not a video");
        Assert.True(app.RunUntilShown(SceneController.SCENE_INTRO));
        // The click is ignored while the player is not ready, so the tutorial stays up instead of
        // giving way to a black video.
        app.ClickOn("Tutorial/StartTutorial");
        Assert.True(Shown(app, "Tutorial"));
        Assert.False(Player(app).isReady);
        app.ClickOn("Tutorial/Skip");
        Assert.True(app.RunUntilShown(SceneController.SCENE_CHOOSE_SETUP));
    }

    [Fact]
    public void Without_a_video_player_the_intro_is_left_at_once_and_not_shown_again()
    {
        using var app = IntroApp(withDevice: false);
        Assert.Equal(SceneController.SCENE_CHOOSE_SETUP, app.Settle());
        // The flag is stored even though nothing was played; otherwise each start without a player
        // would try the intro again.
        Assert.Equal(1, app.store.GetInt(SceneController.STORE_KEY_INTRO_WATCHED));
    }

    [Fact]
    public void The_back_key_leaves_the_intro_for_the_setup_choice()
    {
        using var app = IntroApp(video: "FAKEVIDEO 30");
        Assert.True(app.RunUntilShown(SceneController.SCENE_INTRO));
        // Taken while the intro is up, since Player can no longer find it once the screen has
        // changed.
        var player = (FakeVideoPlayer)Player(app);
        app.PressBack();
        Assert.True(app.RunUntilShown(SceneController.SCENE_CHOOSE_SETUP));
        Assert.True(player.disposed); // the screen's player goes with it
    }

    /// <summary>
    /// Gives one frame exactly one pointer, always with id 0 so that successive calls form one
    /// touch. A drag therefore has to be sent as Began, Moved and Ended in that order. Clearing
    /// afterwards keeps the pointer out of later frames.
    /// </summary>
    private static void Press(FlowApp app, Vector2 at, PointerPhase phase)
    {
        app.input.pointers.Clear();
        app.input.pointers.Add(new Pointer(0, at, Vector2.Zero, phase));
        app.RunFrame();
        app.input.pointers.Clear();
    }
}

/// <summary>The intro video has its words burned in: each display language plays its own.</summary>
public sealed class IntroVideoLanguageTests
{
    [Theory]
    [InlineData(2, "intro.mp4")]
    [InlineData(1, "intro.zh.mp4")]
    [InlineData(0, "intro.zh-HK.mp4")]
    public void The_intro_plays_the_video_of_the_display_language(int dropDownPosition, string file)
    {
        using var app = new FlowApp(online: false); // offline the first start opens on the intro
        // Stored before Start, because the intro picks its file as it opens.
        app.store.SetInt(LanguageController.APP_LANGUAGE, dropDownPosition);
        app.Start();
        Assert.Equal(SceneController.SCENE_INTRO, app.Settle());
        var device = (FakeVideoDevice)app.world.Get<IVideoDevice>()!;
        // The device may hold players that never opened a file, so the last one with a path is
        // taken.
        var opened = device.players.Select(p => p.openedPath).Last(p => p is not null)!;
        Assert.Equal(file, Path.GetFileName(opened));
        Assert.True(File.Exists(opened), "the video travels with the app");
    }
}
