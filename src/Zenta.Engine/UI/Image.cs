using System.Numerics;
using Zenta.Engine.Devices;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A texture or a plain colour over the node's rectangle, optionally with rounded corners
/// and an outline; "filled" images show only <see cref="fillAmount"/> of themselves
/// (a bar from the left or a ring/pie clockwise from the top).
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>Null: a plain colour.</summary>
    public ITexture? texture;
    public float cornerRadius;
    public ColorRgba outlineColor = ColorRgba.Transparent;
    public float outlineThickness;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1;
    /// <summary>Horizontal fills grow from the left (or the right when false); vertical ones from the top (or the bottom).</summary>
    public bool fillFromStart = true;
    public bool fillClockwise = true;
    /// <summary>Radial fills: the ring's thickness in layout units; 0 draws a pie.</summary>
    public float ringThickness;
    /// <summary>Keeps the texture's aspect ratio, centred inside the rectangle.</summary>
    public bool preserveAspect;

    public override void Draw(UiDrawContext context)
    {
        var area = rectTransform.rect;
        if (preserveAspect && texture is { width: > 0, height: > 0 } t) area = AspectFit.Inside(area, t.width / (float)t.height);
        var colour = context.Fade(tintedColor);
        if (colour.a <= 0) return;

        if (type == ImageType.Filled && fillMethod == FillMethod.Radial360)
        {
            DrawRadial(context, area, colour);
            return;
        }

        var uv = new RectF(0, 0, 1, 1);
        if (type == ImageType.Filled)
        {
            var f = Math.Clamp(fillAmount, 0, 1);
            if (f <= 0) return;
            (area, uv) = fillMethod == FillMethod.Horizontal
                ? (fillFromStart
                    ? (area with { width = area.width * f }, uv with { width = f })
                    : (new RectF(area.xMax - area.width * f, area.y, area.width * f, area.height), new RectF(1 - f, 0, f, 1)))
                : (fillFromStart
                    ? (area with { height = area.height * f }, uv with { height = f })
                    : (new RectF(area.x, area.yMax - area.height * f, area.width, area.height * f), new RectF(0, 1 - f, 1, f)));
        }

        var pixels = context.ToCanvas(area);
        var radius = cornerRadius * MathF.Min(context.scale.X, context.scale.Y);
        if (texture != null) context.Add(new DrawImage(texture, pixels, uv, colour));
        else context.Add(new FillRect(pixels, colour, radius));
        if (outlineThickness > 0 && outlineColor.a > 0)
            context.Add(new StrokeRect(pixels, context.Fade(outlineColor), outlineThickness * context.scale.Y, radius));
    }

    void DrawRadial(UiDrawContext context, RectF area, ColorRgba colour)
    {
        var f = Math.Clamp(fillAmount, 0, 1);
        if (f <= 0) return;
        var pixels = context.ToCanvas(area);
        var radius = MathF.Min(pixels.width, pixels.height) / 2;
        var thickness = ringThickness > 0 ? MathF.Min(radius, ringThickness * context.scale.Y) : radius;
        var sweep = f * MathF.Tau * (fillClockwise ? 1 : -1);
        context.Add(new DrawArc(pixels.center, radius, thickness, 0, sweep, colour));
    }
}

/// <summary>A texture, or a part of it (<see cref="uvRect"/>, 0..1), stretched over the node's rectangle.</summary>
public sealed class RawImage : Graphic
{
    public ITexture? texture;
    public RectF uvRect = new(0, 0, 1, 1);

    public override void Draw(UiDrawContext context)
    {
        if (texture == null) return;
        var colour = context.Fade(tintedColor);
        if (colour.a <= 0) return;
        context.Add(new DrawImage(texture, context.ToCanvas(rectTransform.rect), uvRect, colour));
    }
}

static class AspectFit
{
    /// <summary>The largest rectangle of the given aspect (width / height) centred inside <paramref name="r"/>.</summary>
    public static RectF Inside(RectF r, float aspect)
    {
        if (aspect <= 0 || r.width <= 0 || r.height <= 0) return r;
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new RectF(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new RectF(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    /// <summary>The smallest rectangle of the given aspect centred on and covering <paramref name="r"/>.</summary>
    public static RectF Around(RectF r, float aspect)
    {
        if (aspect <= 0 || r.width <= 0 || r.height <= 0) return r;
        if (r.width / r.height < aspect)
        {
            var w = r.height * aspect;
            return new RectF(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new RectF(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    public static Vector2 Size(RectF r) => new(r.width, r.height);
}
