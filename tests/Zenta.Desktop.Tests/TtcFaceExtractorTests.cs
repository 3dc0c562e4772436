/*
 * Checks font extraction against the fonts installed on the machine, and the parsing of a font
 * lookup's answer against fixed texts. The main test extracts one face from a CJK collection and
 * walks the result's table directory itself, recomputing checksums to show that the bytes were
 * copied intact. The others cover input that is already a single face, face numbers out of range
 * and a truncated collection. A missing font makes the tests that need it fail with an exception
 * instead of being skipped.
 */
using System.Buffers.Binary;
using Zenta.Desktop.Fonts;

namespace Zenta.Desktop.Tests;

public sealed class TtcFaceExtractorTests
{
    private static FontFace CjkFace() =>
        SystemFonts.Cjk(bold: false) ?? throw new InvalidOperationException("fonts-noto-cjk is not installed: run scripts/setup.sh.");

    /// <summary>The standard table checksum: big-endian 32-bit words summed, the last one zero-padded.</summary>
    private static uint Checksum(ReadOnlySpan<byte> table)
    {
        uint sum = 0;
        Span<byte> word = stackalloc byte[4];
        for (var i = 0; i < table.Length; i += 4)
        {
            // Clearing first supplies the zero padding: a 6-byte table is summed as bytes 0-3,
            // then bytes 4-5 followed by two zeros, not by leftovers of the previous word.
            word.Clear();
            table.Slice(i, Math.Min(4, table.Length - i)).CopyTo(word);
            sum += BinaryPrimitives.ReadUInt32BigEndian(word);
        }
        return sum;
    }

    [Fact]
    public void The_chinese_face_comes_out_whole_with_every_table_intact()
    {
        var face = CjkFace();
        Assert.EndsWith(".ttc", face.path);
        var collection = File.ReadAllBytes(face.path);
        // Face indexes count from zero, so the count must be greater than the index.
        Assert.True(TtcFaceExtractor.FaceCount(collection) > face.index);

        var font = TtcFaceExtractor.Extract(collection, face.index);
        Assert.False(TtcFaceExtractor.IsCollection(font));
        // The font header is 12 bytes long, with the table count as a 16-bit number at byte 4.
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tags = new List<string>();
        for (var i = 0; i < tables; i++)
        {
            // Each directory record takes 16 bytes: tag, checksum, offset and length, 4 bytes
            // each. The third record (i = 2) thus starts at byte 44.
            var record = font.AsSpan(12 + 16 * i);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var checksum = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // Tables in a font file start on 4-byte boundaries, and their offsets count from the
            // start of the extracted file, not of the collection.
            Assert.Equal(0, offset % 4);
            Assert.InRange(offset + length, 0, font.Length);
            // "head" holds a file-wide adjustment in its own checksum field, so its stored sum is of the original.
            if (tag != "head") Assert.True(checksum == Checksum(font.AsSpan(offset, length)), $"table {tag} copied wrongly");
            tags.Add(tag);
        }
        Assert.Contains("cmap", tags);
        // Tags are always four characters, so the trailing space belongs to the name.
        Assert.Contains("CFF ", tags);
        // The simplified Chinese face names itself so.
        Assert.Contains("Noto Sans CJK SC", ReadAscii(font));
    }

    /// <summary>
    /// Turns the bytes 00 4E 00 6F into "No". Zeros are dropped from the whole file, so the result
    /// only serves for substring searches, not for positions.
    /// </summary>
    private static string ReadAscii(byte[] font)
    {
        // Name records are UTF-16 big-endian on Windows platforms: drop the zero bytes to search them.
        var chars = font.Where(b => b != 0).Select(b => (char)b).ToArray();
        return new string(chars);
    }

    [Fact]
    public void A_single_face_file_is_returned_as_it_is()
    {
        var latin = SystemFonts.Latin(bold: false) ?? throw new InvalidOperationException("fonts-dejavu-core is not installed.");
        var bytes = File.ReadAllBytes(latin.path);
        // Same compares references: a single-face file must come back as the very same array, not
        // as an equal copy.
        Assert.Same(bytes, TtcFaceExtractor.Extract(bytes, 0));
        // Such a file has only face 0, so index 1 is refused.
        Assert.Throws<InvalidDataException>(() => TtcFaceExtractor.Extract(bytes, 1));
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_face_the_collection_lacks_is_refused(int index)
    {
        var collection = File.ReadAllBytes(CjkFace().path);
        Assert.Throws<InvalidDataException>(() => TtcFaceExtractor.Extract(collection, index));
    }

    [Fact]
    public void A_cut_short_collection_is_refused_not_read_past_its_end()
    {
        var collection = File.ReadAllBytes(CjkFace().path);
        var cut = collection[..(collection.Length / 2)];
        // The face count sits in the header, which survives the cut, so a face is still asked for
        // by a valid number. Throws accepts only this exact exception type, so an index or range
        // error from reading past the end would fail the test.
        Assert.Throws<InvalidDataException>(() => TtcFaceExtractor.Extract(cut, TtcFaceExtractor.FaceCount(cut) - 1));
    }

    [Theory]
    [InlineData("/usr/share/fonts/x.ttc\n2\nNoto Sans CJK SC,Noto Sans CJK SC Regular", "Noto Sans CJK SC", true)]
    [InlineData("/usr/share/fonts/x.ttc\n0\nDejaVu Sans", "Noto Sans CJK SC", false)]
    [InlineData("", "DejaVu Sans", false)]
    public void Only_a_face_of_the_asked_family_counts_as_found(string output, string pattern, bool found)
    {
        var path = Path.GetTempFileName();
        try
        {
            // The sample path is swapped for a temporary file that exists during the test. In the
            // first case the answer's second line, 2, becomes the face index and its third line
            // holds the asked family. In the second case the family is another one, so the result
            // must be null.
            var parsed = SystemFonts.ParseMatch(output.Replace("/usr/share/fonts/x.ttc", path), pattern + ":bold");
            Assert.Equal(found, parsed is not null);
            if (found) Assert.Equal(new FontFace(path, 2), parsed);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
