using System.Runtime.InteropServices;

namespace Zenta.Desktop.Media;

/// <summary>
/// The playback device MonoGame opened, reached through the very OpenAL Soft library it loaded (a second
/// copy of the library would know nothing of its device): whether the device is still connected, and
/// reopening it in place. When the sound server restarts or the stream's device goes away, OpenAL Soft
/// reports "Received stream failure" and marks the device disconnected for good; reopened, the same
/// contexts and sources play on. Sources are held (not stopped) while the device is away, so what played
/// goes on from where it was once the device is back.
/// </summary>
internal sealed class OpenAlOutput
{
    private const int ALC_CONNECTED = 0x313;
    private const int ALC_ALL_DEVICES_SPECIFIER = 0x1013;
    private const int AL_STOP_SOURCES_ON_DISCONNECT_SOFT = 0x19AB;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetCurrentContext();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetContextsDevice(IntPtr context);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void GetIntegerv(IntPtr device, int param, int size, out int value);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetProcAddress(IntPtr device, [MarshalAs(UnmanagedType.LPStr)] string name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetString(IntPtr device, int param);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate byte ReopenDevice(IntPtr device, IntPtr name, IntPtr attributes);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate byte IsExtensionPresent([MarshalAs(UnmanagedType.LPStr)] string name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void Disable(int capability);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int GetError();

    private readonly IntPtr device;
    private readonly GetIntegerv getIntegerv;
    private readonly GetString getString;
    private readonly ReopenDevice? reopen;

    private OpenAlOutput(IntPtr library, IntPtr device)
    {
        this.device = device;
        getIntegerv = Function<GetIntegerv>(library, "alcGetIntegerv");
        getString = Function<GetString>(library, "alcGetString");
        var procAddress = Function<GetProcAddress>(library, "alcGetProcAddress");
        var reopenAt = procAddress(device, "alcReopenDeviceSOFT");
        if (reopenAt == IntPtr.Zero) NativeLibrary.TryGetExport(library, "alcReopenDeviceSOFT", out reopenAt);
        reopen = reopenAt == IntPtr.Zero ? null : Marshal.GetDelegateForFunctionPointer<ReopenDevice>(reopenAt);
        holdsSources = HoldSourcesOnDisconnect(library);
    }

    /// <summary>
    /// The device of MonoGame's current OpenAL context (call after MonoGame opened it), or null with the reason
    /// when the library is not found among the loaded ones or has no current context.
    /// </summary>
    public static OpenAlOutput? Find(out string why)
    {
        try
        {
            if (LoadedLibraryPath() is not { } path)
            {
                why = "no OpenAL library is loaded";
                return null;
            }
            // Loading a loaded library by its path gives the loaded copy.
            var library = NativeLibrary.Load(path);
            var context = Function<GetCurrentContext>(library, "alcGetCurrentContext")();
            var device = context == IntPtr.Zero ? IntPtr.Zero : Function<GetContextsDevice>(library, "alcGetContextsDevice")(context);
            if (device == IntPtr.Zero)
            {
                why = "OpenAL has no current context";
                return null;
            }
            why = "";
            return new OpenAlOutput(library, device);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or IOException or UnauthorizedAccessException)
        {
            why = $"{e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    /// <summary>The file of the OpenAL library this process has mapped (Linux: from /proc/self/maps).</summary>
    private static string? LoadedLibraryPath()
    {
        const string maps = "/proc/self/maps";
        if (!File.Exists(maps)) return null;
        foreach (var line in File.ReadLines(maps))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path).StartsWith("libopenal.so", StringComparison.Ordinal)) return path;
        }
        return null;
    }

    private static T Function<T>(IntPtr library, string name) where T : Delegate =>
        Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(library, name));

    /// <summary>Sources stay playing while the device is away (where the library knows how), instead of stopping for good.</summary>
    private static bool HoldSourcesOnDisconnect(IntPtr library)
    {
        var present = Function<IsExtensionPresent>(library, "alIsExtensionPresent");
        if (present("AL_SOFT_hold_on_disconnect") == 0 && present("AL_SOFTX_hold_on_disconnect") == 0) return false;
        var getError = Function<GetError>(library, "alGetError");
        getError();
        Function<Disable>(library, "alDisable")(AL_STOP_SOURCES_ON_DISCONNECT_SOFT);
        return getError() == 0;
    }

    /// <summary>Sources are held while the device is away (else they stop when it goes).</summary>
    public bool holdsSources { get; }

    /// <summary>The library can reopen a lost device.</summary>
    public bool canReopen => reopen is not null;

    /// <summary>False once the device was lost (sound server gone, its device removed); true again after a <see cref="Reopen"/>.</summary>
    public bool connected
    {
        get
        {
            getIntegerv(device, ALC_CONNECTED, 1, out var value);
            return value != 0;
        }
    }

    /// <summary>The device's name as OpenAL gives it (the sink it plays to), for the log.</summary>
    public string name => Marshal.PtrToStringUTF8(getString(device, ALC_ALL_DEVICES_SPECIFIER)) ?? "";

    /// <summary>Opens the default output again under the same device; false while there is none. Any thread.</summary>
    public bool Reopen() => reopen is not null && reopen(device, IntPtr.Zero, IntPtr.Zero) != 0;
}
