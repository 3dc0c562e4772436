using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>
/// One property moving to a value over a duration with an ease-out (fast start, gentle stop,
/// no overshoot). It starts from the property's value at the moment its state begins (or from
/// the given start), so a state that interrupts another continues from where things are.
/// </summary>
public abstract class UiTween
{
    public float duration { get; }
    protected UiTween(float duration) => this.duration = MathF.Max(0, duration);

    internal abstract void Begin();
    internal abstract void Apply(float eased);

    /// <summary>Cubic ease-out.</summary>
    public static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0, 1);
        var u = 1 - t;
        return 1 - u * u * u;
    }

    public static UiTween Fade(CanvasGroup group, float to, float duration, float? from = null) =>
        new Tween<float>(duration, () => group.alpha, v => group.alpha = v, to, from, (a, b, t) => a + (b - a) * t);

    public static UiTween Slide(RectTransform rect, Vector2 to, float duration, Vector2? from = null) =>
        new Tween<Vector2>(duration, () => rect.anchoredPosition, v => rect.anchoredPosition = v, to, from, Vector2.Lerp);

    public static UiTween Scale(RectTransform rect, Vector2 to, float duration, Vector2? from = null) =>
        new Tween<Vector2>(duration, () => rect.localScale, v => rect.localScale = v, to, from, Vector2.Lerp);

    public static UiTween Colour(Graphic graphic, ColorRgba to, float duration, ColorRgba? from = null) =>
        new Tween<ColorRgba>(duration, () => graphic.color, v => graphic.color = v, to, from,
            (a, b, t) => new ColorRgba(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t));

    /// <summary>Any float property (a fill amount, a slider's look).</summary>
    public static UiTween Value(Func<float> get, Action<float> set, float to, float duration, float? from = null) =>
        new Tween<float>(duration, get, set, to, from, (a, b, t) => a + (b - a) * t);

    sealed class Tween<T>(float duration, Func<T> get, Action<T> set, T to, T? fixedFrom, Func<T, T, float, T> lerp) : UiTween(duration)
        where T : struct
    {
        T from;
        internal override void Begin() => from = fixedFrom ?? get();
        internal override void Apply(float eased) => set(eased >= 1 ? to : lerp(from, to, eased));
    }
}
