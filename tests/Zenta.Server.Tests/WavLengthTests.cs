/*
 * Builds small WAV files in memory and checks the length read from them, and the text made of a
 * length. Wav writes the bytes, Cases pairs them with the expected seconds, and the first theory
 * compares the two, where null means that no length may come back. The second theory needs no
 * bytes and covers rounding and formatting.
 */
using System.Text;
using Zenta.Server.Files;

namespace Zenta.Server.Tests;

/// <summary>The teacher page's recording lengths come from WAV headers alone.</summary>
public class WavLengthTests
{
    /// <summary>A 16-bit mono WAV of 22050 Hz with the given samples, an optional chunk before them and a header size.</summary>
    static byte[] Wav(int samples, uint? declaredData = null, bool listChunk = false)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // 22050 samples a second at 2 bytes each make 44100 bytes a second, so 66150 samples are
        // 132300 bytes, or 3.0 seconds.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        if (listChunk) { w.Write("LIST"u8); w.Write(5); w.Write("INFOx"u8); w.Write((byte)0); } // odd size: one pad byte
        w.Write("data"u8); w.Write(declaredData ?? (uint)(samples * 2));
        w.Write(new byte[samples * 2]);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// The size 0xFFFFFFFF must give way to the 44100 bytes really present, and a cut at 30 bytes
    /// ends inside the fmt chunk, before the data header.
    /// </summary>
    public static TheoryData<string, byte[], double?> Cases => new()
    {
        { "plain", Wav(22050 * 3), 3.0 },
        { "a LIST chunk first", Wav(11025, listChunk: true), 0.5 },
        { "a header never patched", Wav(22050, declaredData: 0xFFFFFFFF), 1.0 },
        { "not a WAV", Encoding.ASCII.GetBytes("ID3 this is an mp3 of sorts"), null },
        { "cut before its samples", Wav(100)[..30], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Length_from_the_header(string what, byte[] bytes, double? seconds)
    {
        var length = WavLength.Read(new MemoryStream(bytes));
        Assert.True(seconds.HasValue == length.HasValue, what);
        if (seconds is double s)
            Assert.Equal(s, length!.Value.TotalSeconds, 3);
    }

    /// <summary>
    /// The 2.5 case pins midpoints to round up, as rounding half to even would give 0:02.
    /// </summary>
    [Theory]
    [InlineData(0.4, "0:00")]
    [InlineData(2.5, "0:03")]
    [InlineData(65, "1:05")]
    [InlineData(600, "10:00")]
    public void Lengths_read_as_minutes_and_seconds(double seconds, string text) =>
        Assert.Equal(text, WavLength.Describe(TimeSpan.FromSeconds(seconds)));
}
