using System.Numerics;

namespace Zenta.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by pressing or dragging
/// along the track (the slider's rectangle). Values snap to <see cref="step"/> (and to whole numbers
/// with <see cref="wholeNumbers"/>). The fill stretches to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float currentValue;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    /// <summary>Values are <see cref="minValue"/> plus a multiple of this; 0: any value.</summary>
    public float step;
    public UiEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => currentValue;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (currentValue - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value01(value);
    }

    static float value01(float v) => Math.Clamp(v, 0, 1);

    /// <summary>
    /// Moves the value by <paramref name="steps"/> keyboard steps toward the maximum (negative: the minimum): a
    /// <see cref="step"/> each, or a twentieth of the range without one.
    /// </summary>
    public void Step(int steps)
    {
        var size = step > 0 ? step : (maxValue - minValue) / 20;
        value = Snap(currentValue + steps * size);
    }

    /// <summary>The value as it would be stored: clamped and snapped.</summary>
    public float Snap(float v)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (step > 0) v = Math.Clamp(minValue + MathF.Round((v - minValue) / step) * step, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Snap(v);
        var changed = v != currentValue;
        currentValue = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        currentValue = Snap(currentValue);
        UpdateVisuals();
    }

    /// <summary>Fill and handle follow every frame, so parts assigned after the value still show it.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateVisuals();
    }

    bool vertical => direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
    bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    void UpdateVisuals()
    {
        var n = value01(normalizedValue);
        var along = reversed ? 1 - n : n;
        if (fillRect != null)
        {
            if (vertical)
            {
                fillRect.anchorMin = new Vector2(0, reversed ? along : 0);
                fillRect.anchorMax = new Vector2(1, reversed ? 1 : along);
            }
            else
            {
                fillRect.anchorMin = new Vector2(reversed ? along : 0, 0);
                fillRect.anchorMax = new Vector2(reversed ? 1 : along, 1);
            }
        }
        if (handleRect != null)
        {
            if (vertical) { handleRect.anchorMin = handleRect.anchorMin with { Y = along }; handleRect.anchorMax = handleRect.anchorMax with { Y = along }; }
            else { handleRect.anchorMin = handleRect.anchorMin with { X = along }; handleRect.anchorMax = handleRect.anchorMax with { X = along }; }
        }
    }

    void SetFromPointer(PointerEventData e)
    {
        var rt = RectTransform.Of(node);
        if (e.LocalPosition(rt) is not { } p) return;
        var r = rt.rect;
        var t = vertical ? (r.height > 0 ? (p.Y - r.y) / r.height : 0) : (r.width > 0 ? (p.X - r.x) / r.width : 0);
        t = value01(t);
        normalizedValue = reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }
}
