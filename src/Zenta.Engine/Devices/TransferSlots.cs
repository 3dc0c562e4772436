namespace Zenta.Engine.Devices;

/// <summary>
/// A limit on how many transfers of one group move at once. A transfer given slots waits for a free one
/// before it sends its request and frees it when it ends, so the next waiting transfer starts the moment
/// one ends (on the transfer's own thread), not when the app next looks. Waiting transfers start in the
/// order they were asked for.
/// </summary>
public sealed class TransferSlots(int count)
{
    private readonly SemaphoreSlim free = new(count, count);
    public int count { get; } = count;

    /// <summary>Waits for a slot; throws <see cref="OperationCanceledException"/> when cancelled first.</summary>
    public Task Take(CancellationToken cancel) => free.WaitAsync(cancel);

    public void Give() => free.Release();
}
