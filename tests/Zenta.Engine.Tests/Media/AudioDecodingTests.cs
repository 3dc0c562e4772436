/*
 * Checks that sound bytes decode into clips with the right channels, rate, length and samples, and
 * that unreadable bytes give null instead of an exception. SoundFixtures makes the input: WAV
 * files are written by hand, so their samples can be compared one by one, while OGG and MP3 come
 * from ffmpeg and are judged by pitch, level and channel order because they are lossy. The ffmpeg
 * tool must be installed for those cases.
 */
using Zenta.Engine.Media;

namespace Zenta.Engine.Tests.Media;

public class AudioDecodingTests
{
    [Theory]
    [InlineData(1, 8, false, false, 1.0 / 127)]
    [InlineData(1, 16, false, false, 1.0 / 32767)]
    [InlineData(1, 24, false, true, 1e-6)]
    [InlineData(1, 32, false, false, 1e-6)]
    [InlineData(3, 32, false, false, 1e-7)]
    [InlineData(3, 64, false, true, 1e-7)]
    [InlineData(1, 16, true, false, 1.0 / 32767)]
    [InlineData(3, 32, true, true, 1e-7)]
    public void Wav_files_of_every_sample_format_decode_to_their_samples(int format, int bits, bool extensible, bool extraChunk, double tolerance)
    {
        // 0.25 s at 8000 Hz is 2000 frames, so the array holds 4000 interleaved floats;
        // clip.samples counts frames, not floats.
        var samples = SoundFixtures.Sine(8000, 2, 0.25f);
        var bytes = SoundFixtures.Wav(samples, 2, 8000, format, bits, extensible, extraChunk);

        var clip = AudioClipDecoder.Decode(bytes, "tone");

        Assert.NotNull(clip);
        Assert.Equal((2, 8000, 2000), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal(0.25f, clip.length, 3);
        for (var i = 0; i < samples.Length; i++) Assert.True(Math.Abs(samples[i] - clip.data[i]) <= tolerance + 1e-6, $"sample {i}: {samples[i]} vs {clip.data[i]}");
    }

    [Fact]
    public void A_wav_cut_short_keeps_the_whole_frames_it_has()
    {
        var bytes = SoundFixtures.Wav(SoundFixtures.Sine(8000, 2, 0.1f), 2, 8000, 1, 16);
        // A frame is 4 bytes, so 800 frames take 3200. Cutting 401 leaves 2799, which is 699 whole
        // frames and 3 bytes over, while the data chunk's header still claims 3200.
        var cut = bytes[..(bytes.Length - 401)]; // mid-frame

        var clip = AudioClipDecoder.Decode(cut, "cut");

        Assert.NotNull(clip);
        Assert.Equal(800 - 101, clip.samples);
    }

    /// <summary>
    /// The mp3-no-tag case turns the ID3v2 header off, so the format has to be recognised without
    /// the letters ID3 at the start.
    /// </summary>
    [Theory]
    [InlineData("ogg", new[] { "-c:a", "libvorbis", "-q:a", "4" })]
    [InlineData("mp3", new[] { "-c:a", "libmp3lame", "-b:a", "128k" })]
    [InlineData("mp3-no-tag", new[] { "-c:a", "libmp3lame", "-b:a", "96k", "-id3v2_version", "0", "-f", "mp3" })]
    public void Ogg_and_mp3_are_told_by_their_bytes_and_decode_to_the_tone(string kind, string[] codec)
    {
        var wav = SoundFixtures.Wav(SoundFixtures.Sine(44100, 2, 1f, hz: 440), 2, 44100, 1, 16);
        var encoded = SoundFixtures.Transcode(wav, kind.StartsWith("ogg") ? "ogg" : "mp3", codec);

        // The name says WAV: only the bytes count.
        var clip = AudioClipDecoder.Decode(encoded, "looks-like.wav");

        Assert.Equal(kind.StartsWith("ogg") ? AudioFileFormat.Ogg : AudioFileFormat.Mp3, AudioClipDecoder.Detect(encoded));
        Assert.NotNull(clip);
        Assert.Equal((2, 44100), (clip.channels, clip.frequency));
        // Encoders pad the start and end by a few milliseconds.
        Assert.InRange(clip.length, 0.98f, 1.1f);
        // Measured away from the encoder's padding at either end.
        var middle = clip.data[(4410 * 2)..(clip.data.Length - 4410 * 2)];
        // The slice drops 4410 frames, 0.1 s, at each end. It starts on an even index, so the left
        // channel still comes first.
        Assert.InRange(SoundFixtures.ZeroCrossingHz(middle, 2, 44100), 430, 450);
        // The right channel is the left one inverted: the channels are not mixed up.
        Assert.True(Enumerable.Range(0, 1000).All(i => MathF.Abs(middle[2 * i] + middle[2 * i + 1]) < 0.05f));
        Assert.InRange(clip.data.Max(), 0.4f, 0.6f);
    }

    /// <summary>
    /// Each entry breaks at a different depth, from no bytes at all to a proper header with a wrong
    /// chunk. Offset 20 is the low byte of the WAV format tag: 12 bytes of RIFF header and 8 of
    /// chunk header come before it. The last entry claims a chunk of 2147483647 bytes with one byte
    /// following, a size that overflows an int once any positive offset is added.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "empty", [] },
        { "text", "hello, this is no sound"u8.ToArray() },
        { "ogg header then noise", [.. "OggS"u8.ToArray(), .. Enumerable.Range(0, 500).Select(i => (byte)(i * 37))] },
        { "id3 then noise", [.. "ID3"u8.ToArray(), 3, 0, 0, 0, 0, 0, 10, .. Enumerable.Range(0, 500).Select(i => (byte)(i * 91))] },
        { "riff without fmt", [.. "RIFF"u8.ToArray(), 20, 0, 0, 0, .. "WAVE"u8.ToArray(), .. "data"u8.ToArray(), 4, 0, 0, 0, 1, 2, 3, 4] },
        { "riff with adpcm", SoundFixtures.Wav([0, 0], 1, 8000, 1, 16) is var b ? Patch(b, 20, 2) : [] },
        { "chunk larger than the file", [.. "RIFF"u8.ToArray(), 0, 0, 0, 0, .. "WAVE"u8.ToArray(), .. "JUNK"u8.ToArray(), 255, 255, 255, 127, 1] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Bytes_that_are_no_readable_sound_give_no_clip_and_throw_nothing(string what, byte[] bytes)
    {
        Assert.Null(AudioClipDecoder.Decode(bytes, what));
    }

    /// <summary>
    /// Changes the array in place and returns the same one, so that it can be used inside the
    /// table's expression.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        bytes[at] = value;
        return bytes;
    }
}
