using Zenta.App.Onboarding;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>The app-wide overlays kept across screens: the permission prompt, the connection notice, the settings notice, the question before quitting and, above all, the fade.</summary>
public static class AppOverlays
{
    public const int PROMPT_SORTING_ORDER = 30000;
    /// <summary>The connection notice: above a prompt, whose buttons it leaves free, and below the fade.</summary>
    public const int NOTICE_SORTING_ORDER = 30010;
    /// <summary>The settings notice: above everything but the fade, since it comes first and must be read.</summary>
    public const int SETTINGS_NOTICE_SORTING_ORDER = 30100;
    /// <summary>The question before quitting with work under way: above every screen and notice, below the fade.</summary>
    public const int QUIT_QUESTION_SORTING_ORDER = 30200;

    public static void Build(World world, Node app)
    {
        PermissionPrompt.Build(app, PROMPT_SORTING_ORDER);
        ConnectionNotice.Build(world, app, NOTICE_SORTING_ORDER);
        SettingsTroubleNotice.Build(app, SETTINGS_NOTICE_SORTING_ORDER);
        QuitQuestion.Build(app, QUIT_QUESTION_SORTING_ORDER);

        var fade = world.CreateNode("Fade", app);
        var canvas = UiKit.ScreenCanvas(fade, ScreenController.FADE_SORTING_ORDER);
        var image = UiKit.Panel(fade, "Image", Theme.Fade.WithAlpha(0));
        var overlay = fade.AddComponent<FadeOverlay>();
        overlay.canvas = canvas;
        overlay.image = image;
        canvas.enabled = false;
    }
}
