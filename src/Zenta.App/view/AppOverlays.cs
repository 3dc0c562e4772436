using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>The app-wide overlays kept across screens: the permission prompt and the fade.</summary>
public static class AppOverlays
{
    public static void Build(World world, Node app)
    {
    }
}
