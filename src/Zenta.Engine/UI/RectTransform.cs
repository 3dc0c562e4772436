using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>
/// Where a UI node sits inside its parent's rectangle, in canvas units with y down:
/// anchor (0,0) is the parent's top-left corner, (1,1) its bottom-right. The anchors
/// pick a point or an area of the parent; <see cref="sizeDelta"/> is added to the
/// anchored area's size and the <see cref="pivot"/> lands <see cref="anchoredPosition"/>
/// away from the pivot's point in that area. A node without one fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.One;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta;
    /// <summary>Drawing and hit-testing scale around the pivot; layout ignores it (animations scale through it).</summary>
    public Vector2 localScale = Vector2.One;

    /// <summary>This node's rectangle in its canvas's unscaled units, as of the last layout.</summary>
    public RectF rect { get; internal set; }

    /// <summary>The anchored position <see cref="rect"/> was computed with (so a move since then can be added to it).</summary>
    internal Vector2 laidOutPosition;

    /// <summary>The rectangle now: <see cref="rect"/> moved by any change of <see cref="anchoredPosition"/> since the last layout.</summary>
    public RectF currentRect
    {
        get
        {
            var d = anchoredPosition - laidOutPosition;
            var r = rect;
            return r with { x = r.x + d.X, y = r.y + d.Y };
        }
    }

    /// <summary>Canvas units → canvas pixels for this node (its canvas's scale factor and every ancestor's scale).</summary>
    internal UiAffine toCanvas = UiAffine.Identity;

    /// <summary>This node's rectangle in canvas pixels, as of the last layout (what is drawn and hit).</summary>
    public RectF canvasRect => toCanvas.Apply(rect);

    /// <summary>Left/top edge from the anchors' min corner.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Right/bottom edge from the anchors' max corner.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>The rectangle this node gets inside <paramref name="parent"/> (canvas units).</summary>
    public RectF RectIn(RectF parent)
    {
        var aMin = new Vector2(parent.x + anchorMin.X * parent.width, parent.y + anchorMin.Y * parent.height);
        var aMax = new Vector2(parent.x + anchorMax.X * parent.width, parent.y + anchorMax.Y * parent.height);
        var size = aMax - aMin + sizeDelta;
        var pivotPoint = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var topLeft = pivotPoint - size * pivot;
        return new RectF(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>Stretches over the parent with the given insets (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        offsetMin = new Vector2(left, top);
        offsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>A fixed size anchored at one point of the parent; the pivot is the same point, so (0,0) sits in that corner.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        anchorMin = anchorMax = anchor;
        pivot = anchor;
        sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    /// <summary>Sets the size this node gets, whatever its anchors span (uses the parent size of the last layout).</summary>
    public void SetSize(Vector2 size)
    {
        var anchoredSpan = (anchorMax - anchorMin) * ParentSize();
        sizeDelta = size - anchoredSpan;
    }

    internal Vector2 ParentSize()
    {
        var p = node.parent?.GetComponent<RectTransform>();
        return p == null ? Vector2.Zero : new Vector2(p.rect.width, p.rect.height);
    }

    /// <summary>A canvas pixel point → this node's canvas units (what <see cref="rect"/> is in); null under a zero scale.</summary>
    public Vector2? CanvasToLocal(Vector2 canvasPoint) => toCanvas.Inverse(canvasPoint);

    /// <summary>True when a canvas pixel point lies inside this node's drawn rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) => canvasRect.Contains(canvasPoint);

    /// <summary>The rect transform of a node, added (stretched over the parent) when it has none yet.</summary>
    public static RectTransform Of(Node node) => node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();
}

/// <summary>Scale then offset, per axis: the only 2-D mapping the UI needs (no rotation inside a canvas).</summary>
internal readonly record struct UiAffine(Vector2 scale, Vector2 offset)
{
    public static readonly UiAffine Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * scale + offset;

    public RectF Apply(RectF r)
    {
        var a = Apply(new Vector2(r.x, r.y));
        var b = Apply(new Vector2(r.xMax, r.yMax));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    public Vector2? Inverse(Vector2 p) =>
        scale.X == 0 || scale.Y == 0 ? null : (p - offset) / scale;

    /// <summary>This mapping after scaling by <paramref name="s"/> around <paramref name="centre"/> (in this mapping's input units).</summary>
    public UiAffine ScaledAround(Vector2 centre, Vector2 s)
    {
        if (s == Vector2.One) return this;
        // p → centre + (p − centre)·s, then this.
        var inner = new UiAffine(s, centre - centre * s);
        return new UiAffine(scale * inner.scale, scale * inner.offset + offset);
    }
}
