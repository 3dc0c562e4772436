/*
 * Builds two overlays under the app node: the permission prompt at a fixed sorting order, and a
 * full-screen fade whose canvas and image are handed to a FadeOverlay component to drive.
 */
using Zenta.App.Screens;
using Zenta.App.Screens.Kit;
using Zenta.Engine;
using Zenta.Engine.UI;

namespace Zenta.App.View;

/// <summary>The app-wide overlays kept across screens: the permission prompt and, above all, the fade.</summary>
public static class AppOverlays
{
    public const int PROMPT_SORTING_ORDER = 30000;

    public static void Build(World world, Node app)
    {
        PermissionPrompt.Build(app, PROMPT_SORTING_ORDER);

        var fade = world.CreateNode("Fade", app);
        var canvas = UiKit.ScreenCanvas(fade, ScreenController.FADE_SORTING_ORDER);
        var image = UiKit.Panel(fade, "Image", Theme.Fade.WithAlpha(0));
        var overlay = fade.AddComponent<FadeOverlay>();
        overlay.canvas = canvas;
        overlay.image = image;
        // Off at the start, with the image at alpha 0.
        canvas.enabled = false;
    }
}
