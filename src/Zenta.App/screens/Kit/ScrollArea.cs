using System.Numerics;
using Zenta.Engine;
using Zenta.Engine.UI;

namespace Zenta.App.Screens.Kit;

/// <summary>
/// A vertical scroll area for long text: its node is the clipping viewport, <see cref="content"/>
/// a column pinned to its top that grows with what it holds. The wheel and a drag move the
/// content; it never moves past its first or last line.
/// </summary>
public sealed class ScrollArea : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Pixels (layout units) one wheel step moves.</summary>
    public float wheelStep = 48;

    public RectTransform? content;

    /// <summary>How far the content is scrolled down, in layout units.</summary>
    public float offset { get; private set; }

    public float maxOffset
    {
        get
        {
            if (content is null || node.GetComponent<RectTransform>() is not { } viewport) return 0;
            return MathF.Max(0, content.rect.height - viewport.rect.height);
        }
    }

    public void ScrollTo(float value)
    {
        offset = Math.Clamp(value, 0, maxOffset);
        if (content is not null) content.anchoredPosition = new Vector2(content.anchoredPosition.X, -offset);
    }

    public void OnScroll(PointerEventData e) => ScrollTo(offset - e.scrollDelta * wheelStep);

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        var scale = e.canvas?.effectiveScale ?? 1;
        ScrollTo(offset - e.canvasDelta.Y / scale);
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>The content may have grown or shrunk (text arrived, the window changed): stay in range.</summary>
    protected override void LateUpdate() => ScrollTo(offset);
}
