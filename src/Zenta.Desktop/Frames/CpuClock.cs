using System.Runtime.InteropServices;

namespace Zenta.Desktop.Frames;

/// <summary>
/// The process's CPU time so far, user and system, every thread (a software renderer rasterises on threads of
/// its own): read each frame, for what a frame costs the machine rather than the main thread's wall clock.
/// </summary>
public static class CpuClock
{
    // struct rusage on 64-bit Linux: two timevals (user, system: seconds, microseconds), then fourteen longs.
    private static readonly long[] Usage = new long[18];
    private static bool missing;

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, [Out] long[] usage);

    /// <summary>Seconds of CPU time the process used so far; NaN where getrusage cannot be called.</summary>
    public static double ProcessSeconds()
    {
        if (missing || !OperatingSystem.IsLinux()) return double.NaN;
        try
        {
            if (GetRUsage(0, Usage) != 0) return double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return double.NaN;
        }
        return Usage[0] + Usage[2] + (Usage[1] + Usage[3]) / 1e6;
    }
}
