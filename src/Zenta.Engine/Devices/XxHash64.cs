/*
 * Computes a 64-bit hash with seed 0 over bytes that may arrive in pieces of any size, with the
 * same result however they are split. Append runs whole 32-byte stripes through four lanes and
 * holds the remainder back; Hash folds the lanes together, then adds the total length and the held
 * bytes. Hash changes no field, so more data may be appended after it. The lanes, the held bytes
 * and the counts change together without a lock, so appends to one instance must not overlap.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zenta.Engine.Devices;

/// <summary>
/// XXH64, fed in pieces. Ours rather than a library's: a picture's blocks are hashed on every stage
/// load, and that must run at full speed from the first call — library code starts unoptimised and
/// took 200 ms for the first loads of a panorama, against a few milliseconds once optimised.
/// </summary>
public sealed class XxHash64
{
    private const ulong P1 = 11400714785074694791UL, P2 = 14029467366897019727UL, P3 = 1609587929392839161UL,
        P4 = 9650029242287828579UL, P5 = 2870177450012600261UL;

    private ulong v1 = unchecked(P1 + P2), v2 = P2, v3, v4 = unchecked(0 - P1);
    /// <summary>
    /// Between calls this holds at most 31 bytes; those past pendingCount are stale.
    /// </summary>
    private readonly byte[] pending = new byte[32];
    private int pendingCount;
    private long total;

    public void Append(ReadOnlySpan<byte> data)
    {
        total += data.Length;
        if (pendingCount > 0)
        {
            // With 20 bytes pending and 50 new ones, 12 complete the stripe, 32 go straight from
            // the input and 6 are left pending.
            var take = Math.Min(32 - pendingCount, data.Length);
            data[..take].CopyTo(pending.AsSpan(pendingCount));
            pendingCount += take;
            data = data[take..];
            // Leave while the stripe is incomplete: the code below would overwrite pending from
            // its start and reset the count.
            if (pendingCount < 32) return;
            Stripes(pending, ref v1, ref v2, ref v3, ref v4);
            pendingCount = 0;
        }
        var whole = data.Length & ~31;
        if (whole > 0) Stripes(data[..whole], ref v1, ref v2, ref v3, ref v4);
        data[whole..].CopyTo(pending);
        pendingCount = data.Length - whole;
    }

    public ulong Hash()
    {
        ulong h;
        unchecked
        {
            if (total >= 32)
            {
                h = BitOperations.RotateLeft(v1, 1) + BitOperations.RotateLeft(v2, 7) + BitOperations.RotateLeft(v3, 12) + BitOperations.RotateLeft(v4, 18);
                h = Merge(h, v1);
                h = Merge(h, v2);
                h = Merge(h, v3);
                h = Merge(h, v4);
            }
            else h = P5; // no stripe was taken: the seed (0) + P5
            h += (ulong)total;
            var rest = pending.AsSpan(0, pendingCount);
            // The tail is taken in steps of 8, then 4, then single bytes: 15 bytes make one 8, one
            // 4 and three singles.
            while (rest.Length >= 8)
            {
                h ^= Round(0, BinaryPrimitives.ReadUInt64LittleEndian(rest));
                h = BitOperations.RotateLeft(h, 27) * P1 + P4;
                rest = rest[8..];
            }
            if (rest.Length >= 4)
            {
                h ^= BinaryPrimitives.ReadUInt32LittleEndian(rest) * P1;
                h = BitOperations.RotateLeft(h, 23) * P2 + P3;
                rest = rest[4..];
            }
            foreach (var b in rest)
            {
                h ^= b * P5;
                h = BitOperations.RotateLeft(h, 11) * P1;
            }
            // Each shift carries high bits down into the low ones, which multiplication alone
            // cannot do.
            h ^= h >> 33;
            h *= P2;
            h ^= h >> 29;
            h *= P3;
            h ^= h >> 32;
        }
        return h;
    }

    public static ulong Of(ReadOnlySpan<byte> data)
    {
        var hash = new XxHash64();
        hash.Append(data);
        return hash.Hash();
    }

    /// <summary>
    /// Bytes after the last whole stripe are ignored, so callers pass multiples of 32. The
    /// attribute makes the JIT optimise fully on the first call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Stripes(ReadOnlySpan<byte> data, ref ulong a, ref ulong b, ref ulong c, ref ulong d)
    {
        var (x1, x2, x3, x4) = (a, b, c, d);
        for (var i = 0; i + 32 <= data.Length; i += 32)
        {
            x1 = Round(x1, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
            x2 = Round(x2, BinaryPrimitives.ReadUInt64LittleEndian(data[(i + 8)..]));
            x3 = Round(x3, BinaryPrimitives.ReadUInt64LittleEndian(data[(i + 16)..]));
            x4 = Round(x4, BinaryPrimitives.ReadUInt64LittleEndian(data[(i + 24)..]));
        }
        (a, b, c, d) = (x1, x2, x3, x4);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Round(ulong acc, ulong input) => unchecked(BitOperations.RotateLeft(acc + input * P2, 31) * P1);

    private static ulong Merge(ulong h, ulong v) => unchecked((h ^ Round(0, v)) * P1 + P4);
}
