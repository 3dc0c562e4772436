using NLayer;
using NVorbis;
using Zenta.Engine.Logging;

namespace Zenta.Engine.Media;

public enum AudioFileFormat { Unknown, Wav, Ogg, Mp3 }

/// <summary>
/// Sound files into clips. The format is told by the bytes, never by the file's name: a teacher's
/// "sound.wav" may well be an MP3. Safe to call from any thread.
/// </summary>
public static class AudioClipDecoder
{
    public static AudioFileFormat Detect(ReadOnlySpan<byte> bytes)
    {
        if (WavReader.LooksLikeWav(bytes)) return AudioFileFormat.Wav;
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return AudioFileFormat.Ogg;
        if (bytes.Length >= 3 && bytes[..3].SequenceEqual("ID3"u8)) return AudioFileFormat.Mp3;
        // An MPEG audio frame: 11 sync bits, a layer other than the reserved 0.
        if (bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0 && (bytes[1] & 0x06) != 0) return AudioFileFormat.Mp3;
        return AudioFileFormat.Unknown;
    }

    /// <summary>The clip, or null (logged) when the bytes are no sound file of a known kind or cannot be decoded.</summary>
    public static AudioClip? Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var format = Detect(bytes);
        try
        {
            var clip = format switch
            {
                AudioFileFormat.Wav => WavReader.Read(bytes, name),
                AudioFileFormat.Ogg => DecodeOgg(bytes, name),
                AudioFileFormat.Mp3 => DecodeMp3(bytes, name),
                _ => null,
            };
            if (clip is null) Log.Line("Audio file \"" + name + "\" could not be read (" + format + ").");
            return clip;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoders throw assorted exceptions on damaged streams; a bad file is not a crash.
            Log.Line("Audio file \"" + name + "\" could not be decoded (" + format + "): " + e.Message);
            return null;
        }
    }

    public static AudioClip? DecodeFile(string path) =>
        File.Exists(path) ? Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path)) : null;

    static AudioClip? DecodeOgg(byte[] bytes, string name)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        return ReadAll(reader.Channels, reader.SampleRate, name, (buffer, count) => reader.ReadSamples(buffer, 0, count));
    }

    static AudioClip? DecodeMp3(byte[] bytes, string name)
    {
        using var reader = new MpegFile(new MemoryStream(bytes, writable: false));
        return ReadAll(reader.Channels, reader.SampleRate, name, (buffer, count) => reader.ReadSamples(buffer, 0, count));
    }

    static AudioClip? ReadAll(int channels, int rate, string name, Func<float[], int, int> read)
    {
        if (channels < 1 || rate < 1) return null;
        var all = new List<float>();
        var buffer = new float[4096 * channels];
        int n;
        while ((n = read(buffer, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, n));
        var whole = all.Count - all.Count % channels;
        if (whole == 0) return null;
        return new AudioClip(name, channels, rate, all.GetRange(0, whole).ToArray());
    }
}
