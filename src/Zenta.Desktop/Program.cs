using System.Runtime.InteropServices;
using Zenta.App.Data;
using Zenta.App.Onboarding;
using Zenta.App.View;
using Zenta.App;
using Zenta.Desktop.Automation;
using Zenta.Desktop.Fonts;
using Zenta.Desktop.Links;
using Zenta.Desktop.Rendering;
using Zenta.Desktop.Scene;
using Zenta.Desktop;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine.Net;
using Zenta.Engine.Storage;
using Zenta.Engine.UI;
using Zenta.Engine;

// The composition root: settings, the world and its real devices, the app, the window.
StartupTimes.Mark("main");
// Before anything opens the sound: the streams are named as the app in the desktop's mixer.
Zenta.Desktop.Media.SoundServerNames.Apply();
if (CommandLineHelp.Asked(args))
{
    Console.WriteLine(CommandLineHelp.Text);
    return ScriptExitCodes.Success;
}
AppSettings settings;
WindowOptions options;
long? openLocale;
bool openVRMenu;
string? startLink;
try
{
    settings = AppSettings.FromCommandLine(args, out var rest);
    startLink = LinkArgument.Take(rest, settings.deepLinkScheme);
    (openLocale, var afterLocale) = OpenLocaleFlag.Take(rest);
    (openVRMenu, var windowArgs) = OpenVRMenuFlag.Take(afterLocale);
    options = WindowOptions.Parse(windowArgs) with { settingScale = settings.uiScale };
}
catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or ScriptException)
{
    Console.Error.WriteLine(e.Message);
    return ScriptExitCodes.BadScript;
}

// One app per user and data folder: a later start hands its link to the running app and ends.
SingleAppSocket? single = null;
var handedOver = false;
try
{
    single = SingleAppSocket.ClaimOrHandOver(settings.dataFolder, startLink);
    handedOver = single is null;
}
catch (AnotherAppRunsException e)
{
    // Never two apps on one data folder: they would write the same store and files.
    Console.Error.WriteLine($"Zenta is already running with the data folder {settings.dataFolder}, and this start could not hand its " +
                            $"link to it: {e.Message}");
    return ScriptExitCodes.AlreadyRunning;
}
catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException or PlatformNotSupportedException)
{
    // Better an app without the hand-over than no app: later starts then open windows of their own.
    Console.Error.WriteLine("Zenta runs without taking links from later starts: " + e.Message);
}
if (handedOver)
{
    Console.WriteLine(startLink is null ? "Zenta is already running." : "The link went to the running Zenta.");
    return ScriptExitCodes.Success;
}
using var singleApp = single;

Log.WriteToFolder(settings.dataFolder);
// The fonts need no window: they are found and read on a worker while the rest is set up and the window opens.
var fontsLoading = DesktopFonts.StartLoading();
// Whatever escapes lands in the log file too, not only on a standard error nobody reads.
AppDomain.CurrentDomain.UnhandledException += (_, e) =>
{
    Log.Line("Unhandled failure: " + e.ExceptionObject);
    if (CrashReport.Write(settings.dataFolder, settings.appVersion, e.ExceptionObject, DateTime.Now) is { } report)
        Console.Error.WriteLine($"Zenta failed; a crash report is in {report}");
};
TaskScheduler.UnobservedTaskException += (_, e) => Log.Line("Unobserved failure of a background task: " + e.Exception);
Log.Line($"Zenta {settings.appVersion}: data in {settings.dataFolder}" +
         (settings.folders.isSingle ? "" : $", settings in {settings.folders.config}, cache in {settings.folders.cache}") +
         $", server {settings.serverUrl}" + (settings.offline ? ", offline" : "") + (options.scriptPath is { } s ? $", script {s}" : ""));
// An earlier release kept everything in the data folder: what belongs in the settings and cache folders moves
// there once (under the one-app lock taken above, so no other start moves it at the same time).
var folders = EarlierFolderMove.MoveInPlace(settings.folders, [GlyphRecord.FileName]);
if (CrashReport.TakeLast(settings.dataFolder) is { } lastCrash)
{
    // On standard error with the log (standard output may be a script's answers).
    Log.Line($"The last run of Zenta failed; its crash report is in {lastCrash}");
}

StartupTimes.Mark("settings");
var world = new World();
// The settings store opens on a worker while the window is made (the windowing system's start takes longest);
// the window only draws once the world is set up below. A damaged settings file is kept aside and replaced,
// and the user is told (the notice reads the trouble).
var storeOpening = Task.Run(() => AppStores.Open(folders));
IDisposable? media = null;
SkiaTextureDecoder? decoder = null;
ZentaWindow? shownWindow = null;
var window = new ZentaWindow(world, options, UiFrameBuilder.Build, w =>
{
    StartupTimes.Mark("window ready");
    // Sound (silent without a device), the microphone and, where LibVLC loads, video. LibVLC starts loading only
    // now, behind the window's first pixels: loading its plugins beside the making of the GL context slowed that
    // by half (the dynamic loader's lock), and the first screen has no video.
    media = Zenta.Desktop.Media.DesktopMedia.Register(world, Zenta.Desktop.Media.VlcVideoDevice.StartLoading(), videoInBackground: true);
    StartupTimes.Mark("sound and video");
    shownWindow = w;
    // A device that needs the window: the display it is on. (Whether a microphone exists comes with the media devices.)
    // A scale the user or the desktop chose stands for the monitor's density; else the monitor it is on now tells.
    world.SetService<IDisplayMetrics>(new DesktopDisplayMetrics(() => w.Window.Handle, w.displayScale.followsMonitor ? null : w.displayScale.dpi));
    decoder!.maxTextureSize = w.textureCache.maxTextureSize;
    if (openLocale is { } id) OpenLocaleFlag.OpenAfterFirstScreen(world, id);
    if (openVRMenu) OpenVRMenuFlag.OpenAfterFirstScreen(world);
    AppBootstrap.Start(world, settings);
    WindowHooks.Attach(w, world);
}) { fontsLoading = fontsLoading, glyphRecordPath = Path.Combine(folders.cache, GlyphRecord.FileName) };
try
{
    using var opened = storeOpening.GetAwaiter().GetResult();
    if (opened.trouble is { } trouble) world.SetService(trouble);
    var store = opened.store;
    StartupTimes.Mark("store");
    var reachability = new NetworkReachability(settings.serverUrl) { forcedOffline = settings.offline };
    // Pictures decode off the main thread with SkiaSharp (the faster of the two measured) and go to the GPU when first drawn.
    decoder = new SkiaTextureDecoder();
    AppHost.SetUp(world, settings.dataFolder, store, reachability, decoder, folders.cache);
    using var http = new HttpTransactions(world.mainThread);
    world.SetService<IHttpTransactions>(http);
    using var transfers = new FileTransfers
    {
        stallTimeout = settings.downloadStallTimeout,
        minimumBytesPerSecond = settings.downloadMinimumBytesPerSecond,
        rateWindow = settings.downloadRateWindow,
    };
    world.SetService<IFileTransfers>(transfers);
    world.SetService<Zenta.App.Menu.Shared.IUrlOpener>(new SystemBrowser(world.mainThread));

    // Links: the one the app was started with, then those of later starts (taken on the main thread).
    // A later start, with a link or without, also brings the running window to the front.
    var links = new DeepLinkReceiver();
    world.SetService<IDeepLinkReceiver>(links);
    if (startLink is not null) links.Activate(startLink);
    singleApp?.Serve(link =>
    {
        if (LinkArgument.IsLink(link, settings.deepLinkScheme)) world.mainThread.Post(() => links.Activate(link));
        else if (link.Length > 0) Log.Line("A later start sent something that is not a link; ignored.");
        world.mainThread.Post(() =>
        {
            if (shownWindow is { } w) WindowRaiser.Raise(w.Window.Handle);
        });
    });

    StartupTimes.Mark("devices");
    // SIGTERM and SIGINT (a logout, kill, Ctrl+C in the terminal) close the window as its close button does, so the
    // answers and settings are written and the run ends with 0, instead of the process ending mid-frame.
    using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseInOrder);
    using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseInOrder);
    void CloseInOrder(PosixSignalContext context)
    {
        context.Cancel = true;
        Log.Line($"{context.Signal}: closing the window in order.");
        world.mainThread.Post(window.Exit);
    }
    try
    {
        window.Run();
        return window.exitCode;
    }
    finally
    {
        // The window goes first, with the players it drew; then the media devices (as when they were made before
        // it), and only then the store and the network the app's last frame may still have used.
        window.Dispose();
        media?.Dispose();
    }
}
finally
{
    // Also when the set-up above failed before the window ran (a second Dispose does nothing).
    window.Dispose();
}
