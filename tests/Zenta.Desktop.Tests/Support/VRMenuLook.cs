using System.Globalization;
using System.Numerics;
using Zenta.App.Menu.Headset;
using Zenta.App.Playback.Playfield;
using Zenta.App.Playback;

namespace Zenta.Desktop.Tests.Support;

/// <summary>
/// Where to look to rest the gaze on a pixel of one of the headset menu's world canvases: the canvases'
/// directions, distances and sizes are the menu's own constants, and a canvas faces the viewer from its
/// direction, so the look follows from the pixel's place on it.
/// </summary>
public sealed record VRMenuLook(float yawDegrees, float pitchDegrees, float distance, Vector2 pixelSize)
{
    public static readonly VRMenuLook Panels = new(0, 0, VRMenuCanvases.PanelDistance, VRPanelKit.PanelSize);
    public static readonly VRMenuLook BottomBar = new(0, VRMainMenuScreen.BarPitch, VRMenuCanvases.PanelDistance, VRMenuBottomBar.CanvasSize);
    public static readonly VRMenuLook Quit = new(VRMainMenuScreen.QuitYaw, VRMainMenuScreen.BarPitch, VRMenuCanvases.PanelDistance, VRMenuBottomBar.QuitCanvasSize);

    /// <summary>The head's yaw (right positive) and pitch (up positive), degrees, that look at <paramref name="pixel"/>.</summary>
    public (float yaw, float pitch) At(Vector2 pixel)
    {
        var metres = distance * PlayfieldItemKit.MetresPerPixelPerMetre;
        var local = new Vector3((pixel.X - pixelSize.X / 2) * metres, (pixelSize.Y / 2 - pixel.Y) * metres, -distance);
        var world = Vector3.Transform(local, PlaybackItem.RotationFor(yawDegrees / 180, pitchDegrees / 90));
        var yaw = MathF.Atan2(world.X, -world.Z) * 180 / MathF.PI;
        var pitch = MathF.Atan2(world.Y, MathF.Sqrt(world.X * world.X + world.Z * world.Z)) * 180 / MathF.PI;
        return (yaw, pitch);
    }

    /// <summary>The script step that looks at <paramref name="pixel"/>.</summary>
    public string Step(Vector2 pixel)
    {
        var (yaw, pitch) = At(pixel);
        return string.Create(CultureInfo.InvariantCulture, $"look {yaw:0.##} {pitch:0.##}");
    }

    /// <summary>The centre of bottom tile <paramref name="index"/>.</summary>
    public static Vector2 BottomTile(int index) => VRMenuBottomBar.TileAt(index) + VRMenuBottomBar.TileSize / 2;
}
