using System.Numerics;
using Zenta.Engine.Input;
using Zenta.Engine.Scene;

namespace Zenta.Desktop.Scene;

/// <summary>
/// The headset view's way back, as a viewer's own software offers one: a close button that hangs a little
/// below the horizon and to the left of the user's heading, and comes along when the user turns far away
/// from it. It stays within 35° of the horizon: looking further down brings the stage's control deck and
/// looking further up the voice memo, wherever the user faces, so the button never shares their place. Looking
/// at it for <see cref="DwellSeconds"/> fills the ring around it and presses it; a click on it (a free
/// pointer or a script) presses it at once. A press is reported to the app as the headset's close button.
/// A screen with a <see cref="HeadsetCloseAnchor"/> puts it in one place of its own instead.
/// </summary>
public sealed class HeadsetCloseButton
{
    /// <summary>How far below the horizon the button hangs, degrees.</summary>
    public const float PitchDegrees = -25;
    /// <summary>How far left of the heading the button hangs, degrees.</summary>
    public const float YawOffsetDegrees = -40;
    /// <summary>A gaze further than this from the button brings it along to the new heading, degrees.</summary>
    public const float FollowBeyondDegrees = 70;
    /// <summary>The gaze is on the button within this angle of its centre, degrees.</summary>
    public const float GazeRadiusDegrees = 7;
    public const float DwellSeconds = 1.5f;
    /// <summary>The button's radius as an angle, degrees (what is drawn and what a click hits).</summary>
    public const float RadiusDegrees = 5;
    /// <summary>Distance of the drawn button from the head, scene units.</summary>
    public const float Distance = 2.5f;

    private float placeYaw;
    private float placePitch = PitchDegrees;
    private bool anchored;

    /// <summary>0 to 1: how far the gaze has filled the ring.</summary>
    public float fill { get; private set; }

    /// <summary>The direction of the button from the head.</summary>
    public Vector3 direction => Direction(placeYaw, placePitch);

    /// <summary>Where the button is drawn for a head at <paramref name="head"/>.</summary>
    public Vector3 Centre(Vector3 head) => head + direction * Distance;

    /// <summary>
    /// One frame in the headset view: keep to the screen's <paramref name="place"/> when it has one, else follow
    /// the heading; fill by gaze, take clicks. True when pressed.
    /// </summary>
    public bool Update(Camera camera, InputState input, float dt, Func<Vector2, bool> clickHits, HeadsetCloseAnchor? place = null)
    {
        var forward = Vector3.Normalize(camera.transform.forward);
        if (place is not null)
        {
            (placeYaw, placePitch) = (place.yawDegrees, place.pitchDegrees);
            // Once the screen's place is gone, the button starts again from the heading.
            anchored = false;
        }
        else if (!anchored || AngleTo(forward) > FollowBeyondDegrees)
        {
            placeYaw = MathF.Atan2(forward.X, -forward.Z) * 180 / MathF.PI + YawOffsetDegrees;
            placePitch = PitchDegrees;
            anchored = true;
        }
        var angle = AngleTo(forward);
        // Filling while looked at; emptying four times as fast when the gaze leaves it.
        fill = angle <= GazeRadiusDegrees ? fill + dt / DwellSeconds : MathF.Max(0, fill - 4 * dt / DwellSeconds);
        var clicked = false;
        foreach (var pointer in input.pointers)
            if (pointer.phase == PointerPhase.Ended && clickHits(pointer.position)) clicked = true;
        if (fill < 1 && !clicked) return false;
        fill = 0;
        return true;
    }

    private float AngleTo(Vector3 forward) => MathF.Acos(Math.Clamp(Vector3.Dot(forward, direction), -1, 1)) * 180 / MathF.PI;

    /// <summary>The button goes away with the headset view; it starts afresh in front of the user next time.</summary>
    public void Reset()
    {
        anchored = false;
        fill = 0;
    }

    public static Vector3 Direction(float yawDegrees, float pitchDegrees)
    {
        var yaw = yawDegrees * MathF.PI / 180;
        var pitch = pitchDegrees * MathF.PI / 180;
        return new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
    }
}
