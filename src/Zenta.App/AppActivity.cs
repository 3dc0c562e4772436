using Zenta.App.View;
using Zenta.Engine;

namespace Zenta.App;

/// <summary>
/// What the app is busy with that a user waits out before the next tap: the first screen not shown
/// yet, a display switch, a fade (or the fade's colour still covering the screen), a change of screen
/// waiting for its fade-out. Pictures decoding hold their own tokens of <see cref="WorldActivity"/>.
/// </summary>
public static class AppActivity
{
    public static void Register(World world) => WorldActivity.Of(world).AddCheck(() => BusyWith(world));

    private static string? BusyWith(World world)
    {
        if (world.screens.activeScreen is null) return "showing the first screen";
        // Quiet: a host asks from the first frame on, before the app's controllers wake and after they quit.
        if (world.Get<ScreenController>() is { } screen)
        {
            if (screen.isLoadingDevice) return "switching the display";
            if (screen.isFading) return "fading";
            if (screen.fadeCatchesInput) return "covered by the fade's colour";
        }
        if (world.Get<SceneController>() is { fadeToScene: not "" } scene) return $"changing to the screen {scene.fadeToScene}"; // quiet, as above
        return null;
    }
}
