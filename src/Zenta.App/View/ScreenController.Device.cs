using System.Collections;
using System.Numerics;
using Zenta.App.Data;
using Zenta.Engine.Logging;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>The headset display: on for the device "cardboard", off for the empty device name.</summary>
public sealed partial class ScreenController
{
    public const string DEVICE_CARDBOARD = "cardboard";
    public const string DEVICE_NONE = "";

    /// <summary>The headset display in use: "cardboard" or the empty text for none.</summary>
    public string currentDevice { get; private set; } = DEVICE_NONE;

    /// <summary>Whether the window draws the two eyes of the headset (the world's display mode, which the stereo drawing reads).</summary>
    public bool headsetDisplayOn => DisplayMode.Of(world).headsetDisplayOn;

    /// <summary>Raised when the headset display goes on (true) or off (false).</summary>
    public event Action<bool>? headsetDisplayChanged;

    /// <summary>Raised by <see cref="ResetCameras"/> after the eye cameras went back to the rig's origin.</summary>
    public event Action? camerasReset;

    private int devicesLoading;

    /// <summary>True while a device load started with <see cref="LoadDevice"/> has not called back yet.</summary>
    public bool isLoadingDevice => devicesLoading > 0;

    /// <summary>Starts <see cref="LoadDeviceRoutine"/>.</summary>
    public Routine LoadDevice(string device, Action? callback) => StartRoutine(CountedLoad(LoadDeviceRoutine(device, callback)));

    private IEnumerator CountedLoad(IEnumerator load)
    {
        devicesLoading++;
        try
        {
            yield return load;
        }
        finally
        {
            devicesLoading--;
        }
    }

    /// <summary>
    /// Switches the headset display when the device differs from the one in use (ignoring case),
    /// then calls back one frame later, so the new display has drawn once before the next step.
    /// </summary>
    public IEnumerator LoadDeviceRoutine(string newDevice, Action? callback)
    {
        newDevice ??= DEVICE_NONE;
        if (!string.Equals(currentDevice, newDevice, StringComparison.OrdinalIgnoreCase))
        {
            if (newDevice == DEVICE_NONE)
            {
                keepScreenAwake = false;
                SetHeadsetDisplay(false);
                var screen = world.screens.activeScreen;
                if (screen is SceneController.SCENE_MAIN_MENU_VR or SceneController.SCENE_PLAYFIELD) ResetCameras();
            }
            else if (string.Equals(newDevice, DEVICE_CARDBOARD, StringComparison.OrdinalIgnoreCase))
            {
                keepScreenAwake = true;
                SetHeadsetDisplay(true);
                // The viewer is held level: a tilt left from the hand-held view would tip the horizon.
                KeepOnlyCameraHeadings();
            }
            else
            {
                Log.Line("Unknown display device \"" + newDevice + "\": nothing switched.");
            }
            currentDevice = newDevice;
        }
        yield return null;
        callback?.Invoke();
    }

    /// <summary>
    /// Picks the device from the view mode and switches to it. A phone would first wait
    /// for its screen to turn to <see cref="desiredOrientation"/>; a desktop window is
    /// shaped by the user, not turned by the app, so waiting for a turn would never end —
    /// the switch goes on at once with the window as it is.
    /// </summary>
    public void SwitchXRDevice(Action? callback)
    {
        var device = StudentSettings.instance.viewMode == ViewMode.Cardboard ? DEVICE_CARDBOARD : DEVICE_NONE;
        if (desiredOrientation != ScreenOrientation.AutoRotation && screenOrientation != desiredOrientation)
            RequestScreenOrientation(desiredOrientation);
        LoadDevice(device, callback);
    }

    /// <summary>Every camera that draws an eye back to local position zero and no rotation under its rig.</summary>
    public void ResetCameras()
    {
        foreach (var camera in EyeCameras())
        {
            camera.transform.localPosition = Vector3.Zero;
            camera.transform.localRotation = Quaternion.Identity;
        }
        camerasReset?.Invoke();
    }

    /// <summary>Every camera that draws an eye keeps its heading (the turn about the vertical axis); pitch and roll become 0.</summary>
    private void KeepOnlyCameraHeadings()
    {
        foreach (var camera in EyeCameras())
            camera.transform.localRotation = HeadingOf(camera.transform.localRotation);
    }

    /// <summary>The turn about the vertical axis in a rotation, read from where it points (forward is −Z).</summary>
    public static Quaternion HeadingOf(Quaternion rotation)
    {
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        // Looking straight up or down the forward axis tells no heading: the right axis still does.
        var yaw = forward.X * forward.X + forward.Z * forward.Z > 1e-6f
            ? MathF.Atan2(-forward.X, -forward.Z)
            : MathF.Atan2(-Vector3.Transform(Vector3.UnitX, rotation).Z, Vector3.Transform(Vector3.UnitX, rotation).X);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    /// <summary>The enabled cameras of the world: each draws the eyes while the headset display is on.</summary>
    private IEnumerable<Camera> EyeCameras() =>
        world.roots.SelectMany(r => r.GetComponentsInChildren<Camera>()).Where(c => c.isActiveAndEnabled).ToList();

    /// <summary>Whether the screen may sleep by the system's setting (false) or never (true).</summary>
    public void SetKeepScreenAwake(bool awake) => keepScreenAwake = awake;

    private void SetHeadsetDisplay(bool on)
    {
        var mode = DisplayMode.Of(world);
        if (mode.headsetDisplayOn == on) return;
        mode.headsetDisplayOn = on;
        headsetDisplayChanged?.Invoke(on);
    }
}
