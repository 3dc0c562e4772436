/*
 * Exercises the headset deck: looking down brings an icon, its click opens a panel, and the
 * panel's buttons pause, restart, quit or re-centre. The Deck helper attaches the controls to an
 * ItemFixture's stage and ties the event system's gaze ray to the head camera. Look then sets the
 * head's attitude and runs a few frames, which moves camera and gaze together. Most tests must
 * therefore look down before they click the icon, and they read the result from the panel, the
 * stage controller or the navigator's calls.
 */
using System.Numerics;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Kit;
using Zenta.App.Playback.Playfield;
using Zenta.App.Playback;
using Zenta.Engine.UI;
using Zenta.Engine;
using static Zenta.App.Tests.Playback.ItemFixture;

namespace Zenta.App.Tests.Playback;

/// <summary>The headset's control deck on a 60 s stage, with the gaze ray of the head camera.</summary>
public class ControlDeckTests
{
    /// <summary>
    /// Owns the item fixture and disposes of it; items passed in go on the first stage.
    /// </summary>
    private sealed class Deck : IDisposable
    {
        public readonly ItemFixture s;
        public readonly ControlDeckController deck;

        public Deck(params PlaybackData[] items)
        {
            s = new ItemFixture(items);
            StudentSettings.instance.viewMode = ViewMode.Cardboard;
            // Two levels above the camera node, so the controls are not children of the camera
            // that the head turns.
            var root = s.f.stage!.camera.node.parent!.parent!;
            var controls = s.f.world.CreateNode("PlayfieldControls", root);
            controls.AddComponent<CanvasGroup>();
            deck = PlayfieldDeck.Attach(controls, s.f.stage);
            var cam = s.f.stage.camera;
            var events = EventSystem.Of(s.f.world);
            events.gazeMode = true;
            // Reads the camera at each call, so the gaze follows later turns of the head without
            // being set again.
            events.gazeRay = () => (cam.transform.position, cam.transform.forward);
            s.f.Frame();
        }

        public ControlDeckPanel panel => deck.controlDeckPanel!;

        /// <summary>
        /// Sets an absolute attitude, not a step from the last one. A negative second angle looks
        /// down: Look(0, -60) is 60 degrees below the horizon.
        /// </summary>
        public void Look(float yawDegrees, float upDegrees)
        {
            // The tilt is applied first and the turn about the vertical second, so the tilt stays
            // the same at any heading.
            s.f.input.attitude = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, upDegrees * MathF.PI / 180);
            s.f.Run(0.2f);
        }

        public void Dispose() => s.Dispose();
    }

    [Fact]
    public void Looking_down_brings_the_icon_and_the_deck_pauses_and_resumes_the_stage()
    {
        using var d = new Deck();
        var icon = d.deck.iconButton!;
        // Twenty degrees down is too shallow for the icon; sixty brings it, here also away from
        // the stage's front.
        d.Look(0, -20);
        Assert.False(icon.node.activeSelf);
        d.Look(40, -60);
        Assert.True(icon.node.activeSelf);

        icon.Click();
        Assert.False(icon.node.activeSelf);
        Assert.True(d.panel.isVisible);
        Assert.Equal("Pause", d.panel.pauseButtonText!.key);
        // The deck opens around the gaze with no button under it: resting there presses nothing.
        d.s.f.Run(1.5f);
        Assert.True(d.panel.isVisible);
        Assert.False(d.s.f.controller.GetIsStagePaused());
        Assert.Empty(d.s.f.navigator.calls);
        d.panel.pauseStageButton!.Click();
        Assert.True(d.s.f.controller.GetIsStagePaused());
        Assert.Equal(("Resume", IconShape.Play), (d.panel.pauseButtonText.key, d.panel.pauseButtonIcon!.shape));
        d.panel.pauseStageButton.Click();
        Assert.False(d.s.f.controller.GetIsStagePaused());
        Assert.Equal("Pause", d.panel.pauseButtonText.key);
        Assert.Matches(@"^\d\d:\d\d$", d.panel.timeText!.text);
    }

    [Fact]
    public void The_deck_closes_when_the_gaze_leaves_it_for_empty_space_and_the_icon_waits_for_a_new_look_down()
    {
        using var d = new Deck();
        d.Look(0, -60);
        d.deck.iconButton!.Click();
        d.s.f.Run(0.5f);
        // The gaze on the deck keeps it open.
        Assert.True(d.panel.isVisible);
        // A small move from (0, -60), where the deck opened, stays on it; the later turn to 70
        // degrees leaves it.
        d.Look(12, -56);
        Assert.True(d.panel.isVisible);
        // Off the deck into empty space: closed, and the icon stays away while the viewer still looks down.
        // Off the deck into empty space, still looking down: closed, and the icon stays away until a new look down.
        d.Look(70, -60);
        Assert.False(d.panel.isVisible);
        d.Look(70, -70);
        Assert.False(d.deck.iconButton.node.activeSelf);
        // Raising the gaze is what lets the icon come back; without this step the next look down
        // would still count as the old one.
        d.Look(0, 0);
        d.Look(0, -60);
        Assert.True(d.deck.iconButton.node.activeSelf);
    }

    [Fact]
    public void With_a_question_holding_the_stage_the_pause_button_takes_no_input_and_restart_and_quit_go_on()
    {
        using var d = new Deck(Record(20, ItemKind.MultipleChoice, 1, "{\"ans_arr\":[{\"text\":\"A\",\"is_correct\":1}]}", pause: 1));
        // Stops as soon as the question due at 1 s pauses the stage, so the deck is opened while
        // it is held.
        d.s.RunTo(1.5f);
        d.Look(0, -60);
        d.deck.iconButton!.Click();
        Assert.False(d.panel.pauseStageButton!.IsInteractable());
        d.panel.restartStageButton!.Click();
        Assert.Equal("restart", d.s.f.navigator.calls.Last());
        d.panel.quitStageButton!.Click();
        Assert.Equal("menuVR True", d.s.f.navigator.calls.Last());
    }

    /// <summary>
    /// Heading is 0 along -Z and grows to the right, so a forward of +X gives 90. The clamp keeps a
    /// rounding error just past 1 from turning the arcsine into NaN.
    /// </summary>
    private static (float heading, float pitch) HeadingAndPitch(Vector3 forward) =>
        (MathF.Atan2(forward.X, -forward.Z) * 180 / MathF.PI, MathF.Asin(Math.Clamp(forward.Y, -1, 1)) * 180 / MathF.PI);

    /// <summary>
    /// The rows cover a view behind the front, one next to the 180 degree wrap, tilts up and down,
    /// and a heading that is already 0.
    /// </summary>
    [Theory]
    [InlineData(70, -20)]
    [InlineData(-135, 10)]
    [InlineData(179, -40)]
    [InlineData(0, -30)]
    public void Re_centring_turns_the_stage_front_to_where_the_viewer_looks_and_keeps_the_tilt(float yaw, float pitch)
    {
        using var d = new Deck();
        // In the headset the head turns the camera under a rig the motion sensor leaves alone.
        d.s.f.stage!.gyro.enabled = false;
        var camera = d.s.f.stage.camera;
        // The turn is negated because a positive rotation about Y swings -Z towards -X, while
        // headings here grow to the right.
        Quaternion Head(float y, float p) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -y * MathF.PI / 180) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, p * MathF.PI / 180);
        camera.transform.localRotation = Head(yaw, pitch);
        // Confirms that Head and HeadingAndPitch agree on direction before anything is re-centred.
        Assert.Equal(yaw, HeadingAndPitch(camera.transform.forward).heading, 0.1f);
        // Opens the panel directly, since this test needs neither the gaze nor the icon.
        d.panel.FadeIn();
        d.panel.recenterButton!.Click();
        var (heading, tilt) = HeadingAndPitch(camera.transform.forward);
        Assert.Equal(0, heading, 0.1f);
        Assert.Equal(pitch, tilt, 0.1f);
        Assert.False(d.panel.isVisible);
        // The head turning on from there turns from the new front.
        camera.transform.localRotation = Head(yaw + 30, pitch);
        // With yaw 70 the camera's local turn is now 100, yet the heading reads 30. The correction
        // must therefore lie above the camera, or the next head movement would overwrite it.
        Assert.Equal(30, HeadingAndPitch(camera.transform.forward).heading, 0.1f);
    }

    [Fact]
    public void In_the_magic_window_looking_down_brings_no_icon()
    {
        using var d = new Deck();
        // The mode changes after the deck was attached, so the deck has to follow the current
        // mode, not the one it started in.
        StudentSettings.instance.viewMode = ViewMode.MagicWindow;
        d.Look(0, -60);
        Assert.False(d.deck.iconButton!.node.activeSelf);
    }
}
