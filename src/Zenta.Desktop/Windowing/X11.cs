using System.Runtime.InteropServices;

namespace Zenta.Desktop.Windowing;

/// <summary>
/// The few Xlib and RandR calls the window needs that SDL does not offer: the X resources (Xft.dpi), the
/// monitors as RandR 1.5 lists them (xrandr --setmonitor included), the pointer, and the window manager's
/// state of a window (_NET_WM_STATE) and requests to change it.
/// </summary>
internal static class X11
{
    private const string Xlib = "libX11.so.6";
    private const string Xrandr = "libXrandr.so.2";
    private const string Xinerama = "libXinerama.so.1";

    public const int ClientMessage = 33;
    public const nint XaAtom = 4;
    public const nint XaWindow = 33;
    public const nint SubstructureNotifyMask = 1 << 19;
    public const nint SubstructureRedirectMask = 1 << 20;

    [DllImport(Xlib)] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Xlib)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(Xlib)] public static extern IntPtr XResourceManagerString(IntPtr display);
    [DllImport(Xlib)] public static extern nint XDefaultRootWindow(IntPtr display);
    [DllImport(Xlib)] public static extern nint XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Xlib)] public static extern int XFree(IntPtr data);
    [DllImport(Xlib)] public static extern int XFlush(IntPtr display);

    [DllImport(Xlib)]
    public static extern int XGetWindowProperty(IntPtr display, nint window, nint property, nint offset, nint length, bool delete,
        nint requestedType, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [DllImport(Xlib)]
    public static extern int XSendEvent(IntPtr display, nint window, bool propagate, nint eventMask, ref ClientMessageEvent message);

    [DllImport(Xlib)]
    public static extern bool XQueryPointer(IntPtr display, nint window, out nint root, out nint child, out int rootX, out int rootY,
        out int windowX, out int windowY, out uint mask);

    [DllImport(Xrandr)] public static extern IntPtr XRRGetMonitors(IntPtr display, nint window, bool active, out int count);
    [DllImport(Xrandr)] public static extern void XRRFreeMonitors(IntPtr monitors);

    [DllImport(Xinerama)] public static extern bool XineramaIsActive(IntPtr display);
    [DllImport(Xinerama)] public static extern IntPtr XineramaQueryScreens(IntPtr display, out int count);

    /// <summary>XineramaScreenInfo: int screen_number, then short x_org, y_org, width, height.</summary>
    public const int XineramaInfoSize = 12;

    /// <summary>XClientMessageEvent inside the 192 bytes of an XEvent (what XSendEvent reads).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct ClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(8)] public nuint serial;
        [FieldOffset(16)] public int sendEvent;
        [FieldOffset(24)] public IntPtr display;
        [FieldOffset(32)] public nint window;
        [FieldOffset(40)] public nint messageType;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public nint data0;
        [FieldOffset(64)] public nint data1;
        [FieldOffset(72)] public nint data2;
        [FieldOffset(80)] public nint data3;
        [FieldOffset(88)] public nint data4;
    }

    /// <summary>XRRMonitorInfo: what of it is read (its size is 56 bytes on 64-bit Linux).</summary>
    public const int MonitorInfoSize = 56;
    public const int MonitorX = 20, MonitorY = 24, MonitorWidth = 28, MonitorHeight = 32, MonitorPrimary = 8;

    /// <summary>The 32-bit items of a property (each a C long in Xlib's hands); empty when it is missing.</summary>
    public static nint[] LongProperty(IntPtr display, nint window, nint property, nint type)
    {
        if (XGetWindowProperty(display, window, property, 0, 1024, false, type, out var actual, out var format, out var count, out _, out var data) != 0)
            return [];
        try
        {
            if (actual != type || format != 32 || data == IntPtr.Zero) return [];
            var items = new nint[(int)count];
            for (var i = 0; i < items.Length; i++) items[i] = Marshal.ReadIntPtr(data, i * IntPtr.Size);
            return items;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }
}
