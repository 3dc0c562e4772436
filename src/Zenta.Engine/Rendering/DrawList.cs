using System.Numerics;
using Zenta.Engine.Devices;

namespace Zenta.Engine.Rendering;

/// <summary>One drawing step of a canvas, in the canvas's pixel space (y down).</summary>
public abstract record DrawCommand;

/// <summary>A filled rectangle, optionally with rounded corners.</summary>
public sealed record FillRect(RectF rect, ColorRgba color, float cornerRadius = 0) : DrawCommand;

/// <summary>A rectangle outline of the given thickness.</summary>
public sealed record StrokeRect(RectF rect, ColorRgba color, float thickness, float cornerRadius = 0) : DrawCommand;

/// <summary>A texture (or its <paramref name="uv"/> part, 0..1) drawn into <paramref name="rect"/> and tinted.</summary>
public sealed record DrawImage(ITexture texture, RectF rect, RectF uv, ColorRgba tint) : DrawCommand;

/// <summary>One line of text; <paramref name="position"/> is its top-left corner.</summary>
public sealed record DrawText(string text, Vector2 position, FontSpec font, ColorRgba color) : DrawCommand;

/// <summary>
/// Part of a ring: centre, outer radius, thickness, start angle and sweep in
/// radians (0 = up, clockwise). Spinners, the gaze ring and fill-amount circles.
/// </summary>
public sealed record DrawArc(Vector2 center, float radius, float thickness, float startAngle, float sweep, ColorRgba color) : DrawCommand;

/// <summary>A filled convex polygon (icons, arrows), points in order.</summary>
public sealed record FillPolygon(Vector2[] points, ColorRgba color) : DrawCommand;

/// <summary>From here on, draw only inside <paramref name="rect"/> (intersected with any clip already pushed).</summary>
public sealed record PushClip(RectF rect) : DrawCommand;

public sealed record PopClip : DrawCommand;

/// <summary>The ordered drawing of one canvas for one frame.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> commands = new();
    public IReadOnlyList<DrawCommand> items => commands;
    public void Add(DrawCommand command) => commands.Add(command);
    public void Clear() => commands.Clear();
}

public enum CanvasSpace { Screen, World }

/// <summary>
/// One canvas's drawing for this frame. A screen canvas covers the window
/// (pixel size = window size). A world canvas is a flat panel of
/// <see cref="pixelSize"/> pixels placed in the scene by <see cref="worldMatrix"/>,
/// which maps the canvas's pixel space (x right, y down, origin top-left) to metres.
/// Canvases are drawn in ascending <see cref="sortingOrder"/>.
/// </summary>
public sealed record CanvasFrame(CanvasSpace space, int sortingOrder, Vector2 pixelSize, Matrix4x4 worldMatrix, DrawList drawList);
