namespace Zenta.Desktop.Rendering;

/// <summary>
/// Frame times (seconds) and the bytes each frame allocated on the main thread, kept apart by what the
/// frame showed, for the median and the 99th percentile in the log.
/// </summary>
public sealed class FrameTimes
{
    private const int MaxKept = 200_000;
    private readonly Dictionary<string, (List<double> seconds, List<double> bytes, List<double> cpu)> byKind = new(StringComparer.Ordinal);

    /// <param name="cpuSeconds">The process's CPU time over the frame, every thread (NaN: not known).</param>
    public void Add(string kind, double seconds, long allocatedBytes = 0, double cpuSeconds = double.NaN)
    {
        if (!byKind.TryGetValue(kind, out var lists)) byKind[kind] = lists = (new List<double>(), new List<double>(), new List<double>());
        if (lists.seconds.Count >= MaxKept) return;
        lists.seconds.Add(seconds);
        lists.bytes.Add(allocatedBytes);
        if (!double.IsNaN(cpuSeconds)) lists.cpu.Add(cpuSeconds);
    }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        var rank = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// One line a kind: "Window: frame times with a panorama in the headset view: median 4.1 ms, p99 6.0 ms over 812 frames;
    /// allocated a frame: median 1.2 KB, p99 3.4 KB; cpu a frame: median 5.2 ms, p99 7.9 ms" (the process's CPU time, every thread).
    /// </summary>
    public IEnumerable<string> Summary() => byKind.Select(pair =>
        $"Window: frame times {pair.Key}: median {Percentile(pair.Value.seconds, 50) * 1000:0.00} ms, " +
        $"p99 {Percentile(pair.Value.seconds, 99) * 1000:0.00} ms over {pair.Value.seconds.Count} frames; " +
        $"allocated a frame: median {Percentile(pair.Value.bytes, 50) / 1024:0.0} KB, p99 {Percentile(pair.Value.bytes, 99) / 1024:0.0} KB" +
        (pair.Value.cpu.Count == 0 ? "" : $"; cpu a frame: median {Percentile(pair.Value.cpu, 50) * 1000:0.00} ms, p99 {Percentile(pair.Value.cpu, 99) * 1000:0.00} ms"));
}
