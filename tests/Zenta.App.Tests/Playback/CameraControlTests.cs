/*
 * Checks how input becomes camera rotation, field of view, reticle and layer position on a
 * playfield with one image stage. Each test sets touches, wheel or attitude on the fixture and
 * then runs frames, since the controls react only when a frame runs. A single Frame shows the
 * immediate effect, while Run lets easing, smoothing and blending go on over time. Yaw and Pitch
 * read the angles back from the camera itself, so a drag is checked both in the control's own
 * numbers and in the resulting view.
 */
using System.Numerics;
using Zenta.App.Data;
using Zenta.App.View;
using Zenta.Engine.Input;
using Zenta.Engine.Scene;

namespace Zenta.App.Tests.Playback;

/// <summary>Drag, motion source, pinch and wheel zoom, the touch pointer and the centred layer, on a real playfield.</summary>
public class CameraControlTests
{
    /// <summary>
    /// The view mode is set before Enter, so the stage is entered in the mode under test.
    /// </summary>
    private static PlayfieldFixture Playfield(ViewMode viewMode = ViewMode.MagicWindow)
    {
        var f = new PlayfieldFixture();
        f.Install(0, StageSpec.Image(1000));
        StudentSettings.instance.viewMode = viewMode;
        f.Enter();
        return f;
    }

    /// <summary>Heading of the camera in degrees, positive to the left (counter-clockwise seen from above).</summary>
    private static float Yaw(Camera cam)
    {
        // At rest the camera looks along -Z, which gives Atan2(0, 1) = 0. Looking along -X gives
        // Atan2(1, 0), or 90 degrees to the left.
        var f = cam.transform.forward;
        return MathF.Atan2(-f.X, -f.Z) * 180 / MathF.PI;
    }

    /// <summary>
    /// Rounding can push the Y of a unit vector just past 1, where Asin would return NaN, so it is
    /// clamped first.
    /// </summary>
    private static float Pitch(Camera cam) => MathF.Asin(Math.Clamp(cam.transform.forward.Y, -1, 1)) * 180 / MathF.PI;

    [Theory]
    [InlineData(100, 0, false, 20, 0)]
    [InlineData(-50, 0, false, -10, 0)]
    [InlineData(0, 100, false, 0, 0)]
    [InlineData(0, -100, true, 0, 20)]
    [InlineData(0, 100, true, 0, -20)]
    [InlineData(0, -2000, true, 0, 90)]
    [InlineData(0, 2000, true, 0, -90)]
    public void A_drag_turns_the_view_a_fifth_of_a_degree_per_pixel_and_the_tilt_stops_at_90(
        float dx, float dy, bool vertical, float expectedYaw, float expectedPitch)
    {
        using var f = Playfield();
        var gyro = f.stage!.gyro;
        // With vertical drag off, 100 pixels down leave the tilt at 0. With it on they give -20,
        // and 2000 pixels would give -400 but stop at -90.
        gyro.allowVerticalDrag = vertical;

        f.Touch((0, new Vector2(600, 300), new Vector2(dx, dy), PointerPhase.Moved));
        f.Frame();

        Assert.Equal(expectedYaw, gyro.dragYawDegrees, 3);
        Assert.Equal(expectedPitch, gyro.dragPitchDegrees, 3);
        // Dragging the picture right turns the view left; dragging it up tilts the view down.
        if (MathF.Abs(expectedPitch) < 89) Assert.Equal(expectedYaw, Yaw(f.stage.camera), 1); // no heading when looking straight up or down
        // The drag pitch and the camera's pitch have opposite signs: 100 pixels up give a drag
        // pitch of 20 and a camera 20 degrees below the horizon.
        Assert.Equal(-expectedPitch, Pitch(f.stage.camera), 1);
    }

    [Theory]
    [InlineData("two fingers")]
    [InlineData("not moving")]
    [InlineData("drag off")]
    [InlineData("headset")]
    public void Only_one_moving_finger_drags_and_never_in_the_headset(string what)
    {
        using var f = Playfield();
        var gyro = f.stage!.gyro;
        // This move alone would turn the view by 20 degrees. Each case changes one condition, so
        // an angle of 0 comes from that condition.
        var moving = (0, new Vector2(600, 300), new Vector2(100, 0), PointerPhase.Moved);
        switch (what)
        {
            case "two fingers": f.Touch(moving, (1, new Vector2(700, 300), new Vector2(100, 0), PointerPhase.Moved)); break;
            case "not moving": f.Touch((0, new Vector2(600, 300), Vector2.Zero, PointerPhase.Stationary)); break;
            case "drag off": gyro.allowDrag = false; f.Touch(moving); break;
            case "headset": DisplayMode.Of(f.world).headsetDisplayOn = true; f.Touch(moving); break;
        }
        f.Frame();

        Assert.Equal(0, gyro.dragYawDegrees);
    }

    [Fact]
    public void The_motion_source_turns_the_view_at_once_and_through_smoothing_in_lite_mode()
    {
        using var f = Playfield();
        // A quarter turn about Y carries the forward direction from -Z to -X, which Yaw reads as
        // 90.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        f.input.attitude = turned;
        f.Frame();
        Assert.Equal(90, Yaw(f.stage!.camera), 1);
        f.Run(3); // the smoothed reading settles on the turn too

        StudentSettings.instance.liteMode = LiteMode.On;
        f.input.attitude = Quaternion.Identity;
        f.Frame();
        var afterOne = Yaw(f.stage.camera);
        // The range shuts out both a view still at 90 and one that jumped straight to 0 in a
        // single frame.
        Assert.InRange(afterOne, 30, 89); // on its way, not there
        f.Run(6);
        Assert.Equal(0, Yaw(f.stage.camera), 1);
    }

    [Theory]
    [InlineData(200, 700, 50)]
    [InlineData(200, 2700, 20)]
    [InlineData(1200, 200, 80)]
    [InlineData(6000, 200, 120)]
    [InlineData(500, 500, 60)]
    public void Pinching_zooms_relative_to_the_stored_field_of_view_within_20_to_120(float from, float to, float expected)
    {
        using var f = Playfield();
        var zoom = f.stage!.zoom;
        f.Run(0.2f);

        // The first pinch only sets the starting distance and the second makes the change. Fifty
        // pixels make one degree: from 200 to 700 gives 60 - 10 = 50, and from 200 to 2700 would
        // give 10 but stops at 20. Closing from 6000 to 200 would give 176 and stops at 120.
        Pinch(f, from, moving: true);
        Pinch(f, to, moving: true);

        Assert.Equal(expected, zoom.calculatedFOV, 3);
        Assert.Equal(expected, f.stage.camera.fieldOfView, 3);
        // Resting fingers change nothing.
        Pinch(f, to + 300, moving: false);
        Assert.Equal(expected, zoom.calculatedFOV, 3);
    }

    [Fact]
    public void Lifting_the_fingers_eases_back_to_the_stored_value_within_a_tenth_of_a_second_per_degree()
    {
        using var f = Playfield();
        var zoom = f.stage!.zoom;
        Pinch(f, 200, moving: true);
        Pinch(f, 700, moving: true);
        Assert.Equal(50, zoom.calculatedFOV, 3);

        // Touch without arguments means no finger is down, which starts the way back.
        f.Touch();
        f.Frame(0.05f);
        // Going from 50 to 60 takes 10 × 0.1 = 1 s. This point is 0.5 s in, so the value must lie
        // strictly between the two; the next run brings the total to 1.1 s.
        f.Run(0.45f, dt: 0.05f);
        Assert.InRange(zoom.calculatedFOV, 50.5f, 59.5f);
        f.Run(0.6f, dt: 0.05f);

        // Compared without a tolerance, so the ease has to end exactly on the stored value.
        Assert.Equal(60, zoom.calculatedFOV);
        Assert.False(zoom.isEasing);

        // A new pinch stops an ease midway.
        Pinch(f, 200, moving: true);
        Pinch(f, 700, moving: true);
        f.Touch();
        // Only 0.3 s of the 1 s ease has passed, so the next pinch meets it while it is still
        // running.
        f.Run(0.3f, dt: 0.05f);
        Pinch(f, 200, moving: true);
        Assert.False(zoom.isEasing);
    }

    [Fact]
    public void The_wheel_zooms_in_and_the_view_eases_back_once_it_rests()
    {
        using var f = Playfield();
        var zoom = f.stage!.zoom;

        f.input.wheel = 2;
        f.Frame();
        // Two wheel steps take 10 degrees off the stored 60, or 5 degrees a step.
        Assert.Equal(50, zoom.calculatedFOV, 3);
        f.Run(0.2f);
        Assert.Equal(50, zoom.calculatedFOV, 3);

        // Two seconds cover the rest of the pause and the one second that 10 degrees need.
        f.Run(2);
        Assert.Equal(60, zoom.calculatedFOV);
    }

    [Fact]
    public void The_zoom_does_nothing_in_the_headset()
    {
        using var f = Playfield(ViewMode.Cardboard);
        // The same pinch gives 50 outside the headset.
        Pinch(f, 200, moving: true);
        Pinch(f, 700, moving: true);
        Assert.Equal(60, f.stage!.zoom.calculatedFOV);
    }

    [Fact]
    public void One_finger_puts_the_reticle_far_out_under_it_and_none_hides_it()
    {
        using var f = Playfield();
        var reticle = f.stage!.reticle;

        // The middle of a window 1280 pixels wide, so the reticle must lie straight ahead at a
        // distance of 1000.
        f.Touch((0, new Vector2(640, 360), Vector2.Zero, PointerPhase.Began));
        f.Frame();
        Assert.True(reticle.visible);
        Assert.Equal(new Vector3(0, 0, -1000), reticle.transform.position, new Vector3Comparer(0.5f));
        var ray = reticle.PointerRay(f.stage.camera);
        Assert.Equal(-1, ray.direction.Z, 3);

        f.Touch((0, new Vector2(1280, 360), Vector2.Zero, PointerPhase.Stationary));
        f.Frame();
        Assert.True(reticle.transform.position.X > 500); // the right edge of the window, to the right

        f.Touch();
        f.Frame();
        Assert.False(reticle.visible);
    }

    [Fact]
    public void In_the_headset_the_reticle_always_shows()
    {
        using var f = Playfield(ViewMode.Cardboard);
        // Hidden by hand and with no finger down, so only the frame itself can have made it
        // visible again.
        f.stage!.reticle.visible = false;
        f.Frame();
        Assert.True(f.stage.reticle.visible);
    }

    [Theory]
    [InlineData(61, true)]
    [InlineData(59, false)]
    public void A_layer_more_than_60_degrees_off_the_heading_follows_it_and_one_less_stays(float degreesOff, bool follows)
    {
        using var f = Playfield();
        var layer = f.stage!.autoCenter.canvasParent!;
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesOff * MathF.PI / 180);
        layer.transform.rotation = start;

        // The layer starts 61 or 59 degrees away from a camera heading of 0, one on each side of
        // the limit. The layer that follows need not arrive within 3 s, only come closer than 25
        // degrees.
        f.Run(3);

        var off = AutoCenterUI.Angle(layer.transform.rotation, Quaternion.Identity);
        if (follows) Assert.True(off < 25, "the layer glided towards the heading, now " + off + "° off");
        else Assert.Equal(degreesOff, off, 1);
    }

    [Fact]
    public void The_reticle_turns_to_the_highlight_while_it_rests_on_something()
    {
        using var f = Playfield();
        var reticle = f.stage!.reticle;
        var colours = f.stage.reticle.node.GetComponent<CustomizeReticlePointer>()!;

        // A distance below the reticle's maximum means that it rests on something; the maximum
        // itself, set further down, means that it points at nothing.
        reticle.distance = 3;
        f.Run(1);
        AssertNear(colours.highlighted, reticle.color);

        reticle.distance = reticle.maxDistance;
        // A single short frame must leave the red channel more than 0.1 away from normal, which
        // relies on the two colours differing in red by more than that.
        f.Frame(0.05f);
        Assert.True(MathF.Abs(reticle.color.r - colours.normal.r) > 0.1f); // blends, does not jump
        f.Run(1);
        AssertNear(colours.normal, reticle.color);
    }

    private static void AssertNear(Zenta.Engine.Rendering.ColorRgba expected, Zenta.Engine.Rendering.ColorRgba actual)
    {
        Assert.Equal(expected.r, actual.r, 3);
        Assert.Equal(expected.g, actual.g, 3);
        Assert.Equal(expected.b, actual.b, 3);
    }

    private static void Pinch(PlayfieldFixture f, float distance, bool moving)
    {
        // The distance comes from the two positions, with the first finger fixed at x = 100. The
        // phase and the delta only tell whether the fingers count as moving.
        var phase = moving ? PointerPhase.Moved : PointerPhase.Stationary;
        var delta = moving ? new Vector2(1, 0) : Vector2.Zero;
        f.Touch((0, new Vector2(100, 300), delta, phase), (1, new Vector2(100 + distance, 300), delta, phase));
        f.Frame();
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, and equal values must share a hash code, so
        /// it is the same for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
