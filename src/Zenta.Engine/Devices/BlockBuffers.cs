namespace Zenta.Engine.Devices;

/// <summary>
/// Arrays for the levels of GPU-ready pictures, handed back once a level is on the GPU and lent out again
/// for the next picture: a panorama's levels are 22 MB of large objects, which the runtime would
/// otherwise leave behind stage after stage until a full collection. At most one array of each size is
/// kept (one picture's levels). Any thread.
/// </summary>
public static class BlockBuffers
{
    private static readonly Dictionary<int, byte[]> Kept = new();

    /// <summary>Smaller arrays are cheap to make and not worth keeping.</summary>
    private const int SmallestKept = 64 * 1024;

    /// <summary>An array of exactly <paramref name="length"/> bytes, its contents undefined.</summary>
    public static byte[] Rent(int length)
    {
        lock (Kept)
            if (Kept.Remove(length, out var array)) return array;
        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Hands an array back; its lender must not touch it afterwards.</summary>
    public static void Return(byte[]? array)
    {
        if (array is null || array.Length < SmallestKept) return;
        lock (Kept) Kept.TryAdd(array.Length, array);
    }

    /// <summary>Bytes kept for lending.</summary>
    public static long keptBytes
    {
        get
        {
            lock (Kept) return Kept.Values.Sum(a => (long)a.Length);
        }
    }
}
