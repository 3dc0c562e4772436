using Zenta.App.Playback;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// Turns the dialog layer to where the viewer looks as a dialog opens, so a dialog never opens out of
/// sight (a download's question comes while the eyes rest on a button low at the side). It stays there
/// while open: the keyboard does not move under the gaze.
/// </summary>
public sealed class VRDialogFacing : Component
{
    /// <summary>The layer is not tilted further than this from the horizon, degrees.</summary>
    public const float MaxPitchDegrees = 35;

    public VRDialogController? dialogs;
    private bool wasOpen;

    protected override void LateUpdate()
    {
        var open = dialogs?.isDialogVisible == true;
        if (open && !wasOpen && Camera.GetMain(world) is { } camera) Face(camera.transform.forward);
        wasOpen = open;
    }

    public void Face(System.Numerics.Vector3 forward)
    {
        var yaw = MathF.Atan2(forward.X, -forward.Z) * 180 / MathF.PI;
        var pitch = Math.Clamp(MathF.Asin(Math.Clamp(forward.Y, -1, 1)) * 180 / MathF.PI, -MaxPitchDegrees, MaxPitchDegrees);
        transform.localRotation = PlaybackItem.RotationFor(yaw / 180, pitch / 90);
    }
}
