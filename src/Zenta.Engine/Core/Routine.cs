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
    readonly Stack<IEnumerator> stack = new();
    Wait currentWait;
    double resumeAt;
    Func<bool>? waitCondition;
    Routine? awaited;
    int yieldFrame;
    long yieldPhase;
    bool stepping;
    bool disposePending;
    List<Routine>? waitingRoutines;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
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
        bool nextFrame = clock.frameCount > yieldFrame;
        bool ready;
        try
        {
            ready = currentWait switch
            {
                Wait.NextFrame => nextFrame,
                // A little slack: a float frame time summed over many frames lands just short of round values.
                Wait.Seconds => nextFrame && clock.time >= resumeAt - 1e-6,
                Wait.SecondsRealtime => nextFrame && clock.unscaledTime >= resumeAt - 1e-6,
                Wait.Until => nextFrame && waitCondition!(),
                Wait.While => nextFrame && !waitCondition!(),
                Wait.Routine => !awaited!.isRunning,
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
        if (!isRunning || currentWait != Wait.EndOfFrame || yieldPhase >= phase || !owner.isActiveAndEnabled) return;
        Advance();
    }

    /// <summary>Runs the routine up to its next wait (or its end).</summary>
    void Advance()
    {
        var world = owner.world;
        currentWait = Wait.None;
        awaited = null;
        waitCondition = null;
        while (true)
        {
            var top = stack.Peek();
            bool moved;
            stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                stepping = false;
                world.ReportError($"{owner} routine", e);
                Stop();
                return;
            }
            stepping = false;
            if (!isRunning)
            {
                // Stopped from inside its own step; the enumerators could not be disposed while running.
                if (disposePending) DisposeAll();
                return;
            }
            if (!moved)
            {
                stack.Pop();
                DisposeQuietly(top);
                if (stack.Count == 0)
                {
                    Finish();
                    return;
                }
                continue;
            }

            var clock = world.clock;
            yieldFrame = clock.frameCount;
            yieldPhase = world.phase;
            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.isRunning) continue;
                    currentWait = Wait.Routine;
                    awaited = other;
                    (other.waitingRoutines ??= new()).Add(this);
                    return;
                case WaitForSeconds s:
                    currentWait = Wait.Seconds;
                    resumeAt = clock.time + s.seconds;
                    return;
                case WaitForSecondsRealtime s:
                    currentWait = Wait.SecondsRealtime;
                    resumeAt = clock.unscaledTime + s.seconds;
                    return;
                case WaitForEndOfFrame:
                    currentWait = Wait.EndOfFrame;
                    return;
                case WaitUntil u:
                    currentWait = Wait.Until;
                    waitCondition = u.condition;
                    return;
                case WaitWhile w:
                    currentWait = Wait.While;
                    waitCondition = w.condition;
                    return;
                default:
                    currentWait = Wait.NextFrame;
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
        currentWait = Wait.None;
        owner.ForgetRoutine(this);
        if (stepping) disposePending = true;
        else DisposeAll();
        waitingRoutines = null; // waiters notice in their next poll; waking them here could run code inside a Destroy call
    }

    // A routine that waits on this one goes on at once, in the same frame, when this one finishes.
    void WakeWaiters()
    {
        var waiters = waitingRoutines;
        waitingRoutines = null;
        if (waiters == null) return;
        foreach (var w in waiters)
            if (w.isRunning && w.currentWait == Wait.Routine && w.awaited == this && w.owner.isActiveAndEnabled)
                w.Advance();
    }

    void DisposeAll()
    {
        disposePending = false;
        while (stack.Count > 0) DisposeQuietly(stack.Pop());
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
