using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public record struct Padding(float left, float top, float right, float bottom)
{
    public static Padding All(float p) => new(p, p, p, p);
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>Places its node's active children; children with a layout element that ignores layout keep their own place.</summary>
public abstract class LayoutGroup : Component, IChildLayout, ILayoutSource
{
    public Padding padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected List<RectTransform> LaidOutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var child in node.children)
            if (child.activeSelf && !LayoutUtility.IgnoresLayout(child)) list.Add(RectTransform.Of(child));
        return list;
    }

    /// <summary>Puts a child at a rectangle relative to the group's top-left corner (anchored there, so the parent's size does not move it).</summary>
    protected static void Put(RectTransform child, float x, float y, float width, float height)
    {
        child.anchorMin = child.anchorMax = Vector2.Zero;
        child.sizeDelta = new Vector2(width, height);
        child.anchoredPosition = new Vector2(x + child.pivot.X * width, y + child.pivot.Y * height);
    }

    /// <summary>The child's own size when the group does not control it (what its anchors and size delta give inside <paramref name="parent"/>).</summary>
    protected static Vector2 OwnSize(RectTransform child, RectF parent)
    {
        var r = child.RectIn(parent);
        return new Vector2(r.width, r.height);
    }

    public abstract void ArrangeChildren(RectTransform self);
    public abstract LayoutSizes Horizontal();
    public abstract LayoutSizes Vertical(float width);
}

/// <summary>A row or a column of children with spacing; it can size them from their layout sizes and share out space left over.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    protected abstract bool vertical { get; }

    /// <summary>Sizes of one child along an axis: from its layout sizes when controlled, else its own fixed size.</summary>
    LayoutSizes ChildSizes(RectTransform child, bool alongY, float width, RectF parent)
    {
        var controlled = alongY ? childControlHeight : childControlWidth;
        var expand = alongY ? childForceExpandHeight : childForceExpandWidth;
        LayoutSizes s;
        if (controlled) s = alongY ? LayoutUtility.Vertical(child.node, width) : LayoutUtility.Horizontal(child.node);
        else
        {
            var own = OwnSize(child, parent);
            var v = alongY ? own.Y : own.X;
            s = new LayoutSizes(v, v, 0);
        }
        return expand ? s with { flexible = MathF.Max(s.flexible, 1) } : s;
    }

    /// <summary>The widths children get inside a group of width <paramref name="width"/> (heights need them first).</summary>
    float[] Widths(List<RectTransform> children, float width, RectF parent)
    {
        var sizes = children.Select(c => ChildSizes(c, false, 0, parent)).ToArray();
        var inner = width - padding.horizontal;
        return vertical
            ? sizes.Select(s => CrossSize(s, inner, childControlWidth, childForceExpandWidth)).ToArray()
            : MainSizes(sizes, inner);
    }

    float[] MainSizes(LayoutSizes[] sizes, float inner)
    {
        var gaps = spacing * Math.Max(0, sizes.Length - 1);
        var totalMin = sizes.Sum(s => s.min) + gaps;
        var totalPref = sizes.Sum(s => s.preferred) + gaps;
        var totalFlex = sizes.Sum(s => s.flexible);
        var result = new float[sizes.Length];
        if (inner < totalPref)
        {
            var t = totalPref > totalMin ? Math.Clamp((inner - totalMin) / (totalPref - totalMin), 0, 1) : 0;
            for (var i = 0; i < sizes.Length; i++) result[i] = sizes[i].min + (sizes[i].preferred - sizes[i].min) * t;
        }
        else
        {
            var extra = inner - totalPref;
            for (var i = 0; i < sizes.Length; i++)
                result[i] = sizes[i].preferred + (totalFlex > 0 ? extra * sizes[i].flexible / totalFlex : 0);
        }
        return result;
    }

    static float CrossSize(LayoutSizes s, float inner, bool controlled, bool expand)
    {
        if (!controlled) return s.preferred;
        return expand || s.flexible > 0 ? MathF.Max(s.min, inner) : Math.Clamp(inner, s.min, s.preferred);
    }

    public override void ArrangeChildren(RectTransform self)
    {
        var children = LaidOutChildren();
        if (children.Count == 0) return;
        var r = self.rect;
        var widths = Widths(children, r.width, r);
        var heightSizes = children.Select((c, i) => ChildSizes(c, true, widths[i], r)).ToArray();
        var innerW = r.width - padding.horizontal;
        var innerH = r.height - padding.vertical;
        var heights = vertical
            ? MainSizes(heightSizes, innerH)
            : heightSizes.Select(s => CrossSize(s, innerH, childControlHeight, childForceExpandHeight)).ToArray();

        var mains = vertical ? heights : widths;
        var used = mains.Sum() + spacing * (children.Count - 1);
        var column = (int)childAlignment % 3;
        var row = (int)childAlignment / 3;
        var mainFree = (vertical ? innerH : innerW) - used;
        var pos = (vertical ? padding.top : padding.left) + MathF.Max(0, mainFree) * (vertical ? row : column) / 2f;

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var own = OwnSize(child, r);
            // A size the group does not control stays the child's own; it sits in its slot by the alignment.
            var w = childControlWidth ? widths[i] : own.X;
            var h = childControlHeight ? heights[i] : own.Y;
            float x, y;
            if (vertical)
            {
                x = padding.left + (innerW - w) * column / 2f;
                y = pos + (heights[i] - h) * row / 2f;
                pos += heights[i] + spacing;
            }
            else
            {
                x = pos + (widths[i] - w) * column / 2f;
                y = padding.top + (innerH - h) * row / 2f;
                pos += widths[i] + spacing;
            }
            Put(child, x, y, w, h);
        }
    }

    public override LayoutSizes Horizontal()
    {
        var children = LaidOutChildren();
        var parent = RectTransform.Of(node).rect;
        var sizes = children.Select(c => ChildSizes(c, false, 0, parent)).ToList();
        return Total(sizes, !vertical, padding.horizontal);
    }

    public override LayoutSizes Vertical(float width)
    {
        var children = LaidOutChildren();
        var parent = RectTransform.Of(node).rect;
        var widths = Widths(children, width, parent);
        var sizes = children.Select((c, i) => ChildSizes(c, true, childControlWidth ? widths[i] : OwnSize(c, parent).X, parent)).ToList();
        return Total(sizes, vertical, padding.vertical);
    }

    LayoutSizes Total(List<LayoutSizes> sizes, bool alongMain, float pad)
    {
        if (sizes.Count == 0) return new LayoutSizes(pad, pad, 0);
        if (alongMain)
        {
            var gaps = spacing * (sizes.Count - 1);
            return new LayoutSizes(pad + gaps + sizes.Sum(s => s.min), pad + gaps + sizes.Sum(s => s.preferred), sizes.Sum(s => s.flexible));
        }
        return new LayoutSizes(pad + sizes.Max(s => s.min), pad + sizes.Max(s => s.preferred), sizes.Max(s => s.flexible));
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool vertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool vertical => false;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filled row by row; as many columns as fit unless a count is fixed.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    /// <summary>Columns at a given width for <paramref name="count"/> children.</summary>
    public int ColumnsAt(float width, int count)
    {
        if (count == 0) return 1;
        return constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, constraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (int)Math.Ceiling(count / (double)Math.Max(1, constraintCount))),
            _ => Math.Clamp((int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)), 1, count),
        };
    }

    public override void ArrangeChildren(RectTransform self)
    {
        var children = LaidOutChildren();
        if (children.Count == 0) return;
        var r = self.rect;
        var columns = ColumnsAt(r.width, children.Count);
        var rows = (int)Math.Ceiling(children.Count / (double)columns);
        var usedW = columns * cellSize.X + (columns - 1) * spacing.X;
        var usedH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var column = (int)childAlignment % 3;
        var row = (int)childAlignment / 3;
        var x0 = padding.left + MathF.Max(0, r.width - padding.horizontal - usedW) * column / 2f;
        var y0 = padding.top + MathF.Max(0, r.height - padding.vertical - usedH) * row / 2f;
        for (var i = 0; i < children.Count; i++)
        {
            var cx = i % columns;
            var cy = i / columns;
            Put(children[i], x0 + cx * (cellSize.X + spacing.X), y0 + cy * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }

    public override LayoutSizes Horizontal()
    {
        var count = LaidOutChildren().Count;
        var columns = constraint == GridConstraint.Flexible
            ? Math.Max(1, (int)Math.Ceiling(Math.Sqrt(count)))
            : ColumnsAt(0, count);
        var minColumns = constraint == GridConstraint.Flexible ? 1 : columns;
        float Width(int c) => padding.horizontal + c * cellSize.X + Math.Max(0, c - 1) * spacing.X;
        return new LayoutSizes(Width(minColumns), Width(columns), 0);
    }

    public override LayoutSizes Vertical(float width)
    {
        var count = LaidOutChildren().Count;
        var rows = count == 0 ? 0 : (int)Math.Ceiling(count / (double)ColumnsAt(width, count));
        var h = padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        return new LayoutSizes(h, h, 0);
    }
}
