using Zenta.App.View;
using Zenta.Desktop.Scene;
using Zenta.Engine.Rendering;
using Zenta.Engine.Scene;
using NVector2 = System.Numerics.Vector2;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// Draws the gaze reticle in a view: a small ring where its pointer ray meets the scene at the
/// reticle's distance (the centre of each eye in the headset), and around it the gaze-confirm ring
/// filling clockwise from the top in the accent colour as <see cref="Reticle.fillAmount"/> grows.
/// </summary>
public sealed class ReticleRenderer(DrawListRenderer lists)
{
    /// <summary>The ring's outer radius, never smaller than this many pixels, so it stays visible at any field of view.</summary>
    public const float MinRadiusPixels = 6;

    /// <summary>The confirm ring's radius as a multiple of the reticle's.</summary>
    public const float FillRingScale = 2.6f;

    private readonly DrawList list = new();

    public void Draw(Reticle reticle, Camera camera, EyeView view)
    {
        if (!reticle.visible || !reticle.isActiveAndEnabled) return;
        var ray = reticle.PointerRay(camera);
        var point = ray.GetPoint(reticle.distance);
        if (view.WorldToScreen(point) is not { } at) return;
        // The ring's size is an angle: its diameter is scale at distance 1.
        var pixelsPerUnit = view.projection.M22 * view.height / 2;
        var radius = MathF.Max(MinRadiusPixels, reticle.scale / 2 * pixelsPerUnit * reticle.transform.localScale.X);
        var local = new NVector2(at.X - view.x, at.Y - view.y);

        list.Clear();
        list.Add(new DrawArc(local, radius + 1.5f, 4.5f, 0, MathF.Tau, new ColorRgba(0, 0, 0, 0.35f)));
        list.Add(new DrawArc(local, radius, 2.5f, 0, MathF.Tau, reticle.color));
        if (reticle.fillAmount > 0)
        {
            var ring = radius * FillRingScale;
            list.Add(new DrawArc(local, ring, 4, 0, MathF.Tau, new ColorRgba(1, 1, 1, 0.35f)));
            list.Add(new DrawArc(local, ring, 4, 0, reticle.fillAmount * MathF.Tau, Theme.Accent));
        }
        lists.Render(list, new NVector2(view.width, view.height));
    }
}
