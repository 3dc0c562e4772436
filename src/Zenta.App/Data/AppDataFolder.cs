using Zenta.Engine.Storage;

namespace Zenta.App.Data;

/// <summary>
/// Where the app keeps its files, a service of its world set by the host (<see cref="AppHost.SetUp"/>).
/// Record paths ("/localeFiles/42/") are appended to <see cref="root"/>; the covers and GPU-ready pictures
/// ("/cacheFiles/...") to <see cref="cache"/>, the same folder unless the host keeps caches apart.
/// </summary>
public sealed record AppDataFolder(string root, string? cacheRoot = null)
{
    /// <summary>The folder that holds "/cacheFiles/": what can be made again, kept apart from the student's data.</summary>
    public string cache => cacheRoot ?? root;

    /// <summary>Full path of a path relative to the cache folder, such as "/cacheFiles/42/thumbnail".</summary>
    public string CachePath(string relative) => cache + relative;

    /// <summary>The folder of <paramref name="world"/>; a world whose host set up no data folder is a fault.</summary>
    public static AppDataFolder Of(World world) => world.Require<AppDataFolder>();

    /// <summary>Full path of a path relative to the data folder, such as "/localeFiles/42/".</summary>
    public string Path(string relative) => root + relative;

    /// <summary>
    /// The full path of a path kept in a record or received from the server, or null when it would lead
    /// outside the data folder, so a stored or received path can never reach someone else's files.
    /// </summary>
    public string? Inside(string? relative) => ContainedPath.Resolve(root, relative);
}
