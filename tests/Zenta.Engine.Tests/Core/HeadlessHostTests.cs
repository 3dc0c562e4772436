namespace Zenta.Engine.Tests.Core;

public class HeadlessHostTests
{
    [Fact]
    public void RunFor_runs_just_enough_frames_for_the_time()
    {
        using var host = new HeadlessHost();
        host.RunFor(1f);
        Assert.Equal(60, host.world.clock.frameCount);
        host.RunFor(0.25f, dt: 0.1f);
        Assert.Equal(63, host.world.clock.frameCount);
        host.RunFrames(2);
        Assert.Equal(65, host.world.clock.frameCount);
    }

    [Fact]
    public void RunUntil_stops_when_the_condition_holds_or_reports_running_out()
    {
        using var host = new HeadlessHost();
        var clock = host.world.clock;

        Assert.True(host.RunUntil(() => clock.frameCount == 7));
        Assert.Equal(7, clock.frameCount);
        Assert.True(host.RunUntil(() => true));
        Assert.Equal(7, clock.frameCount);

        Assert.False(host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(12, clock.frameCount);
    }

    [Fact]
    public void RunUntilReal_waits_for_work_finished_on_another_thread()
    {
        using var host = new HeadlessHost();
        string? result = null;
        var world = host.world;
        _ = Task.Run(async () =>
        {
            await Task.Delay(20);
            world.mainThread.Post(() => result = "decoded");
        });

        Assert.True(host.RunUntilReal(() => result != null, TimeSpan.FromSeconds(30)));
        Assert.Equal("decoded", result);
        Assert.False(host.RunUntilReal(() => false, TimeSpan.FromMilliseconds(30)));
    }

    [Fact]
    public void Pause_resume_and_quit_reach_the_components_and_failures_are_collected()
    {
        var host = new HeadlessHost();
        var log = Probe.LogOf(host.world);
        var probe = host.world.CreateNode("p").AddComponent<Probe>();
        probe.onUpdate = _ => throw new InvalidOperationException("boom");
        host.RunFrame();
        log.Clear();

        host.Pause();
        host.Resume();
        host.Quit();
        host.Dispose();

        Assert.Equal(["p.Pause(True)", "p.Pause(False)", "p.Quit", "p.OnDisable", "p.OnDestroy"], log);
        Assert.Empty(host.world.roots);
        Assert.Equal(["p.Probe.Update: InvalidOperationException: boom"], host.errors);
    }
}
