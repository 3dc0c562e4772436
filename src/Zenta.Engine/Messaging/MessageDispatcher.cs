namespace Zenta.Engine.Messaging;

/// <summary>
/// The app-wide dispatcher of typed messages: a listener asks for one message type and hears every message
/// of exactly that type.
///
/// Delivery rules:
/// - delay 0: delivered inside the send, to the listeners registered at that moment, in the order they registered;
/// - any other delay: queued and counted down by the frame time, delivered once it ran out;
/// - additions and removals take effect at the next frame step, where due delayed
///   messages are delivered first, then removals, then additions (so a listener removed while a message is
///   delivered still hears that message, and one added then does not);
/// - a listener is its owner plus its method: two delegates to the same method of the
///   same object are the same listener, so a removal may name a freshly built one;
/// - a listener whose owner component has been destroyed is never called (and is dropped);
/// - a listener that throws goes to the world's failure report; the others still hear the message;
/// - in a debug build, a message that nobody hears is logged, once per name (a misspelt or
///   forgotten listener shows up instead of doing nothing).
/// </summary>
public sealed class MessageDispatcher : IFrameStep
{
    /// <summary>One registration: the delegate as given (compared on removal) and its call on a message of its type.</summary>
    private sealed record Listener(Delegate handler, Action<IMessage> call);

    private readonly World world;
    private Clock clock => world.clock;
    private readonly Dictionary<Type, List<Listener>> listeners = new();
    private readonly List<(Type type, Listener listener)> pendingAdditions = new();
    private readonly List<(Type type, Delegate handler)> pendingRemovals = new();
    private readonly List<(IMessage message, float remaining)> delayed = new();
    private readonly HashSet<string> unheard = new(StringComparer.Ordinal);

    private MessageDispatcher(World world) => this.world = world;

    /// <summary>The dispatcher of a world, created and hooked into its frame on first use.</summary>
    public static MessageDispatcher Of(World world)
    {
        // Made on first use: none yet is the usual case.
        var existing = world.Get<MessageDispatcher>();
        if (existing is not null) return existing;
        var dispatcher = new MessageDispatcher(world);
        world.SetService(dispatcher);
        // Before everything else of the frame, so replies queued for "next frame" arrive before Update.
        world.AddFrameStep(dispatcher, order: -1000);
        return dispatcher;
    }

    public void AddListener<T>(Action<T> handler) where T : IMessage
    {
        // A component listening to another world's messages is a wiring fault: say so where it is made.
        if (handler.Target is Component { worldIfAttached: { } owners } owner && owners != world)
            throw new InvalidOperationException($"{owner} belongs to another world than this dispatcher; it cannot listen to {typeof(T).Name} here.");
        pendingAdditions.Add((typeof(T), new Listener(handler, message => handler((T)message))));
    }

    public void RemoveListener<T>(Action<T> handler) where T : IMessage => pendingRemovals.Add((typeof(T), handler));

    /// <summary>
    /// Adds the listener, or removes it when <paramref name="listening"/> is false: a component that follows
    /// several messages while enabled names each once, in one method called from both ends.
    /// </summary>
    public void SetListening<T>(Action<T> handler, bool listening) where T : IMessage
    {
        if (listening) AddListener(handler);
        else RemoveListener(handler);
    }

    /// <summary>Sends a message to the listeners of its type, now or after <paramref name="delay"/> seconds of frame time.</summary>
    public void Send<T>(T message, float delay = 0) where T : IMessage
    {
        ArgumentNullException.ThrowIfNull(message);
        if (delay <= 0) Deliver(message);
        else delayed.Add((message, delay));
    }

    /// <summary>How many listeners hear messages of type <typeparamref name="T"/> (pending changes not counted).</summary>
    public int ListenerCount<T>() where T : IMessage => listeners.TryGetValue(typeof(T), out var list) ? list.Count : 0;

    private void Deliver(IMessage message)
    {
        // Its own type, not the one it was sent as: a message sent through a base type still finds its listeners.
        if (!listeners.TryGetValue(message.GetType(), out var list) || list.Count == 0)
        {
            NoteUnheard(message.name);
            return;
        }
        // The listeners belong to the dispatcher's world, whoever sent (a test's body, a host's callback).
        using var scope = world.Enter();
        // A snapshot: listeners may register, remove or send further messages while we walk.
        foreach (var listener in list.ToArray())
        {
            if (IsOwnerDestroyed(listener))
            {
                list.Remove(listener);
                continue;
            }
            try
            {
                listener.call(message);
            }
            catch (Exception e)
            {
                // One failing listener must not keep the message from the others, nor throw into the sender.
                world.ReportError($"a handler of \"{message.name}\" ({HandlerName(listener.handler)})", e);
            }
        }
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private void NoteUnheard(string name)
    {
        if (unheard.Add(name)) Logging.Log.Line($"No one listens to the message \"{name}\" (said once per name).");
    }

    private static string HandlerName(Delegate handler) =>
        handler.Target is { } owner ? $"{owner}.{handler.Method.Name}" : handler.Method.Name;

    private static bool IsOwnerDestroyed(Listener listener) => listener.handler.Target is Component { isDestroyed: true };

    void IFrameStep.Step()
    {
        DeliverDueMessages();
        ApplyPending();
    }

    private void DeliverDueMessages()
    {
        if (delayed.Count == 0) return;
        var frameTime = clock.deltaTime;
        var due = new List<IMessage>();
        for (var i = 0; i < delayed.Count; i++)
        {
            var (message, remaining) = delayed[i];
            remaining -= frameTime;
            if (remaining <= 0) due.Add(message);
            delayed[i] = (message, remaining);
        }
        delayed.RemoveAll(entry => entry.remaining <= 0);
        foreach (var message in due) Deliver(message);
    }

    private void ApplyPending()
    {
        if (pendingRemovals.Count > 0)
        {
            var removals = pendingRemovals.ToArray();
            pendingRemovals.Clear();
            foreach (var (type, handler) in removals)
                if (listeners.TryGetValue(type, out var list)) list.RemoveAll(l => l.handler.Equals(handler)); // owner + method
        }
        if (pendingAdditions.Count > 0)
        {
            var additions = pendingAdditions.ToArray();
            pendingAdditions.Clear();
            foreach (var (type, listener) in additions)
            {
                if (IsOwnerDestroyed(listener)) continue;
                if (!listeners.TryGetValue(type, out var list)) listeners[type] = list = new List<Listener>();
                if (!list.Exists(l => l.handler.Equals(listener.handler))) list.Add(listener);
            }
        }
        foreach (var list in listeners.Values) list.RemoveAll(IsOwnerDestroyed);
    }
}
