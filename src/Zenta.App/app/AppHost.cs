using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.Engine.Messaging;
using Zenta.Engine.Storage;

namespace Zenta.App;

/// <summary>
/// What the running app stands on: its world, settings store, data folder,
/// message dispatcher and devices. The app's static helpers (Utility,
/// APIController, ...) reach the platform through here. One app runs per
/// process; a host (the window, or a test's headless host) sets it up first.
/// </summary>
public static class AppHost
{
    private static World? currentWorld;

    public static World world => currentWorld ?? throw new InvalidOperationException("The app has not been set up.");
    public static bool isSetUp => currentWorld is not null;
    public static MessageDispatcher messages => MessageDispatcher.Of(world);
    public static ISettingsStore settings => world.Service<ISettingsStore>();
    public static IReachability reachability => world.Service<IReachability>();
    public static ITextureDecoder textures => world.Service<ITextureDecoder>();

    /// <summary>The data folder without a trailing separator; record paths ("/localeFiles/...") are appended to it.</summary>
    public static string dataFolder { get; private set; } = "";

    /// <summary>
    /// Sets up the platform of the app. Devices not given get their headless
    /// form (no network switch, CPU textures, a memory store).
    /// </summary>
    public static void SetUp(World world, string dataFolderPath, ISettingsStore? store = null,
        IReachability? reachability = null, ITextureDecoder? textureDecoder = null)
    {
        currentWorld = world;
        dataFolder = Path.GetFullPath(dataFolderPath).TrimEnd(Path.DirectorySeparatorChar);
        Directory.CreateDirectory(dataFolder);
        world.SetService(store ?? new MemorySettingsStore());
        world.SetService(reachability ?? new SwitchableReachability());
        world.SetService(textureDecoder ?? new CpuTextureDecoder());
        MessageDispatcher.Of(world);
    }

    /// <summary>Forgets the platform (tests, between runs).</summary>
    public static void TearDown()
    {
        currentWorld = null;
        dataFolder = "";
    }

    /// <summary>Full path of a path relative to the data folder, such as "/localeFiles/42/".</summary>
    public static string DataPath(string relative) => dataFolder + relative;
}
