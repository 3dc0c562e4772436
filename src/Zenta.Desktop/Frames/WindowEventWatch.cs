using System.Runtime.InteropServices;
using Zenta.Desktop.Input;

namespace Zenta.Desktop.Frames;

/// <summary>
/// Whether the window had any event since it last asked: input of any kind (keys, text, the mouse, its
/// wheel, touch, game controllers, dropped files) or the window's own (shown, exposed, resized, focus): each
/// wakes a window that stopped drawing, in the frame that reads it. Watches SDL's event queue; without SDL it
/// reports an event every frame (the window then draws as it always did).
/// </summary>
public sealed class WindowEventWatch : IDisposable
{
    private readonly SdlEventWatch watch;
    private int happened;

    public WindowEventWatch() => watch = new SdlEventWatch(OnEvent, "Window: every frame is drawn");

    /// <summary>Whether an event came since the last call.</summary>
    public bool Take() => !watch.attached || Interlocked.Exchange(ref happened, 0) != 0;

    /// <summary>SDL's event types by their ranges: the window's (0x200), keyboard (0x300), mouse (0x400), joystick, controller and touch (0x600–0x8FF), drops (0x1000), render resets (0x2000).</summary>
    internal static bool Wakes(uint type) => type is >= 0x200 and < 0x500 or >= 0x600 and < 0x900 or >= 0x1000 and < 0x1100 or >= 0x2000 and < 0x2100;

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        // Nothing may throw into SDL's C code; reading the type's four bytes cannot.
        if (Wakes((uint)Marshal.ReadInt32(e, 0))) Volatile.Write(ref happened, 1);
        return 1;
    }

    public void Dispose() => watch.Dispose();
}
