using System.Numerics;

namespace Zenta.Engine.Rendering;

/// <summary>A colour with straight (not premultiplied) alpha, 0..1 each.</summary>
public readonly record struct ColorRgba(float r, float g, float b, float a = 1f)
{
    public static readonly ColorRgba White = new(1, 1, 1);
    public static readonly ColorRgba Black = new(0, 0, 0);
    public static readonly ColorRgba Transparent = new(0, 0, 0, 0);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static ColorRgba Hex(string hex, float alpha = 1f)
    {
        var h = hex.TrimStart('#');
        float Part(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new ColorRgba(Part(0), Part(2), Part(4), h.Length >= 8 ? Part(6) : alpha);
    }

    public ColorRgba WithAlpha(float alpha) => this with { a = alpha };
}

/// <summary>An axis-aligned rectangle in pixels, y down.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;

    public RectF Intersect(RectF o)
    {
        var x0 = MathF.Max(x, o.x);
        var y0 = MathF.Max(y, o.y);
        var x1 = MathF.Min(xMax, o.xMax);
        var y1 = MathF.Min(yMax, o.yMax);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>What a piece of text is drawn and measured with.</summary>
public readonly record struct FontSpec(float size, bool bold = false);

/// <summary>
/// Measures text as the window will draw it. The window's measurer uses the real
/// fonts; headless runs use a deterministic one, so text fitting is testable.
/// </summary>
public interface IFontMeasurer
{
    /// <summary>Width and height in pixels of one line of text (no wrapping).</summary>
    Vector2 Measure(string text, FontSpec font);

    /// <summary>Distance between two baselines for this font.</summary>
    float LineHeight(FontSpec font);
}
