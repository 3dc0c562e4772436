/*
 * Draws a full faint ring and, over it, an arc of 0.3 of a turn whose start angle comes from
 * unscaled time at each draw, so no rotation state is kept.
 */
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;

namespace Zenta.App.Kit;

/// <summary>A turning arc in the accent colour over a faint ring: something is on its way.</summary>
public sealed class Spinner : Graphic
{
    public Spinner()
    {
        color = Theme.Accent;
        raycastTarget = false;
    }

    public override void Draw(UiDrawContext context)
    {
        var area = context.ToCanvas(rectTransform.rect);
        var radius = MathF.Min(area.width, area.height) / 2;
        var thickness = Theme.SpinnerThickness * context.scale.Y;
        // The remainder keeps only the fraction of a turn: 2.25 turns give 0.25, a quarter circle.
        var turn = (float)(clock.unscaledTime / Theme.SpinnerTurn % 1.0) * MathF.Tau;
        context.Add(new DrawArc(area.center, radius, thickness, 0, MathF.Tau, context.Fade(Theme.Divider)));
        context.Add(new DrawArc(area.center, radius, thickness, turn, MathF.Tau * 0.3f, context.Fade(tintedColor)));
    }
}
