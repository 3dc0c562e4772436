using System.Diagnostics;
using System.Globalization;

namespace Zenta.Desktop;

/// <summary>
/// Milestones of the start-up in milliseconds since the process started (the runtime's own start
/// included), written to the log as one line once the first frame of the first screen is drawn:
/// where the time before the window shows anything goes.
/// </summary>
public static class StartupTimes
{
    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private static readonly List<(string what, double at)> Marks = new();

    public static double sinceProcessStart => (DateTime.UtcNow - ProcessStart).TotalMilliseconds;

    public static void Mark(string what)
    {
        lock (Marks) Marks.Add((what, sinceProcessStart));
    }

    /// <summary>"Start-up (ms after the process started): main 80, …, first frame 640".</summary>
    public static string Line()
    {
        lock (Marks)
            return "Start-up (ms after the process started): " +
                   string.Join(", ", Marks.Select(m => m.what + " " + m.at.ToString("0", CultureInfo.InvariantCulture)));
    }
}
