using System.Numerics;
using Zenta.App.Data;
using Zenta.Engine.Input;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>
/// Turns the camera rig in the magic window: the motion source's attitude, with finger dragging on top
/// (0.2 degrees per pixel) and, in lite mode, smoothing that trades a slight lag for a steadier picture.
/// Idle while the headset display runs (the head pose is tracked there).
/// The motion source reports the device's orientation in the scene's own frame (identity: level,
/// looking along −Z), which is what the desktop's mouse-and-keys source gives.
/// </summary>
public sealed class GyroController : SingleInstance<GyroController>
{
    public const float DRAG_RATE = 0.2f;
    public const float alpha = 0.2f;

    public bool allowVerticalDrag;

    /// <summary>Confirm buttons switch dragging off while they fill.</summary>
    public bool allowDrag = true;

    public float dragYawDegrees;
    public float dragPitchDegrees;
    public Quaternion currentGyroReading = Quaternion.Identity;
    public Quaternion ema = Quaternion.Identity;
    public bool firstFrame = true;

    /// <summary>Whether the platform's motion sensor was switched on (a desktop source is always on).</summary>
    public bool gyroEnabled { get; private set; }

    // A host without a pointer or keys (a headless one that drives no input) gives no input state.
    private InputState? input => world.Get<InputState>();

    protected override void Start() => gyroEnabled = true;

    protected override void Update()
    {
        if (HeadsetDisplay.IsOn(world)) return;
        CheckDrag();
        var q = input?.attitude ?? Quaternion.Identity;
        currentGyroReading = q;
        if (firstFrame)
        {
            ema = q;
            firstFrame = false;
        }
        else
        {
            ema = Quaternion.Lerp(ema, q, alpha);
        }
        var liteMode = StudentSettings.instance.liteMode == LiteMode.On;
        transform.localRotation = RigRotation(dragYawDegrees, dragPitchDegrees, liteMode ? ema : q);
    }

    /// <summary>With exactly one moving touch: yaw (and pitch, when allowed) follow the finger.</summary>
    public void CheckDrag()
    {
        if (!allowDrag || input is not { } state || state.pointers.Count != 1) return;
        var touch = state.pointers[0];
        if (touch.phase != PointerPhase.Moved) return;
        dragYawDegrees += touch.delta.X * DRAG_RATE;
        if (!allowVerticalDrag) return;
        // Window pixels run downwards; moving the finger up drags the picture up, so the view tilts down.
        dragPitchDegrees = Math.Clamp(dragPitchDegrees - touch.delta.Y * DRAG_RATE, -90, 90);
    }

    /// <summary>
    /// The rig's rotation: the drag's heading (a finger moving right drags the world right, so the view
    /// turns left), then the drag's tilt (positive looks down), then the device's orientation.
    /// </summary>
    public static Quaternion RigRotation(float yawDegrees, float pitchDegrees, Quaternion device) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, Radians(yawDegrees))
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Radians(-pitchDegrees))
        * device;

    /// <summary>Local rotation back to none (used when switching to the headset).</summary>
    public void ResetTransform() => transform.localRotation = Quaternion.Identity;

    private static float Radians(float degrees) => degrees * MathF.PI / 180;
}
