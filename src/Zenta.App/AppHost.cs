using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Storage;
using Zenta.Engine;
using Zenta.Engine.Messaging;

namespace Zenta.App;

/// <summary>
/// What the running app stands on: its world, settings store, data folder,
/// message dispatcher and devices. The app's static helpers (Utility,
/// APIController, ...) reach the platform through here. Everything here is the
/// current world's (<see cref="World.current"/>): two apps may run side by side
/// in one process (tests do), each set up by its host first.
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
        IReachability? reachability = null, ITextureDecoder? textureDecoder = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var folder = Path.GetFullPath(dataFolderPath).TrimEnd(Path.DirectorySeparatorChar);
        Directory.CreateDirectory(folder);
        world.SetService(new AppDataFolder(folder));
        world.SetService(store ?? new MemorySettingsStore());
        world.SetService(reachability ?? new SwitchableReachability());
        world.SetService(textureDecoder ?? new CpuTextureDecoder());
        MessageDispatcher.Of(world);
        world.MakeCurrent();
    }

    /// <summary>Forgets the platform of the current world (tests, between runs).</summary>
    public static void TearDown() => World.current?.RemoveService<AppDataFolder>();

    /// <summary>Full path of a path relative to the data folder, such as "/localeFiles/42/".</summary>
    public static string DataPath(string relative) => dataFolder + relative;
}
