using Zenta.Engine.Media;
using System.Numerics;
using Zenta.App.Data;
using Zenta.App.Tests.Support;
using Zenta.App.View;
using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.Engine.Input;
using Zenta.Engine.Logging;
using Zenta.Engine.Messaging;
using Zenta.Engine.Net;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine.Storage;

namespace Zenta.App.Tests.Flow;

/// <summary>
/// The whole app, headless, started the way the window starts it: platform set up,
/// then <see cref="AppBootstrap.Start"/>. Input goes through the world's InputState,
/// so scripted pointers and keys reach the real screens.
/// </summary>
public sealed class FlowApp : IDisposable
{
    public const float Frame = 1f / 60;

    public readonly HeadlessHost host = new();
    public readonly string dataFolder = Directory.CreateTempSubdirectory("zenta-flow-").FullName;
    public readonly MemorySettingsStore store;
    public readonly SwitchableReachability network;
    public readonly RecordingHttp http = new();
    public readonly InputState input = new();
    private readonly LogCapture log;
    public readonly List<IMessage> heard = new();

    /// <summary>The real HTTP device when the app talks to a server; else the recording one answers.</summary>
    public readonly HttpTransactions? realHttp;
    /// <summary>The real file transfers alongside it, so a download the app starts fetches the server's files.</summary>
    public readonly FileTransfers? realTransfers;
    public readonly AppSettings settings;

    public FlowApp(bool online = true, string? serverUrl = null, MemorySettingsStore? store = null, bool withVideoDevice = true)
    {
        this.store = store ?? new MemorySettingsStore();
        network = new SwitchableReachability(online);
        log = new LogCapture(world);
        settings = serverUrl is null ? AppSettings.Defaults() : AppSettings.Defaults() with { serverUrl = serverUrl };
        world.SetService(input);
        if (serverUrl is null) world.SetService<IHttpTransactions>(http);
        else
        {
            world.SetService<IHttpTransactions>(realHttp = new HttpTransactions(world.mainThread));
            world.SetService<IFileTransfers>(realTransfers = new FileTransfers());
        }
        AppHost.SetUp(world, dataFolder, this.store, network);
        // A video device whose players never get ready for the real intro clip: the intro stays up with its
        // tutorial card (without any device the intro would leave at once, as it does on a machine without video).
        if (withVideoDevice) world.SetService<IVideoDevice>(new Playback.FakeVideoDevice(world));
    }

    public World world => host.world;
    public LocalLibrary library => LocalLibrary.InstanceOf(world);
    public SceneController scene => SceneController.InstanceOf(world)!;
    public ScreenController screen => ScreenController.InstanceOf(world)!;
    public string? currentScreen => world.screens.activeScreen;

    /// <summary>Logged lines that contain <paramref name="text"/>.</summary>
    public int Logged(string text) => log.Count(text);

    /// <summary>Runs frames with real time passing (for work on other threads) until the condition holds.</summary>
    public bool RunUntilReal(Func<bool> condition, double seconds = 30) =>
        host.RunUntilReal(() => { input.EndFrame(); return condition(); }, TimeSpan.FromSeconds(seconds), Frame);

    public T? OnScreen<T>() where T : class => world.screens.activeScreenRoot?.GetComponentInChildren<T>();

    /// <summary>Starts the app; the first frame runs the controllers' first run.</summary>
    public FlowApp Start()
    {
        AppBootstrap.Start(world, settings);
        RunFrame();
        return this;
    }

    public void RunFrame()
    {
        host.RunFrame(Frame);
        input.EndFrame();
    }

    public void RunFor(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Frame);
        for (var i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs until <paramref name="name"/> is loaded and its fade-in is over; false after 5 s of frames.</summary>
    public bool RunUntilShown(string name, float maxSeconds = 5)
    {
        for (var i = 0; i < maxSeconds / Frame; i++)
        {
            if (currentScreen == name && !screen.isFading && world.screens.pendingScreen is null && scene.fadeToScene == "") return true;
            RunFrame();
        }
        return false;
    }

    /// <summary>Runs until nothing changes any more (no fade, no pending load) and returns the screen shown.</summary>
    public string? Settle(float maxSeconds = 5)
    {
        var quietFrames = 0;
        for (var i = 0; i < maxSeconds / Frame && quietFrames < 10; i++)
        {
            RunFrame();
            var busy = screen.isFading || world.screens.pendingScreen is not null || scene.fadeToScene != "";
            quietFrames = busy ? 0 : quietFrames + 1;
        }
        return currentScreen;
    }

    public void PressBack()
    {
        input.backPressed = true;
        RunFrame();
    }

    /// <summary>A mouse click: down in one frame, up in the next.</summary>
    public void Click(Vector2 at)
    {
        input.pointers.Add(new Pointer(0, at, Vector2.Zero, PointerPhase.Began));
        RunFrame();
        input.pointers.Clear();
        input.pointers.Add(new Pointer(0, at, Vector2.Zero, PointerPhase.Ended));
        RunFrame();
    }

    /// <summary>Clicks the middle of a node of the loaded screen (a path of names below its root) as a user would.</summary>
    public void ClickOn(string path, Node? under = null)
    {
        var root = under ?? world.screens.activeScreenRoot ?? throw new InvalidOperationException("No screen is loaded.");
        var node = root.Find(path) ?? throw new InvalidOperationException($"No \"{path}\" on {root.name}.");
        Click(RectTransform.Of(node).canvasRect.center);
    }

    /// <summary>The canvases the window would draw now, in drawing order.</summary>
    public IReadOnlyList<CanvasFrame> Frames() => UiFrameBuilder.Build(world);

    /// <summary>Every line of text the window would draw now.</summary>
    public List<string> DrawnTexts() =>
        Frames().SelectMany(f => f.drawList.items).OfType<DrawText>().Select(t => t.text).ToList();

    /// <summary>All drawn text joined, for "contains" checks across wrapped lines.</summary>
    public string DrawnText() => string.Join(" ", DrawnTexts());

    public void Resize(float width, float height)
    {
        input.screenSize = new Vector2(width, height);
        RunFrame();
    }

    /// <summary>Records every message of these types from the next frame on.</summary>
    public void Listen(params Type[] types)
    {
        var ear = world.CreateNode("Ear").AddComponent<MessageEar>();
        world.screens.KeepAcrossScreens(ear.node);
        ear.sink = heard;
        ear.ListenTo(MessageDispatcher.Of(world), types);
        RunFrame();
    }

    /// <summary>Stores the three first-start keys, as after a finished first start.</summary>
    public FlowApp WithFirstStartDone(ViewMode viewMode)
    {
        store.SetInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED, 20240131);
        store.SetInt(SceneController.STORE_KEY_INTRO_WATCHED, 1);
        store.SetString(SceneController.STORE_KEY_FIRST_TIME_SETUP, "");
        store.SetInt(StoreKeys.ViewMode, (int)viewMode);
        return this;
    }

    /// <summary>Quits and cleans up, then fails the test if the world reported a failure it did not expect.</summary>
    public void Dispose()
    {
        log.Dispose();
        host.Quit();
        realHttp?.Dispose();
        realTransfers?.Dispose();
        AppHost.TearDown();
        // Work still running in the background (a cover being cached) may yet write into the data folder.
        SpinWait.SpinUntil(() => world.mainThread.backgroundInFlight == 0, TimeSpan.FromSeconds(10));
        TempFolder.Delete(dataFolder);
        host.Dispose();
    }
}
