namespace Zenta.Server.Api;

/// <summary>
/// One read of the catalogue stamp answers every request that arrived before it started: a request joins
/// the read that is queued and not yet begun, or queues one to begin when the running read ends. So no
/// request is answered with a stamp read before it arrived (a change committed before it is always seen),
/// and under a class's load one round trip to the database serves many requests instead of one each.
/// </summary>
/// <param name="shared">False where a read costs less than handing it over (SQLite in this process): each request reads for itself.</param>
public sealed class SharedStampRead(Func<long> read, bool shared = true)
{
    readonly object gate = new();
    TaskCompletionSource<long>? queued;
    Task? running;

    /// <summary>How many reads went to the database (for the tests).</summary>
    public long Reads => Interlocked.Read(ref reads);
    long reads;

    public Task<long> ReadAsync()
    {
        if (!shared)
        {
            Interlocked.Increment(ref reads);
            return Task.FromResult(read());
        }
        TaskCompletionSource<long> next;
        Task? before;
        lock (gate)
        {
            if (queued is not null)
                return queued.Task;
            next = queued = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            before = running;
        }
        _ = RunAsync(next, before);
        return next.Task;
    }

    async Task RunAsync(TaskCompletionSource<long> next, Task? before)
    {
        if (before is not null)
            await before.ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        lock (gate)
        {
            queued = null; // whoever comes from now on needs a read that starts after this one
            running = next.Task;
        }
        try
        {
            Interlocked.Increment(ref reads);
            next.SetResult(read());
        }
        catch (Exception e)
        {
            next.SetException(e);
        }
    }
}
