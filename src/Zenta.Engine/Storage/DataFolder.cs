/*
 * Only computes a path from the override, the environment or the home folder; it creates no
 * folder.
 */
namespace Zenta.Engine.Storage;

/// <summary>Where the app keeps its files: $XDG_DATA_HOME/zenta, else ~/.local/share/zenta, unless overridden.</summary>
public static class DataFolder
{
    public const string AppFolderName = "zenta";

    public static string Resolve(string? overridePath = null)
    {
        // An override is made absolute but gets no AppFolderName appended.
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A blank or relative XDG_DATA_HOME, such as "data", is passed over for the home folder.
        var baseFolder = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseFolder, AppFolderName);
    }
}
