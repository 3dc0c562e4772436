using System.Numerics;

namespace Zenta.Engine.Scene;

public enum Eye { Left = 0, Right = 1 }

/// <summary>A half-line from <see cref="origin"/> along the unit <see cref="direction"/>, in world space.</summary>
public readonly record struct ViewRay(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// The viewer's eye. Its node's world pose is the head pose: position and rotation (forward −Z,
/// up +Y, as every node). In the single (magic-window) view the window draws with
/// <see cref="fieldOfView"/> and <see cref="aspect"/>; in the headset view it draws each eye from
/// the head pose moved by half of <see cref="stereoSeparation"/> along the head's right axis, with
/// that eye's <see cref="GetStereoProjectionMatrix"/>.
/// Projection matrices are in the convention of <see cref="Projection"/> (OpenGL, column vectors,
/// <c>M{r+1}{c+1}</c> = row r, column c).
/// </summary>
public sealed class Camera : Component
{
    readonly Matrix4x4?[] stereo = new Matrix4x4?[2];

    /// <summary>Vertical field of view of the single view, degrees.</summary>
    public float fieldOfView = 60;

    public float nearClipPlane = 0.05f;
    public float farClipPlane = 1000f;

    /// <summary>Width ÷ height of the single view; the host sets it from the window each frame.</summary>
    public float aspect = 16f / 9f;

    /// <summary>Width ÷ height of one eye's viewport in the headset view; the host sets it (half the window's width over its height).</summary>
    public float eyeAspect = 8f / 9f;

    /// <summary>
    /// The headset's own vertical field of view per eye, degrees: what the default eye projections
    /// use. The host may set it from its viewer profile.
    /// </summary>
    public float stereoDefaultFieldOfView = 60;

    /// <summary>Distance between the two eyes, scene units (metres).</summary>
    public float stereoSeparation = 0.064f;

    /// <summary>The camera the window draws the scene with; the first enabled one found when several claim it.</summary>
    public bool isMain = true;

    /// <summary>Projection of the single view, from the fields above.</summary>
    public Matrix4x4 projectionMatrix => Projection.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>An eye's projection: the one set last, or the headset's default.</summary>
    public Matrix4x4 GetStereoProjectionMatrix(Eye eye) =>
        stereo[(int)eye] ?? Projection.Perspective(stereoDefaultFieldOfView, eyeAspect, nearClipPlane, farClipPlane);

    public void SetStereoProjectionMatrix(Eye eye, Matrix4x4 matrix) => stereo[(int)eye] = matrix;

    /// <summary>Both eyes back to the headset's default projections.</summary>
    public void ResetStereoProjectionMatrices()
    {
        stereo[0] = null;
        stereo[1] = null;
    }

    /// <summary>World position of an eye: the head's position moved half the separation to its side.</summary>
    public Vector3 EyePosition(Eye eye)
    {
        var half = stereoSeparation / 2 * (eye == Eye.Left ? -1 : 1);
        return transform.position + transform.right * half;
    }

    /// <summary>
    /// The ray from the head through a window pixel (y down) of the single view, for a window of
    /// <paramref name="screenSize"/> pixels.
    /// </summary>
    public ViewRay ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        var tanHalf = MathF.Tan(fieldOfView / Projection.DegreesPerRadian / 2);
        var w = MathF.Max(screenSize.X, 1);
        var h = MathF.Max(screenSize.Y, 1);
        var x = (screenPoint.X / w * 2 - 1) * tanHalf * (w / h);
        var y = (1 - screenPoint.Y / h * 2) * tanHalf;
        var local = Vector3.Normalize(new Vector3(x, y, -1));
        return new ViewRay(transform.position, Vector3.Normalize(Vector3.Transform(local, transform.rotation)));
    }

    /// <summary>The gaze: the ray from the head straight ahead.</summary>
    public ViewRay gazeRay => new(transform.position, transform.forward);

    /// <summary>The main camera of a world: the first active, enabled camera marked main, else the first active one; null when none.</summary>
    public static Camera? GetMain(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Camera? fallback = null;
        var cameras = TreeComponents<Camera>.Of(world).all;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.isActiveAndEnabled) continue;
            if (camera.isMain) return camera;
            fallback ??= camera;
        }
        return fallback;
    }
}
