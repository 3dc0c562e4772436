using System.Text.Json.Nodes;
using Zenta.Engine;
using Zenta.Engine.Messaging;

namespace Zenta.Engine.Tests.Messaging;

public sealed class MessageDispatcherTests : IDisposable
{
    private const float Frame = 0.25f;
    private readonly HeadlessHost host = new();
    private MessageDispatcher Dispatcher => MessageDispatcher.Of(host.world);

    /// <summary>A listener component that records what it hears.</summary>
    private sealed class Listener : Component
    {
        public readonly List<string> heard = new();
        public Action<Message>? onHear;
        public void OnMessage(Message m)
        {
            heard.Add(m.name);
            onHear?.Invoke(m);
        }
        public void OnOther(Message m) => heard.Add("other:" + m.name);
    }

    private Listener NewListener(string name = "listener") => host.world.CreateNode(name).AddComponent<Listener>();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Registration_takes_effect_at_the_next_frame_step_and_delay_zero_is_delivered_inside_the_send()
    {
        var listener = NewListener();
        Dispatcher.AddListener("PING", listener.OnMessage);
        Dispatcher.Send("PING");
        Assert.Empty(listener.heard); // asked to register, but the step has not run yet

        host.RunFrame(Frame);
        Dispatcher.Send("PING");
        Assert.Equal(["PING"], listener.heard); // before Send returned

        Dispatcher.RemoveListener("PING", listener.OnMessage);
        Dispatcher.Send("PING");
        Assert.Equal(["PING", "PING"], listener.heard); // removal waits for the step too
        host.RunFrame(Frame);
        Dispatcher.Send("PING");
        Assert.Equal(2, listener.heard.Count);
    }

    [Fact]
    public void A_delayed_message_arrives_once_its_second_has_run_out_before_that_frames_pending_changes()
    {
        var early = NewListener("early");
        Dispatcher.AddListener("LATER", early.OnMessage);
        host.RunFrame(Frame);

        Dispatcher.Send("LATER", MessageKeys.ForLocale(7), delay: 1);
        host.RunFrames(3, Frame); // 0.75 s
        Assert.Empty(early.heard);

        // In the frame it falls due, a removal of "early" and an addition of "late" are pending:
        // due messages come first, so "early" still hears it and "late" does not.
        var late = NewListener("late");
        Dispatcher.RemoveListener("LATER", early.OnMessage);
        Dispatcher.AddListener("LATER", late.OnMessage);
        host.RunFrame(Frame);
        Assert.Equal(["LATER"], early.heard);
        Assert.Empty(late.heard);
    }

    [Fact]
    public void Handlers_are_equal_by_owner_and_method()
    {
        var a = NewListener("a");
        var b = NewListener("b");
        Dispatcher.AddListener("X", a.OnMessage);
        Dispatcher.AddListener("X", a.OnOther);
        Dispatcher.AddListener("X", b.OnMessage);
        Dispatcher.AddListener("X", a.OnMessage); // the same handler again is not a second registration
        host.RunFrame(Frame);

        Action<Message> fresh = a.OnMessage; // built anew, not the registered object
        Dispatcher.RemoveListener("X", fresh);
        host.RunFrame(Frame);
        Dispatcher.Send("X");

        Assert.Equal(["other:X"], a.heard);
        Assert.Equal(["X"], b.heard);
    }

    [Fact]
    public void A_destroyed_owner_is_never_called_even_with_its_registration_still_in_place()
    {
        var doomed = NewListener();
        Dispatcher.AddListener("X", doomed.OnMessage);
        Dispatcher.Send("X", delay: 1);
        host.RunFrame(Frame);

        doomed.node.Destroy();
        Dispatcher.Send("X");
        host.RunFor(2, Frame); // the delayed one falls due
        Assert.Empty(doomed.heard);
        Assert.Equal(0, Dispatcher.ListenerCount("X"));

        var late = NewListener();
        Dispatcher.AddListener("Y", late.OnMessage);
        late.Destroy(); // destroyed while its addition is pending
        host.RunFrame(Frame);
        Dispatcher.Send("Y");
        Assert.Empty(late.heard);
    }

    [Fact]
    public void Handlers_may_send_and_register_while_a_message_is_delivered()
    {
        var outer = NewListener("outer");
        var inner = NewListener("inner");
        var order = new List<string>();
        outer.onHear = m =>
        {
            order.Add("outer start");
            Dispatcher.Send("INNER");
            Dispatcher.AddListener("OUTER", inner.OnMessage); // pending: not part of this delivery
            order.Add("outer end");
        };
        inner.onHear = m => order.Add("inner:" + m.name);
        Dispatcher.AddListener("OUTER", outer.OnMessage);
        Dispatcher.AddListener("INNER", inner.OnMessage);
        host.RunFrame(Frame);

        Dispatcher.Send("OUTER");
        Assert.Equal(["outer start", "inner:INNER", "outer end"], order);
        Dispatcher.Send("NOBODY_LISTENS"); // dropped without complaint
    }

    [Fact]
    public void Each_payload_kind_reaches_the_handler_as_sent()
    {
        var listener = NewListener();
        var received = new List<Message>();
        listener.onHear = received.Add;
        Dispatcher.AddListener("M", listener.OnMessage);
        host.RunFrame(Frame);

        var reply = new JsonObject { ["cmd"] = "get_locale_list", ["transactionId"] = "T1" };
        Dispatcher.Send("M");
        Dispatcher.Send("M", MessageKeys.ForLocale(-42));
        Dispatcher.Send("M", reply);
        Dispatcher.Send(listener, "M", flag: true);

        Assert.False(received[0].hasData);
        Assert.Equal(-42, received[1].localeId);
        Assert.Equal("-42", received[1].keyMap![MessageKeys.LocaleId]);
        Assert.Same(reply, received[2].reply);
        Assert.True(received[3].flag);
        Assert.Same(listener, received[3].sender);
        Assert.Null(received[1].reply);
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
            Dispatcher.Send(name);
            Dispatcher.Send(name, 0.1f);
            host.RunFrame(Frame);
            Assert.Single(lines);

            var listener = NewListener();
            Dispatcher.AddListener(name, listener.OnMessage);
            host.RunFrame(Frame);
            Dispatcher.Send(name);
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
        var failure = Assert.Throws<InvalidOperationException>(() => Dispatcher.AddListener("PING", stranger.OnMessage));
        Assert.Contains("another world", failure.Message);
    }
}
