/*
 * Rewrites a node's own sizeDelta, either from what its content reports or from an aspect ratio.
 * Both components do this in FitSelf, which gets the parent's rectangle, and both set single axes
 * through ContentSizeFitter.SetAxis. The modes that fit a whole parent take their target from
 * AspectFit instead and also reset anchors, pivot and position.
 */
using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its node to what its content reports (a list growing with its items, a label with its text).</summary>
public sealed class ContentSizeFitter : Component, ISelfLayout
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    void ISelfLayout.FitSelf(RectTransform self, RectF parentRect)
    {
        if (horizontalFit != FitMode.Unconstrained)
        {
            var s = LayoutUtility.Horizontal(node);
            SetAxis(self, parentRect, 0, horizontalFit == FitMode.MinSize ? s.min : s.preferred);
        }
        if (verticalFit != FitMode.Unconstrained)
        {
            // Read after the horizontal fit is written, so the height is asked for at the new
            // width.
            var width = self.RectIn(parentRect).width;
            var s = LayoutUtility.Vertical(node, width);
            SetAxis(self, parentRect, 1, verticalFit == FitMode.MinSize ? s.min : s.preferred);
        }
    }

    /// <summary>
    /// Axis 0 is X, any other value Y. sizeDelta is counted on top of the span between the anchors,
    /// so that span is subtracted: anchors 0 and 1 in a parent 300 wide need -180 for a size of
    /// 120, while coinciding anchors need 120.
    /// </summary>
    internal static void SetAxis(RectTransform self, RectF parentRect, int axis, float size)
    {
        var span = axis == 0 ? (self.anchorMax.X - self.anchorMin.X) * parentRect.width : (self.anchorMax.Y - self.anchorMin.Y) * parentRect.height;
        var d = self.sizeDelta;
        if (axis == 0) d.X = size - span; else d.Y = size - span;
        self.sizeDelta = d;
    }
}

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>Keeps its node at <see cref="aspectRatio"/> (width / height): from one side, or inside / around the parent.</summary>
public sealed class AspectRatioFitter : Component, ISelfLayout
{
    public AspectMode aspectMode = AspectMode.None;
    public float aspectRatio = 1;

    void ISelfLayout.FitSelf(RectTransform self, RectF parentRect)
    {
        if (aspectRatio <= 0) return;
        var current = self.RectIn(parentRect);
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                ContentSizeFitter.SetAxis(self, parentRect, 1, current.width / aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                ContentSizeFitter.SetAxis(self, parentRect, 0, current.height * aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                // Only the target's size is used; full-stretch anchors and the centred pivot place
                // it. For a 200 x 100 parent and ratio 1, fitting inside gives a delta of (-100,
                // 0) and enveloping gives (0, 100).
                var local = new RectF(0, 0, parentRect.width, parentRect.height);
                var target = aspectMode == AspectMode.FitInParent ? AspectFit.Inside(local, aspectRatio) : AspectFit.Around(local, aspectRatio);
                self.anchorMin = Vector2.Zero;
                self.anchorMax = Vector2.One;
                self.pivot = new Vector2(0.5f, 0.5f);
                self.anchoredPosition = Vector2.Zero;
                self.sizeDelta = new Vector2(target.width - parentRect.width, target.height - parentRect.height);
                break;
        }
    }
}
