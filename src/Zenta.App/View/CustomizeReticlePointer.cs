/*
 * Eases the reticle's colour each frame from its current value towards one of two targets, so the
 * blend's progress lives in the reticle's own colour.
 */
using Zenta.Engine.Rendering;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>Colours the gaze reticle while it rests on something, blending at the reticle's growth speed.</summary>
public sealed class CustomizeReticlePointer : Component
{
    public Reticle? pointer;
    public ColorRgba normal = ColorRgba.White;
    public ColorRgba highlighted = ColorRgba.Hex("#4FC3F7");

    /// <summary>
    /// A reticle assigned beforehand wins over the one on this node.
    /// </summary>
    protected override void Start() => pointer ??= node.GetComponent<Reticle>();

    protected override void Update()
    {
        if (pointer is null) return;
        var target = pointer.isOnObject ? highlighted : normal;
        // Covers a share of the remaining gap, slowing near the target: speed 8 over 0.02 s gives
        // 16%.
        pointer.color = Lerp(pointer.color, target, clock.unscaledDeltaTime * pointer.growthSpeed);
    }

    public static ColorRgba Lerp(ColorRgba a, ColorRgba b, float t)
    {
        // A long frame (0.5 s at speed 8 gives 4) would otherwise overshoot b.
        t = Math.Clamp(t, 0, 1);
        return new ColorRgba(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }
}
