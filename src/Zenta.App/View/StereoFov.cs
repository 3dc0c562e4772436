using System.Numerics;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>
/// The headset's field of view, scaled by the stored setting: 60 keeps the headset's own, 90 makes it
/// 1.5 times as wide. The headset's own field of view is read from the left eye the first time and
/// kept for the rest of the run (of the current world's app), so repeated adjustments never compound.
/// </summary>
public static class StereoFov
{
    /// <summary>The headset's own field of view as a world's app first read it.</summary>
    private sealed class Remembered
    {
        public float fov = -1;
    }

    /// <summary>The headset's own field of view, degrees; -1 until the first adjustment (or without a current world).</summary>
    public static float defaultFoV => Memory()?.fov ?? -1;

    /// <summary>Forgets the headset's field of view (a new run; tests).</summary>
    public static void ResetDefaultFoV()
    {
        if (Memory() is { } memory) memory.fov = -1;
    }

    private static Remembered? Memory()
    {
        if (World.current is not { } world) return null;
        // Made on first use: none yet is the usual case.
        if (world.Get<Remembered>() is { } existing) return existing;
        var memory = new Remembered();
        world.SetService(memory);
        return memory;
    }

    /// <summary>Both eyes get (percent ÷ 100) × the headset's own field of view, each keeping its aspect and planes.</summary>
    public static void StereoFovPercent(Camera cam, float percent)
    {
        ArgumentNullException.ThrowIfNull(cam);
        var left = GetProjectionMatrixParameters(cam.GetStereoProjectionMatrix(Eye.Left));
        var memory = Memory();
        if (memory is { fov: < 0 }) memory.fov = left.fov;
        var fov = percent / 100f * (memory?.fov ?? left.fov);
        cam.SetStereoProjectionMatrix(Eye.Left, Projection.Perspective(fov, left.aspect, left.zNear, left.zFar));
        var right = GetProjectionMatrixParameters(cam.GetStereoProjectionMatrix(Eye.Right));
        cam.SetStereoProjectionMatrix(Eye.Right, Projection.Perspective(fov, right.aspect, right.zNear, right.zFar));
    }

    /// <summary>
    /// The view takes a field of view at once: the camera's vertical one (widened in a portrait window)
    /// and both eyes' at <paramref name="fov"/> ÷ 60 of the headset's own.
    /// </summary>
    public static void ApplyFov(Camera cam, int fov, ScreenController screen)
    {
        ArgumentNullException.ThrowIfNull(cam);
        ArgumentNullException.ThrowIfNull(screen);
        cam.fieldOfView = screen.currentOrientationFOVAdjustment * fov;
        StereoFovPercent(cam, fov * 100f / 60f);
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
}
