using System.Buffers;
using System.Buffers.Binary;

namespace Zenta.Engine.Devices;

/// <summary>
/// The file a picture's GPU-ready form is kept in: a 56-byte header, then the DXT1 blocks of every mip
/// level, largest first. The header names the picture file it was made from by length, write time and
/// hash, and carries the hash of the blocks, so a file that is cut short, damaged or made from an older
/// picture is known before anything of it is shown. A stage load checks the picture's length and write
/// time (a new picture is a new file); the making in the background checks its hash too.
/// <code>
///  0  "ZGPU"              4  version (1), format (1 = DXT1), two little-endian 16-bit numbers
///  8  width, height       16 level count, 0 (32-bit each)
/// 24  source length      32 source write time (UTC ticks)
/// 40  source hash        48 hash of the blocks (XXH64), 64-bit each
/// </code>
/// </summary>
public static class GpuReadyFile
{
    public const int HeaderBytes = 56;
    private const ushort Version = 1;
    private const ushort FormatDxt1 = 1;
    private static ReadOnlySpan<byte> Magic => "ZGPU"u8;

    /// <summary>Why a file was not used: it is not there, or it is not (or no longer) the picture's.</summary>
    public enum Problem { None, Absent, Damaged, Stale }

    /// <summary>What identifies the picture file a GPU-ready file was made from; <see cref="hash"/> null when not asked for.</summary>
    public readonly record struct Source(long length, long writeTicks, ulong? hash)
    {
        /// <summary>The file's length and write time, without reading it.</summary>
        public static Source Stamp(string path)
        {
            var info = new FileInfo(path);
            return new Source(info.Length, info.LastWriteTimeUtc.Ticks, null);
        }

        /// <summary>The file's length, write time and hash (reads it whole).</summary>
        public static Source Hashed(string path) => Stamp(path) with { hash = HashOf(path) };
    }

    /// <summary>The XXH64 of a file, read in slices (a panorama is never held whole for it).</summary>
    public static ulong HashOf(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var hasher = new XxHash64();
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0) hasher.Append(buffer.AsSpan(0, read));
            return hasher.Hash();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Writes the levels as the GPU-ready file at <paramref name="path"/> for the picture file
    /// <paramref name="source"/> (its hash given): into a side file first, then moved over, so a reader never sees half a file.
    /// </summary>
    public static void Write(string path, Source source, IReadOnlyList<CompressedLevel> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        if (levels.Count == 0) throw new ArgumentException("No levels to write.", nameof(levels));
        if (source.hash is not { } sourceHash) throw new ArgumentException("The picture file's hash is needed.", nameof(source));
        var blocksHash = new XxHash64();
        foreach (var level in levels) blocksHash.Append(level.blocks);
        var header = new byte[HeaderBytes];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), FormatDxt1);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), levels[0].width);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), levels[0].height);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), levels.Count);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(24), source.length);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(32), source.writeTicks);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(40), sourceHash);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(48), blocksHash.Hash());
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var side = path + ".part";
        using (var stream = new FileStream(side, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(header);
            foreach (var level in levels) stream.Write(level.blocks);
        }
        File.Move(side, path, overwrite: true);
    }

    /// <summary>
    /// The picture of the GPU-ready file at <paramref name="path"/> if it is there, whole, and made from
    /// the picture file as it is now (<paramref name="source"/>: its hash too, when given); else null and why.
    /// </summary>
    public static (CompressedTexture? texture, Problem problem, string why) Read(string path, Source source, BlockBuffers lender) => ReadLevels(path, source, lender);

    /// <summary>Whether the file at <paramref name="path"/> is whole and made from the picture file as it is now (nothing of it is kept).</summary>
    public static (Problem problem, string why) Check(string path, Source source)
    {
        var (_, problem, why) = ReadLevels(path, source, lender: null);
        return (problem, why);
    }

    /// <param name="lender">Lends the arrays of the kept levels; null: nothing is kept, the file is only checked.</param>
    private static (CompressedTexture? texture, Problem problem, string why) ReadLevels(string path, Source source, BlockBuffers? lender)
    {
        var keep = lender is not null;
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, Problem.Absent, "there is none");
        }
        using (stream)
        {
            var header = new byte[HeaderBytes];
            if (stream.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes || !header.AsSpan(0, 4).SequenceEqual(Magic))
                return Damaged("it has no header");
            if (BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4)) != Version || BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(6)) != FormatDxt1)
                return (null, Problem.Stale, "it is of another version or format");
            var width = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8));
            var height = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12));
            var count = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(16));
            if (width is <= 0 or > 65536 || height is <= 0 or > 65536 || count != LevelCount(width, height))
                return Damaged("its header gives no sound size");
            if (BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(24)) != source.length || BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(32)) != source.writeTicks ||
                (source.hash is { } sourceHash && BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(40)) != sourceHash))
                return (null, Problem.Stale, "the picture file changed since it was made");
            long expected = HeaderBytes;
            for (int l = 0, w = width, h = height; l < count; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += Dxt1.SizeOf(w, h);
            if (stream.Length != expected) return Damaged($"it holds {stream.Length} bytes, not {expected}");

            var levels = new List<CompressedLevel>(count);
            var hasher = new XxHash64();
            var scratch = keep ? null : ArrayPool<byte>.Shared.Rent(Dxt1.SizeOf(width, height));
            try
            {
                for (int l = 0, w = width, h = height; l < count; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                {
                    var size = Dxt1.SizeOf(w, h);
                    var blocks = scratch ?? lender!.Rent(size);
                    if (stream.ReadAtLeast(blocks.AsSpan(0, size), size, throwOnEndOfStream: false) < size)
                    {
                        lender?.Return(blocks);
                        return Damaged("it ends early");
                    }
                    hasher.Append(blocks.AsSpan(0, size));
                    if (keep) levels.Add(new CompressedLevel(w, h, blocks));
                }
            }
            finally
            {
                if (scratch is not null) ArrayPool<byte>.Shared.Return(scratch);
            }
            if (hasher.Hash() != BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(48)))
            {
                foreach (var level in levels) lender?.Return(level.blocks);
                return Damaged("its blocks do not match their hash");
            }
            return (keep ? new CompressedTexture(levels, lender) : null, Problem.None, "");
        }
    }

    /// <summary>Levels from the full size down to 1×1, each side halved and rounded down.</summary>
    public static int LevelCount(int width, int height)
    {
        var count = 1;
        while (width > 1 || height > 1)
        {
            (width, height) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
            count++;
        }
        return count;
    }

    private static (CompressedTexture?, Problem, string) Damaged(string why) => (null, Problem.Damaged, why);
}
