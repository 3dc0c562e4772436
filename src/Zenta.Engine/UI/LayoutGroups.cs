using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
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

    /// <summary>
    /// The active children that take part, in an array rented for the call (only the first
    /// <paramref name="count"/> are theirs; give it back with <see cref="Return{T}"/>). Layout runs every
    /// frame over every group: rented arrays keep it from making garbage each time.
    /// </summary>
    protected RectTransform[] RentLaidOutChildren(out int count)
    {
        // Room for every child; one pass fills it with those that take part.
        var children = Rent<RectTransform>(node.childList.Count);
        count = 0;
        foreach (var child in node.childList)
            if (child.activeSelf && !LayoutUtility.IgnoresLayout(child)) children[count++] = RectTransform.Of(child);
        return children;
    }

    /// <summary>How many active children take part.</summary>
    protected int LaidOutCount()
    {
        var count = 0;
        foreach (var child in node.childList)
            if (child.activeSelf && !LayoutUtility.IgnoresLayout(child)) count++;
        return count;
    }

    protected static T[] Rent<T>(int count) => ArrayPool<T>.Shared.Rent(Math.Max(1, count));

    /// <summary>Gives back an array of <see cref="Rent{T}"/> (references cleared, so it holds on to nothing).</summary>
    protected static void Return<T>(T[] array) => ArrayPool<T>.Shared.Return(array, clearArray: RuntimeHelpers.IsReferenceOrContainsReferences<T>());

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

    /// <summary>The widths children get inside a group of width <paramref name="width"/> (heights need them first), into <paramref name="widths"/>.</summary>
    void Widths(RectTransform[] children, int count, float width, RectF parent, float[] widths)
    {
        var sizes = Rent<LayoutSizes>(count);
        for (var i = 0; i < count; i++) sizes[i] = ChildSizes(children[i], false, 0, parent);
        var inner = width - padding.horizontal;
        if (vertical)
            for (var i = 0; i < count; i++) widths[i] = CrossSize(sizes[i], inner, childControlWidth, childForceExpandWidth);
        else MainSizes(sizes, count, inner, widths);
        Return(sizes);
    }

    void MainSizes(LayoutSizes[] sizes, int count, float inner, float[] result)
    {
        var gaps = spacing * Math.Max(0, count - 1);
        // Summed in double, then each total as a float: the sums the sizes always had, to the last bit.
        double sumMin = 0, sumPref = 0, sumFlex = 0;
        for (var i = 0; i < count; i++)
        {
            sumMin += sizes[i].min;
            sumPref += sizes[i].preferred;
            sumFlex += sizes[i].flexible;
        }
        var totalMin = (float)sumMin + gaps;
        var totalPref = (float)sumPref + gaps;
        var totalFlex = (float)sumFlex;
        if (inner < totalPref)
        {
            var t = totalPref > totalMin ? Math.Clamp((inner - totalMin) / (totalPref - totalMin), 0, 1) : 0;
            for (var i = 0; i < count; i++) result[i] = sizes[i].min + (sizes[i].preferred - sizes[i].min) * t;
        }
        else
        {
            var extra = inner - totalPref;
            for (var i = 0; i < count; i++)
                result[i] = sizes[i].preferred + (totalFlex > 0 ? extra * sizes[i].flexible / totalFlex : 0);
        }
    }

    static float CrossSize(LayoutSizes s, float inner, bool controlled, bool expand)
    {
        if (!controlled) return s.preferred;
        return expand || s.flexible > 0 ? MathF.Max(s.min, inner) : Math.Clamp(inner, s.min, s.preferred);
    }

    public override void ArrangeChildren(RectTransform self)
    {
        var children = RentLaidOutChildren(out var count);
        var widths = Rent<float>(count);
        var heightSizes = Rent<LayoutSizes>(count);
        var heights = Rent<float>(count);
        try
        {
            if (count > 0) Arrange(self.rect, children, count, widths, heightSizes, heights);
        }
        finally
        {
            Return(children);
            Return(widths);
            Return(heightSizes);
            Return(heights);
        }
    }

    void Arrange(RectF r, RectTransform[] children, int count, float[] widths, LayoutSizes[] heightSizes, float[] heights)
    {
        Widths(children, count, r.width, r, widths);
        for (var i = 0; i < count; i++) heightSizes[i] = ChildSizes(children[i], true, widths[i], r);
        var innerW = r.width - padding.horizontal;
        var innerH = r.height - padding.vertical;
        if (vertical) MainSizes(heightSizes, count, innerH, heights);
        else
            for (var i = 0; i < count; i++) heights[i] = CrossSize(heightSizes[i], innerH, childControlHeight, childForceExpandHeight);

        var mains = vertical ? heights : widths;
        double sumMains = 0;
        for (var i = 0; i < count; i++) sumMains += mains[i];
        var used = (float)sumMains + spacing * (count - 1);
        var column = (int)childAlignment % 3;
        var row = (int)childAlignment / 3;
        var mainFree = (vertical ? innerH : innerW) - used;
        var pos = (vertical ? padding.top : padding.left) + MathF.Max(0, mainFree) * (vertical ? row : column) / 2f;

        for (var i = 0; i < count; i++)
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
        var children = RentLaidOutChildren(out var count);
        var sizes = Rent<LayoutSizes>(count);
        try
        {
            var parent = RectTransform.Of(node).rect;
            for (var i = 0; i < count; i++) sizes[i] = ChildSizes(children[i], false, 0, parent);
            return Total(sizes, count, !vertical, padding.horizontal);
        }
        finally
        {
            Return(children);
            Return(sizes);
        }
    }

    public override LayoutSizes Vertical(float width)
    {
        var children = RentLaidOutChildren(out var count);
        var widths = Rent<float>(count);
        var sizes = Rent<LayoutSizes>(count);
        try
        {
            var parent = RectTransform.Of(node).rect;
            if (count > 0) Widths(children, count, width, parent, widths);
            for (var i = 0; i < count; i++)
                sizes[i] = ChildSizes(children[i], true, childControlWidth ? widths[i] : OwnSize(children[i], parent).X, parent);
            return Total(sizes, count, vertical, padding.vertical);
        }
        finally
        {
            Return(children);
            Return(widths);
            Return(sizes);
        }
    }

    LayoutSizes Total(LayoutSizes[] sizes, int count, bool alongMain, float pad)
    {
        if (count == 0) return new LayoutSizes(pad, pad, 0);
        if (alongMain)
        {
            var gaps = spacing * (count - 1);
            double min = 0, pref = 0, flex = 0;
            for (var i = 0; i < count; i++)
            {
                min += sizes[i].min;
                pref += sizes[i].preferred;
                flex += sizes[i].flexible;
            }
            return new LayoutSizes(pad + gaps + (float)min, pad + gaps + (float)pref, (float)flex);
        }
        float maxMin = float.MinValue, maxPref = float.MinValue, maxFlex = float.MinValue;
        for (var i = 0; i < count; i++)
        {
            maxMin = MathF.Max(maxMin, sizes[i].min);
            maxPref = MathF.Max(maxPref, sizes[i].preferred);
            maxFlex = MathF.Max(maxFlex, sizes[i].flexible);
        }
        return new LayoutSizes(pad + maxMin, pad + maxPref, maxFlex);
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
        var children = RentLaidOutChildren(out var count);
        try
        {
            if (count > 0) Arrange(self.rect, children, count);
        }
        finally
        {
            Return(children);
        }
    }

    void Arrange(RectF r, RectTransform[] children, int count)
    {
        var columns = ColumnsAt(r.width, count);
        var rows = (int)Math.Ceiling(count / (double)columns);
        var usedW = columns * cellSize.X + (columns - 1) * spacing.X;
        var usedH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        var column = (int)childAlignment % 3;
        var row = (int)childAlignment / 3;
        var x0 = padding.left + MathF.Max(0, r.width - padding.horizontal - usedW) * column / 2f;
        var y0 = padding.top + MathF.Max(0, r.height - padding.vertical - usedH) * row / 2f;
        for (var i = 0; i < count; i++)
        {
            var cx = i % columns;
            var cy = i / columns;
            Put(children[i], x0 + cx * (cellSize.X + spacing.X), y0 + cy * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }

    public override LayoutSizes Horizontal()
    {
        var count = LaidOutCount();
        var columns = constraint == GridConstraint.Flexible
            ? Math.Max(1, (int)Math.Ceiling(Math.Sqrt(count)))
            : ColumnsAt(0, count);
        var minColumns = constraint == GridConstraint.Flexible ? 1 : columns;
        float Width(int c) => padding.horizontal + c * cellSize.X + Math.Max(0, c - 1) * spacing.X;
        return new LayoutSizes(Width(minColumns), Width(columns), 0);
    }

    public override LayoutSizes Vertical(float width)
    {
        var count = LaidOutCount();
        var rows = count == 0 ? 0 : (int)Math.Ceiling(count / (double)ColumnsAt(width, count));
        var h = padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        return new LayoutSizes(h, h, 0);
    }
}
