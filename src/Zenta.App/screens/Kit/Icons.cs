using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;

namespace Zenta.App.Screens.Kit;

public enum IconShape { Phone, Headset, Close, Replay, Play, Pause }

/// <summary>
/// The app's icons, drawn from shapes in one line style on a 24-unit grid and scaled to the
/// node's rectangle, so the same icon looks the same everywhere.
/// </summary>
public sealed class Icon : Graphic
{
    public IconShape shape;

    public Icon()
    {
        color = Theme.Accent;
        raycastTarget = false;
    }

    public override void Draw(UiDrawContext context)
    {
        var area = context.ToCanvas(rectTransform.rect);
        var side = MathF.Min(area.width, area.height);
        var unit = side / Theme.IconSize;
        var origin = new Vector2(area.x + (area.width - side) / 2, area.y + (area.height - side) / 2);
        var ink = context.Fade(tintedColor);
        var line = 2 * unit;
        RectF R(float x, float y, float w, float h) => new(origin.X + x * unit, origin.Y + y * unit, w * unit, h * unit);
        Vector2 P(float x, float y) => new(origin.X + x * unit, origin.Y + y * unit);

        switch (shape)
        {
            case IconShape.Phone:
                context.Add(new StrokeRect(R(6, 2, 12, 20), ink, line, 2.5f * unit));
                context.Add(new FillRect(R(10, 18, 4, 1.5f), ink, 0.75f * unit));
                break;
            case IconShape.Headset:
                context.Add(new StrokeRect(R(2, 7, 20, 11), ink, line, 3 * unit));
                context.Add(new DrawArc(P(8, 12.5f), 2.5f * unit, line, 0, MathF.Tau, ink));
                context.Add(new DrawArc(P(16, 12.5f), 2.5f * unit, line, 0, MathF.Tau, ink));
                context.Add(new FillPolygon([P(10.5f, 18), P(13.5f, 18), P(12.8f, 15.5f), P(11.2f, 15.5f)], ink));
                break;
            case IconShape.Close:
                Bar(P(5, 5), P(19, 19), line, ink, context);
                Bar(P(19, 5), P(5, 19), line, ink, context);
                break;
            case IconShape.Replay:
                context.Add(new DrawArc(P(12, 12), 8 * unit, line, MathF.PI * 0.25f, MathF.PI * 1.6f, ink));
                context.Add(new FillPolygon([P(14.5f, 1.5f), P(19.5f, 5.5f), P(13.5f, 8)], ink));
                break;
            case IconShape.Play:
                context.Add(new FillPolygon([P(7, 4), P(20, 12), P(7, 20)], ink));
                break;
            case IconShape.Pause:
                context.Add(new FillRect(R(6, 4, 4, 16), ink, unit));
                context.Add(new FillRect(R(14, 4, 4, 16), ink, unit));
                break;
        }
    }

    /// <summary>A straight stroke from a to b as a thin quadrilateral.</summary>
    private static void Bar(Vector2 a, Vector2 b, float thickness, ColorRgba ink, UiDrawContext context)
    {
        var along = Vector2.Normalize(b - a);
        var across = new Vector2(-along.Y, along.X) * (thickness / 2);
        context.Add(new FillPolygon([a + across, b + across, b - across, a - across], ink));
    }
}
