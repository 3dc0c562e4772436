using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>Minimum, preferred and flexible size along one axis (flexible: a share of space left over).</summary>
public readonly record struct LayoutSizes(float min, float preferred, float flexible);

/// <summary>A component that tells layout groups and fitters how big its node wants to be.</summary>
public interface ILayoutSource
{
    LayoutSizes Horizontal();
    /// <summary>Heights for a given width (wrapped text needs the width to know its height).</summary>
    LayoutSizes Vertical(float width);
}

/// <summary>A component that changes its own node's size before its children are placed (fitters).</summary>
internal interface ISelfLayout
{
    void FitSelf(RectTransform self, RectF parentRect);
}

/// <summary>A component that places its node's children (layout groups).</summary>
internal interface IChildLayout
{
    void ArrangeChildren(RectTransform self);
}

/// <summary>
/// The layout pass of a canvas: top-down, each node's rectangle from its anchors inside its
/// parent's; fitters first adjust the node's own size, then layout groups place the children.
/// </summary>
public static class UiLayout
{
    public static void LayOut(Canvas top)
    {
        var scale = top.effectiveScale;
        var size = top.framePixelSize / scale;
        var rootRect = new RectF(0, 0, size.X, size.Y);
        var rt = top.node.GetComponent<RectTransform>();
        if (rt != null)
        {
            // The canvas itself always covers its frame.
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            rt.anchoredPosition = Vector2.Zero;
        }
        LayOutNode(top.node, rootRect, new UiAffine(new Vector2(scale), Vector2.Zero));
    }

    static void LayOutNode(Node node, RectF parentRect, UiAffine parentAffine)
    {
        var affine = parentAffine;
        var rect = parentRect;
        if (node.GetComponent<RectTransform>() is { } rt)
        {
            foreach (var fitter in node.Each<ISelfLayout>())
                if (fitter is Component { enabled: true }) fitter.FitSelf(rt, parentRect);
            rect = rt.RectIn(parentRect);
            rt.rect = rect;
            rt.laidOutPosition = rt.anchoredPosition;
            var pivotPoint = new Vector2(rect.x + rt.pivot.X * rect.width, rect.y + rt.pivot.Y * rect.height);
            affine = parentAffine.ScaledAround(pivotPoint, rt.localScale);
            rt.toCanvas = affine;
            foreach (var group in node.Each<IChildLayout>())
                if (group is Component { enabled: true }) group.ArrangeChildren(rt);
        }
        foreach (var child in node.childList)
            if (child.activeSelf) LayOutNode(child, rect, affine);
    }
}

/// <summary>Reads the layout sizes a node reports (its layout element overrides the rest).</summary>
public static class LayoutUtility
{
    public static LayoutSizes Horizontal(Node node) => Combine(node, vertical: false, 0);

    public static LayoutSizes Vertical(Node node, float width) => Combine(node, vertical: true, width);

    public static bool IgnoresLayout(Node node) => node.GetComponent<LayoutElement>() is { enabled: true, ignoreLayout: true };

    // Asked for every child of every group every frame: no closure per call.
    static LayoutSizes Combine(Node node, bool vertical, float width)
    {
        float min = 0, pref = 0, flex = 0;
        foreach (var source in node.Each<ILayoutSource>())
        {
            if (source is LayoutElement || source is Component { enabled: false }) continue;
            var s = vertical ? source.Vertical(width) : source.Horizontal();
            min = MathF.Max(min, s.min);
            pref = MathF.Max(pref, s.preferred);
            flex = MathF.Max(flex, s.flexible);
        }
        if (node.GetComponent<LayoutElement>() is { enabled: true } element)
        {
            var (oMin, oPref, oFlex) = vertical
                ? (element.minHeight, element.preferredHeight, element.flexibleHeight)
                : (element.minWidth, element.preferredWidth, element.flexibleWidth);
            if (oMin >= 0) min = oMin;
            if (oPref >= 0) pref = oPref;
            if (oFlex >= 0) flex = oFlex;
        }
        return new LayoutSizes(min, MathF.Max(min, pref), flex);
    }
}

/// <summary>Overrides the sizes a node reports to layout groups; a negative value leaves that one alone.</summary>
public sealed class LayoutElement : Component, ILayoutSource
{
    public float minWidth = -1, minHeight = -1;
    public float preferredWidth = -1, preferredHeight = -1;
    public float flexibleWidth = -1, flexibleHeight = -1;
    /// <summary>Layout groups leave this node where its own anchors put it.</summary>
    public bool ignoreLayout;

    public LayoutSizes Horizontal() => new(0, 0, 0);
    public LayoutSizes Vertical(float width) => new(0, 0, 0);
}
