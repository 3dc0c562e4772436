/*
 * Drives the magic window overlay through its click handlers in a complete running app and checks
 * what the rest of the app does in answer. InPlayfield brings the app to a settled stage for most
 * tests; the test of closing elsewhere starts in the headset menu instead. Clicks take effect over
 * later frames, so a test settles or runs the app before it looks at screens, display state or
 * camera. MagicWindowController.instance and StudentSettings.instance belong to the app under
 * test, and are read only after it has started.
 */
using Zenta.App.Data;
using Zenta.App.View;

namespace Zenta.App.Tests.Flow;

/// <summary>The magic window's close and headset buttons, and its field of view per orientation.</summary>
public sealed class MagicWindowTests
{
    /// <summary>
    /// Starts past the first-start screens and settles on the menu before asking for stage 3. The
    /// second Settle lets the stage load and proves the playfield is up, so a failed load stops
    /// here and not in a later assertion.
    /// </summary>
    private static FlowApp InPlayfield(ViewMode viewMode = ViewMode.MagicWindow)
    {
        var app = new FlowApp().WithFirstStartDone(viewMode).Start();
        app.Settle();
        app.scene.ChangeStageById(3);
        Assert.Equal(SceneController.SCENE_PLAYFIELD, app.Settle());
        return app;
    }

    [Fact]
    public void Close_in_the_playfield_quits_the_stage_to_the_touch_menu_on_the_downloaded_locales_once()
    {
        using var app = InPlayfield();
        var loads = 0;
        // Counting starts once the playfield is up, so its own load is left out and two clicks
        // must add exactly one.
        app.world.screens.screenLoaded += _ => loads++;
        var overlay = MagicWindowController.instance!;
        overlay.CloseButtonOnClick();
        overlay.CloseButtonOnClick(); // a held touch clicks again: ignored
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        // Closing a stage returns to the downloaded locales, unlike a close from the headset menu,
        // which opens on the catalogue when online.
        Assert.True(app.scene.showLocalLocale);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void Close_outside_the_playfield_turns_to_landscape_and_opens_the_touch_menu()
    {
        using var app = new FlowApp().WithFirstStartDone(ViewMode.Cardboard).Start();
        Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());
        MagicWindowController.instance!.CloseButtonOnClick();
        // The orientation is requested within the click itself; the menu needs frames to load and
        // is checked after settling.
        Assert.Equal(ScreenOrientation.LandscapeLeft, app.screen.desiredOrientation);
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        Assert.False(app.scene.showLocalLocale, "online, the menu opens on the catalogue");
    }

    [Fact]
    public void The_headset_button_switches_the_view_mode_turns_the_display_on_and_tells_the_menu()
    {
        using var app = InPlayfield();
        app.Listen(typeof(ViewModeChanged));
        var overlay = MagicWindowController.instance!;
        var completed = 0;
        overlay.headsetSwitchCompleted += () => completed++;
        overlay.CardboardButtonOnClick();
        // The second click must not toggle back or repeat anything: the mode stays Cardboard, with
        // one message and one completion.
        overlay.CardboardButtonOnClick();
        Assert.Equal(ViewMode.Cardboard, (ViewMode)app.store.GetInt(StoreKeys.ViewMode));
        Assert.Single(app.heard);
        // The stored mode and the message are there at once, while the display and the completion
        // are checked after some frames have run.
        app.RunFor(0.1f);
        Assert.True(app.screen.headsetDisplayOn);
        Assert.Equal(1, completed);
        Assert.Equal(SceneController.SCENE_PLAYFIELD, app.currentScreen);
    }

    [Fact]
    public void Switching_to_the_headset_in_a_stage_resets_the_view_puts_the_reticle_on_the_gaze_and_applies_the_stored_fov()
    {
        using var app = InPlayfield();
        StudentSettings.instance.fieldOfView = 90;
        var root = app.world.screens.activeScreenRoot!;
        var gyro = root.GetComponentInChildren<GyroController>()!;
        var reticle = root.GetComponentInChildren<Zenta.Engine.Scene.Reticle>()!;
        var camera = Zenta.Engine.Scene.Camera.GetMain(app.world)!;
        // The magic window turned the rig by a drag, and a touch left the reticle out along its ray.
        gyro.dragYawDegrees = 70;
        // The rig takes up the drag while frames run. The assertion after it makes sure there is a
        // turned view to reset, or the later identity check would prove nothing.
        app.RunFor(0.1f);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, gyro.transform.localRotation);
        reticle.transform.localPosition = new System.Numerics.Vector3(300, 400, -800);
        // Read before the switch, as the stored field of view changes the eye projections
        // afterwards. With 90 stored, both eyes must end at 1.5 times this value.
        var headsetDefault = StereoFov.GetProjectionMatrixParameters(camera.GetStereoProjectionMatrix(Zenta.Engine.Scene.Eye.Left)).fov;

        MagicWindowController.instance!.CardboardButtonOnClick();
        app.RunFor(0.2f);

        Assert.True(app.screen.headsetDisplayOn);
        Assert.Equal(System.Numerics.Quaternion.Identity, gyro.transform.localRotation);
        Assert.False(gyro.enabled, "the gyro control rests in the headset");
        Assert.Equal(System.Numerics.Vector3.Zero, reticle.transform.localPosition);
        Assert.True(reticle.visible);
        foreach (var eye in new[] { Zenta.Engine.Scene.Eye.Left, Zenta.Engine.Scene.Eye.Right })
            Assert.Equal(headsetDefault * 1.5f, StereoFov.GetProjectionMatrixParameters(camera.GetStereoProjectionMatrix(eye)).fov, 2);
    }

    [Fact]
    public void A_portrait_window_widens_the_cameras_field_of_view()
    {
        using var app = InPlayfield();
        StudentSettings.instance.fieldOfView = 60;
        var overlay = MagicWindowController.instance!;
        var camera = Zenta.Engine.Scene.Camera.GetMain(app.world)!;
        // Applied by hand the first time, since no resize has happened yet; later changes come
        // through the resize notice.
        overlay.AdjustCameraFOV();
        Assert.Equal(60f, camera.fieldOfView);
        app.Resize(1080, 2340);
        app.RunFrame(); // the notice is delivered to the overlay
        // Portrait widens by the square root of height over width: 2340 / 1080 is about 2.167, its
        // root about 1.472, so 60 becomes about 88.3 degrees. Landscape returns to the plain 60.
        Assert.Equal(60 * MathF.Sqrt(2340f / 1080f), camera.fieldOfView, 2);
        app.Resize(1280, 720);
        app.RunFrame();
        Assert.Equal(60f, camera.fieldOfView);
    }
}
