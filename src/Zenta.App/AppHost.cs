using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Storage;
using Zenta.Engine;
using Zenta.Engine.Messaging;

namespace Zenta.App;

/// <summary>
/// For hosts only (the window's Program, the test hosts): sets up what the app stands on — its
/// data folder, settings store, message dispatcher and devices — as services of its world, and
/// reads them back from the current world (<see cref="World.current"/>). The app's own components
/// and helpers never come here: they ask their world (<c>world.Require&lt;T&gt;()</c>,
/// <see cref="AppDataFolder.Of"/>, <c>MessageDispatcher.Of(world)</c>) or take what they use as
/// parameters, so two apps may run side by side in one process (tests do).
/// </summary>
public static class AppHost
{
    /// <summary>The current world, once its host set the app up on it.</summary>
    public static World world =>
        World.current is { } w && w.Get<AppDataFolder>() is not null
            ? w
            : throw new InvalidOperationException("The app has not been set up on the current world.");

    public static bool isSetUp => World.current?.Get<AppDataFolder>() is not null;
    public static MessageDispatcher messages => MessageDispatcher.Of(world);
    public static ISettingsStore settings => world.Require<ISettingsStore>();
    public static IReachability reachability => world.Require<IReachability>();
    public static ITextureDecoder textures => world.Require<ITextureDecoder>();

    /// <summary>The data folder without a trailing separator; record paths ("/localeFiles/...") are appended to it.</summary>
    public static string dataFolder => AppDataFolder.Of(world).root;

    /// <summary>
    /// Sets up the platform of the app on <paramref name="world"/> and makes it the current world.
    /// Devices not given get their headless form (no network switch, CPU textures, a memory store).
    /// </summary>
    public static void SetUp(World world, string dataFolderPath, ISettingsStore? store = null,
        IReachability? reachability = null, ITextureDecoder? textureDecoder = null, string? cacheFolderPath = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var folder = Path.GetFullPath(dataFolderPath).TrimEnd(Path.DirectorySeparatorChar);
        Directory.CreateDirectory(folder);
        var cache = cacheFolderPath is null ? null : Path.GetFullPath(cacheFolderPath).TrimEnd(Path.DirectorySeparatorChar);
        world.SetService(new AppDataFolder(folder, cache == folder ? null : cache));
        world.SetService(store ?? new MemorySettingsStore());
        world.SetService(reachability ?? new SwitchableReachability());
        world.SetService(textureDecoder ?? new CpuTextureDecoder());
        MessageDispatcher.Of(world);
        // The keyboard's focus ring in the accent colour.
        Zenta.Engine.UI.EventSystem.Of(world).focusRingColor = View.Theme.Accent;
        world.MakeCurrent();
    }

    /// <summary>Forgets the platform of the current world (tests, between runs).</summary>
    public static void TearDown() => World.current?.RemoveService<AppDataFolder>();

    /// <summary>Full path of a path relative to the data folder, such as "/localeFiles/42/".</summary>
    public static string DataPath(string relative) => dataFolder + relative;
}
