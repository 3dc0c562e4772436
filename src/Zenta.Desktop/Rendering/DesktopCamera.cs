using System.Numerics;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// The viewer's eye at the origin: yaw (degrees, positive turns right), pitch
/// (degrees, positive looks up) and a vertical field of view. Right-handed, forward
/// is −Z, up is +Y, like the scene. The media issue adds the panorama and two eyes.
/// </summary>
public sealed class DesktopCamera
{
    public float yawDegrees;
    public float pitchDegrees;
    public float verticalFovDegrees = 60;
    public float nearPlane = 0.05f;
    public float farPlane = 1000f;

    /// <summary>The attitude this camera looks with (what a motion source would report).</summary>
    public Quaternion attitude =>
        Quaternion.CreateFromYawPitchRoll(-Radians(yawDegrees), Radians(Math.Clamp(pitchDegrees, -89.9f, 89.9f)), 0);

    public Vector3 forward => Vector3.Transform(-Vector3.UnitZ, attitude);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, attitude);

    public Matrix4x4 view => Matrix4x4.CreateLookAt(Vector3.Zero, forward, up);

    public Matrix4x4 Projection(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(Radians(Math.Clamp(verticalFovDegrees, 1, 170)), MathF.Max(aspect, 1e-3f), nearPlane, farPlane);

    /// <summary>Where a point of the scene lands in a window of <paramref name="size"/> pixels (y down), or null behind the eye.</summary>
    public Vector2? WorldToScreen(Vector3 point, Vector2 size)
    {
        var clip = Vector4.Transform(new Vector4(point, 1), view * Projection(size.X / size.Y));
        if (clip.W <= 1e-6f) return null;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector2((ndc.X + 1) / 2 * size.X, (1 - ndc.Y) / 2 * size.Y);
    }

    /// <summary>The ray from the eye through a window pixel: for pointing at world canvases.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 size)
    {
        var tanHalf = MathF.Tan(Radians(verticalFovDegrees) / 2);
        var aspect = size.X / MathF.Max(size.Y, 1);
        var x = (screenPoint.X / MathF.Max(size.X, 1) * 2 - 1) * tanHalf * aspect;
        var y = (1 - screenPoint.Y / MathF.Max(size.Y, 1) * 2) * tanHalf;
        var local = Vector3.Normalize(new Vector3(x, y, -1));
        return new Ray(Vector3.Zero, Vector3.Transform(local, attitude));
    }

    private static float Radians(float degrees) => degrees * MathF.PI / 180;
}

/// <summary>A half-line from <see cref="origin"/> along the unit <see cref="direction"/>.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction);
