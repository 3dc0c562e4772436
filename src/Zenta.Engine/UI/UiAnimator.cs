using Zenta.Engine.Logging;

namespace Zenta.Engine.UI;

/// <summary>
/// Named states ("Normal", "Fade In", "Open", ...) that each play a set of tweens, reached by
/// triggers and bools the screen maps to them. Entering a state stops the one that was running
/// (its properties stay where they were) and tweens on from there. Runs on unscaled time unless told otherwise.
/// </summary>
public sealed class UiAnimator : Component
{
    readonly Dictionary<string, UiTween[]> states = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> triggers = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string whenTrue, string whenFalse)> boolStates = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    UiTween[] running = [];
    float elapsed;
    bool finished = true;
    /// <summary>Held while a state plays on an active animator: the world is busy until its tweens reach their ends.</summary>
    IDisposable? playing;

    public bool useUnscaledTime = true;
    /// <summary>Called with the state's name when all its tweens have reached their ends.</summary>
    public UiEvent<string> onStateFinished { get; } = new();

    /// <summary>The state entered last ("" before any).</summary>
    public string currentState { get; private set; } = "";
    public bool isPlaying => !finished;

    /// <summary>Defines (or redefines) a state; a trigger of the same name enters it.</summary>
    public UiAnimator AddState(string name, params UiTween[] tweens)
    {
        states[name] = tweens;
        return this;
    }

    /// <summary>A trigger that enters a state of another name.</summary>
    public UiAnimator AddTrigger(string trigger, string state)
    {
        triggers[trigger] = state;
        return this;
    }

    /// <summary>A bool whose value picks one of two states.</summary>
    public UiAnimator AddBool(string parameter, string whenTrue, string whenFalse)
    {
        boolStates[parameter] = (whenTrue, whenFalse);
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    public void SetTrigger(string name)
    {
        var state = triggers.TryGetValue(name, out var mapped) ? mapped : name;
        if (!states.ContainsKey(state))
        {
            Log.Line($"{this}: no state for trigger \"{name}\"");
            return;
        }
        Play(state);
    }

    public void SetBool(string name, bool value)
    {
        var had = bools.TryGetValue(name, out var old);
        bools[name] = value;
        if (had && old == value) return;
        if (boolStates.TryGetValue(name, out var pair)) Play(value ? pair.whenTrue : pair.whenFalse);
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Enters a state now, interrupting the one running.</summary>
    public void Play(string state)
    {
        if (!states.TryGetValue(state, out var tweens))
        {
            Log.Line($"{this}: no state \"{state}\"");
            return;
        }
        currentState = state;
        running = tweens;
        elapsed = 0;
        finished = false;
        foreach (var t in running) t.Begin();
        if (isActiveAndEnabled) HoldBusy();
        Advance(0);
    }

    /// <summary>Jumps the running state to its end.</summary>
    public void Finish() => Advance(float.PositiveInfinity);

    protected override void Update()
    {
        if (!finished) HoldBusy();
        Advance(useUnscaledTime ? clock.unscaledDeltaTime : clock.deltaTime);
    }

    // An animator that stops being active keeps its state unfinished but does not hold the world busy meanwhile.
    protected override void OnDisable() => ReleaseBusy();

    void HoldBusy() => playing ??= WorldActivity.Of(world).Begin($"animating {node.name} ({currentState})");

    void ReleaseBusy()
    {
        playing?.Dispose();
        playing = null;
    }

    void Advance(float dt)
    {
        if (finished) return;
        elapsed += dt;
        var done = true;
        foreach (var t in running)
        {
            var progress = t.duration <= 0 ? 1 : Math.Clamp(elapsed / t.duration, 0, 1);
            t.Apply(UiTween.EaseOut(progress));
            if (progress < 1) done = false;
        }
        if (!done) return;
        finished = true;
        ReleaseBusy();
        onStateFinished.Invoke(currentState);
    }
}
