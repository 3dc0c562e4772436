using System.Runtime.InteropServices;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Input;

/// <summary>The system clipboard's text, read and written through the SDL library the window already runs on.</summary>
public static class Clipboard
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private static bool failed;

    [DllImport(Sdl, EntryPoint = "SDL_GetClipboardText")]
    private static extern IntPtr GetClipboardText();

    [DllImport(Sdl, EntryPoint = "SDL_SetClipboardText")]
    private static extern int SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    [DllImport(Sdl, EntryPoint = "SDL_free")]
    private static extern void Free(IntPtr memory);

    /// <summary>Puts <paramref name="text"/> on the clipboard; false when it cannot be written.</summary>
    public static bool SetText(string text)
    {
        if (failed) return false;
        try
        {
            if (SetClipboardText(text) == 0) return true;
            Log.Line("Clipboard: SDL could not take the copied text.");
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failed = true;
            Log.Line($"Clipboard: cannot be written ({e.Message}); copying is off.");
            return false;
        }
    }

    /// <summary>The clipboard's text, or null when it holds none (or the clipboard cannot be read).</summary>
    public static string? Text()
    {
        if (failed) return null;
        try
        {
            var p = GetClipboardText();
            if (p == IntPtr.Zero) return null;
            try
            {
                var text = Marshal.PtrToStringUTF8(p);
                return string.IsNullOrEmpty(text) ? null : text;
            }
            finally
            {
                Free(p);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failed = true;
            Log.Line($"Clipboard: cannot be read ({e.Message}); pasting is off.");
            return null;
        }
    }
}
