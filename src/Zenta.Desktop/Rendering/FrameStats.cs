namespace Zenta.Desktop.Rendering;

/// <summary>Counts frames and their times, to report the frame rate in the log.</summary>
public sealed class FrameStats
{
    private double total;
    private double windowStart;
    private int windowFrames;

    public int frames { get; private set; }
    public double longestFrame { get; private set; }
    public double averageFps => total > 0 ? frames / total : 0;

    /// <summary>Adds one frame; returns a line for the log once every <paramref name="reportEverySeconds"/>.</summary>
    public string? Add(double dt, double reportEverySeconds = 30)
    {
        frames++;
        total += dt;
        windowFrames++;
        // The first frames include start-up work; they would hide the steady rate.
        if (frames > 10) longestFrame = Math.Max(longestFrame, dt);
        if (total - windowStart < reportEverySeconds) return null;
        var line = $"Window: {windowFrames / (total - windowStart):0} fps over the last {total - windowStart:0} s";
        windowStart = total;
        windowFrames = 0;
        return line;
    }

    public string Summary() => $"Window: {frames} frames in {total:0.0} s, {averageFps:0} fps on average, longest frame {longestFrame * 1000:0} ms";
}
