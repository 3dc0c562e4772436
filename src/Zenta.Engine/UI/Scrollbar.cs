using System.Numerics;

namespace Zenta.Engine.UI;

/// <summary>
/// A handle of <see cref="size"/> (0..1 of the track) at <see cref="value"/> (0..1). A vertical bar
/// runs bottom to top by default, so 1 is the top (as a scroll view's vertical position).
/// Dragging the handle moves it; pressing the track beside it jumps there.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    float currentValue;
    float handleSize = 0.2f;
    float dragStartValue;
    Vector2 dragStartLocal;

    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.BottomToTop;
    public UiEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => currentValue;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public float size
    {
        get => handleSize;
        set { handleSize = Math.Clamp(value, 0, 1); UpdateVisuals(); }
    }

    void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0, 1);
        var changed = v != currentValue;
        currentValue = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    /// <summary>Fill and handle follow every frame, so parts assigned after the value still show it.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateVisuals();
    }

    bool vertical => direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
    bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    /// <summary>Start of the handle along the track, 0..1 from the top/left.</summary>
    float handleStart => (reversed ? 1 - currentValue : currentValue) * (1 - handleSize);

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        if (handleRect == null) return;
        var a = handleStart;
        var b = a + handleSize;
        if (vertical)
        {
            handleRect.anchorMin = new Vector2(0, a);
            handleRect.anchorMax = new Vector2(1, b);
        }
        else
        {
            handleRect.anchorMin = new Vector2(a, 0);
            handleRect.anchorMax = new Vector2(b, 1);
        }
        handleRect.sizeDelta = Vector2.Zero;
        handleRect.anchoredPosition = Vector2.Zero;
    }

    float Along(Vector2 local, out float length)
    {
        var r = RectTransform.Of(node).rect;
        length = vertical ? r.height : r.width;
        return vertical ? local.Y - r.y : local.X - r.x;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || e.LocalPosition(RectTransform.Of(node)) is not { } p) return;
        dragStartLocal = p;
        var at = Along(p, out var length);
        if (length <= 0) return;
        var t = at / length;
        if (t >= handleStart && t <= handleStart + handleSize) { dragStartValue = currentValue; return; }
        // Beside the handle: centre it on the press.
        var start = handleSize >= 1 ? 0 : Math.Clamp((t - handleSize / 2) / (1 - handleSize), 0, 1);
        value = reversed ? 1 - start : start;
        dragStartValue = currentValue;
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || handleSize >= 1 || e.LocalPosition(RectTransform.Of(node)) is not { } p) return;
        var moved = Along(p, out var length) - Along(dragStartLocal, out _);
        if (length <= 0) return;
        var change = moved / (length * (1 - handleSize));
        value = dragStartValue + (reversed ? -change : change);
    }
}
