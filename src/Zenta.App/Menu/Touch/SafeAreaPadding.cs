using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// Keeps a part of the menu inside the display's safe area (a notch, rounded corners, a system bar):
/// its edges move in by how far the safe area stays inside the window, as the screen reports it.
/// A bar anchored to the foot (<see cref="liftByBottom"/>) keeps its height and is lifted instead.
/// On a desktop the safe area is the whole window and nothing moves.
/// </summary>
public sealed class SafeAreaPadding : Component
{
    public bool padTop = true, padBottom = true;
    /// <summary>Lifted by the bottom inset instead of shortened (a bottom bar).</summary>
    public bool liftByBottom;

    private Vector2 laidMin, laidMax, laidPosition;
    private bool taken;

    protected override void Start()
    {
        Take();
        ScreenController.instance.safeAreaChangedDelegate += Apply;
        Apply();
    }

    protected override void OnDestroy()
    {
        // Quiet: at quit the app-wide screen controller may go first.
        if (ScreenController.instanceOrNull is { } screen) screen.safeAreaChangedDelegate -= Apply;
    }

    private void Take()
    {
        if (taken) return;
        taken = true;
        var rect = RectTransform.Of(node);
        laidMin = rect.offsetMin;
        laidMax = rect.offsetMax;
        laidPosition = rect.anchoredPosition;
    }

    /// <summary>Left, top, right and bottom insets of the safe area, in canvas units.</summary>
    public static (float left, float top, float right, float bottom) Insets(ScreenController screen)
    {
        var area = screen.safeAreaRect;
        var size = screen.windowSize;
        if (area.width <= 0 || area.height <= 0 || size.X <= 0 || size.Y <= 0) return (0, 0, 0, 0);
        var scale = MathF.Max(0.01f, screen.canvasScale);
        return (MathF.Max(0, area.x) / scale, MathF.Max(0, area.y) / scale,
            MathF.Max(0, size.X - area.xMax) / scale, MathF.Max(0, size.Y - area.yMax) / scale);
    }

    public void Apply()
    {
        var screen = ScreenController.instance;
        Take();
        var (left, top, right, bottom) = Insets(screen);
        var rect = RectTransform.Of(node);
        if (liftByBottom)
        {
            rect.anchoredPosition = laidPosition + new Vector2((left - right) / 2, -bottom);
            rect.sizeDelta = rect.sizeDelta with { X = (laidMax.X - laidMin.X) - left - right };
            return;
        }
        rect.offsetMin = laidMin + new Vector2(left, padTop ? top : 0);
        rect.offsetMax = laidMax - new Vector2(right, padBottom ? bottom : 0);
    }
}
