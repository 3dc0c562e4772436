using System.Buffers.Binary;
using System.Diagnostics;

namespace Zenta.Engine.Tests.Media;

/// <summary>Sound files made in the test: WAV in every sample format by hand, OGG and MP3 through ffmpeg.</summary>
public static class SoundFixtures
{
    /// <summary>A sine of <paramref name="hz"/> at amplitude 0.5, interleaved; the right channel is inverted so channels can be told apart.</summary>
    public static float[] Sine(int rate, int channels, float seconds, float hz = 440)
    {
        var frames = (int)(rate * seconds);
        var data = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        for (var c = 0; c < channels; c++)
            data[i * channels + c] = 0.5f * MathF.Sin(2 * MathF.PI * hz * i / rate) * (c == 0 ? 1 : -1);
        return data;
    }

    /// <summary>
    /// A WAV file: format 1 (PCM) or 3 (float), or 0xFFFE with that format as its sub-format; an optional
    /// "LIST" chunk of odd length before the data checks that chunks are walked with their padding.
    /// </summary>
    public static byte[] Wav(float[] samples, int channels, int rate, int format, int bits, bool extensible = false, bool extraChunk = false)
    {
        var bytesPerSample = bits / 8;
        var fmtSize = extensible ? 40 : 16;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(fmtSize);
        w.Write((short)(extensible ? 0xFFFE : format));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPerSample);
        w.Write((short)(channels * bytesPerSample));
        w.Write((short)bits);
        if (extensible)
        {
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(0);
            w.Write((short)format);
            w.Write(new byte[14]);
        }
        if (extraChunk)
        {
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("data"u8);
        w.Write(samples.Length * bytesPerSample);
        foreach (var s in samples)
        {
            switch (format, bits)
            {
                case (1, 8): w.Write((byte)Math.Clamp(MathF.Round(s * 127) + 128, 0, 255)); break;
                case (1, 16): w.Write((short)MathF.Round(s * 32767)); break;
                case (1, 24):
                    var v = (int)MathF.Round(s * 8388607);
                    w.Write((byte)v); w.Write((byte)(v >> 8)); w.Write((byte)(v >> 16));
                    break;
                case (1, 32): w.Write((int)Math.Round(s * 2147483647.0)); break;
                case (3, 32): w.Write(s); break;
                case (3, 64): w.Write((double)s); break;
                default: throw new ArgumentException("no such format");
            }
        }
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>Runs a tool (no shell) and fails the test with its error output when it fails.</summary>
    public static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start");
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException(tool + " hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException(tool + " failed: " + stderr.Result);
    }

    /// <summary>Encodes a WAV with ffmpeg into another format (by the output file's extension).</summary>
    public static byte[] Transcode(byte[] wav, string extension, params string[] codecArgs)
    {
        var dir = Directory.CreateTempSubdirectory("zenta-sound-").FullName;
        try
        {
            var input = Path.Combine(dir, "in.wav");
            var output = Path.Combine(dir, "out." + extension);
            File.WriteAllBytes(input, wav);
            Run("ffmpeg", ["-hide_banner", "-loglevel", "error", "-y", "-i", input, .. codecArgs, output]);
            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Sign changes of one channel per second, halved: about the tone's frequency.</summary>
    public static float ZeroCrossingHz(float[] data, int channels, int rate)
    {
        var crossings = 0;
        var frames = data.Length / channels;
        for (var i = 1; i < frames; i++)
            if ((data[(i - 1) * channels] < 0) != (data[i * channels] < 0)) crossings++;
        return crossings / 2f / ((float)frames / rate);
    }
}
