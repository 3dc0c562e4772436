using Microsoft.Xna.Framework;

namespace Zenta.Desktop.Windowing;

/// <summary>
/// Where the window opens: on the monitor it was on when the app last closed (if that monitor is still
/// there), else on the one with the pointer, else on the first; at its last size or the default, never
/// larger than that monitor and never across the seam to another one (its frame included).
/// </summary>
public static class WindowPlacement
{
    /// <summary>The smallest window every screen still works in, in logical units: the portrait phone's 360 × 640.</summary>
    public static readonly Point MinimumLogicalSize = new(360, 640);

    /// <param name="monitors">The monitors on the screen; none: one monitor of <paramref name="screen"/>.</param>
    /// <param name="frame">The window manager's frame around the window (left, top, right, bottom), when known.</param>
    public static Rectangle Choose(SavedWindow? saved, IReadOnlyList<Rectangle> monitors, Rectangle screen, Point? pointer,
        Point defaultSize, Point minimumSize, Frame frame = default)
    {
        if (monitors.Count == 0) monitors = [screen];
        var monitor = MonitorOf(saved?.bounds, monitors)
                      ?? monitors.FirstOrDefault(m => pointer is { } p && m.Contains(p), monitors[0]);
        var size = saved?.bounds.Size ?? defaultSize;
        var room = new Point(monitor.Width - frame.left - frame.right, monitor.Height - frame.top - frame.bottom);
        var minimum = new Point(Math.Min(minimumSize.X, room.X), Math.Min(minimumSize.Y, room.Y));
        var width = Math.Clamp(size.X, minimum.X, Math.Max(minimum.X, room.X));
        var height = Math.Clamp(size.Y, minimum.Y, Math.Max(minimum.Y, room.Y));
        // Its last place when that monitor still holds it, moved inside it as far as needed; else the middle.
        var x = saved is not null && MonitorOf(saved.bounds, monitors) is not null ? saved.bounds.X : monitor.X + frame.left + (room.X - width) / 2;
        var y = saved is not null && MonitorOf(saved.bounds, monitors) is not null ? saved.bounds.Y : monitor.Y + frame.top + (room.Y - height) / 2;
        x = Math.Clamp(x, monitor.X + frame.left, Math.Max(monitor.X + frame.left, monitor.Right - frame.right - width));
        y = Math.Clamp(y, monitor.Y + frame.top, Math.Max(monitor.Y + frame.top, monitor.Bottom - frame.bottom - height));
        return new Rectangle(x, y, width, height);
    }

    /// <summary>The monitor holding most of <paramref name="bounds"/>; null when none holds any of it.</summary>
    public static Rectangle? MonitorOf(Rectangle? bounds, IReadOnlyList<Rectangle> monitors)
    {
        if (bounds is not { } b) return null;
        Rectangle? best = null;
        long bestArea = 0;
        foreach (var m in monitors)
        {
            var overlap = Rectangle.Intersect(m, b);
            long area = (long)overlap.Width * overlap.Height;
            if (area > bestArea)
            {
                bestArea = area;
                best = m;
            }
        }
        return best;
    }

    /// <summary>Whether the window with its frame lies within one monitor.</summary>
    public static bool WithinOneMonitor(Rectangle client, Frame frame, IReadOnlyList<Rectangle> monitors)
    {
        var outer = new Rectangle(client.X - frame.left, client.Y - frame.top, client.Width + frame.left + frame.right, client.Height + frame.top + frame.bottom);
        return monitors.Count == 0 || monitors.Any(m => m.Contains(outer));
    }

    /// <summary>The window manager's decoration round the window's drawing area, in pixels.</summary>
    public readonly record struct Frame(int left, int top, int right, int bottom);
}
