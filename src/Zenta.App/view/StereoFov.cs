using System.Numerics;
using Zenta.Engine.Scene;

namespace Zenta.App.View;

/// <summary>
/// The headset's field of view, scaled by the stored setting: 60 keeps the headset's own, 90 makes it
/// 1.5 times as wide. The headset's own field of view is read from the left eye the first time and
/// kept for the rest of the run, so repeated adjustments never compound.
/// </summary>
public static class StereoFov
{
    /// <summary>The headset's own field of view, degrees; -1 until the first adjustment.</summary>
    public static float defaultFoV { get; private set; } = -1;

    /// <summary>Forgets the headset's field of view (a new run; tests).</summary>
    public static void ResetDefaultFoV() => defaultFoV = -1;

    /// <summary>Both eyes get (percent ÷ 100) × the headset's own field of view, each keeping its aspect and planes.</summary>
    public static void StereoFovPercent(Camera cam, float percent)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var left = GetProjectionMatrixParameters(cam.GetStereoProjectionMatrix(Eye.Left));
        if (defaultFoV < 0) defaultFoV = left.fov;
        var fov = percent / 100f * defaultFoV;
        cam.SetStereoProjectionMatrix(Eye.Left, Projection.Perspective(fov, left.aspect, left.zNear, left.zFar));
        var right = GetProjectionMatrixParameters(cam.GetStereoProjectionMatrix(Eye.Right));
        cam.SetStereoProjectionMatrix(Eye.Right, Projection.Perspective(fov, right.aspect, right.zNear, right.zFar));
    }

    /// <summary>Field of view (degrees), aspect and planes of a perspective matrix (see <see cref="Projection"/> for the layout).</summary>
    public static (float fov, float aspect, float zNear, float zFar) GetProjectionMatrixParameters(Matrix4x4 m) =>
        Projection.Parameters(m);

    /// <summary>
    /// Factor of the camera's vertical field of view: √(long ÷ short side) in portrait, so a tall
    /// window sees as much sideways as a wide one; 1 otherwise.
    /// </summary>
    public static float GetOrientationFOVAdjustment(ScreenOrientation orientation, float landscapeAspectRatio) =>
        orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown ? MathF.Sqrt(landscapeAspectRatio) : 1f;

    /// <summary>The factor for the running window (1 without a screen controller).</summary>
    public static float GetOrientationFOVAdjustment(ScreenOrientation orientation) =>
        GetOrientationFOVAdjustment(orientation, ScreenController.instance?.landscapeAspectRatio ?? 1f);

    /// <summary>The factor for the window's current orientation.</summary>
    public static float CurrentOrientationFOVAdjustment() =>
        ScreenController.instance is { } s ? GetOrientationFOVAdjustment(s.currentScreenOrientation, s.landscapeAspectRatio) : 1f;
}
