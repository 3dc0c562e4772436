using Zenta.App.View;
using Zenta.Desktop.Scene;
using Zenta.Engine.Rendering;
using NVector2 = System.Numerics.Vector2;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// Draws the headset view's close button in an eye: a dark disc with a white cross where the button
/// hangs, and around it the ring that fills in the accent colour while the user looks at it.
/// </summary>
public sealed class HeadsetCloseRenderer(DrawListRenderer lists)
{
    private readonly DrawList list = new();

    /// <summary>The button's centre and radius in window pixels in this eye, or null when it is out of its sight.</summary>
    public static (NVector2 centre, float radius)? Place(HeadsetCloseButton button, EyeView view)
    {
        if (view.WorldToScreen(button.Centre(view.position)) is not { } at) return null;
        var radius = MathF.Tan(HeadsetCloseButton.RadiusDegrees * MathF.PI / 180) * view.projection.M22 * view.height / 2;
        return (at, radius);
    }

    public void Draw(HeadsetCloseButton button, EyeView view)
    {
        if (Place(button, view) is not var (at, radius)) return;
        var local = new NVector2(at.X - view.x, at.Y - view.y);
        list.Clear();
        list.Add(new DrawArc(local, radius, radius, 0, MathF.Tau, Theme.DarkPanel));
        var arm = radius * 0.38f;
        var thickness = MathF.Max(2, radius * 0.12f);
        Bar(local + new NVector2(-arm, -arm), local + new NVector2(arm, arm), thickness);
        Bar(local + new NVector2(arm, -arm), local + new NVector2(-arm, arm), thickness);
        if (button.fill > 0)
        {
            list.Add(new DrawArc(local, radius + 6, 4, 0, MathF.Tau, new ColorRgba(1, 1, 1, 0.35f)));
            list.Add(new DrawArc(local, radius + 6, 4, 0, button.fill * MathF.Tau, Theme.Accent));
        }
        lists.Render(list, new NVector2(view.width, view.height));
    }

    private void Bar(NVector2 a, NVector2 b, float thickness)
    {
        var along = NVector2.Normalize(b - a);
        var across = new NVector2(-along.Y, along.X) * (thickness / 2);
        list.Add(new FillPolygon([a + across, b + across, b - across, a - across], Theme.TextOnDark));
    }
}
