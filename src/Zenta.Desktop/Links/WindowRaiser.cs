using System.Runtime.InteropServices;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Links;

/// <summary>
/// Brings the app's window to the front when a later start hands over (with a link or without one):
/// the user who starts the app again, or opens a teacher's link, expects to see the app that runs.
/// A minimised window is restored first. Without SDL (the window's library) nothing happens.
/// </summary>
public static class WindowRaiser
{
    private const string Sdl = "libSDL2-2.0.so.0";
    private const uint SDL_WINDOW_MINIMIZED = 0x40;
    private static bool failed;

    [DllImport(Sdl, EntryPoint = "SDL_GetWindowFlags")]
    private static extern uint GetWindowFlags(IntPtr window);

    [DllImport(Sdl, EntryPoint = "SDL_RestoreWindow")]
    private static extern void RestoreWindow(IntPtr window);

    [DllImport(Sdl, EntryPoint = "SDL_RaiseWindow")]
    private static extern void RaiseWindow(IntPtr window);

    /// <summary>Raises the SDL window <paramref name="window"/> (main thread only).</summary>
    public static void Raise(IntPtr window)
    {
        if (failed || window == IntPtr.Zero) return;
        try
        {
            if ((GetWindowFlags(window) & SDL_WINDOW_MINIMIZED) != 0) RestoreWindow(window);
            RaiseWindow(window);
            Log.Line("Window: raised for a later start.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failed = true;
            Log.Line($"Window: SDL cannot raise the window ({e.Message}).");
        }
    }
}
