namespace Zenta.Desktop.Rendering;

/// <summary>Frame times (seconds) kept apart by what the frame showed, for the median and the 99th percentile in the log.</summary>
public sealed class FrameTimes
{
    private const int MaxKept = 200_000;
    private readonly Dictionary<string, List<double>> byKind = new(StringComparer.Ordinal);

    public void Add(string kind, double seconds)
    {
        if (!byKind.TryGetValue(kind, out var list)) byKind[kind] = list = new List<double>();
        if (list.Count < MaxKept) list.Add(seconds);
    }

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        var rank = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>One line a kind: "Window: frame times with a panorama in the headset view: median 4.1 ms, p99 6.0 ms over 812 frames".</summary>
    public IEnumerable<string> Summary() => byKind.Select(pair =>
        $"Window: frame times {pair.Key}: median {Percentile(pair.Value, 50) * 1000:0.00} ms, p99 {Percentile(pair.Value, 99) * 1000:0.00} ms over {pair.Value.Count} frames");
}
