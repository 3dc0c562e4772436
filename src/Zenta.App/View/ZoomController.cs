using System.Collections;
using System.Numerics;
using Zenta.App.Data;
using Zenta.Engine.Input;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>
/// Pinch to zoom in the magic window, always relative to the stored field of view; when the fingers
/// lift the view eases back to it (0.1 s per degree). On a desktop the wheel pinches too: each step
/// spreads a virtual pair of fingers by <see cref="WHEEL_SPREAD_PIXELS"/>, and the view eases back
/// once the wheel has rested for <see cref="WHEEL_HOLD_SECONDS"/>.
/// </summary>
public sealed class ZoomController : Component
{
    public const float ZOOM_RATE = 0.02f;
    public const float MIN_FOV = 20;
    public const float MAX_FOV = 120;
    public const float SEC_PER_FOV = 0.1f;
    public const float WHEEL_SPREAD_PIXELS = 250;
    public const float WHEEL_HOLD_SECONDS = 0.4f;

    public float startDis;
    public float currentDis;

    /// <summary>The zoomed field of view, degrees, before the orientation factor.</summary>
    public float calculatedFOV = Config.FOV_DEFAULT;

    public float originalFOV = Config.FOV_DEFAULT;
    public bool moved;

    /// <summary>The camera whose field of view follows the zoom; the world's main camera when not set.</summary>
    public Camera? targetCamera;

    private Routine? easeRoutine;
    private float wheelSpread;
    private float wheelHoldLeft;

    public bool isEasing => easeRoutine is { isRunning: true };

    // A host without a pointer or keys (a headless one that drives no input) gives no input state.
    private InputState? input => world.Get<InputState>();

    private bool inMagicWindow => StudentSettings.InstanceOf(world).viewMode == ViewMode.MagicWindow;

    protected override void Start() => originalFOV = StudentSettings.instance.fieldOfView;

    protected override void Update()
    {
        if (!inMagicWindow) return;
        CheckZoom();
        if ((targetCamera ?? Camera.GetMain(world)) is { } cam)
            cam.fieldOfView = calculatedFOV * ScreenController.instance.currentOrientationFOVAdjustment;
    }

    public void CheckZoom()
    {
        var pointers = input?.pointers;
        if (pointers is { Count: 2 })
        {
            wheelSpread = 0;
            wheelHoldLeft = 0;
            if (pointers[0].phase != PointerPhase.Moved && pointers[1].phase != PointerPhase.Moved) return;
            Pinch(Vector2.Distance(pointers[0].position, pointers[1].position));
            return;
        }
        if (input is { wheel: not 0 } wheelInput && (pointers?.Count ?? 0) == 0)
        {
            // The wheel is a pinch that starts from zero spread.
            if (!moved) Pinch(0);
            wheelSpread += wheelInput.wheel * WHEEL_SPREAD_PIXELS;
            wheelHoldLeft = WHEEL_HOLD_SECONDS;
            Pinch(wheelSpread);
            return;
        }
        if (wheelHoldLeft > 0)
        {
            wheelHoldLeft -= clock.unscaledDeltaTime;
            if (wheelHoldLeft > 0) return;
            wheelSpread = 0;
        }
        moved = false;
        startDis = currentDis = 0;
        if (calculatedFOV != originalFOV && !isEasing)
            easeRoutine = StartRoutine(EaseIn(MathF.Abs(calculatedFOV - originalFOV) * SEC_PER_FOV, (float)clock.time));
    }

    private void Pinch(float distance)
    {
        if (!moved)
        {
            moved = true;
            startDis = currentDis = distance;
            StopRoutine(easeRoutine);
            easeRoutine = null;
            return;
        }
        currentDis = distance;
        calculatedFOV = Math.Clamp(originalFOV + (currentDis - startDis) * -ZOOM_RATE, MIN_FOV, MAX_FOV);
    }

    /// <summary>Back to the stored field of view, once per frame, ending exactly on it.</summary>
    public IEnumerator EaseIn(float totalTime, float startTime)
    {
        while (calculatedFOV != originalFOV)
        {
            var t = totalTime > 0 ? ((float)clock.time - startTime) / totalTime : 1;
            if (t >= 1)
            {
                calculatedFOV = originalFOV;
                break;
            }
            var lo = MathF.Min(calculatedFOV, originalFOV);
            var hi = MathF.Max(calculatedFOV, originalFOV);
            calculatedFOV = calculatedFOV > originalFOV ? SmoothStep(lo, hi, 1 - t) : SmoothStep(lo, hi, t);
            yield return null;
        }
    }

    public static float SmoothStep(float a, float b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return a + (b - a) * (3 * t * t - 2 * t * t * t);
    }
}
