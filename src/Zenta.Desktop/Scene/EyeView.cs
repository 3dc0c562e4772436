using System.Numerics;
using Zenta.Engine.Scene;

namespace Zenta.Desktop.Scene;

/// <summary>
/// One view of the scene for one frame: where in the window it is drawn (pixels), which eye it is
/// (the single view is the left eye's picture), and its view and projection matrices in the
/// row-vector, 0 … 1 depth form the renderer multiplies with.
/// </summary>
public readonly record struct EyeView(Eye eye, int x, int y, int width, int height, Vector3 position, Matrix4x4 view, Matrix4x4 projection)
{
    public Matrix4x4 viewProjection => view * projection;

    /// <summary>Where a point of the scene lands in this view (window pixels, y down), or null behind the eye.</summary>
    public Vector2? WorldToScreen(Vector3 point)
    {
        var clip = Vector4.Transform(new Vector4(point, 1), viewProjection);
        if (clip.W <= 1e-6f) return null;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector2(x + (ndc.X + 1) / 2 * width, y + (1 - ndc.Y) / 2 * height);
    }

    /// <summary>
    /// The views of a frame: one over the whole window, or the headset's two eyes side by side, each
    /// from its own position with its own projection. Sets the camera's aspects from the window.
    /// </summary>
    public static EyeView[] For(Camera camera, int windowWidth, int windowHeight, bool headset)
    {
        var w = Math.Max(windowWidth, 1);
        var h = Math.Max(windowHeight, 1);
        camera.aspect = w / (float)h;
        var half = Math.Max(w / 2, 1);
        camera.eyeAspect = half / (float)h;
        var rotation = camera.transform.rotation;
        if (!headset)
        {
            var at = camera.transform.position;
            return [new EyeView(Eye.Left, 0, 0, w, h, at, ViewMatrix(at, rotation), Projection.ToNumerics(camera.projectionMatrix))];
        }
        return
        [
            Eye3(Eye.Left, 0),
            Eye3(Eye.Right, half),
        ];

        EyeView Eye3(Eye eye, int x)
        {
            var at = camera.EyePosition(eye);
            return new EyeView(eye, x, 0, eye == Eye.Right ? w - half : half, h, at, ViewMatrix(at, rotation),
                Projection.ToNumerics(camera.GetStereoProjectionMatrix(eye)));
        }
    }

    private static Matrix4x4 ViewMatrix(Vector3 at, Quaternion rotation) =>
        Matrix4x4.CreateLookAt(at, at + Vector3.Transform(-Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitY, rotation));
}
