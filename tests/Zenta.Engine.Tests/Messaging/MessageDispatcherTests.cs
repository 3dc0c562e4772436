using Zenta.Engine;
using Zenta.Engine.Messaging;

namespace Zenta.Engine.Tests.Messaging;

public sealed class MessageDispatcherTests : IDisposable
{
    private const float Frame = 0.25f;
    private readonly HeadlessHost host = new();
    private MessageDispatcher Dispatcher => MessageDispatcher.Of(host.world);

    private sealed record Ping : IMessage { public string name => "PING"; }
    private sealed record Progress(long Id, float Fraction) : IMessage { public string name => "PROGRESS"; }
    private sealed record Named(string Name) : IMessage { public string name => Name; }

    /// <summary>A listener component that records what it hears.</summary>
    private sealed class Listener : Component
    {
        public readonly List<string> heard = new();
        public readonly List<Progress> progress = new();
        public Action<Ping>? onPing;
        public void OnPing(Ping m)
        {
            heard.Add(node.name + ":" + m.name);
            onPing?.Invoke(m);
        }
        public void OnOtherPing(Ping m) => heard.Add(node.name + ":other");
        public void OnProgress(Progress m) => progress.Add(m);
        public void OnNamed(Named m) => heard.Add(m.name);
    }

    private Listener NewListener(string name = "listener") => host.world.CreateNode(name).AddComponent<Listener>();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Registration_takes_effect_at_the_next_frame_step_and_delay_zero_is_delivered_inside_the_send()
    {
        var listener = NewListener();
        Dispatcher.AddListener<Ping>(listener.OnPing);
        Dispatcher.Send(new Ping());
        Assert.Empty(listener.heard); // asked to register, but the step has not run yet

        host.RunFrame(Frame);
        Dispatcher.Send(new Ping());
        Assert.Equal(["listener:PING"], listener.heard); // before Send returned

        Dispatcher.RemoveListener<Ping>(listener.OnPing);
        Dispatcher.Send(new Ping());
        Assert.Equal(2, listener.heard.Count); // removal waits for the step too
        host.RunFrame(Frame);
        Dispatcher.Send(new Ping());
        Assert.Equal(2, listener.heard.Count);
    }

    [Fact]
    public void A_listener_hears_only_its_own_type_with_the_payload_as_sent()
    {
        var listener = NewListener();
        Dispatcher.AddListener<Progress>(listener.OnProgress);
        host.RunFrame(Frame);

        Dispatcher.Send(new Ping());
        Dispatcher.Send(new Progress(-42, 0.25f));
        IMessage asBase = new Progress(7, 1f);
        Dispatcher.Send(asBase); // sent as the interface: still found by its own type

        Assert.Equal([new Progress(-42, 0.25f), new Progress(7, 1f)], listener.progress);
        Assert.Empty(listener.heard);
        Assert.Equal(1, Dispatcher.ListenerCount<Progress>());
        Assert.Equal(0, Dispatcher.ListenerCount<Ping>());
    }

    [Fact]
    public void Listeners_hear_in_the_order_they_registered()
    {
        var listeners = Enumerable.Range(0, 4).Select(i => NewListener("l" + i)).ToList();
        var order = new List<string>();
        foreach (var l in new[] { listeners[2], listeners[0], listeners[3], listeners[1] })
        {
            l.onPing = _ => order.Add(l.node.name);
            Dispatcher.AddListener<Ping>(l.OnPing);
        }
        host.RunFrame(Frame);

        Dispatcher.Send(new Ping());
        Assert.Equal(["l2", "l0", "l3", "l1"], order);
    }

    [Fact]
    public void A_removal_during_delivery_lets_that_message_finish_and_holds_from_the_next_frame()
    {
        var first = NewListener("first");
        var second = NewListener("second");
        first.onPing = _ => Dispatcher.RemoveListener<Ping>(second.OnPing);
        Dispatcher.AddListener<Ping>(first.OnPing);
        Dispatcher.AddListener<Ping>(second.OnPing);
        host.RunFrame(Frame);

        Dispatcher.Send(new Ping());
        Assert.Equal(["second:PING"], second.heard); // the delivery under way walks the listeners it began with
        host.RunFrame(Frame);
        Dispatcher.Send(new Ping());
        Assert.Single(second.heard);
        Assert.Equal(2, first.heard.Count);
    }

    [Fact]
    public void A_delayed_message_arrives_once_its_second_has_run_out_before_that_frames_pending_changes()
    {
        var early = NewListener("early");
        Dispatcher.AddListener<Ping>(early.OnPing);
        host.RunFrame(Frame);

        Dispatcher.Send(new Ping(), delay: 1);
        host.RunFrames(3, Frame); // 0.75 s
        Assert.Empty(early.heard);

        // In the frame it falls due, a removal of "early" and an addition of "late" are pending:
        // due messages come first, so "early" still hears it and "late" does not.
        var late = NewListener("late");
        Dispatcher.RemoveListener<Ping>(early.OnPing);
        Dispatcher.AddListener<Ping>(late.OnPing);
        host.RunFrame(Frame);
        Assert.Equal(["early:PING"], early.heard);
        Assert.Empty(late.heard);
    }

    [Fact]
    public void Listeners_are_equal_by_owner_and_method()
    {
        var a = NewListener("a");
        var b = NewListener("b");
        Dispatcher.AddListener<Ping>(a.OnPing);
        Dispatcher.AddListener<Ping>(a.OnOtherPing);
        Dispatcher.AddListener<Ping>(b.OnPing);
        Dispatcher.AddListener<Ping>(a.OnPing); // the same listener again is not a second registration
        host.RunFrame(Frame);

        Action<Ping> fresh = a.OnPing; // built anew, not the registered object
        Dispatcher.RemoveListener(fresh);
        host.RunFrame(Frame);
        Dispatcher.Send(new Ping());

        Assert.Equal(["a:other"], a.heard);
        Assert.Equal(["b:PING"], b.heard);
    }

    [Fact]
    public void A_destroyed_owner_is_never_called_even_with_its_registration_still_in_place()
    {
        var doomed = NewListener();
        Dispatcher.AddListener<Ping>(doomed.OnPing);
        Dispatcher.Send(new Ping(), delay: 1);
        host.RunFrame(Frame);

        doomed.node.Destroy();
        Dispatcher.Send(new Ping());
        host.RunFor(2, Frame); // the delayed one falls due
        Assert.Empty(doomed.heard);
        Assert.Equal(0, Dispatcher.ListenerCount<Ping>());

        var late = NewListener();
        Dispatcher.AddListener<Progress>(late.OnProgress);
        late.Destroy(); // destroyed while its addition is pending
        host.RunFrame(Frame);
        Dispatcher.Send(new Progress(1, 0));
        Assert.Empty(late.progress);
    }

    [Fact]
    public void Listeners_may_send_and_register_while_a_message_is_delivered()
    {
        var outer = NewListener("outer");
        var inner = NewListener("inner");
        var order = new List<string>();
        outer.onPing = _ =>
        {
            order.Add("outer start");
            Dispatcher.Send(new Named("INNER")); // delivered at once, inside this delivery
            order.Add("after inner: " + string.Join(",", inner.heard));
            Dispatcher.AddListener<Ping>(inner.OnPing); // pending: not part of this delivery
        };
        Dispatcher.AddListener<Ping>(outer.OnPing);
        Dispatcher.AddListener<Named>(inner.OnNamed);
        host.RunFrame(Frame);

        Dispatcher.Send(new Ping());
        Assert.Equal(["outer start", "after inner: INNER"], order);
        Assert.Equal(["INNER"], inner.heard);
        Dispatcher.Send(new Progress(1, 1)); // a type nobody listens to is dropped without complaint

        host.RunFrame(Frame);
        Dispatcher.Send(new Ping());
        Assert.Equal(["INNER", "INNER", "inner:PING"], inner.heard); // outer sent once more, then inner heard the ping itself
    }

    [Fact]
    public void A_failing_listener_is_reported_by_message_and_method_and_the_others_still_hear()
    {
        var faulty = NewListener("faulty");
        var sound = NewListener("sound");
        faulty.onPing = _ => throw new InvalidOperationException("broke on purpose");
        Dispatcher.AddListener<Ping>(faulty.OnPing);
        Dispatcher.AddListener<Ping>(sound.OnPing);
        host.RunFrame(Frame);
        host.ExpectFailure("broke on purpose");

        Dispatcher.Send(new Ping()); // the sender is not thrown into

        Assert.Equal(["sound:PING"], sound.heard);
        var report = Assert.Single(host.errors);
        Assert.Contains("a handler of \"PING\"", report);
        Assert.Contains("OnPing", report);
    }

#if DEBUG
    [Fact]
    public void A_message_nobody_hears_is_logged_once_in_a_debug_build()
    {
        string name = "NOBODY_" + Guid.NewGuid().ToString("N");
        var lines = new List<string>();
        void Collect(string line)
        {
            if (line.Contains(name, StringComparison.Ordinal)) lock (lines) lines.Add(line);
        }
        Zenta.Engine.Logging.Log.Of(host.world).lineWritten += Collect;
        try
        {
            Dispatcher.Send(new Named(name));
            Dispatcher.Send(new Named(name), 0.1f);
            host.RunFrame(Frame);
            Assert.Single(lines);

            var listener = NewListener();
            Dispatcher.AddListener<Named>(listener.OnNamed);
            host.RunFrame(Frame);
            Dispatcher.Send(new Named(name));
            Assert.Equal([name], listener.heard);
            Assert.Single(lines);
        }
        finally
        {
            Zenta.Engine.Logging.Log.Of(host.world).lineWritten -= Collect;
        }
    }
#endif

    [Fact]
    public void A_component_of_another_world_cannot_listen_here()
    {
        using var other = new HeadlessHost();
        var stranger = other.world.CreateNode("stranger").AddComponent<Listener>();
        var failure = Assert.Throws<InvalidOperationException>(() => Dispatcher.AddListener<Ping>(stranger.OnPing));
        Assert.Contains("another world", failure.Message);
    }
}
