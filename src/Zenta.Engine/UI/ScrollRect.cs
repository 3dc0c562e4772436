using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves <see cref="content"/> inside <see cref="viewport"/> (which should have a <see cref="RectMask"/>)
/// by dragging — with inertia after the release — and by the wheel. Content that is pulled past its
/// ends comes back smoothly (elastic, no overshoot) or cannot go there at all (clamped).
/// Normalised positions run 0..1: vertical 1 = top, horizontal 0 = left.
/// The content is expected to be anchored at the viewport's top (stretching across is fine).
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>Null: this node's own rectangle.</summary>
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>About how long (s) elastic content takes to come back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Layout units per wheel step.</summary>
    public float scrollSensitivity = 40;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    public UiEvent<Vector2> onValueChanged { get; } = new();

    public Vector2 velocity;
    bool dragging;
    Vector2 pointerStart, contentStart, lastPosition;
    bool hasLastPosition;
    bool updatingBars;
    Vector2 smoothVelocity;

    RectTransform viewRect => viewport ?? RectTransform.Of(node);
    public bool isDragging => dragging;

    protected override void OnEnable()
    {
        horizontalScrollbar?.onValueChanged.AddListener(OnHorizontalBar);
        verticalScrollbar?.onValueChanged.AddListener(OnVerticalBar);
    }

    protected override void OnDisable()
    {
        horizontalScrollbar?.onValueChanged.RemoveListener(OnHorizontalBar);
        verticalScrollbar?.onValueChanged.RemoveListener(OnVerticalBar);
        dragging = false;
        velocity = Vector2.Zero;
    }

    void OnHorizontalBar(float v) { if (!updatingBars) horizontalNormalizedPosition = v; }
    void OnVerticalBar(float v) { if (!updatingBars) verticalNormalizedPosition = v; }

    public void StopMovement() => velocity = smoothVelocity = Vector2.Zero;

    /// <summary>How far the content must move to be back inside its bounds after moving by <paramref name="delta"/>.</summary>
    Vector2 OffsetFor(Vector2 delta)
    {
        if (content == null || movementType == MovementType.Unrestricted) return Vector2.Zero;
        var view = viewRect.currentRect;
        var c = content.currentRect;
        var result = Vector2.Zero;
        if (horizontal)
        {
            var left = c.x + delta.X;
            var lo = view.x + MathF.Min(0, view.width - c.width);
            result.X = left > view.x ? view.x - left : left < lo ? lo - left : 0;
        }
        if (vertical)
        {
            var top = c.y + delta.Y;
            var lo = view.y + MathF.Min(0, view.height - c.height);
            result.Y = top > view.y ? view.y - top : top < lo ? lo - top : 0;
        }
        return result;
    }

    void SetContentPosition(Vector2 position)
    {
        if (content == null) return;
        if (!horizontal) position.X = content.anchoredPosition.X;
        if (!vertical) position.Y = content.anchoredPosition.Y;
        if (position == content.anchoredPosition) return;
        content.anchoredPosition = position;
        UpdateBars();
        onValueChanged.Invoke(normalizedPosition);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null || e.LocalPosition(viewRect) is not { } p) return;
        StopMovement();
        dragging = true;
        pointerStart = p;
        contentStart = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null || e.LocalPosition(viewRect) is not { } p) return;
        var position = contentStart + (p - pointerStart);
        var offset = OffsetFor(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Past an end the content follows the finger less and less.
            var view = viewRect.currentRect;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    static float RubberDelta(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        StopMovement();
        var d = e.scrollDelta * scrollSensitivity;
        // Only one axis scrolls: vertical when it can, else horizontal (a wheel away from the user shows what is above / to the left).
        var delta = vertical ? new Vector2(0, d) : new Vector2(d, 0);
        var position = content.anchoredPosition + delta;
        if (movementType != MovementType.Unrestricted) position += OffsetFor(position - content.anchoredPosition);
        SetContentPosition(position);
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        var dt = clock.unscaledDeltaTime;
        if (dt <= 0) return;
        var position = content.anchoredPosition;
        if (dragging)
        {
            if (inertia && hasLastPosition)
                velocity = Vector2.Lerp(velocity, (position - lastPosition) / dt, MathF.Min(1, dt * 10));
        }
        else
        {
            var offset = OffsetFor(Vector2.Zero);
            if (offset != Vector2.Zero || velocity != Vector2.Zero)
            {
                var next = position;
                for (var axis = 0; axis < 2; axis++)
                {
                    var o = axis == 0 ? offset.X : offset.Y;
                    var v = axis == 0 ? velocity.X : velocity.Y;
                    var p = axis == 0 ? position.X : position.Y;
                    var sv = axis == 0 ? smoothVelocity.X : smoothVelocity.Y;
                    if (movementType == MovementType.Elastic && o != 0)
                    {
                        p = SmoothDamp(p, p + o, ref sv, elasticity, dt);
                        if (MathF.Abs(p - (axis == 0 ? position.X : position.Y) - o) < 0.5f) { p = (axis == 0 ? position.X : position.Y) + o; sv = 0; }
                        v = 0;
                    }
                    else if (inertia)
                    {
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    if (axis == 0) { next.X = p; velocity.X = v; smoothVelocity.X = sv; }
                    else { next.Y = p; velocity.Y = v; smoothVelocity.Y = sv; }
                }
                if (movementType == MovementType.Clamped) next += OffsetFor(next - position);
                SetContentPosition(next);
            }
        }
        lastPosition = content.anchoredPosition;
        hasLastPosition = true;
    }

    /// <summary>Critically damped approach (never overshoots the target).</summary>
    static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // No overshoot past the target.
        if ((target - current > 0) == (result > target)) { result = target; speed = 0; }
        return result;
    }

    /// <summary>
    /// Moves the content, at once, the least that shows <paramref name="target"/> (a node inside it) whole
    /// in the view — its top edge when it is taller than the view. The canvas is laid out first, so a
    /// node shown this very frame (a failure note under a long list) is found where it will be drawn.
    /// </summary>
    public void ScrollIntoView(RectTransform target)
    {
        if (content == null) return;
        for (var p = node; p is not null; p = p.parent)
            if (p.GetComponent<Canvas>() is { } canvas)
            {
                canvas.ForceUpdateLayout();
                break;
            }
        StopMovement();
        var view = viewRect.rect;
        var t = target.rect;
        var delta = Vector2.Zero;
        if (vertical)
            delta.Y = t.y < view.y || t.height > view.height ? view.y - t.y : t.yMax > view.yMax ? view.yMax - t.yMax : 0;
        if (horizontal)
            delta.X = t.x < view.x || t.width > view.width ? view.x - t.x : t.xMax > view.xMax ? view.xMax - t.xMax : 0;
        if (delta == Vector2.Zero) return;
        // The layout just now placed the content where its anchored position says; the move keeps it inside its bounds.
        if (movementType != MovementType.Unrestricted) delta += OffsetFor(delta);
        SetContentPosition(content.anchoredPosition + delta);
    }

    /// <summary>0 = left end, 1 = right end; 0 while the content is not wider than the view.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (content == null) return 0;
            var view = viewRect.currentRect;
            var c = content.currentRect;
            var range = c.width - view.width;
            return range <= 0 ? 0 : Math.Clamp((view.x - c.x) / range, 0, 1);
        }
        set
        {
            if (content == null) return;
            var view = viewRect.currentRect;
            var c = content.currentRect;
            var range = MathF.Max(0, c.width - view.width);
            var left = view.x - Math.Clamp(value, 0, 1) * range;
            SetContentPosition(content.anchoredPosition + new Vector2(left - c.x, 0));
        }
    }

    /// <summary>1 = top, 0 = bottom; 1 while the content is not taller than the view.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null) return 1;
            var view = viewRect.currentRect;
            var c = content.currentRect;
            var range = c.height - view.height;
            return range <= 0 ? 1 : Math.Clamp(1 - (view.y - c.y) / range, 0, 1);
        }
        set
        {
            if (content == null) return;
            var view = viewRect.currentRect;
            var c = content.currentRect;
            var range = MathF.Max(0, c.height - view.height);
            var top = view.y - (1 - Math.Clamp(value, 0, 1)) * range;
            SetContentPosition(content.anchoredPosition + new Vector2(0, top - c.y));
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    void UpdateBars()
    {
        if (content == null) return;
        updatingBars = true;
        try
        {
            var view = viewRect.currentRect;
            var c = content.currentRect;
            if (horizontalScrollbar != null)
            {
                horizontalScrollbar.size = c.width <= 0 ? 1 : Math.Clamp(view.width / c.width, 0, 1);
                horizontalScrollbar.value = horizontalNormalizedPosition;
            }
            if (verticalScrollbar != null)
            {
                verticalScrollbar.size = c.height <= 0 ? 1 : Math.Clamp(view.height / c.height, 0, 1);
                verticalScrollbar.value = verticalNormalizedPosition;
            }
        }
        finally { updatingBars = false; }
    }

    protected override void Update() => UpdateBars();
}
