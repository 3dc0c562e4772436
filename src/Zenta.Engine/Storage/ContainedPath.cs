namespace Zenta.Engine.Storage;

/// <summary>
/// Joins a folder and a path that came from outside (a stored record, a server's reply, a
/// file name) and answers the full path only when it stays strictly inside that folder.
/// "..", absolute tricks and the folder itself answer null, so such a path can never make
/// the app read, write or delete anything else.
/// </summary>
public static class ContainedPath
{
    /// <param name="root">the folder, full or relative</param>
    /// <param name="relative">a path below it, with or without a leading "/"</param>
    public static string? Resolve(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return null;
        try
        {
            var fullRoot = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
            var full = Path.GetFullPath(fullRoot + (relative.StartsWith('/') ? "" : "/") + relative);
            return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
