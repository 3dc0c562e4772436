/*
 * Binds SDL 2's native window functions by the library's Linux file name, so WindowHabits can
 * place, measure and maximise the window through its handle.
 */
using System.Runtime.InteropServices;

namespace Zenta.Desktop.Windowing;

/// <summary>The SDL window calls the window's habits need (MonoGame offers none of them).</summary>
internal static class SdlWindow
{
    private const string Sdl = "libSDL2-2.0.so.0";
    /// <summary>
    /// Bits of the mask GetFlags returns, so each is tested with &amp;: 0x84 is shown and maximised
    /// at once.
    /// </summary>
    public const uint Shown = 0x4, Minimised = 0x40, Maximised = 0x80;

    [DllImport(Sdl, EntryPoint = "SDL_GetWindowFlags")] public static extern uint GetFlags(IntPtr window);
    [DllImport(Sdl, EntryPoint = "SDL_SetWindowPosition")] public static extern void SetPosition(IntPtr window, int x, int y);
    [DllImport(Sdl, EntryPoint = "SDL_GetWindowPosition")] public static extern void GetPosition(IntPtr window, out int x, out int y);
    [DllImport(Sdl, EntryPoint = "SDL_GetWindowSize")] public static extern void GetSize(IntPtr window, out int width, out int height);
    [DllImport(Sdl, EntryPoint = "SDL_SetWindowMinimumSize")] public static extern void SetMinimumSize(IntPtr window, int width, int height);
    [DllImport(Sdl, EntryPoint = "SDL_MaximizeWindow")] public static extern void Maximise(IntPtr window);

    /// <summary>
    /// Zero means success; on any other result WindowHabits counts no frame. The order is top,
    /// left, bottom, right, whereas WindowPlacement.Frame takes left before top.
    /// </summary>
    [DllImport(Sdl, EntryPoint = "SDL_GetWindowBordersSize")]
    public static extern int GetBordersSize(IntPtr window, out int top, out int left, out int bottom, out int right);
}
