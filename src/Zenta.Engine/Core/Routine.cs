using System.Collections;

namespace Zenta.Engine;

/// <summary>
/// A running <see cref="IEnumerator"/> owned by a component (see <see cref="Component.StartRoutine"/>).
/// Nested enumerators run inside the same routine, so stopping it stops them too.
/// </summary>
public sealed class Routine
{
    enum Wait { None, NextFrame, Seconds, SecondsRealtime, EndOfFrame, Until, While, Routine }

    // Innermost enumerator on top.
    readonly Stack<IEnumerator> _stack = new();
    Wait _wait;
    double _resumeAt;
    Func<bool>? _condition;
    Routine? _awaited;
    int _yieldFrame;
    long _yieldPhase;
    bool _stepping;
    bool _disposePending;
    List<Routine>? _waiters;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        _stack.Push(body);
    }

    public Component owner { get; }

    /// <summary>True until the routine finishes, fails or is stopped.</summary>
    public bool isRunning { get; private set; } = true;

    internal void Begin() => Advance();

    /// <summary>Resumes the routine if what it waits for has come, in the phase after Update.</summary>
    internal void PollAfterUpdate()
    {
        if (!isRunning || !owner.isActiveAndEnabled) return;
        var clock = owner.world.clock;
        bool nextFrame = clock.frameCount > _yieldFrame;
        bool ready;
        try
        {
            ready = _wait switch
            {
                Wait.NextFrame => nextFrame,
                // A little slack: a float frame time summed over many frames lands just short of round values.
                Wait.Seconds => nextFrame && clock.time >= _resumeAt - 1e-6,
                Wait.SecondsRealtime => nextFrame && clock.unscaledTime >= _resumeAt - 1e-6,
                Wait.Until => nextFrame && _condition!(),
                Wait.While => nextFrame && !_condition!(),
                Wait.Routine => !_awaited!.isRunning,
                _ => false,
            };
        }
        catch (Exception e)
        {
            owner.world.ReportError($"{owner} routine wait condition", e);
            Stop();
            return;
        }
        if (ready) Advance();
    }

    /// <summary>Resumes the routine if it waits for the end of a frame that began after it yielded.</summary>
    internal void PollEndOfFrame(long phase)
    {
        if (!isRunning || _wait != Wait.EndOfFrame || _yieldPhase >= phase || !owner.isActiveAndEnabled) return;
        Advance();
    }

    /// <summary>Runs the routine up to its next wait (or its end).</summary>
    void Advance()
    {
        var world = owner.world;
        _wait = Wait.None;
        _awaited = null;
        _condition = null;
        while (true)
        {
            var top = _stack.Peek();
            bool moved;
            _stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _stepping = false;
                world.ReportError($"{owner} routine", e);
                Stop();
                return;
            }
            _stepping = false;
            if (!isRunning)
            {
                // Stopped from inside its own step; the enumerators could not be disposed while running.
                if (_disposePending) DisposeAll();
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                DisposeQuietly(top);
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }
                continue;
            }

            var clock = world.clock;
            _yieldFrame = clock.frameCount;
            _yieldPhase = world.phase;
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.isRunning) continue;
                    _wait = Wait.Routine;
                    _awaited = other;
                    (other._waiters ??= new()).Add(this);
                    return;
                case WaitForSeconds s:
                    _wait = Wait.Seconds;
                    _resumeAt = clock.time + s.seconds;
                    return;
                case WaitForSecondsRealtime s:
                    _wait = Wait.SecondsRealtime;
                    _resumeAt = clock.unscaledTime + s.seconds;
                    return;
                case WaitForEndOfFrame:
                    _wait = Wait.EndOfFrame;
                    return;
                case WaitUntil u:
                    _wait = Wait.Until;
                    _condition = u.condition;
                    return;
                case WaitWhile w:
                    _wait = Wait.While;
                    _condition = w.condition;
                    return;
                default:
                    _wait = Wait.NextFrame;
                    return;
            }
        }
    }

    void Finish()
    {
        isRunning = false;
        owner.ForgetRoutine(this);
        WakeWaiters();
    }

    /// <summary>Ends the routine where it stands; its enumerators are disposed (their finally blocks run).</summary>
    internal void Stop()
    {
        if (!isRunning) return;
        isRunning = false;
        _wait = Wait.None;
        owner.ForgetRoutine(this);
        if (_stepping) _disposePending = true;
        else DisposeAll();
        _waiters = null; // waiters notice in their next poll; waking them here could run code inside a Destroy call
    }

    // A routine that waits on this one goes on at once, in the same frame, when this one finishes.
    void WakeWaiters()
    {
        var waiters = _waiters;
        _waiters = null;
        if (waiters == null) return;
        foreach (var w in waiters)
            if (w.isRunning && w._wait == Wait.Routine && w._awaited == this && w.owner.isActiveAndEnabled)
                w.Advance();
    }

    void DisposeAll()
    {
        _disposePending = false;
        while (_stack.Count > 0) DisposeQuietly(_stack.Pop());
    }

    void DisposeQuietly(IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try
        {
            d.Dispose();
        }
        catch (Exception ex)
        {
            owner.world.ReportError($"{owner} routine cleanup", ex);
        }
    }
}
