using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.App.Onboarding;
using Zenta.App.View;
using Zenta.Engine.Devices;
using Zenta.Engine;

namespace Zenta.App;

/// <summary>
/// Starts the app in a world its host has set up (<see cref="AppHost.SetUp"/>): the
/// app-wide node with every controller that lives for the whole run, the six screens,
/// and — in the controllers' first frame — the first-screen rules.
/// </summary>
public static class AppBootstrap
{
    public const string APP_NODE_NAME = "App";

    /// <summary>Creates the app-wide node and registers the screens; returns the node.</summary>
    public static Node Start(World world, AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        // The host sets the platform up first; a world without it is a host fault, told here.
        if (world.Get<AppDataFolder>() is null)
            throw new InvalidOperationException("Set up the app's platform (AppHost.SetUp) on this world before starting it.");
        world.SetService(settings);
        ProvideMissingDevices(world);
        AppScreens.RegisterAll(world);
        AppActivity.Register(world);

        var app = world.CreateNode(APP_NODE_NAME);
        world.screens.KeepAcrossScreens(app);
        // The store first: the others read it as they wake.
        DataComponents.AddTo(app);
        app.AddComponent<APIController>();
        app.AddComponent<CacheController>();
        app.AddComponent<ResourceController>();
        // The first covers of the touch menu load while the catalogue's first screen still shows.
        app.AddComponent<Menu.Touch.CoverPrefetch>();
        // The catalogue sync, the download manager and the answer submission.
        app.AddComponent<GameDataController>();
        app.AddComponent<DownloadController>();
        app.AddComponent<SubmissionController>();
        app.AddComponent<DeepLinkingController>();
        app.AddComponent<LiveClassController>();
        // The display, then the flow (whose first run applies the first-screen rules).
        app.AddComponent<ScreenController>();
        app.AddComponent<SceneController>();
        app.AddComponent<PermissionController>();
        app.AddComponent<LanguageController>();
        AppOverlays.Build(world, app);
        return app;
    }

    /// <summary>Devices the host did not give get their headless form, so nothing needs a null check (test hosts call it too).</summary>
    public static void ProvideMissingDevices(World world)
    {
        LocalisationService.Of(world);
        // Given by the host or not: the ones it did not give get their headless form.
        if (world.Get<IDeepLinkReceiver>() is null) world.SetService<IDeepLinkReceiver>(new DeepLinkReceiver());
        if (world.Get<IMicrophoneInfo>() is null) world.SetService<IMicrophoneInfo>(new HeadlessMicrophoneInfo());
        if (world.Get<IDisplayMetrics>() is null) world.SetService<IDisplayMetrics>(new HeadlessDisplayMetrics());
    }
}
