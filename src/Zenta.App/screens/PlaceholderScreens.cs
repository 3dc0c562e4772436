using Zenta.Engine;

namespace Zenta.App.Screens;

/// <summary>
/// Stand-ins for the screens whose own work has not landed yet: one plain panel with the
/// screen's name and a way on or back. Each is replaced by its real screen.
/// </summary>
public static class PlaceholderScreens
{
    /// <summary>
    /// Temporary intro: instead of the video, a "Skip" button marks the intro as watched
    /// ("INTRO_V150_WATCHED" = 1) and goes on, as the end of the video will.
    /// </summary>
    public static void BuildIntro(World world, Node root)
    {
    }

    public static void BuildMainMenu(World world, Node root)
    {
    }

    public static void BuildMainMenuVR(World world, Node root)
    {
    }

    public static void BuildPlayfield(World world, Node root)
    {
    }
}
