using System.Runtime.InteropServices;

namespace Zenta.BlankWindow;

/// <summary>The process's CPU time so far (user and system, all threads), from getrusage: cheap enough to read every frame.</summary>
internal static class CpuClock
{
    // struct rusage on 64-bit Linux: two timevals (user, system; seconds and microseconds) and fourteen longs.
    private static readonly long[] Usage = new long[18];

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, [Out] long[] usage);

    public static double ProcessMilliseconds()
    {
        if (GetRUsage(0, Usage) != 0) return double.NaN;
        return (Usage[0] + Usage[2]) * 1000.0 + (Usage[1] + Usage[3]) / 1000.0;
    }
}
