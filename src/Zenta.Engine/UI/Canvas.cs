using System.Numerics;
using Zenta.Engine.Input;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// The root of a piece of UI. A screen canvas covers the window: its layout units are
/// window pixels divided by <see cref="scaleFactor"/> (the app sets it from the display's
/// density and size). A world canvas is a panel of <see cref="pixelSize"/> pixels centred
/// on its node, facing +Z, <see cref="metresPerPixel"/> metres per pixel.
/// A canvas inside another one is part of it unless it has <see cref="overrideSorting"/>:
/// then it draws as its own frame (in the same pixel space) with its own sorting order
/// (what pop-ups such as a drop-down's list use to open over everything).
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public float scaleFactor = 1;
    public int sortingOrder;
    public bool overrideSorting;
    public Vector2 pixelSize = new(1024, 768);
    public float metresPerPixel = 0.001f;

    /// <summary>The canvas this one is part of (itself when it draws as its own frame).</summary>
    public Canvas rootCanvas
    {
        get
        {
            if (overrideSorting || node.parent == null) return this;
            for (var p = node.parent; p != null; p = p.parent)
                if (p.GetComponent<Canvas>() is { } c && c.enabled) return c.rootCanvas;
            return this;
        }
    }

    public bool isRootCanvas => rootCanvas == this;

    /// <summary>The canvas that gives this one its space (itself for a top canvas).</summary>
    public Canvas topCanvas
    {
        get
        {
            var top = this;
            for (var p = node.parent; p != null; p = p.parent)
                if (p.GetComponent<Canvas>() is { } c && c.enabled) top = c;
            return top;
        }
    }

    public CanvasSpace space => topCanvas.renderMode == RenderMode.WorldSpace ? CanvasSpace.World : CanvasSpace.Screen;

    /// <summary>Size of the frame in pixels: the window for a screen canvas.</summary>
    public Vector2 framePixelSize
    {
        get
        {
            var top = topCanvas;
            if (top.renderMode == RenderMode.WorldSpace) return top.pixelSize;
            // A host without a pointer or keys (a headless one that drives no input) gives no input state.
            return world.Get<InputState>()?.screenSize ?? new Vector2(1280, 720);
        }
    }

    /// <summary>Canvas units → pixels for the top canvas (a screen canvas's scale factor).</summary>
    public float effectiveScale
    {
        get
        {
            var top = topCanvas;
            return top.renderMode == RenderMode.WorldSpace || top.scaleFactor <= 0 ? 1 : top.scaleFactor;
        }
    }

    /// <summary>Canvas pixels (x right, y down, origin top-left) → world metres.</summary>
    public Matrix4x4 worldMatrix
    {
        get
        {
            var top = topCanvas;
            if (top.renderMode != RenderMode.WorldSpace) return Matrix4x4.Identity;
            var size = top.pixelSize;
            var m = top.metresPerPixel;
            return Matrix4x4.CreateTranslation(-size.X / 2, -size.Y / 2, 0)
                 * Matrix4x4.CreateScale(m, -m, m)
                 * top.transform.localToWorldMatrix;
        }
    }

    /// <summary>Lays this canvas out now (done anyway before each hit-test and each drawing).</summary>
    public void ForceUpdateLayout() => UiLayout.LayOut(topCanvas);

    protected override void OnEnable() => EventSystem.Of(world);
}
