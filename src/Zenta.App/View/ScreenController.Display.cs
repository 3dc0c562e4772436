using Zenta.Engine.Messaging;
using System.Numerics;
using Zenta.Engine.Rendering;
using Zenta.Engine.Scene;

namespace Zenta.App.View;

/// <summary>Orientation watch, canvas scale, aspect ratios and the safe area.</summary>
public sealed partial class ScreenController
{
    /// <summary>The narrowest grid cell of the touch menu.</summary>
    public const int minGridCellWidth = 750;

    /// <summary>Scale for the touch canvases on dense displays; 1 unless the display is denser than a desktop's.</summary>
    public float canvasScaleMultiplier { get; private set; } = 1;

    /// <summary>
    /// The scale every screen canvas draws with: the larger of what the display's density
    /// needs and what the window's short side allows over the 720 pixels the screens are
    /// designed for, never below 1 (type stays at its designed sizes or larger).
    /// </summary>
    public float canvasScale { get; private set; } = 1;

    /// <summary>Short side ÷ long side of the window.</summary>
    public float portraitAspectRatio { get; private set; } = 1;

    /// <summary>Long side ÷ short side of the window.</summary>
    public float landscapeAspectRatio { get; private set; } = 1;

    /// <summary>Set when the canvas reports new dimensions.</summary>
    public bool canvasDimenionChange;

    public RectF safeAreaRect { get; private set; }
    public RectF safeAreaDifferenceRect { get; private set; }

    public float GetCanvasScaleMultiplier() => canvasScaleMultiplier;

    public void OnCanvasDimensionChange() => canvasDimenionChange = true;

    /// <summary>
    /// The safe area: on a desktop it is the whole window. The difference keeps the
    /// area's position and how much narrower and lower it is than the window.
    /// </summary>
    public void SetSafeAreaRect(RectF r)
    {
        safeAreaRect = r;
        var size = windowSize;
        safeAreaDifferenceRect = new RectF(r.x, r.y, size.X - r.width, size.Y - r.height);
        safeAreaChangedDelegate?.Invoke();
    }

    public RectF GetSafeAreaDifference() => safeAreaDifferenceRect;

    /// <summary>Factor of the camera's field of view: a portrait window sees as much sideways as a landscape one.</summary>
    public float GetOrientationFOVAdjustment(ScreenOrientation orientation) =>
        StereoFov.GetOrientationFOVAdjustment(orientation, landscapeAspectRatio);

    /// <summary>The factor for the window's current orientation.</summary>
    public float currentOrientationFOVAdjustment => GetOrientationFOVAdjustment(currentScreenOrientation);

    /// <summary>The headset's own field of view, degrees, taken at the first stereo adjustment; -1 until then.</summary>
    public float defaultFoV => StereoFov.defaultFoV;

    /// <summary>Both eyes of <paramref name="cam"/> get (percent ÷ 100) × the headset's own field of view.</summary>
    public void StereoFovPercent(Camera cam, float percent) => StereoFov.StereoFovPercent(cam, percent);

    /// <summary>Field of view (degrees), aspect and planes of a perspective matrix.</summary>
    public (float fov, float aspect, float zNear, float zFar) GetProjectionMatrixParameters(Matrix4x4 m) =>
        StereoFov.GetProjectionMatrixParameters(m);

    /// <summary>
    /// The density part of the canvas scale. A desktop display reports about 96 dpi
    /// per logical pixel; a denser one scales the canvases by its density over that.
    /// A display without a density keeps 1.
    /// </summary>
    public static float CanvasScaleMultiplierFor(float dpi) =>
        dpi > 0 ? MathF.Max(dpi / HeadlessDisplayMetrics.DesktopDpi, 1) : 1;

    public static float CanvasScaleFor(float dpi, Vector2 windowSize)
    {
        var shortSide = MathF.Min(windowSize.X, windowSize.Y);
        var bySize = shortSide / REFERENCE_SIZE.Y;
        return MathF.Max(MathF.Max(CanvasScaleMultiplierFor(dpi), bySize), 1);
    }

    /// <summary>
    /// Sends "SCREEN_ORIENTATION_CHANGE" when the window's orientation differs from the last one
    /// seen, except for a turn between the two landscapes or the two portraits.
    /// </summary>
    private void WatchOrientation()
    {
        var now = screenOrientation;
        if (now == currentScreenOrientation) return;
        var quiet = (currentScreenOrientation == ScreenOrientation.LandscapeLeft && now == ScreenOrientation.LandscapeRight)
                    || (currentScreenOrientation == ScreenOrientation.Portrait && now == ScreenOrientation.PortraitUpsideDown);
        currentScreenOrientation = now;
        if (!quiet) MessageDispatcher.Of(world).Send(new ScreenOrientationChange());
    }

    private void WatchWindowSize()
    {
        var size = windowSize;
        if (size == lastWindowSize) return;
        MeasureWindow(size);
        OnCanvasDimensionChange();
    }

    private void MeasureWindow(Vector2 size)
    {
        lastWindowSize = size;
        var shortSide = MathF.Min(size.X, size.Y);
        var longSide = MathF.Max(size.X, size.Y);
        portraitAspectRatio = shortSide / longSide;
        landscapeAspectRatio = longSide / shortSide;
        var dpi = displayMetrics.dpi;
        canvasScaleMultiplier = CanvasScaleMultiplierFor(dpi);
        canvasScale = CanvasScaleFor(dpi, size);
        SetSafeAreaRect(new RectF(0, 0, size.X, size.Y));
    }
}
