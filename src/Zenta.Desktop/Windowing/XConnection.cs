using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Windowing;

/// <summary>
/// The window's own connection to the X server (beside SDL's), for what SDL does not tell: the X resources,
/// the monitors, the pointer, and the window manager's full-screen and maximised state of the app's window.
/// Where there is no X server (Wayland without XWayland, a missing libX11) it answers as an empty desktop.
/// Main thread only.
/// </summary>
public sealed class XConnection : IDisposable
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private const int SdlSysWmX11 = 2;
    private readonly IntPtr display;
    private readonly nint root;
    private readonly Dictionary<string, nint> atoms = new();

    [DllImport(Sdl, EntryPoint = "SDL_GetWindowWMInfo")]
    private static extern bool GetWindowWMInfo(IntPtr window, IntPtr info);

    private XConnection(IntPtr display)
    {
        this.display = display;
        root = display == IntPtr.Zero ? 0 : X11.XDefaultRootWindow(display);
    }

    /// <summary>Connects to $DISPLAY; without an X server the connection answers nothing.</summary>
    public static XConnection Open()
    {
        try
        {
            var display = X11.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) Log.Line("Window: no X display to ask about monitors and scale.");
            return new XConnection(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Line($"Window: libX11 is missing ({e.Message}); monitors and scale from SDL alone.");
            return new XConnection(IntPtr.Zero);
        }
    }

    public bool connected => display != IntPtr.Zero;

    /// <summary>The X resources (what xrdb -query lists), as the server had them when this connection opened.</summary>
    public string? resources => connected && X11.XResourceManagerString(display) is var text && text != IntPtr.Zero
        ? Marshal.PtrToStringUTF8(text)
        : null;

    /// <summary>
    /// The monitors, primary first: RandR's, or Xinerama's heads where RandR sees one screen only (a server that joins
    /// its screens with Xinerama); empty when neither knows (then the screen is one monitor).
    /// </summary>
    public IReadOnlyList<Rectangle> Monitors()
    {
        var randr = RandrMonitors();
        if (randr.Count >= 2) return randr;
        var heads = XineramaHeads();
        return heads.Count >= 2 ? heads : randr;
    }

    private List<Rectangle> XineramaHeads()
    {
        if (!connected) return [];
        try
        {
            if (!X11.XineramaIsActive(display)) return [];
            var list = X11.XineramaQueryScreens(display, out var count);
            if (list == IntPtr.Zero) return [];
            try
            {
                var heads = new List<Rectangle>();
                for (var i = 0; i < count; i++)
                {
                    var at = list + i * X11.XineramaInfoSize;
                    var head = new Rectangle(Marshal.ReadInt16(at, 4), Marshal.ReadInt16(at, 6), Marshal.ReadInt16(at, 8), Marshal.ReadInt16(at, 10));
                    if (head.Width > 0 && head.Height > 0) heads.Add(head);
                }
                return heads;
            }
            finally
            {
                X11.XFree(list);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return [];
        }
    }

    private List<Rectangle> RandrMonitors()
    {
        if (!connected) return [];
        try
        {
            var list = X11.XRRGetMonitors(display, root, true, out var count);
            if (list == IntPtr.Zero) return [];
            try
            {
                var monitors = new List<(Rectangle rect, bool primary)>();
                for (var i = 0; i < count; i++)
                {
                    var at = list + i * X11.MonitorInfoSize;
                    monitors.Add((new Rectangle(Marshal.ReadInt32(at, X11.MonitorX), Marshal.ReadInt32(at, X11.MonitorY),
                        Marshal.ReadInt32(at, X11.MonitorWidth), Marshal.ReadInt32(at, X11.MonitorHeight)), Marshal.ReadInt32(at, X11.MonitorPrimary) != 0));
                }
                return monitors.Where(m => m.rect.Width > 0 && m.rect.Height > 0).OrderByDescending(m => m.primary).Select(m => m.rect).ToList();
            }
            finally
            {
                X11.XRRFreeMonitors(list);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Line($"Window: RandR cannot list the monitors ({e.Message}).");
            return [];
        }
    }

    /// <summary>Where the pointer is on the screen; null when it cannot be asked.</summary>
    public Point? Pointer() =>
        connected && X11.XQueryPointer(display, root, out _, out _, out var x, out var y, out _, out _, out _) ? new Point(x, y) : null;

    /// <summary>Whether a window manager that keeps the EWMH states (full screen, maximised) runs.</summary>
    public bool hasWindowManager => connected && X11.LongProperty(display, root, Atom("_NET_SUPPORTING_WM_CHECK"), X11.XaWindow).Length > 0;

    /// <summary>The X window of an SDL window; 0 when it has none (not on X11).</summary>
    public static nint XWindowOf(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero) return 0;
        // SDL_SysWMinfo: its version (2.0.0 asks for the fields every SDL 2 fills), the subsystem, then X11's display and window.
        var info = Marshal.AllocHGlobal(256);
        try
        {
            for (var i = 0; i < 256; i++) Marshal.WriteByte(info, i, 0);
            Marshal.WriteByte(info, 0, 2);
            if (!GetWindowWMInfo(sdlWindow, info) || Marshal.ReadInt32(info, 4) != SdlSysWmX11) return 0;
            return Marshal.ReadIntPtr(info, 16);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
        finally
        {
            Marshal.FreeHGlobal(info);
        }
    }

    /// <summary>Whether a window manager took <paramref name="window"/> in (it set its WM_STATE): a state asked for before that is lost.</summary>
    public bool IsManaged(nint window) =>
        connected && window != 0 && X11.LongProperty(display, window, Atom("WM_STATE"), Atom("WM_STATE")).Length > 0;

    /// <summary>The window manager's full-screen and maximised (both ways) state of <paramref name="window"/>.</summary>
    public (bool fullScreen, bool maximised) StateOf(nint window)
    {
        if (!connected || window == 0) return (false, false);
        var states = X11.LongProperty(display, window, Atom("_NET_WM_STATE"), X11.XaAtom);
        return (states.Contains(Atom("_NET_WM_STATE_FULLSCREEN")),
            states.Contains(Atom("_NET_WM_STATE_MAXIMIZED_VERT")) && states.Contains(Atom("_NET_WM_STATE_MAXIMIZED_HORZ")));
    }

    /// <summary>Asks the window manager to put <paramref name="window"/> in full screen or take it out (as its own key would).</summary>
    public void RequestFullScreen(nint window, bool on) => RequestState(window, on, "_NET_WM_STATE_FULLSCREEN", null);

    /// <summary>Asks the window manager to maximise <paramref name="window"/> both ways.</summary>
    public void RequestMaximised(nint window) => RequestState(window, true, "_NET_WM_STATE_MAXIMIZED_VERT", "_NET_WM_STATE_MAXIMIZED_HORZ");

    private void RequestState(nint window, bool on, string state, string? second)
    {
        if (!connected || window == 0) return;
        var message = new X11.ClientMessageEvent
        {
            type = X11.ClientMessage,
            sendEvent = 1,
            display = display,
            window = window,
            messageType = Atom("_NET_WM_STATE"),
            format = 32,
            data0 = on ? 1 : 0, // _NET_WM_STATE_ADD / _REMOVE
            data1 = Atom(state),
            data2 = second is null ? 0 : Atom(second),
            data3 = 1, // the request comes from an application
        };
        X11.XSendEvent(display, root, false, X11.SubstructureRedirectMask | X11.SubstructureNotifyMask, ref message);
        X11.XFlush(display);
    }

    private nint Atom(string name)
    {
        if (!atoms.TryGetValue(name, out var atom)) atoms[name] = atom = X11.XInternAtom(display, name, false);
        return atom;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) X11.XCloseDisplay(display);
    }
}
