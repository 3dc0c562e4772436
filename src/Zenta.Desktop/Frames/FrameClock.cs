using System.Diagnostics;

namespace Zenta.Desktop.Frames;

/// <summary>
/// The window's frame time: how much of the world's time a frame counts, and the sleep that keeps the loop
/// under the frame-rate limit where no vertical sync paces it (a virtual display).
/// </summary>
public sealed class FrameClock(int maxFps, bool fixedStep) : FramePart
{
    /// <summary>The longest step a frame counts: a stall (a breakpoint, a slow disk) must not look like one huge step to the app.</summary>
    public const float LongestStepSeconds = 0.25f;

    /// <summary>What every frame counts in the fixed-step mode, whatever the wall clock says.</summary>
    public const float FixedStepSeconds = 1f / 60;

    private readonly Stopwatch pace = Stopwatch.StartNew();

    /// <summary>The step of the world's time for a frame that took <paramref name="elapsed"/> on the wall clock.</summary>
    public float Step(TimeSpan elapsed) =>
        fixedStep ? FixedStepSeconds : (float)Math.Clamp(elapsed.TotalSeconds, 0, LongestStepSeconds);

    /// <summary>The wall clock's step, clamped as the world's is (for the frame statistics, which report real frame rates).</summary>
    public static float WallStep(TimeSpan elapsed) => (float)Math.Clamp(elapsed.TotalSeconds, 0, LongestStepSeconds);

    /// <summary>The frame is drawn: the loop waits out the rest of the frame's time.</summary>
    public override void AfterDraw() => SleepOffRest();

    /// <summary>Sleeps off what is left of the frame when the loop runs faster than the limit.</summary>
    public void SleepOffRest()
    {
        if (maxFps <= 0) return;
        var left = 1.0 / maxFps - pace.Elapsed.TotalSeconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        pace.Restart();
    }
}
