namespace Zenta.App.Data;

/// <summary>How the world is shown; stored under "viewMode" as its number.</summary>
public enum ViewMode
{
    /// <summary>The window is a window into the scene (drags and the motion source turn the view).</summary>
    MagicWindow = 0,
    /// <summary>Two eyes side by side and a gaze reticle.</summary>
    Cardboard = 1,
}

/// <summary>Whether the motion source is left out (a lighter view); stored under "liteMode" as its number.</summary>
public enum LiteMode
{
    Off = 0,
    On = 1,
}

/// <summary>Which locales the catalogue lists: every school's shared ones, or the student's school's.</summary>
public enum LocaleSource
{
    Private = 0,
    Public = 1,
}
