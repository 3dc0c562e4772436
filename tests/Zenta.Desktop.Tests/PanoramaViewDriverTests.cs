using System.Numerics;
using Zenta.Desktop.Scene;
using Zenta.Engine;
using Zenta.Engine.Input;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;

namespace Zenta.Desktop.Tests;

/// <summary>How the window turns the engine's camera and lays out its views, against a headless world.</summary>
public sealed class PanoramaViewDriverTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputState input = new();

    public void Dispose() => host.Dispose();

    private World world => host.world;

    private (Node rig, Camera camera) Rig()
    {
        var rig = world.CreateNode("Rig");
        var camera = world.CreateNode("Main Camera", rig).AddComponent<Camera>();
        return (rig, camera);
    }

    [Fact]
    public void In_the_magic_window_held_arrow_keys_turn_the_phone_and_the_camera_stays_straight_under_its_rig()
    {
        var (_, camera) = Rig();
        var driver = new ViewDriver(world);
        camera.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        input.keysDown.Add("Right");
        driver.BeforeFrame(input, 0.5f, userInput: true, windowActive: true);
        // 60° a second for half a second: the phone looks 30° to the right; the gyro, not the window, turns the rig.
        var forward = Vector3.Transform(-Vector3.UnitZ, input.attitude);
        Assert.Equal(MathF.Sin(MathF.PI / 6), forward.X, 3);
        Assert.Equal(Quaternion.Identity, camera.transform.localRotation);
        Assert.False(EventSystem.Of(world).gazeMode);
    }

    [Fact]
    public void The_headset_starts_level_where_the_camera_looked_turns_the_head_and_draws_two_eyes_apart()
    {
        var (_, camera) = Rig();
        var driver = new ViewDriver(world);
        driver.motion.Look(0, 40);
        camera.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2); // looking right (+X)
        DisplayMode.Of(world).headsetDisplayOn = true;
        driver.BeforeFrame(input, 0.016f, userInput: false, windowActive: true);
        Assert.Equal((90f, 0f), (MathF.Round(driver.motion.yawDegrees), driver.motion.pitchDegrees));
        Assert.Equal(1, camera.gazeRay.direction.X, 3);
        Assert.True(EventSystem.Of(world).gazeMode);

        driver.motion.Look(90, 30);
        driver.BeforeFrame(input, 0.016f, userInput: false, windowActive: true);
        Assert.Equal(MathF.Sin(MathF.PI / 6), camera.gazeRay.direction.Y, 3);

        var views = driver.Views(1280, 720);
        Assert.Equal([(Eye.Left, 0, 640), (Eye.Right, 640, 640)], views.Select(v => (v.eye, v.x, v.width)));
        Assert.Equal(camera.stereoSeparation, Vector3.Distance(views[0].position, views[1].position), 4);
        Assert.Equal(640f / 720, camera.eyeAspect, 4);
        // Straight ahead lands in the middle of each eye.
        var ahead = camera.transform.position + camera.gazeRay.direction * 100;
        Assert.Equal(320, views[0].WorldToScreen(ahead)!.Value.X, 0);
        Assert.Equal(960, views[1].WorldToScreen(ahead)!.Value.X, 0);
    }

    [Fact]
    public void A_screen_without_a_camera_is_seen_through_the_windows_own_which_the_motion_source_turns()
    {
        var driver = new ViewDriver(world);
        driver.motion.Look(-90, 0);
        driver.BeforeFrame(input, 0.016f, userInput: false, windowActive: true);
        var camera = driver.camera;
        Assert.True(world.screens.IsKeptAcrossScreens(camera.node));
        Assert.Equal(-1, camera.gazeRay.direction.X, 3);
        Assert.Single(driver.Views(1280, 720));
        // The screen's own main camera wins once there is one.
        var (_, main) = Rig();
        Assert.Same(main, driver.camera);
    }

    [Fact]
    public void The_headset_close_button_follows_the_heading_unless_the_screen_gives_it_a_place_and_follows_again_once_that_goes()
    {
        var (rig, _) = Rig();
        var driver = new ViewDriver(world);
        DisplayMode.Of(world).headsetDisplayOn = true;
        float Yaw() => MathF.Round(MathF.Atan2(driver.closeButton.direction.X, -driver.closeButton.direction.Z) * 180 / MathF.PI);
        driver.BeforeFrame(input, 0.016f, userInput: false, windowActive: true); // into the headset, looking ahead
        Assert.Equal(HeadsetCloseButton.YawOffsetDegrees, Yaw());

        // A screen that lays its controls around the viewer keeps the button where it says, wherever the head turns.
        var place = world.CreateNode("Menu", rig).AddComponent<HeadsetCloseAnchor>();
        (place.yawDegrees, place.pitchDegrees) = (-34, -27);
        host.RunFrame();
        foreach (var heading in new[] { 20f, -60f, 100f })
        {
            driver.motion.Look(heading, 0);
            driver.BeforeFrame(input, 0.016f, userInput: false, windowActive: true);
            Assert.Equal(-34, Yaw());
            Assert.Equal(MathF.Sin(-27 * MathF.PI / 180), driver.closeButton.direction.Y, 3);
        }

        // With that screen gone the button hangs left of the heading again, a little below the horizon.
        place.node.Destroy();
        host.RunFrame();
        driver.BeforeFrame(input, 0.016f, userInput: false, windowActive: true);
        Assert.Equal(100 + HeadsetCloseButton.YawOffsetDegrees, Yaw());
        Assert.Equal(MathF.Sin(HeadsetCloseButton.PitchDegrees * MathF.PI / 180), driver.closeButton.direction.Y, 3);
    }
}
