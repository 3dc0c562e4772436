using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Input;

/// <summary>
/// Every key, left-button, text and input-method event of the window, taken as SDL (the window's library) queues it, through an
/// SDL event watch. Reading the keyboard and the mouse once a frame loses a press released within the frame (a
/// quick click, a touchpad tap, a fast key tap); the watch sees each one, and <see cref="DesktopInput"/> hands them
/// on in order.
/// </summary>
public sealed class SdlInputEvents : IDisposable
{
    private const uint KeyDown = 0x300, KeyUp = 0x301, TextEditing = 0x302, TextInput = 0x303, ButtonDown = 0x401, ButtonUp = 0x402;
    private const byte LeftButton = 1;

    private readonly Queue<InputEvent> queue = new();
    private SdlEventWatch? watch;

    private SdlInputEvents() { }

    /// <summary>The watch on the window's event queue, or null where SDL gives none (then the window reads its state once a frame).</summary>
    public static SdlInputEvents? Start()
    {
        var events = new SdlInputEvents();
        events.watch = new SdlEventWatch(events.OnEvent, "Input: keys and the mouse are read once a frame");
        return events.watch.attached ? events : null;
    }

    /// <summary>Moves the events that came since the last call, oldest first, into <paramref name="into"/>.</summary>
    public void DrainInto(Queue<InputEvent> into)
    {
        lock (queue)
            while (queue.TryDequeue(out var e)) into.Enqueue(e);
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        try
        {
            if (Read(e) is { } read)
                lock (queue) queue.Enqueue(read);
        }
        catch (Exception x)
        {
            // An exception must not cross into SDL's C code.
            Log.Line($"Input: an event could not be read ({x.Message}).");
        }
        return 1;
    }

    /// <summary>The event at <paramref name="e"/> (an SDL_Event) as the app's, or null for one the app does not take.</summary>
    private static InputEvent? Read(IntPtr e)
    {
        var type = (uint)Marshal.ReadInt32(e, 0);
        switch (type)
        {
            case KeyDown or KeyUp:
            {
                // SDL_KeyboardEvent: state at 12, repeat at 13, keysym (scancode at 16, sym at 20).
                var repeat = Marshal.ReadByte(e, 13) != 0;
                var sym = Marshal.ReadInt32(e, 20);
                if (KeyNames.OfSdl(sym) is not { } name) return null;
                return type == KeyDown ? InputEvent.Down(name, sym, repeat) : InputEvent.Up(name, sym);
            }
            case ButtonDown or ButtonUp:
            {
                // SDL_MouseButtonEvent: button at 16, x at 20, y at 24.
                if (Marshal.ReadByte(e, 16) != LeftButton) return null;
                var at = new Vector2(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
                return type == ButtonDown ? InputEvent.Press(at) : InputEvent.Release(at);
            }
            case TextInput:
            {
                // SDL_TextInputEvent: up to 32 bytes of UTF-8 from 12, ending in a zero.
                var text = TextAt(e + 12);
                return text.Length == 0 ? null : InputEvent.Typed(text);
            }
            case TextEditing:
            {
                // SDL_TextEditingEvent: the composition as up to 32 bytes of UTF-8 from 12 (an empty one ends it), then
                // a start at 44 and a length at 48 in characters. The caret stands at their end: fcitx5's come as
                // start 0 with the cursor as the length, and where a part is marked the caret is at its end.
                var start = Math.Max(0, Marshal.ReadInt32(e, 44));
                var length = Math.Max(0, Marshal.ReadInt32(e, 48));
                return InputEvent.Composing(TextAt(e + 12), start + length);
            }
            default:
                return null;
        }
    }

    /// <summary>Up to 32 bytes of UTF-8 ending in a zero; a character SDL cut at the end is left out.</summary>
    private static string TextAt(IntPtr at)
    {
        var bytes = new byte[32];
        Marshal.Copy(at, bytes, 0, 32);
        var length = Array.IndexOf(bytes, (byte)0);
        if (length < 0) length = 32;
        // A long composition is cut at 32 bytes, possibly inside a character: end before its first byte.
        var end = length;
        while (end > 0 && (bytes[end - 1] & 0xC0) == 0x80) end--;
        if (end > 0 && bytes[end - 1] >= 0xC0)
        {
            var lead = bytes[end - 1];
            var need = lead >= 0xF0 ? 4 : lead >= 0xE0 ? 3 : 2;
            if (length - (end - 1) < need) length = end - 1;
        }
        return Encoding.UTF8.GetString(bytes, 0, length);
    }

    public void Dispose() => watch?.Dispose();
}
