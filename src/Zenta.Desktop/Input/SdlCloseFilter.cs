using System.Runtime.InteropServices;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Input;

/// <summary>
/// Holds the user's close of the window (its close button, the window manager's Alt+F4: SDL's window-close and quit events)
/// while <see cref="hold"/> is set, so the app can ask first; the close is then noted for the main thread
/// (<see cref="TakeHeldClose"/>) instead of ending the window's loop. Closes from the app itself (a script's
/// quit, SIGTERM, the agreement's back key) go past it: they never are a quit event.
/// </summary>
public sealed class SdlCloseFilter : IDisposable
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private const uint QuitEvent = 0x100, WindowEvent = 0x200;
    /// <summary>SDL_WINDOWEVENT_CLOSE, the window manager's close of the window (the window's loop ends on it too).</summary>
    private const byte WindowClose = 14;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [DllImport(Sdl, EntryPoint = "SDL_SetEventFilter")]
    private static extern void SetEventFilter(EventFilter? filter, IntPtr userData);

    private readonly EventFilter filter; // kept alive while SDL holds it
    private volatile bool holding;
    private int held;
    private bool attached;

    private SdlCloseFilter() => filter = OnEvent;

    /// <summary>The filter on the window's events, or null where SDL gives none (then a close is never held).</summary>
    public static SdlCloseFilter? Start()
    {
        var close = new SdlCloseFilter();
        try
        {
            SetEventFilter(close.filter, IntPtr.Zero);
            close.attached = true;
            return close;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Line($"Window: no SDL event filter ({e.Message}); closing the window never asks first.");
            return null;
        }
    }

    /// <summary>Set by the main thread each frame: whether a close now must wait for the user's answer.</summary>
    public bool hold
    {
        set => holding = value;
    }

    /// <summary>True once for each close held since the last call.</summary>
    public bool TakeHeldClose() => Interlocked.Exchange(ref held, 0) == 1;

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        try
        {
            if (!holding) return 1;
            var type = (uint)Marshal.ReadInt32(e, 0);
            // SDL_WindowEvent: type, timestamp, window id (32 bits each), then the event's kind (8 bits).
            if (type != QuitEvent && !(type == WindowEvent && Marshal.ReadByte(e, 12) == WindowClose)) return 1;
            Interlocked.Exchange(ref held, 1);
            return 0; // dropped: the window's loop never sees this quit
        }
        catch (Exception x)
        {
            // An exception must not cross into SDL's C code.
            Log.Line($"Window: an event could not be read ({x.Message}).");
            return 1;
        }
    }

    public void Dispose()
    {
        if (!attached) return;
        attached = false;
        try
        {
            SetEventFilter(null, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Nothing was set.
        }
    }
}
