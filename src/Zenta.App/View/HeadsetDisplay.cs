using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>Whether the headset's two-eye display runs: the screen controller's flag, or the world's display mode without one.</summary>
public static class HeadsetDisplay
{
    public static bool IsOn(World world) =>
        DisplayMode.Of(world).headsetDisplayOn;
}
