using System.Numerics;
using Zenta.Engine.Input;

namespace Zenta.Desktop.Input;

/// <summary>
/// The mouse as touch 0 and an emulated second finger as touch 1. Holding Ctrl
/// when the button goes down starts a pinch: the second finger mirrors the mouse
/// around the press point. Ctrl + wheel pinches too, around the mouse: two fingers
/// spread or close and lift a moment after the wheel stops.
/// </summary>
public sealed class PointerTracker
{
    public const float WheelPinchRadius = 100f;
    public const float WheelPinchStep = 1.15f;
    public const float WheelPinchIdleSeconds = 0.25f;

    private Vector2? mouse;            // touch 0 position while down
    private Vector2 pressPoint;
    private bool mirroring;
    private Vector2? mirror;           // touch 1 position while down
    private Vector2 wheelCentre;
    private float wheelRadius;
    private float wheelIdle;
    private bool wheelPinching;

    /// <summary>
    /// Adds this frame's touches to <paramref name="input"/> from the mouse's state: whether the button
    /// is down, where it is, whether Ctrl is held, and the wheel steps of this frame.
    /// </summary>
    public void Update(InputState input, bool buttonDown, Vector2 position, bool ctrl, float wheelSteps, float dt)
    {
        if (wheelPinching && (buttonDown || !ctrl)) EndWheelPinch(input);
        if (!buttonDown && ctrl && wheelSteps != 0) WheelPinch(input, position, wheelSteps);
        else if (wheelPinching)
        {
            wheelIdle += dt;
            if (wheelIdle >= WheelPinchIdleSeconds) EndWheelPinch(input);
            else Hold(input, wheelCentre, wheelRadius);
        }
        if (wheelPinching) return;

        if (buttonDown)
        {
            if (mouse is not { } last)
            {
                pressPoint = position;
                mirroring = ctrl;
                Set(input, 0, position, Vector2.Zero, PointerPhase.Began);
            }
            else Set(input, 0, position, position - last, position == last ? PointerPhase.Stationary : PointerPhase.Moved);
            mouse = position;

            if (mirroring)
            {
                var m = 2 * pressPoint - position;
                if (mirror is not { } lastMirror) Set(input, 1, m, Vector2.Zero, PointerPhase.Began);
                else Set(input, 1, m, m - lastMirror, m == lastMirror ? PointerPhase.Stationary : PointerPhase.Moved);
                mirror = m;
            }
        }
        else
        {
            if (mouse is { } last) Set(input, 0, position, position - last, PointerPhase.Ended);
            if (mirror is { } lastMirror) Set(input, 1, lastMirror, Vector2.Zero, PointerPhase.Ended);
            mouse = null;
            mirror = null;
            mirroring = false;
        }
    }

    private void WheelPinch(InputState input, Vector2 centre, float steps)
    {
        wheelIdle = 0;
        if (!wheelPinching)
        {
            wheelPinching = true;
            wheelCentre = centre;
            wheelRadius = WheelPinchRadius;
            Set(input, 0, centre - new Vector2(wheelRadius, 0), Vector2.Zero, PointerPhase.Began);
            Set(input, 1, centre + new Vector2(wheelRadius, 0), Vector2.Zero, PointerPhase.Began);
            return;
        }
        var before = wheelRadius;
        wheelRadius = Math.Clamp(wheelRadius * MathF.Pow(WheelPinchStep, steps), 10, 2000);
        var d = new Vector2(wheelRadius - before, 0);
        Set(input, 0, wheelCentre - new Vector2(wheelRadius, 0), -d, PointerPhase.Moved);
        Set(input, 1, wheelCentre + new Vector2(wheelRadius, 0), d, PointerPhase.Moved);
    }

    private static void Hold(InputState input, Vector2 centre, float radius)
    {
        Set(input, 0, centre - new Vector2(radius, 0), Vector2.Zero, PointerPhase.Stationary);
        Set(input, 1, centre + new Vector2(radius, 0), Vector2.Zero, PointerPhase.Stationary);
    }

    private void EndWheelPinch(InputState input)
    {
        Set(input, 0, wheelCentre - new Vector2(wheelRadius, 0), Vector2.Zero, PointerPhase.Ended);
        Set(input, 1, wheelCentre + new Vector2(wheelRadius, 0), Vector2.Zero, PointerPhase.Ended);
        wheelPinching = false;
    }

    /// <summary>Replaces the touch with this id (carried over from the last frame as Stationary) or adds it.</summary>
    internal static void Set(InputState input, int id, Vector2 position, Vector2 delta, PointerPhase phase)
    {
        var pointer = new Pointer(id, position, delta, phase);
        for (var i = 0; i < input.pointers.Count; i++)
        {
            if (input.pointers[i].id != id) continue;
            input.pointers[i] = pointer;
            return;
        }
        input.pointers.Add(pointer);
    }
}
