using System.Numerics;
using Zenta.App.Data;
using Zenta.Engine.Input;
using Zenta.Engine.Rendering;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>
/// Everything about the display that outlives a screen: the white fades between
/// screens, the window's orientation and its change notice, the headset display
/// flag, the scale of the screens' canvases and the safe area. App-wide; a second
/// instance destroys itself.
/// </summary>
public sealed partial class ScreenController : SingleInstance<ScreenController>
{
    /// <summary>Sorting order of the fade overlay: above every screen canvas and dialog.</summary>
    public const int FADE_SORTING_ORDER = 32000;

    /// <summary>The window size the screens are designed for.</summary>
    public static readonly Vector2 REFERENCE_SIZE = Theme.ReferenceSize;

    /// <summary>Run once at the end of every fade; the scene flow adds its own step.</summary>
    public Action? screenFadeEndAction;

    /// <summary>Subscribers to safe-area changes (panels that keep clear of the edges).</summary>
    public Action? safeAreaChangedDelegate;

    public ScreenOrientation currentScreenOrientation = ScreenOrientation.Portrait;

    /// <summary>The orientation that must be reached before the display device changes.</summary>
    public ScreenOrientation desiredOrientation = ScreenOrientation.AutoRotation;

    /// <summary>Frames per second the window should aim for: the display's refresh rate, at least 60.</summary>
    public int targetFrameRate { get; private set; } = 60;

    /// <summary>Whether the screen must never sleep (the headset and the VR menu); the window honours it.</summary>
    public bool keepScreenAwake { get; private set; }

    /// <summary>Which orientations the platform may turn to by itself.</summary>
    public IReadOnlySet<ScreenOrientation> autoRotateOrientations => autoRotate;

    private readonly HashSet<ScreenOrientation> autoRotate = new();
    private Vector2 lastWindowSize;

    // The bootstrap provides one; a controller tried without the app measures a headless display.
    private IDisplayMetrics displayMetrics => world.Get<IDisplayMetrics>() ?? DefaultMetrics;
    private static readonly IDisplayMetrics DefaultMetrics = new HeadlessDisplayMetrics();

    /// <summary>The window's size in pixels this frame (the reference size before the host says otherwise).</summary>
    public Vector2 windowSize => world.Get<InputState>()?.screenSize is { X: > 0, Y: > 0 } size ? size : REFERENCE_SIZE;

    protected override void OnAwake()
    {
        fadeColor = ColorRgba.White.WithAlpha(0);
        targetFrameRate = Math.Max(displayMetrics.refreshRate, 60);
        MeasureWindow(windowSize);
        currentScreenOrientation = ScreenOrientation.LandscapeLeft;
        RequestScreenOrientation(ScreenOrientation.LandscapeLeft);
        AutoRotateToLandscapeOnly();
    }

    protected override void Update()
    {
        StepFade(clock.unscaledDeltaTime);
        // Sizes first: listeners of the orientation notice read the new aspect ratios.
        WatchWindowSize();
        WatchOrientation();
    }

    /// <summary>Allows automatic rotation between landscape left and landscape right only.</summary>
    public void AutoRotateToLandscapeOnly()
    {
        autoRotate.Clear();
        autoRotate.Add(ScreenOrientation.LandscapeLeft);
        autoRotate.Add(ScreenOrientation.LandscapeRight);
    }

    public void SetDesiredOrientation(ScreenOrientation orientation) => desiredOrientation = orientation;

    /// <summary>
    /// Asks the platform to turn the screen. A desktop window is not turned by the
    /// app (the user shapes it), so this only records the wish.
    /// </summary>
    public void RequestScreenOrientation(ScreenOrientation orientation) => requestedOrientation = orientation;

    /// <summary>The orientation last asked of the platform.</summary>
    public ScreenOrientation requestedOrientation { get; private set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>The window's orientation: taller than wide is portrait, anything else landscape left.</summary>
    public ScreenOrientation screenOrientation => OrientationOf(windowSize);

    public static ScreenOrientation OrientationOf(Vector2 size) =>
        size.Y > size.X ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
}
