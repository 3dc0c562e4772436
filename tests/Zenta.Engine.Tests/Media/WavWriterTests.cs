/*
 * Checks the bytes WavWriter.Encode produces and the file WavWriter.Save leaves on disk. The
 * encoding test compares the output with a header written out by hand, and the saving tests look
 * at the disk or decode the file again. xUnit builds a new instance for each test case, so each
 * works under its own temporary root, which Dispose deletes afterwards.
 */
using Zenta.Engine.Media;

namespace Zenta.Engine.Tests.Media;

public sealed class WavWriterTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("zenta-wav-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void The_header_is_the_standard_44_bytes_and_samples_are_scaled_by_32767()
    {
        var clip = new AudioClip("memo", 1, 22050, [0f, 1f, -1f, 0.5f, 2f, float.NaN]);

        var bytes = WavWriter.Encode(clip);

        // Numbers are little-endian. Six mono samples of two bytes make 12 data bytes, so the RIFF
        // size is 36 + 12 = 48.
        byte[] header =
        [
            .. "RIFF"u8.ToArray(), 48, 0, 0, 0, .. "WAVE"u8.ToArray(),
            .. "fmt "u8.ToArray(), 16, 0, 0, 0, 1, 0, 1, 0,
            0x22, 0x56, 0, 0, // 22050
            0x44, 0xAC, 0, 0, // 44100 bytes a second
            2, 0, 16, 0,
            .. "data"u8.ToArray(), 12, 0, 0, 0,
        ];
        Assert.Equal(header, bytes[..44]);
        Assert.Equal(44 + 2 * 6, bytes.Length);
        // Half of 32767 is 16383.5 and 16383 is expected below, so the fraction is dropped, not
        // rounded up.
        var samples = Enumerable.Range(0, 6).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)).ToArray();
        // Out-of-range samples are clamped instead of wrapping round; a broken one is silence.
        Assert.Equal(new short[] { 0, 32767, -32767, 16383, 32767, 0 }, samples);
    }

    [Fact]
    public void A_stereo_clip_keeps_its_channels_and_rate_and_reads_back()
    {
        var data = SoundFixtures.Sine(44100, 2, 0.5f);
        var clip = new AudioClip("answer", 2, 44100, data);

        Assert.True(WavWriter.Save(root, "2024-05-01_10:20:30", clip, "/recordingFiles"));

        var path = Path.Combine(root, "recordingFiles", "2024-05-01_10:20:30.wav");
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(44 + data.Length * 2, bytes.Length);
        var back = AudioClipDecoder.Decode(bytes, "answer")!;
        Assert.Equal((2, 44100, clip.samples), (back.channels, back.frequency, back.samples));
        // Cutting to 16 bits loses up to 1/32767, about 0.00003, a sample, so the comparison needs
        // a tolerance.
        Assert.True(data.Zip(back.data).All(p => Math.Abs(p.First - p.Second) < 1e-4));
    }

    [Theory]
    [InlineData("memo", "memo.wav")]
    [InlineData("memo.wav", "memo.wav")]
    [InlineData("MEMO.WAV", "MEMO.WAV")]
    [InlineData("2024-05-01 10:20:30", "2024-05-01 10:20:30.wav")]
    public void Wav_is_appended_unless_the_name_ends_so(string name, string file)
    {
        Assert.True(WavWriter.Save(root, name, AudioClip.Create("c", 10, 1, 22050), "/voiceMemos/12"));
        Assert.True(File.Exists(Path.Combine(root, "voiceMemos", "12", file)));
        // A single file also rules out a second one under a doubled or missing extension.
        Assert.Single(Directory.GetFiles(Path.Combine(root, "voiceMemos", "12")));
    }

    /// <summary>
    /// "sub/x" would stay below the folder and is refused all the same: a name may not bring a
    /// subfolder with it.
    /// </summary>
    [Theory]
    [InlineData("../escaped", "/recordingFiles")]
    [InlineData("x", "/../outside")]
    [InlineData("sub/x", "/recordingFiles")]
    public void A_name_or_folder_that_leads_out_of_its_folder_is_refused(string name, string folder)
    {
        Assert.False(WavWriter.Save(root, name, AudioClip.Create("c", 10, 1, 22050), folder));
        var parent = Path.GetDirectoryName(root)!;
        Assert.False(File.Exists(Path.Combine(parent, "escaped.wav")));
        Assert.False(Directory.Exists(Path.Combine(parent, "outside")));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_reports_failure()
    {
        // An ordinary file holds the folder's name, so the folder can't be created; Save must
        // answer false, not throw.
        File.WriteAllText(Path.Combine(root, "blocked"), "a file where the folder should be");
        Assert.False(WavWriter.Save(root, "x", AudioClip.Create("c", 10, 1, 22050), "/blocked"));
    }
}
