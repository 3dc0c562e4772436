using System.Diagnostics;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// Where a frame's time goes, by kind of frame: the world's frame (components, routines, the event
/// system's layout), building the draw lists (layout and the walk over every graphic), submitting
/// them, and presenting (a software renderer rasterises here). Read from the log next to the frame times.
/// </summary>
public sealed class FramePhases
{
    public static readonly string[] Names = ["world", "draw lists", "submit", "present"];
    private const int MaxKept = 200_000;
    private readonly Dictionary<string, List<double>[]> byKind = new(StringComparer.Ordinal);
    private readonly double[] current = new double[Names.Length];
    private readonly Stopwatch watch = new();

    /// <summary>Starts timing a phase of the frame under way.</summary>
    public void Begin() => watch.Restart();

    /// <summary>Ends the phase <paramref name="index"/> (into <see cref="Names"/>) begun last.</summary>
    public void End(int index) => current[index] += watch.Elapsed.TotalSeconds;

    /// <summary>Files the frame's phases under <paramref name="kind"/> and starts a new frame.</summary>
    public void Commit(string kind)
    {
        if (!byKind.TryGetValue(kind, out var lists))
            byKind[kind] = lists = Names.Select(_ => new List<double>()).ToArray();
        if (lists[0].Count < MaxKept)
            for (var i = 0; i < Names.Length; i++) lists[i].Add(current[i]);
        Array.Clear(current);
    }

    /// <summary>The frame under way so far: "world 1.10 ms, draw lists 0.30 ms, …".</summary>
    public string Current() => string.Join(", ", Names.Select((name, i) => $"{name} {current[i] * 1000:0.0} ms"));

    /// <summary>Drops what the frame under way has timed (a frame not kept).</summary>
    public void Discard() => Array.Clear(current);

    /// <summary>"Window: frame phases on the screen "Main_Menu": world median 1.10 ms, p99 2.30 ms; draw lists …".</summary>
    public IEnumerable<string> Summary() => byKind.Select(pair =>
        $"Window: frame phases {pair.Key}: " + string.Join("; ", Names.Select((name, i) =>
            $"{name} median {FrameTimes.Percentile(pair.Value[i], 50) * 1000:0.00} ms, p99 {FrameTimes.Percentile(pair.Value[i], 99) * 1000:0.00} ms")));
}
