using Zenta.Desktop.Frames;

namespace Zenta.Desktop.Tests;

/// <summary>When the window hands the runtime's spare memory back: only once the app is quiet, and not again for nothing.</summary>
public sealed class IdleMemoryTrimTests
{
    private const long MB = 1L << 20;
    private TimeSpan now;
    private long allocated;
    private long spare = 120 * MB;

    private IdleMemoryTrim Make() => new(() => now, () => allocated, () => spare, () => spare = 4 * MB);

    /// <summary>Runs frames of 1/60 s for <paramref name="seconds"/>, allocating <paramref name="bytesPerSecond"/>.</summary>
    private void Run(IdleMemoryTrim trim, double seconds, long bytesPerSecond, bool drawing = false)
    {
        for (var i = 0; i < seconds * 60; i++)
        {
            now += TimeSpan.FromSeconds(1 / 60.0);
            allocated += bytesPerSecond / 60;
            trim.FrameStarts();
            if (drawing) trim.AfterDraw();
        }
    }

    [Fact]
    public void Spare_memory_goes_back_once_the_app_is_quiet_and_again_only_after_as_much_was_allocated_anew()
    {
        var trim = Make();
        allocated = 200 * MB; // the screen's covers went through the heap
        Run(trim, 5, 20 * MB); // still loading: busy
        Assert.Equal(0, trim.trims);
        Run(trim, 4, 0, drawing: true); // a video plays: little allocated, but every frame drawn
        Assert.Equal(0, trim.trims);

        Run(trim, 4, 100 * 1024); // an idle screen's few KB a frame
        Assert.Equal(1, trim.trims);
        Assert.Equal(4 * MB, spare);

        // Quiet for long, but nothing new was left behind: no second collection.
        spare = 40 * MB;
        Run(trim, 10, 100 * 1024);
        Assert.Equal(1, trim.trims);

        // Another screen's worth, then quiet again.
        Run(trim, 1, 60 * MB);
        Run(trim, 4, 0);
        Assert.Equal(2, trim.trims);

        // Allocated anew but the runtime kept little: nothing to hand back.
        spare = 8 * MB;
        Run(trim, 1, 60 * MB);
        Run(trim, 4, 0);
        Assert.Equal(2, trim.trims);
    }
}
