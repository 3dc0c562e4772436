using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Rendering;

/// <summary>Nested clip rectangles: each pushed one is intersected with the one around it.</summary>
public sealed class ClipStack
{
    private readonly Stack<RectF> stack = new();

    public ClipStack(RectF whole) => this.whole = whole;

    /// <summary>The drawing area when nothing is pushed.</summary>
    public RectF whole { get; private set; }

    public RectF current => stack.Count > 0 ? stack.Peek() : whole;
    public bool isClipping => stack.Count > 0;

    public void Reset(RectF newWhole)
    {
        whole = newWhole;
        stack.Clear();
    }

    public void Push(RectF rect) => stack.Push(current.Intersect(rect));

    /// <summary>Pops one clip; a pop without a push is ignored (a toolkit slip must not end the frame).</summary>
    public bool Pop() => stack.TryPop(out _);

    /// <summary>The current clip as whole pixels, covering every pixel the rectangle touches.</summary>
    public (int x, int y, int width, int height) PixelRect()
    {
        var c = current;
        var x0 = (int)MathF.Floor(c.x);
        var y0 = (int)MathF.Floor(c.y);
        var x1 = (int)MathF.Ceiling(c.xMax);
        var y1 = (int)MathF.Ceiling(c.yMax);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
