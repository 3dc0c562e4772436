using System.Text.Json.Nodes;

namespace Zenta.Engine.Messaging;

/// <summary>
/// The app-wide dispatcher of named messages.
///
/// Delivery rules:
/// - delay 0: delivered inside the send, to the handlers registered at that moment;
/// - any other delay: queued and counted down by the frame time, delivered once it ran out;
/// - additions and removals take effect at the next frame step, where due delayed
///   messages are delivered first, then removals, then additions;
/// - a handler is its owner plus its method: two delegates to the same method of the
///   same object are the same handler, so a removal may name a freshly built one;
/// - a handler whose owner component has been destroyed is never called (and is dropped);
/// - a handler that throws goes to the world's failure report; the others still hear the message;
/// - in a debug build, a message that nobody hears is logged, once per name (a misspelt or
///   forgotten listener shows up instead of doing nothing).
/// </summary>
public sealed class MessageDispatcher : IFrameStep
{
    private readonly World world;
    private Clock clock => world.clock;
    private readonly Dictionary<string, List<Action<Message>>> handlers = new(StringComparer.Ordinal);
    private readonly List<(string name, Action<Message> handler)> pendingAdditions = new();
    private readonly List<(string name, Action<Message> handler)> pendingRemovals = new();
    private readonly List<(Message message, float remaining)> delayed = new();
    private readonly HashSet<string> unheard = new(StringComparer.Ordinal);

    private MessageDispatcher(World world) => this.world = world;

    /// <summary>The dispatcher of a world, created and hooked into its frame on first use.</summary>
    public static MessageDispatcher Of(World world)
    {
        var existing = world.Get<MessageDispatcher>();
        if (existing is not null) return existing;
        var dispatcher = new MessageDispatcher(world);
        world.SetService(dispatcher);
        // Before everything else of the frame, so replies queued for "next frame" arrive before Update.
        world.AddFrameStep(dispatcher, order: -1000);
        return dispatcher;
    }

    public void AddListener(string name, Action<Message> handler)
    {
        // A component listening to another world's messages is a wiring fault: say so where it is made.
        if (handler.Target is Component { worldIfAttached: { } owners } owner && owners != world)
            throw new InvalidOperationException($"{owner} belongs to another world than this dispatcher; it cannot listen to \"{name}\" here.");
        pendingAdditions.Add((name, handler));
    }

    public void RemoveListener(string name, Action<Message> handler) => pendingRemovals.Add((name, handler));

    /// <summary>A message without payload.</summary>
    public void Send(string name, float delay = 0) => Dispatch(new Message(name, null, null, delay));

    /// <summary>A message with a locale key map ("localeId", and "progress" for download progress).</summary>
    public void Send(string name, IReadOnlyDictionary<string, string> keyMap, float delay = 0) =>
        Dispatch(new Message(name, null, keyMap, delay));

    /// <summary>A message carrying a server reply.</summary>
    public void Send(string name, JsonNode reply, float delay = 0) => Dispatch(new Message(name, null, reply, delay));

    /// <summary>A visibility message: the flag together with the panel or dialog that sends it.</summary>
    public void Send(object sender, string name, bool flag, float delay = 0) =>
        Dispatch(new Message(name, sender, flag, delay));

    /// <summary>How many handlers are registered under a name (pending changes not counted).</summary>
    public int ListenerCount(string name) => handlers.TryGetValue(name, out var list) ? list.Count : 0;

    private void Dispatch(Message message)
    {
        if (message.delay <= 0) Deliver(message);
        else delayed.Add((message, message.delay));
    }

    private void Deliver(Message message)
    {
        if (!handlers.TryGetValue(message.name, out var list) || list.Count == 0)
        {
            NoteUnheard(message.name);
            return;
        }
        // The handlers belong to the dispatcher's world, whoever sent (a test's body, a host's callback).
        using var scope = world.Enter();
        // A snapshot: handlers may register, remove or send further messages while we walk.
        foreach (var handler in list.ToArray())
        {
            if (IsOwnerDestroyed(handler))
            {
                list.Remove(handler);
                continue;
            }
            try
            {
                handler(message);
            }
            catch (Exception e)
            {
                // One failing listener must not keep the message from the others, nor throw into the sender.
                world.ReportError($"a handler of \"{message.name}\" ({HandlerName(handler)})", e);
            }
        }
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private void NoteUnheard(string name)
    {
        if (unheard.Add(name)) Logging.Log.Line($"No one listens to the message \"{name}\" (said once per name).");
    }

    private static string HandlerName(Action<Message> handler) =>
        handler.Target is { } owner ? $"{owner}.{handler.Method.Name}" : handler.Method.Name;

    private static bool IsOwnerDestroyed(Action<Message> handler) => handler.Target is Component { isDestroyed: true };

    void IFrameStep.Step()
    {
        DeliverDueMessages();
        ApplyPending();
    }

    private void DeliverDueMessages()
    {
        if (delayed.Count == 0) return;
        var frameTime = clock.deltaTime;
        var due = new List<Message>();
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
            foreach (var (name, handler) in removals)
                if (handlers.TryGetValue(name, out var list)) list.Remove(handler); // Delegate equality: owner + method
        }
        if (pendingAdditions.Count > 0)
        {
            var additions = pendingAdditions.ToArray();
            pendingAdditions.Clear();
            foreach (var (name, handler) in additions)
            {
                if (IsOwnerDestroyed(handler)) continue;
                if (!handlers.TryGetValue(name, out var list)) handlers[name] = list = new List<Action<Message>>();
                if (!list.Contains(handler)) list.Add(handler);
            }
        }
        foreach (var list in handlers.Values) list.RemoveAll(IsOwnerDestroyed);
    }
}
