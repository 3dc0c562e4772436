/*
 * Follows what a world reports itself busy with through its three sources: a pending screen, a
 * held token and a registered check. Each is started and ended in turn, and busyWith must name it
 * and then return to null.
 */
using Xunit;

namespace Zenta.Engine.Tests.Core;

public class WorldActivityTests
{
    [Fact]
    public async Task The_world_is_busy_while_a_screen_is_pending_a_token_is_held_or_a_check_says_so()
    {
        using var host = new HeadlessHost();
        var world = host.world;
        var activity = WorldActivity.Of(world);
        Assert.Same(activity, WorldActivity.Of(world));
        Assert.Null(activity.busyWith);

        world.screens.Register("Menu", (_, _) => { });
        world.screens.LoadScreen("Menu");
        Assert.Equal("loading the screen Menu", activity.busyWith);
        host.RunFrame();
        Assert.Null(activity.busyWith);

        // Work off the main thread holds its token until its result is in place, and ends it from any thread.
        var decoding = activity.Begin("decoding");
        Assert.Equal("decoding", activity.busyWith);
        await Task.Run(decoding.Dispose);
        // Ending a token a second time must do no harm.
        decoding.Dispose();
        Assert.Null(activity.busyWith);

        var fading = true;
        // The check is asked at each read: changing the local variable alone changes the answer.
        activity.AddCheck(() => fading ? "fading" : null);
        Assert.Equal("fading", activity.busyWith);
        fading = false;
        Assert.Null(activity.busyWith);
    }
}
