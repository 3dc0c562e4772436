using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.Engine.Net;
using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.Engine.Messaging;
using Zenta.Engine.Storage;

namespace Zenta.App.Tests.Support;

/// <summary>
/// A headless app for one test: a fresh data folder, a settings store, a
/// switchable network and a recording HTTP helper. The app-wide node carries
/// the store (DataComponents) and the texture and cache controllers.
/// </summary>
public sealed class AppTestHost : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly string dataFolder;
    public readonly ISettingsStore store;
    public readonly SwitchableReachability network = new(true);
    public readonly RecordingHttp http = new();
    /// <summary>The real HTTP devices when the host talks to a server; else null.</summary>
    public readonly HttpTransactions? realHttp;
    public readonly FileTransfers? realTransfers;
    public readonly List<IMessage> heard = new();
    /// <summary>The frame each message of <see cref="heard"/> came in (same index).</summary>
    public readonly List<int> heardInFrame = new();
    private readonly bool ownsFolder;
    private Node? appNode;

    /// <param name="settings">The app's settings (defaults when null); <paramref name="serverUrl"/> and
    /// <paramref name="stallTimeout"/> are applied over them.</param>
    public AppTestHost(ISettingsStore? store = null, string? dataFolder = null, bool online = true, string? serverUrl = null,
        TimeSpan? stallTimeout = null, AppSettings? settings = null, string? cacheFolder = null)
    {
        ownsFolder = dataFolder is null;
        this.dataFolder = dataFolder ?? Directory.CreateTempSubdirectory("zenta-app-").FullName;
        this.store = store ?? new MemorySettingsStore();
        network.isReachable = online;
        settings ??= AppSettings.Defaults();
        if (serverUrl is not null) settings = settings with { serverUrl = serverUrl };
        if (stallTimeout is { } stall) settings = settings with { downloadStallTimeout = stall };
        Config.Apply(settings);
        if (serverUrl is null)
        {
            host.world.SetService<IHttpTransactions>(http);
        }
        else
        {
            realHttp = new HttpTransactions(host.world.mainThread);
            realTransfers = new FileTransfers
            {
                stallTimeout = settings.downloadStallTimeout,
                minimumBytesPerSecond = settings.downloadMinimumBytesPerSecond,
                rateWindow = settings.downloadRateWindow,
            };
            host.world.SetService<IHttpTransactions>(realHttp);
            host.world.SetService<IFileTransfers>(realTransfers);
        }
        AppHost.SetUp(host.world, this.dataFolder, this.store, network, cacheFolderPath: cacheFolder);
    }

    public World world => host.world;
    public MessageDispatcher messages => MessageDispatcher.Of(world);
    public LocalLibrary library => LocalLibrary.InstanceOf(world);

    /// <summary>Creates the app-wide node with the store's components and runs their first frame.</summary>
    public AppTestHost StartApp(bool withNet = false)
    {
        AppBootstrap.ProvideMissingDevices(world);
        appNode = world.CreateNode("App");
        world.screens.KeepAcrossScreens(appNode);
        DataComponents.AddTo(appNode);
        appNode.AddComponent<ResourceController>();
        appNode.AddComponent<CacheController>();
        // The display is app-wide: the screens' camera, fades and canvases read it.
        appNode.AddComponent<View.ScreenController>();
        // Covers load through what was fetched ahead, as in the app.
        appNode.AddComponent<Zenta.App.Menu.Touch.CoverPrefetch>();
        // The download and submission queues are app-wide: the menus read them.
        appNode.AddComponent<DownloadController>();
        appNode.AddComponent<SubmissionController>();
        if (withNet)
        {
            appNode.AddComponent<APIController>();
            appNode.AddComponent<GameDataController>();
        }
        host.RunFrame();
        return this;
    }

    /// <summary>Runs frames (with real time passing) until the condition holds; fails the test after the time-out.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 30, string? what = null)
    {
        if (!host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException("Timed out waiting for " + (what ?? "the condition") + "; heard: " +
                                       string.Join(", ", heard.Select(m => m.name)));
    }

    /// <summary>The log names of the messages heard, in order.</summary>
    public IEnumerable<string> HeardNames => heard.Select(m => m.name);

    /// <summary>Whether a message of type <typeparamref name="T"/> was heard.</summary>
    public bool Heard<T>() where T : IMessage => heard.OfType<T>().Any();

    /// <summary>Records every message of these types from the next frame on.</summary>
    public void Listen(params Type[] types)
    {
        var ear = world.CreateNode("Ear").AddComponent<MessageEar>();
        ear.sink = heard;
        ear.frames = heardInFrame;
        ear.ListenTo(messages, types);
        host.RunFrame();
    }

    public string Path(string relative) => AppHost.DataPath(relative);

    /// <summary>Quits and cleans up, then fails the test if the world reported a failure it did not expect.</summary>
    public void Dispose()
    {
        host.Quit();
        realHttp?.Dispose();
        realTransfers?.Dispose();
        AppHost.TearDown();
        if (ownsFolder) TempFolder.Delete(dataFolder);
        host.Dispose();
    }
}
