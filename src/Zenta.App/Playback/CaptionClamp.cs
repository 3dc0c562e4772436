using System.Numerics;
using Zenta.App.Data;
using Zenta.Engine.Input;
using Zenta.Engine.Rendering;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// Keeps an item's caption box inside the window while its item is in view: a narrow (portrait) window shows
/// a caption near its side edge cut in two, so the box slides sideways, at most until its edge meets the middle
/// of its item's icon, until it stands <see cref="Margin"/> pixels inside the edge. Only in the single view
/// of the magic window: in the headset each eye sees the caption from its own place, and there it stays put.
/// </summary>
public sealed class CaptionClamp : Component
{
    /// <summary>Window pixels kept between a caption and the window's side.</summary>
    public const float Margin = 8;

    private RectTransform? box;
    private float homeX;
    private float shift;

    /// <summary>How far (canvas pixels) the box stands aside from its own place now.</summary>
    public float offset => shift;

    protected override void Start()
    {
        box = RectTransform.Of(node);
        homeX = box.anchoredPosition.X;
    }

    protected override void Update()
    {
        if (box is null) return;
        var wanted = StudentSettings.instance.viewMode == ViewMode.MagicWindow ? Wanted(box) : 0;
        if (wanted == shift) return;
        shift = wanted;
        box.anchoredPosition = new Vector2(homeX + shift, box.anchoredPosition.Y);
    }

    /// <summary>The sideways move (canvas pixels) that brings the box inside the window; 0 when it is inside or its item is out of view.</summary>
    private float Wanted(RectTransform rect)
    {
        if (Camera.GetMain(world) is not { } camera || world.Get<InputState>() is not { } input) return shift;
        if (CanvasOf(node)?.topCanvas is not { renderMode: RenderMode.WorldSpace } canvas) return 0;
        var screen = input.screenSize;
        if (screen.X <= 2 * Margin) return 0;
        var m = canvas.worldMatrix;
        // The box where it stands without the move, on its middle line, and its item's icon (the canvas's centre).
        var r = rect.canvasRect;
        float y = r.y + r.height / 2, left = r.x - shift, right = r.x + r.width - shift;
        if (ScreenX(camera, screen, Vector3.Transform(new Vector3(left, y, 0), m)) is not { } l
            || ScreenX(camera, screen, Vector3.Transform(new Vector3(right, y, 0), m)) is not { } rr
            || ScreenX(camera, screen, Vector3.Transform(new Vector3(canvas.pixelSize.X / 2, canvas.pixelSize.Y / 2, 0), m)) is not { } icon
            || icon < 0 || icon > screen.X)
            return 0;
        var perPixel = (rr - l) / MathF.Max(1, r.width); // window pixels per canvas pixel
        if (perPixel <= 0) return 0;
        float move = 0;
        if (rr - l > screen.X - 2 * Margin) move = (screen.X / 2 - (l + rr) / 2) / perPixel;
        else if (l < Margin) move = (Margin - l) / perPixel;
        else if (rr > screen.X - Margin) move = (screen.X - Margin - rr) / perPixel;
        // It stays by its icon (its edge goes no further than the icon's middle) and on its canvas.
        var reach = r.width / 2;
        return Math.Clamp(move, -MathF.Min(reach, left), MathF.Min(reach, canvas.pixelSize.X - right));
    }

    private static Canvas? CanvasOf(Node node)
    {
        for (var n = node.parent; n is not null; n = n.parent)
            if (n.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>A world point's x in the window of the single view, or null when it is behind the viewer.</summary>
    private static float? ScreenX(Camera camera, Vector2 screen, Vector3 world)
    {
        var local = Vector3.Transform(world - camera.transform.position, Quaternion.Inverse(camera.transform.rotation));
        if (local.Z >= -1e-4f) return null;
        var tanHalf = MathF.Tan(camera.fieldOfView / Projection.DegreesPerRadian / 2);
        var ndc = local.X / -local.Z / (tanHalf * screen.X / screen.Y);
        return (ndc + 1) / 2 * screen.X;
    }
}
