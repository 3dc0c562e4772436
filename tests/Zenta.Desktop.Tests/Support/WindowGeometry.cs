using System.Text.RegularExpressions;

namespace Zenta.Desktop.Tests.Support;

/// <summary>A window as the X tools see it: its drawing area's place and size (xdotool) and its manager's states (xprop).</summary>
public static partial class WindowGeometry
{
    /// <summary>The drawing area's place and size on the screen.</summary>
    public static (int x, int y, int width, int height) Of(ManagedDisplay display, string window)
    {
        var text = display.Xdotool("getwindowgeometry", window);
        var position = Position().Match(text);
        var size = Size().Match(text);
        if (!position.Success || !size.Success) throw new InvalidOperationException("xdotool's geometry unread: " + text);
        return (int.Parse(position.Groups[1].Value), int.Parse(position.Groups[2].Value), int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value));
    }

    /// <summary>The _NET_WM_STATE atoms the window manager set on the window (such as "_NET_WM_STATE_FULLSCREEN").</summary>
    public static string States(ManagedDisplay display, string window) => display.Tool("xprop", "-id", window, "_NET_WM_STATE");

    /// <summary>Waits up to <paramref name="seconds"/> for <paramref name="condition"/>; false when it never held.</summary>
    public static bool Within(double seconds, Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (condition()) return true;
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(100);
        }
    }

    [GeneratedRegex(@"Position: (-?\d+),(-?\d+)")]
    private static partial Regex Position();

    [GeneratedRegex(@"Geometry: (\d+)x(\d+)")]
    private static partial Regex Size();
}
