/*
 * Checks how the screen controller follows the size and density of the window and the switch
 * between phone and headset. Tests resize the window or ask for another menu, then read the
 * outcome from app.screen, from the messages heard or from a camera placed in the screen. Those
 * that count notices or switches start listening only after the app has settled, so that the start
 * itself is not counted.
 */
using System.Numerics;
using Zenta.App.Data;
using Zenta.App.View;

namespace Zenta.App.Tests.Flow;

/// <summary>Orientation notices, canvas scale, the safe area and the headset display switch.</summary>
public sealed class DisplayTests
{
    [Fact]
    public void Turning_the_window_portrait_and_back_sends_one_notice_each_way()
    {
        using var app = new FlowApp().WithFirstStartDone(ViewMode.MagicWindow).Start();
        app.Settle();
        app.Listen(typeof(ScreenOrientationChange));
        app.Resize(720, 1280);
        Assert.Equal(ScreenOrientation.Portrait, app.screen.currentScreenOrientation);
        app.Resize(800, 1300); // still portrait
        app.Resize(1300, 800);
        app.Resize(1920, 1080); // still landscape
        // Four resizes cross between landscape and portrait only twice; a new size within the same
        // orientation sends nothing.
        Assert.Equal(2, app.heard.Count(m => m is ScreenOrientationChange));
        Assert.Equal(ScreenOrientation.LandscapeLeft, app.screen.currentScreenOrientation);
    }

    [Fact]
    public void A_portrait_window_widens_the_field_of_view_by_the_root_of_its_aspect()
    {
        using var app = new FlowApp().WithFirstStartDone(ViewMode.MagicWindow).Start();
        app.Settle();
        app.Resize(1080, 2340);
        // 2340 / 1080 = 2.167 and its root is 1.472, so a view of 60 degrees becomes about 88.3.
        // Both sides are multiplied by 60 so that the tolerance applies to degrees.
        Assert.Equal(60 * MathF.Sqrt(2340f / 1080f), 60 * app.screen.GetOrientationFOVAdjustment(ScreenOrientation.Portrait), 3);
        Assert.Equal(1f, app.screen.GetOrientationFOVAdjustment(ScreenOrientation.LandscapeLeft));
        Assert.Equal(new Zenta.Engine.Rendering.RectF(0, 0, 1080, 2340), app.screen.safeAreaRect);
        // The safe area fills the window here, so nothing is left over on any side.
        Assert.Equal(new Zenta.Engine.Rendering.RectF(0, 0, 0, 0), app.screen.GetSafeAreaDifference());
    }

    /// <summary>
    /// The rows fit the larger of density / 96 and short side / 720, with 1 as the floor. For 192
    /// dpi at 3840 x 2160 these are 2 and 3, which gives 3 and not the product 6.
    /// </summary>
    [Theory]
    // dpi, width, height → canvas scale
    [InlineData(96, 1280, 720, 1.0)]
    [InlineData(0, 1280, 720, 1.0)] // no density known
    [InlineData(96, 640, 480, 1.0)] // never below the designed sizes
    [InlineData(96, 1920, 1080, 1.5)]
    [InlineData(96, 720, 1280, 1.0)] // portrait: the short side counts
    [InlineData(192, 1280, 720, 2.0)] // a dense display
    [InlineData(192, 3840, 2160, 3.0)]
    public void Canvas_scale_follows_the_density_and_the_short_side(float dpi, float width, float height, double expected)
    {
        Assert.Equal(expected, ScreenController.CanvasScaleFor(dpi, new Vector2(width, height)), 3);
    }

    [Fact]
    public void Switching_to_the_headset_twice_turns_the_display_on_once()
    {
        using var app = new FlowApp().WithFirstStartDone(ViewMode.Cardboard).Start();
        Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());
        Assert.True(app.screen.headsetDisplayOn);
        var switches = new List<bool>();
        app.screen.headsetDisplayChanged += switches.Add;
        // The headset display is already on, so asking for the same menu again may reload it but
        // must not report a switch.
        app.scene.GoToMainMenuVR(false);
        Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());
        Assert.Empty(switches);
        app.PressBack(); // to the phone: the display goes off, once
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
        Assert.Equal([false], switches);
    }

    [Fact]
    public void The_headset_keeps_only_the_cameras_heading_and_leaving_it_on_the_VR_menu_resets_them()
    {
        using var app = new FlowApp().WithFirstStartDone(ViewMode.MagicWindow).Start();
        app.Settle();
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        // Roll and pitch apply before the heading in this product, so yaw alone is what remains
        // once the tilt is removed.
        var tilted = yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f) * Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, 0.2f);
        // Adds a camera that is tilted and moved off its rig's origin. It hangs under the root of
        // the active screen, so a new one is made after each change of screen.
        Zenta.Engine.Scene.Camera EyeOnScreen()
        {
            var rig = app.world.CreateNode("Rig", app.world.screens.activeScreenRoot);
            var eye = app.world.CreateNode("Eye", rig).AddComponent<Zenta.Engine.Scene.Camera>();
            eye.transform.localRotation = tilted;
            eye.transform.localPosition = new Vector3(0.1f, 0.2f, 0);
            return eye;
        }

        var camera = EyeOnScreen();
        StudentSettings.instance.viewMode = ViewMode.Cardboard;
        app.scene.GoToMainMenuVR(false); // the headset display goes on before the fade-out
        // A single frame is enough for the display switch and keeps the old screen, with its
        // camera, in place. After a full Settle the next screen would have been loaded.
        app.RunFrame();
        Assert.True(app.screen.headsetDisplayOn);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared. Close to 1 means that the heading is kept and the tilt is gone.
        Assert.True(MathF.Abs(Quaternion.Dot(yaw, camera.transform.localRotation)) > 0.9999f, $"{camera.transform.localRotation}");
        Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());

        camera = EyeOnScreen();
        app.PressBack(); // to the phone from the VR menu: the eyes go back to the rig's origin
        app.RunFrame();
        Assert.False(app.screen.headsetDisplayOn);
        Assert.Equal(Quaternion.Identity, camera.transform.localRotation);
        Assert.Equal(Vector3.Zero, camera.transform.localPosition);
        Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
    }
}
