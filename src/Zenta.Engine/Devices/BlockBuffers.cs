namespace Zenta.Engine.Devices;

/// <summary>
/// Arrays for the levels of GPU-ready pictures, handed back once a level is on the GPU and lent out again
/// for the next picture: a panorama's levels are 22 MB of large objects, which the runtime would
/// otherwise leave behind stage after stage until a full collection. At most two arrays of each size are
/// kept (the levels of the shown and of the prepared picture). Any thread. One lender per world (the
/// world's <see cref="GpuReadyPictures"/> holds it), so two apps side by side never lend each other's arrays
/// nor read each other's counts.
/// </summary>
public sealed class BlockBuffers
{
    private const int KeptOfEachSize = 2;
    private readonly Dictionary<int, Stack<byte[]>> kept = new();

    /// <summary>Smaller arrays are cheap to make and not worth keeping.</summary>
    private const int SmallestKept = 64 * 1024;

    /// <summary>An array of exactly <paramref name="length"/> bytes, its contents undefined.</summary>
    public byte[] Rent(int length)
    {
        lock (kept)
            if (kept.TryGetValue(length, out var arrays) && arrays.TryPop(out var array)) return array;
        if (length >= SmallestKept) Interlocked.Increment(ref made);
        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Hands an array back; its lender must not touch it afterwards.</summary>
    public void Return(byte[]? array)
    {
        if (array is null || array.Length < SmallestKept) return;
        lock (kept)
        {
            if (!kept.TryGetValue(array.Length, out var arrays)) kept[array.Length] = arrays = new Stack<byte[]>(KeptOfEachSize);
            if (arrays.Count < KeptOfEachSize && !arrays.Contains(array)) arrays.Push(array);
        }
    }

    private long made;

    /// <summary>How many arrays worth keeping had to be made because none was there to lend (since this lender was made).</summary>
    public long madeCount => Interlocked.Read(ref made);

    /// <summary>Bytes kept for lending.</summary>
    public long keptBytes
    {
        get
        {
            lock (kept) return kept.Sum(p => (long)p.Key * p.Value.Count);
        }
    }
}
