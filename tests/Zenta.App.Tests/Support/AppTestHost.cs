using Zenta.App.Data;
using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.Engine.Messaging;
using Zenta.Engine.Storage;

namespace Zenta.App.Tests.Support;

/// <summary>
/// A headless app for one test: a fresh data folder, a settings store, a
/// switchable network and a recording HTTP helper. The app-wide node carries
/// the store (GameData) and the texture and cache controllers.
/// </summary>
public sealed class AppTestHost : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly string dataFolder;
    public readonly ISettingsStore store;
    public readonly SwitchableReachability network = new(true);
    public readonly RecordingHttp http = new();
    public readonly List<Message> heard = new();
    private readonly bool ownsFolder;
    private Node? appNode;

    public AppTestHost(ISettingsStore? store = null, string? dataFolder = null, bool online = true)
    {
        ownsFolder = dataFolder is null;
        this.dataFolder = dataFolder ?? Directory.CreateTempSubdirectory("zenta-app-").FullName;
        this.store = store ?? new MemorySettingsStore();
        network.isReachable = online;
        host.world.SetService<IHttpTransactions>(http);
        AppHost.SetUp(host.world, this.dataFolder, this.store, network);
    }

    public World world => host.world;
    public MessageDispatcher messages => AppHost.messages;
    public GameData gameData => GameData.instance ?? throw new InvalidOperationException("GameData is not running.");

    /// <summary>Creates the app-wide node with the store's components and runs their first frame.</summary>
    public AppTestHost StartApp()
    {
        appNode = world.CreateNode("App");
        world.screens.KeepAcrossScreens(appNode);
        appNode.AddComponent<GameData>();
        appNode.AddComponent<ResourceController>();
        appNode.AddComponent<CacheController>();
        host.RunFrame();
        return this;
    }

    /// <summary>Records every message of these names from the next frame on.</summary>
    public void Listen(params string[] names)
    {
        var ear = world.CreateNode("Ear").AddComponent<Ear>();
        ear.sink = heard;
        foreach (var name in names) messages.AddListener(name, ear.OnMessage);
        host.RunFrame();
    }

    private sealed class Ear : Component
    {
        public List<Message> sink = new();
        public void OnMessage(Message m) => sink.Add(m);
    }

    public string Path(string relative) => AppHost.DataPath(relative);

    public void Dispose()
    {
        host.Dispose();
        AppHost.TearDown();
        if (ownsFolder && Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
    }
}
