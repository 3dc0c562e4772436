using System.Runtime.InteropServices;
using Zenta.App.View;
using Zenta.Engine.Logging;

namespace Zenta.Desktop;

/// <summary>
/// The display the window is on: its density and refresh rate, asked of SDL. A density the user or the
/// desktop chose (<paramref name="chosenDpi"/>: --scale, the setting, Xft.dpi) stands for the monitor's own.
/// </summary>
public sealed class DesktopDisplayMetrics(Func<IntPtr> windowHandle, float? chosenDpi = null) : IDisplayMetrics
{
    private const string Sdl = "libSDL2-2.0.so.0";

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint format;
        public int w;
        public int h;
        public int refreshRate;
        public IntPtr driverData;
    }

    [DllImport(Sdl, EntryPoint = "SDL_GetWindowDisplayIndex")]
    private static extern int GetWindowDisplayIndex(IntPtr window);

    [DllImport(Sdl, EntryPoint = "SDL_GetDisplayDPI")]
    private static extern int GetDisplayDpi(int display, out float diagonal, out float horizontal, out float vertical);

    [DllImport(Sdl, EntryPoint = "SDL_GetCurrentDisplayMode")]
    private static extern int GetCurrentDisplayMode(int display, out DisplayMode mode);

    private bool failed;

    public float dpi => chosenDpi ?? monitorDpi;

    /// <summary>The monitor's own horizontal density as SDL knows it; 0 when it does not (a virtual display).</summary>
    public float monitorDpi => Ask(d => GetDisplayDpi(d, out _, out var h, out _) == 0 && float.IsFinite(h) && h > 0 ? h : 0);

    public int refreshRate => (int)Ask(d => GetCurrentDisplayMode(d, out var mode) == 0 ? mode.refreshRate : 0);

    private float Ask(Func<int, float> query)
    {
        if (failed) return 0;
        try
        {
            var display = Math.Max(0, GetWindowDisplayIndex(windowHandle()));
            return query(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failed = true;
            Log.Line($"Display: SDL cannot be asked about the display ({e.Message}); using defaults.");
            return 0;
        }
    }
}
