using System.Numerics;

namespace Zenta.Desktop.Scene;

/// <summary>
/// The desktop's stand-in for the phone's orientation sensor: a heading (yaw, degrees, positive
/// turns right) and a tilt (pitch, degrees, positive looks up). In the magic window it is the
/// motion source the gyro reads (arrow keys turn the "phone"); in the headset it is the head pose
/// (mouse-look). The automation's "look YAW PITCH" sets it.
/// </summary>
public sealed class DesktopMotionSource
{
    /// <summary>How fast a held arrow key turns the phone, degrees per second.</summary>
    public const float KeyTurnDegreesPerSecond = 60;

    /// <summary>Degrees of head turn per pixel of mouse movement in the headset.</summary>
    public const float MouseLookDegreesPerPixel = 0.15f;

    public float yawDegrees;
    public float pitchDegrees;

    /// <summary>The orientation in the scene's frame: identity is level, looking along −Z.</summary>
    public Quaternion attitude =>
        Quaternion.CreateFromYawPitchRoll(-Radians(yawDegrees), Radians(Math.Clamp(pitchDegrees, -89.9f, 89.9f)), 0);

    public Vector3 forward => Vector3.Transform(-Vector3.UnitZ, attitude);

    public void Look(float yaw, float pitch)
    {
        yawDegrees = Wrap(yaw);
        pitchDegrees = Math.Clamp(pitch, -89.9f, 89.9f);
    }

    /// <summary>Turns by held arrow keys for <paramref name="dt"/> seconds (Left and Right only when <paramref name="turnSideways"/>).</summary>
    public void TurnByKeys(IReadOnlySet<string> keysDown, float dt, bool turnSideways = true)
    {
        var yaw = !turnSideways ? 0 : (keysDown.Contains("Right") ? 1 : 0) - (keysDown.Contains("Left") ? 1 : 0);
        var pitch = (keysDown.Contains("Up") ? 1 : 0) - (keysDown.Contains("Down") ? 1 : 0);
        if (yaw == 0 && pitch == 0) return;
        Look(yawDegrees + yaw * KeyTurnDegreesPerSecond * dt, pitchDegrees + pitch * KeyTurnDegreesPerSecond * dt);
    }

    /// <summary>Turns the head by a relative mouse movement (pixels; y down: moving the mouse up looks up).</summary>
    public void TurnByMouse(Vector2 deltaPixels) =>
        Look(yawDegrees + deltaPixels.X * MouseLookDegreesPerPixel, pitchDegrees - deltaPixels.Y * MouseLookDegreesPerPixel);

    private static float Wrap(float degrees)
    {
        var d = degrees % 360;
        return d > 180 ? d - 360 : d <= -180 ? d + 360 : d;
    }

    private static float Radians(float degrees) => degrees * MathF.PI / 180;
}
