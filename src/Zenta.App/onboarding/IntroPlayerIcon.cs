/*
 * Draws the play or pause face of a video button as plain shapes, scaled to fit whatever rectangle
 * the icon is given.
 */
using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;

namespace Zenta.App.Onboarding;

public enum PlayerGlyph { Play, Pause }

/// <summary>The video player's play and pause faces, drawn on the icons' 24-unit grid.</summary>
public sealed class PlayerIcon : Graphic
{
    public PlayerGlyph glyph = PlayerGlyph.Pause;

    public PlayerIcon()
    {
        color = Theme.TextOnDark;
        raycastTarget = false;
    }

    public override void Draw(UiDrawContext context)
    {
        var area = context.ToCanvas(rectTransform.rect);
        // The shorter side sets the scale and the face is centred along the longer one, so it is
        // not stretched: in a 48 by 30 area, side is 30 and the face's square starts 9 in from the
        // left.
        var side = MathF.Min(area.width, area.height);
        var unit = side / Theme.IconSize;
        var origin = new Vector2(area.x + (area.width - side) / 2, area.y + (area.height - side) / 2);
        var ink = context.Fade(tintedColor);
        Vector2 P(float x, float y) => new(origin.X + x * unit, origin.Y + y * unit);
        if (glyph == PlayerGlyph.Play)
            context.Add(new FillPolygon([P(7, 4), P(20, 12), P(7, 20)], ink));
        else
        {
            context.Add(new FillRect(new RectF(P(6, 4).X, P(6, 4).Y, 4 * unit, 16 * unit), ink, unit));
            context.Add(new FillRect(new RectF(P(14, 4).X, P(14, 4).Y, 4 * unit, 16 * unit), ink, unit));
        }
    }
}
