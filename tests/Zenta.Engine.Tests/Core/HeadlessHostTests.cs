/*
 * Checks the headless host that runs a world without a window: how many frames its run methods
 * take, how pause and quit reach components, and how failures caught inside a frame are reported.
 * Failures are collected in the host's errors while frames run and judged in Dispose, which throws
 * for one that was not declared and for a declared one that never came. The failure tests
 * therefore declare with ExpectFailure before causing anything, and call Dispose themselves
 * instead of leaving it to a using.
 */
using System.Collections;
using Zenta.Engine.Messaging;
using Zenta.Engine.UI;

namespace Zenta.Engine.Tests.Core;

public class HeadlessHostTests
{
    /// <summary>
    /// The default step is a sixtieth of a second, so 1 s takes 60 frames. At 0.1 s a frame, 0.25 s
    /// needs 2.5 frames and is rounded up to 3, which gives 63, and two single frames make 65.
    /// </summary>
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
        // The condition is tested before a frame is run, so one that already holds costs no frame
        // and the count stays at 7.
        Assert.True(host.RunUntil(() => true));
        Assert.Equal(7, clock.frameCount);

        // Running out gives false and no exception, after exactly maxFrames frames: 7 + 5 = 12.
        Assert.False(host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(12, clock.frameCount);
    }

    [Fact]
    public void RunUntilReal_waits_for_work_finished_on_another_thread()
    {
        using var host = new HeadlessHost();
        string? result = null;
        var world = host.world;
        // The worker only posts; the result is set when the world runs its main-thread queue.
        // RunUntilReal must therefore keep the world going while real time passes.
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
    public void Pause_resume_and_quit_reach_the_components_and_a_declared_failure_is_collected()
    {
        var host = new HeadlessHost();
        var log = Probe.LogOf(host.world);
        var probe = host.world.CreateNode("p").AddComponent<Probe>();
        probe.onUpdate = _ => throw new InvalidOperationException("boom");
        host.ExpectFailure("boom");
        host.RunFrame();
        // Drops the entries from waking, starting and the failed update, so the log below holds
        // only what pause, quit and dispose cause.
        log.Clear();

        host.Pause();
        host.Resume();
        host.Quit();
        host.Dispose();

        Assert.Equal(["p.Pause(True)", "p.Pause(False)", "p.Quit", "p.OnDisable", "p.OnDestroy"], log);
        Assert.Empty(host.world.roots);
        // An error reads as node, component and callback, then exception type and message. There
        // is one entry because only one frame ran the throwing update.
        Assert.Equal(["p.Probe.Update: InvalidOperationException: boom"], host.errors);
    }

    /// <summary>A component whose message handler and button listener throw.</summary>
    private sealed class Faulty : Component
    {
        public void OnMessage(Ping m) => throw new InvalidOperationException("handler broke on " + m.name);
    }

    private sealed record Ping : IMessage
    {
        public string name => "PING";
    }

    /// <summary>Each way a frame can swallow an exception; every one must reach the failure report.</summary>
    public static TheoryData<string, string> CaughtFailures => new()
    {
        { "message handler", "handler broke on PING" },
        { "UI listener", "click broke" },
        { "main-thread post", "post broke" },
        { "routine", "routine broke" },
    };

    /// <summary>
    /// Brings about one failure of the given kind and returns normally, as the exception is caught
    /// on the way. The frame at the end runs what is still waiting, namely the post and the
    /// routine; the handler and the listener have already thrown by then.
    /// </summary>
    private static void Cause(HeadlessHost host, string kind)
    {
        var world = host.world;
        var faulty = world.CreateNode("faulty").AddComponent<Faulty>();
        switch (kind)
        {
            case "message handler":
                MessageDispatcher.Of(world).AddListener<Ping>(faulty.OnMessage);
                host.RunFrame();
                MessageDispatcher.Of(world).Send(new Ping());
                break;
            case "UI listener":
                var button = world.CreateNode("button").AddComponent<Button>();
                button.onClick.AddListener(() => throw new InvalidOperationException("click broke"));
                host.RunFrame();
                button.onClick.Invoke();
                break;
            case "main-thread post":
                world.mainThread.Post(() => throw new InvalidOperationException("post broke"));
                break;
            case "routine":
                faulty.StartRoutine(Broken());
                break;
        }
        host.RunFrame();

        static IEnumerator Broken()
        {
            // The yield puts the throw into a later step, so it comes when a frame resumes the
            // routine and not from the call that starts it.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    /// <summary>
    /// Cause returning without an exception is part of the check: the failure may surface only in
    /// Dispose.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaughtFailures))]
    public void A_failure_caught_in_a_frame_fails_the_host_at_dispose(string kind, string message)
    {
        var host = new HeadlessHost();
        Cause(host, kind);

        var failure = Assert.Throws<UnexpectedFailureException>(host.Dispose);
        Assert.Contains(message, failure.Message);
    }

    [Theory]
    [MemberData(nameof(CaughtFailures))]
    public void A_failure_the_test_expects_does_not_fail_the_host(string kind, string message)
    {
        var host = new HeadlessHost();
        host.ExpectFailure(message);
        Cause(host, kind);

        host.Dispose();
        // Declaring a failure keeps Dispose from throwing but does not hide it: it stays in
        // errors, exactly once.
        Assert.Single(host.errors, e => e.Contains(message));
    }

    [Fact]
    public void An_expected_failure_that_never_came_fails_the_host()
    {
        var host = new HeadlessHost();
        host.ExpectFailure("never happens");
        host.RunFrame();

        var failure = Assert.Throws<UnexpectedFailureException>(host.Dispose);
        Assert.Contains("never happens", failure.Message);
    }
}
