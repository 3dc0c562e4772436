namespace Zenta.Engine.Devices;

/// <summary>
/// Arrays for the levels of GPU-ready pictures, handed back once a level is on the GPU and lent out again
/// for the next picture: a panorama's levels are 22 MB of large objects, which the runtime would
/// otherwise leave behind stage after stage until a full collection. At most two arrays of each size are
/// kept (the levels of the shown and of the prepared picture). Any thread.
/// </summary>
public static class BlockBuffers
{
    private const int KeptOfEachSize = 2;
    private static readonly Dictionary<int, Stack<byte[]>> Kept = new();

    /// <summary>Smaller arrays are cheap to make and not worth keeping.</summary>
    private const int SmallestKept = 64 * 1024;

    /// <summary>An array of exactly <paramref name="length"/> bytes, its contents undefined.</summary>
    public static byte[] Rent(int length)
    {
        lock (Kept)
            if (Kept.TryGetValue(length, out var arrays) && arrays.TryPop(out var array)) return array;
        if (length >= SmallestKept) Interlocked.Increment(ref made);
        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Hands an array back; its lender must not touch it afterwards.</summary>
    public static void Return(byte[]? array)
    {
        if (array is null || array.Length < SmallestKept) return;
        lock (Kept)
        {
            if (!Kept.TryGetValue(array.Length, out var arrays)) Kept[array.Length] = arrays = new Stack<byte[]>(KeptOfEachSize);
            if (arrays.Count < KeptOfEachSize && !arrays.Contains(array)) arrays.Push(array);
        }
    }

    private static long made;

    /// <summary>How many arrays worth keeping had to be made because none was there to lend (since the process started).</summary>
    public static long madeCount => Interlocked.Read(ref made);

    /// <summary>Bytes kept for lending.</summary>
    public static long keptBytes
    {
        get
        {
            lock (Kept) return Kept.Sum(p => (long)p.Key * p.Value.Count);
        }
    }
}
