using Zenta.Engine.Logging;

namespace Zenta.Engine;

/// <summary>
/// Hands work from any thread to the main thread. The world drains it at the start of every frame, and a host
/// may drain it between frames too (<see cref="DrainFor"/>).
/// </summary>
public sealed class MainThreadQueue
{
    readonly object gate = new();
    List<Action> postedWork = new();
    /// <summary>Set when work is posted: a host that waits between frames wakes for it (<see cref="DrainFor"/>).</summary>
    readonly ManualResetEventSlim posted = new(false);
    readonly World? ownerWorld;

    public MainThreadQueue() { }

    internal MainThreadQueue(World world) => ownerWorld = world;

    /// <summary>Actions posted and not yet run.</summary>
    public int pending
    {
        get { lock (gate) return postedWork.Count; }
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) postedWork.Add(action);
        posted.Set();
    }

    /// <summary>
    /// Runs posted work as it comes, on the calling (main) thread, until <paramref name="time"/> has passed or
    /// <paramref name="enough"/> holds after a batch: a host spends the rest of a frame's time here instead of
    /// sleeping, so a reply (a file list, the end of a transfer) is taken up at once and not at the next frame.
    /// Returns how many actions ran.
    /// </summary>
    public int DrainFor(TimeSpan time, Func<bool>? enough = null)
    {
        var until = Environment.TickCount64 + (long)Math.Max(0, time.TotalMilliseconds);
        var ran = 0;
        while (true)
        {
            posted.Reset();
            ran += Drain();
            if (enough?.Invoke() == true) return ran;
            var left = until - Environment.TickCount64;
            if (left <= 0) return ran;
            posted.Wait(TimeSpan.FromMilliseconds(left));
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool and answers exactly once, on the main thread:
    /// <paramref name="onValue"/> with its result, or <paramref name="onFailure"/> with whatever it threw.
    /// Work that would block a frame (decoding, file reads, HTTP) goes through here, so no exception
    /// can leave its caller waiting for an answer that never comes.
    /// </summary>
    public void RunInBackground<T>(Func<T> work, Action<T> onValue, Action<Exception> onFailure)
    {
        ArgumentNullException.ThrowIfNull(work);
        AwaitInBackground(() => Task.FromResult(work()), onValue, onFailure);
    }

    /// <summary>The same, as an answer a routine can wait for (see <see cref="BackgroundWork{T}"/>).</summary>
    public BackgroundWork<T> StartInBackground<T>(Func<T> work)
    {
        var answer = new BackgroundWork<T>();
        RunInBackground(work, answer.Succeed, answer.Fail);
        return answer;
    }

    /// <summary>How many pieces of background work have not ended yet (a host that deletes their folders waits for none).</summary>
    public int backgroundInFlight => Volatile.Read(ref inFlight);

    private int inFlight;

    /// <summary>The same for asynchronous work: the answer follows the end of its task, whatever ends it.</summary>
    public void AwaitInBackground<T>(Func<Task<T>> work, Action<T> onValue, Action<Exception> onFailure)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(onValue);
        ArgumentNullException.ThrowIfNull(onFailure);
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            T value;
            try
            {
                value = await work();
            }
            catch (Exception e)
            {
                Post(() => onFailure(e));
                return;
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
            Post(() => onValue(value));
        });
    }

    /// <summary>
    /// Runs, in posting order, what was posted before this call; returns how many ran.
    /// Actions posted while draining wait for the next drain, so an action that re-posts itself
    /// cannot hold the frame forever. A failing action is logged and does not stop the others.
    /// </summary>
    public int Drain()
    {
        List<Action> batch;
        lock (gate)
        {
            if (postedWork.Count == 0) return 0;
            batch = postedWork;
            postedWork = new List<Action>();
        }
        // Whoever drains, the actions belong to the queue's world.
        using var scope = ownerWorld?.Enter();
        foreach (var action in batch)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                if (ownerWorld != null) ownerWorld.ReportError("main-thread action", e);
                else Log.Line($"Error in main-thread action: {e}");
            }
        }
        return batch.Count;
    }
}
