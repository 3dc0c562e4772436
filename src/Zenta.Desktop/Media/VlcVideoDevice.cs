using LibVLCSharp.Shared;
using Zenta.Engine;
using Zenta.Engine.Logging;
using Zenta.Engine.Media;

namespace Zenta.Desktop.Media;

/// <summary>
/// Video players over LibVLC. One LibVLC instance serves every player of the run. Made through
/// <see cref="TryCreate"/>: a machine without the library gets no device (and the app then shows no video).
/// The device may be made while LibVLC is still loading: its first player waits for it.
/// </summary>
public sealed class VlcVideoDevice : IVideoDevice, IDisposable
{
    private readonly World world;
    private readonly Task<LibVLC?> loading;

    private VlcVideoDevice(World world, Task<LibVLC?> loading)
    {
        this.world = world;
        this.loading = loading;
    }

    /// <summary>
    /// The options LibVLC is started with. Only options LibVLC knows may stand here: an unknown one
    /// aborts the whole process. Without a sound device (tests, CI) the video's sound goes nowhere.
    /// </summary>
    public static string[] Options(bool silent)
    {
        // Quiet: the decoder library's own lines (it writes them straight to standard error) stay away;
        // LibVLC's messages still reach the app's log (see VlcLog).
        // Two decoder threads, not one per core: every frame thread adds two pictures to the pool LibVLC
        // decodes into (a 5.7K frame is 25 MB in YUV, a 4K one 12.6 MB), and the decoder fills the whole pool
        // ahead of the clock. Two kept the decoded rate of 4K at 60 fps and of 5.7K H.265 here; four held
        // about 75 MB more at 4K and 145 MB more at 5.7K, one thread per core over a gigabyte more.
        // LibVLC's own 300 ms read-ahead stays, though the decoder fills its picture pool that far ahead of the
        // clock: read 100 ms ahead, a 5.7K or 4K stereo stage at 30 fps held about 260 MB less, but the video's
        // sound came back with gaps after the sound server restarted (too little time for the new output).
        var options = new List<string> { "--no-video-title-show", "--quiet", "--avcodec-threads=2" };
        if (silent) options.Add("--aout=adummy");
        return options.ToArray();
    }

    /// <summary>True when sound should not be sought: no audio stack was wanted (ALSOFT_DRIVERS=null) or this is CI.</summary>
    public static bool SilentByEnvironment() =>
        Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") == "null" ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"));

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LibVLC, object> SilentInstances = new();

    /// <summary>The LibVLC was started with its sound going nowhere (see <see cref="Options"/>).</summary>
    internal static bool IsSilent(LibVLC libVlc) => SilentInstances.TryGetValue(libVlc, out _);

    /// <summary>The device, or null (logged) when LibVLC cannot be loaded.</summary>
    public static VlcVideoDevice? TryCreate(World world, bool? silent = null) => TryCreate(world, StartLoading(silent));

    /// <summary>
    /// Starts LibVLC on a worker thread (loading its plugins takes a good part of the start-up), so that
    /// it gets ready while the window opens; <see cref="TryCreate(World, Task{LibVLC?})"/> then takes it.
    /// </summary>
    public static Task<LibVLC?> StartLoading(bool? silent = null) => Task.Run(() =>
    {
        try
        {
            VlcLibraryName.Install();
            Core.Initialize();
            var quiet = silent ?? SilentByEnvironment();
            var libVlc = new LibVLC(Options(quiet));
            if (quiet) SilentInstances.Add(libVlc, new object());
            // The video's sound stream is named as the app in the desktop's mixer (not "VLC media player").
            libVlc.SetUserAgent(SoundServerNames.Name, SoundServerNames.Name + "/" + Zenta.App.Data.Config.APP_VERSION);
            libVlc.SetAppId(SoundServerNames.AppId, Zenta.App.Data.Config.APP_VERSION, SoundServerNames.Icon);
            VlcLog.Attach(libVlc);
            Log.Line($"Video: LibVLC {libVlc.Version}.");
            return libVlc;
        }
        catch (Exception e) when (e is VLCException or DllNotFoundException or TypeInitializationException
                                      or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Line($"Video: LibVLC is not usable ({e.GetType().Name}: {e.Message}); videos will not play.");
            return null;
        }
    });

    /// <summary>The device over the LibVLC that <paramref name="loading"/> started, or null when it could not start.</summary>
    public static VlcVideoDevice? TryCreate(World world, Task<LibVLC?> loading) =>
        loading.GetAwaiter().GetResult() is not null ? new VlcVideoDevice(world, loading) : null;

    /// <summary>
    /// The device over a LibVLC still loading, made at once; <paramref name="unusable"/> runs on a worker
    /// when it then cannot start (the device's players report an error until the device is dropped).
    /// </summary>
    public static VlcVideoDevice WhileLoading(World world, Task<LibVLC?> loading, Action unusable)
    {
        loading.ContinueWith(t =>
        {
            if (t.Result is null) unusable();
        }, TaskScheduler.Default);
        return new VlcVideoDevice(world, loading);
    }

    public IVideoPlayer CreatePlayer() =>
        loading.GetAwaiter().GetResult() is { } libVlc ? new VlcVideoPlayer(world, libVlc) : new UnplayableVideoPlayer(world);

    public void Dispose()
    {
        // A LibVLC that is still loading is let go once it is there.
        if (loading.IsCompleted) loading.Result?.Dispose();
        else loading.ContinueWith(t => t.Result?.Dispose(), TaskScheduler.Default);
    }
}
