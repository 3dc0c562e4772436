using System.Buffers.Binary;

namespace Zenta.Desktop.Fonts;

/// <summary>
/// Turns one face of a font collection (.ttc) into a standalone font file in
/// memory, because the glyph rasteriser only reads single-face files. The face's
/// table directory is copied with its tables laid out anew (4-byte aligned) and
/// the table offsets rewritten; the table contents are copied as they are.
/// </summary>
public static class TtcFaceExtractor
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> file) =>
        file.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(file) == CollectionTag;

    public static int FaceCount(ReadOnlySpan<byte> file) =>
        IsCollection(file) ? checked((int)BinaryPrimitives.ReadUInt32BigEndian(file[8..])) : 1;

    /// <summary>The face as its own file; a file that is no collection comes back unchanged (for index 0).</summary>
    public static byte[] Extract(byte[] file, int faceIndex)
    {
        if (!IsCollection(file))
        {
            if (faceIndex != 0) throw new InvalidDataException("A single-face font has only face 0.");
            return file;
        }
        var count = FaceCount(file);
        if (faceIndex < 0 || faceIndex >= count)
            throw new InvalidDataException($"The collection has {count} faces; face {faceIndex} does not exist.");

        var faceOffset = (int)ReadUInt32(file, 12 + 4 * faceIndex);
        var numTables = ReadUInt16(file, faceOffset + 4);
        var directoryLength = 12 + 16 * numTables;
        CheckRange(file, faceOffset, directoryLength);

        var tables = new (uint tag, uint checksum, int offset, int length)[numTables];
        var size = directoryLength;
        for (var i = 0; i < numTables; i++)
        {
            var record = faceOffset + 12 + 16 * i;
            var offset = (int)ReadUInt32(file, record + 8);
            var length = (int)ReadUInt32(file, record + 12);
            CheckRange(file, offset, length);
            tables[i] = (ReadUInt32(file, record), ReadUInt32(file, record + 4), offset, length);
            size += Align4(length);
        }

        var result = new byte[size];
        // sfnt version, table count, search range, entry selector and range shift stay as they were.
        file.AsSpan(faceOffset, 12).CopyTo(result);
        var at = directoryLength;
        for (var i = 0; i < numTables; i++)
        {
            var (tag, checksum, offset, length) = tables[i];
            var record = result.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(record, tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], checksum);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)length);
            file.AsSpan(offset, length).CopyTo(result.AsSpan(at));
            at += Align4(length);
        }
        return result;
    }

    private static int Align4(int n) => (n + 3) & ~3;

    private static uint ReadUInt32(byte[] file, int at)
    {
        CheckRange(file, at, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
    }

    private static ushort ReadUInt16(byte[] file, int at)
    {
        CheckRange(file, at, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at));
    }

    private static void CheckRange(byte[] file, int offset, int length)
    {
        if (offset < 0 || length < 0 || (long)offset + length > file.Length)
            throw new InvalidDataException("The font collection is cut short or damaged.");
    }
}
