using Zenta.Desktop.Frames;

namespace Zenta.Desktop.Tests;

/// <summary>How much of the world's time a window frame counts: the wall clock's (clamped), or a fixed 1/60 s for scripts.</summary>
public sealed class FrameClockTests
{
    [Theory]
    [InlineData(false, 0.005, 0.005)]
    [InlineData(false, 2.0, FrameClock.LongestStepSeconds)]
    [InlineData(false, -0.01, 0.0)]
    [InlineData(true, 0.005, FrameClock.FixedStepSeconds)]
    [InlineData(true, 0.4, FrameClock.FixedStepSeconds)]
    [InlineData(true, 0.0, FrameClock.FixedStepSeconds)]
    public void A_frame_counts_the_wall_clocks_step_or_the_fixed_one(bool fixedStep, double wallSeconds, double counted)
    {
        var clock = new FrameClock(60, fixedStep);
        Assert.Equal(counted, clock.Step(TimeSpan.FromSeconds(wallSeconds)), 5);
    }

    [Fact]
    public void The_fixed_step_is_a_flag_of_the_window_and_off_unless_given()
    {
        Assert.False(WindowOptions.Parse(["--max-fps", "60"]).fixedStep);
        Assert.True(WindowOptions.Parse(["--fixed-step", "--max-fps", "60"]).fixedStep);
    }
}
