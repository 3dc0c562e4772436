using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>
/// Something a canvas draws for its node: a colour, whether pointers can hit it, and
/// its drawing. Subclasses (and the app's own icons) draw through <see cref="UiDrawContext"/>.
/// </summary>
public abstract class Graphic : Component
{
    public ColorRgba color = ColorRgba.White;
    /// <summary>Whether pointers stop at this graphic (and reach the handlers on its node and above).</summary>
    public bool raycastTarget = true;

    /// <summary>A multiplier set by controls (button tints); white leaves <see cref="color"/> as it is.</summary>
    public ColorRgba tint { get; internal set; } = ColorRgba.White;

    public RectTransform rectTransform => RectTransform.Of(node);

    /// <summary>Emits this graphic's drawing; the context maps layout units to canvas pixels and applies group alpha.</summary>
    public abstract void Draw(UiDrawContext context);

    /// <summary><see cref="color"/> times <see cref="tint"/>.</summary>
    public ColorRgba tintedColor => new(color.r * tint.r, color.g * tint.g, color.b * tint.b, color.a * tint.a);

    /// <summary>Whether a canvas pixel point hits this graphic (its rectangle; subclasses may refine).</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => rectTransform.canvasRect.Contains(canvasPoint);
}

/// <summary>What a graphic draws with: the canvas's list, the node's mapping to pixels, the alpha of its groups.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(DrawList list, IFontMeasurer measurer) { this.list = list; this.measurer = measurer; }

    public DrawList list { get; }
    public IFontMeasurer measurer { get; }
    /// <summary>Product of the canvas groups' alphas above the node being drawn.</summary>
    public float alpha { get; internal set; } = 1;
    internal UiAffine affine = UiAffine.Identity;

    /// <summary>The masks' rectangle (canvas pixels) around the node being drawn; null when nothing clips it. What lies outside is not drawn.</summary>
    public RectF? clip { get; internal set; }

    /// <summary>Layout units → canvas pixels per unit (a screen canvas's scale factor times any animated scale).</summary>
    public Vector2 scale => affine.scale;

    public RectF ToCanvas(RectF layoutRect) => affine.Apply(layoutRect);
    public Vector2 ToCanvas(Vector2 layoutPoint) => affine.Apply(layoutPoint);

    /// <summary>The colour with the groups' alpha applied.</summary>
    public ColorRgba Fade(ColorRgba c) => c with { a = c.a * alpha };

    public void Add(DrawCommand command) => list.Add(command);
}
