/*
 * Turns the bytes of a RIFF/WAVE file into an AudioClip of interleaved float samples. Read checks
 * the 12-byte header, then walks the chunks, keeping the fields of the latest usable fmt chunk,
 * and hands the first data chunk to Decode, which checks the format and scales the samples. Chunks
 * after that one are not looked at. A missing chunk or an unsupported format gives null.
 */
using System.Buffers.Binary;

namespace Zenta.Engine.Media;

/// <summary>RIFF/WAVE files: PCM of 8, 16, 24 or 32 bits, and 32- or 64-bit float.</summary>
public static class WavReader
{
    const int FormatPcm = 1;
    const int FormatFloat = 3;
    const int FormatExtensible = 0xFFFE;

    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>The clip, or null when the bytes are no WAV file this reader understands.</summary>
    public static AudioClip? Read(byte[] bytes, string name)
    {
        if (!LooksLikeWav(bytes)) return null;
        int format = 0, channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4, 4));
            var body = at + 8;
            // A data chunk may claim more than the file holds (a recording cut short): take what is there.
            var available = (int)Math.Min(size, (uint)(bytes.Length - body));
            // The fields below reach up to byte 16, so a shorter fmt chunk is skipped like an
            // unknown one.
            if (id.SequenceEqual("fmt "u8) && available >= 16)
            {
                var fmt = bytes.AsSpan(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // An extensible header keeps the real format code in the first two bytes of its
                // sub-format, at offset 24.
                if (format == FormatExtensible && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) return null;
                return Decode(bytes.AsSpan(body, available), name, format, channels, rate, bits);
            }
            // Chunks are padded to an even length.
            var next = (long)body + size + (size & 1);
            // The sum is a long because size can approach 4 GiB; stopping here keeps the cast
            // below in range.
            if (next > bytes.Length) break;
            at = (int)next;
        }
        return null;
    }

    static AudioClip? Decode(ReadOnlySpan<byte> data, string name, int format, int channels, int rate, int bits)
    {
        if (channels < 1 || rate < 1) return null;
        var bytesPerSample = bits / 8;
        var valid = (format, bits) is (FormatPcm, 8 or 16 or 24 or 32) or (FormatFloat, 32 or 64);
        if (!valid || bits % 8 != 0) return null;
        // Integer division drops an incomplete last frame: 1003 bytes of 16-bit stereo, 4 bytes a
        // frame, give 250 frames and 500 samples.
        var frames = data.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit PCM is unsigned around 128, so 0 gives -1 and 128 gives 0. For 24 bits the
            // sbyte cast carries the sign: FF FF FF is -1, not 16777215. Float samples pass
            // unclamped.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16)) / 8388608f),
                (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return new AudioClip(name, channels, rate, samples);
    }
}
