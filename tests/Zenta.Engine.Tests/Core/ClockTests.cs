/*
 * Checks how Clock adds up frames: Advance counts each one and adds its length to unscaledTime as
 * given and to time multiplied by the time scale. The tests call Advance with set lengths, or let
 * World.RunFrame do it, and read the totals and the last frame's deltas.
 */
namespace Zenta.Engine.Tests.Core;

public class ClockTests
{
    [Fact]
    public void Scaled_and_unscaled_time_follow_the_time_scale_of_each_frame()
    {
        var clock = new Clock();
        clock.Advance(0.5f);
        clock.timeScale = 2;
        // The scale in force at the call counts: 0.25 at scale 2 adds 0.5 to time.
        clock.Advance(0.25f);
        clock.timeScale = 0;
        clock.Advance(1);

        Assert.Equal(3, clock.frameCount);
        Assert.Equal(0f, clock.deltaTime);
        Assert.Equal(1f, clock.unscaledDeltaTime);
        Assert.Equal(0.5 + 0.5 + 0, clock.time, 6);
        Assert.Equal(0.5 + 0.25 + 1, clock.unscaledTime, 6);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_frame_time_that_is_negative_or_not_finite_counts_as_zero(float dt)
    {
        var clock = new Clock();
        clock.Advance(0.1f);
        clock.Advance(dt);

        // The bad frame is still counted, and it sets deltaTime to 0 instead of leaving the 0.1 of
        // the frame before.
        Assert.Equal(2, clock.frameCount);
        Assert.Equal(0f, clock.deltaTime);
        Assert.Equal(0.1, clock.unscaledTime, 6);
        Assert.Equal(0.1, clock.time, 6);
    }

    [Fact]
    public void A_negative_time_scale_is_refused()
    {
        var clock = new Clock();
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.timeScale = -1);
        Assert.Equal(1f, clock.timeScale);
    }

    [Fact]
    public void The_world_advances_its_clock_once_per_frame()
    {
        var world = new World();
        world.RunFrame(0.1f);
        world.RunFrame(0.2f);
        Assert.Equal(2, world.clock.frameCount);
        Assert.Equal(0.2f, world.clock.deltaTime);
        Assert.Equal(0.3, world.clock.unscaledTime, 6);
    }
}
