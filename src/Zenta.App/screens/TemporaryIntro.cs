using Zenta.Engine;

namespace Zenta.App.Screens;

/// <summary>
/// TEMPORARY stand-in for the intro video screen, until the intro with its player lands:
/// the intro counts as shown as soon as the screen opens (as the real intro records it),
/// and its "Skip" button goes on the way the end of the video will.
/// </summary>
public sealed class TemporaryIntro : Component
{
    protected override void Start() => MarkWatched();

    /// <summary>Marks the intro as watched ("INTRO_V150_WATCHED" = 1) and goes on to the setup choice or the menu.</summary>
    public void SkipButtonOnClick()
    {
        MarkWatched();
        SceneController.instance?.GoToMainMenu(false);
    }

    private static void MarkWatched() => AppHost.settings.SetInt(SceneController.STORE_KEY_INTRO_WATCHED, 1);
}
