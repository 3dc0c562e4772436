/*
 * Pins down the order of work within World.RunFrame, and the rules for adding and removing frame
 * steps. Steps, screen events, the posted action and the Probe component write to one shared log,
 * so the order of its entries is the order of the calls.
 */
namespace Zenta.Engine.Tests.Core;

public class FrameOrderTests
{
    sealed class LoggingStep(List<string> log, string name) : IFrameStep
    {
        public void Step() => log.Add(name);
    }

    [Fact]
    public void A_frame_runs_clock_queue_screen_steps_Start_Update_in_that_order()
    {
        var world = new World();
        var log = Probe.LogOf(world);
        // Added first but run last: a lower order number goes first, and the two steps at -5 keep
        // the order they were added in.
        world.AddFrameStep(new LoggingStep(log, "step late"), order: 10);
        world.AddFrameStep(new LoggingStep(log, "step early A"), order: -5);
        world.AddFrameStep(new LoggingStep(log, "step early B"), order: -5);
        world.screens.Register("Menu", (w, root) =>
        {
            log.Add($"build Menu at frame {w.clock.frameCount}");
            w.CreateNode("menu", root).AddComponent<Probe>();
        });
        world.screens.screenLoaded += name => log.Add($"loaded {name}");
        // Uses up frame 1 and clears what the steps logged in it, which is why the entries below
        // speak of frame 2.
        world.RunFrame(0.1f);
        log.Clear();

        // From another thread: the queue is drained after the clock has moved on and before the screen load,
        // so a load asked for from the queue happens in that very frame.
        var poster = new Thread(() => world.mainThread.Post(() =>
        {
            log.Add($"posted at frame {world.clock.frameCount}");
            world.screens.LoadScreen("Menu");
        }));
        poster.Start();
        // Waiting for the thread makes sure the post is in the queue before the frame starts.
        poster.Join();

        world.RunFrame(0.1f);
        Assert.Equal(
        [
            "posted at frame 2", "build Menu at frame 2", "menu.Awake", "menu.OnEnable", "loaded Menu",
            "step early A", "step early B", "step late",
            "menu.Start", "menu.Update", "menu.LateUpdate",
        ], log.Take());
    }

    [Fact]
    public void Frame_steps_can_be_removed_and_are_not_added_twice()
    {
        var world = new World();
        var log = new List<string>();
        var step = new LoggingStep(log, "s");
        world.AddFrameStep(step);
        Assert.Throws<InvalidOperationException>(() => world.AddFrameStep(step));
        world.RunFrame(0.1f);
        Assert.True(world.RemoveFrameStep(step));
        world.RunFrame(0.1f);
        // One entry after two frames shows both that the refused second add left no trace and that
        // the removed step no longer runs.
        Assert.Equal(["s"], log);
    }
}
