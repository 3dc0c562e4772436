using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// A scroll view inside another that hands the drags of its locked direction to the outer one: a
/// sideways strip in a vertical page lets a mostly vertical drag scroll the page (its own sideways
/// scrolling is off for that drag), and any other drag scrolls the strip as usual.
/// </summary>
public sealed class PassthroughScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool lockHorizontalDrag, lockVerticalDrag;
    public ScrollRect? passthroughTarget;
    public ScrollRect? selfScrolRect;
    public bool isPassing;
    /// <summary>The own view's directions as laid out, given back when a passed drag ends.</summary>
    public bool allowHorizontalScroll, allowVerticalScroll;
    private bool tookDirections;

    protected override void Start() => TakeDirections();

    private void TakeDirections()
    {
        if (tookDirections) return;
        selfScrolRect ??= node.GetComponent<ScrollRect>();
        if (selfScrolRect is null) return;
        tookDirections = true;
        allowHorizontalScroll = selfScrolRect.horizontal;
        allowVerticalScroll = selfScrolRect.vertical;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        TakeDirections();
        if (passthroughTarget is null || selfScrolRect is null) return;
        var moved = e.canvasPosition - e.pressCanvasPosition;
        var vertical = MathF.Abs(moved.Y) > MathF.Abs(moved.X);
        if (lockHorizontalDrag && vertical) selfScrolRect.horizontal = false;
        else if (lockVerticalDrag && MathF.Abs(moved.Y) < MathF.Abs(moved.X)) selfScrolRect.vertical = false;
        else return;
        isPassing = true;
        passthroughTarget.OnBeginDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (isPassing) passthroughTarget?.OnDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!isPassing) return;
        if (selfScrolRect is not null)
        {
            selfScrolRect.horizontal = allowHorizontalScroll;
            selfScrolRect.vertical = allowVerticalScroll;
        }
        passthroughTarget?.OnEndDrag(e);
        isPassing = false;
    }
}
