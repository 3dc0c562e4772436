/*
 * Produces the WAV files of the demo content. Speak tries espeak-ng first and falls back to
 * WriteChime, which computes decaying sine notes and passes them to WriteWav, so a clip exists at
 * the path either way.
 */
namespace Zenta.Server.Demo;

/// <summary>Spoken clips with espeak-ng when it is installed; otherwise short generated chimes.</summary>
public static class AudioClips
{
    public const int SampleRate = 22050;

    /// <summary>Writes a WAV and answers whether it is speech (false: a chime stands in).</summary>
    public static bool Speak(string text, string wavPath, int seed, Action<string> log)
    {
        // A WAV header alone takes 44 bytes, so a file must be longer than that to count as
        // speech.
        if (ExternalTool.Run("espeak-ng", ["-v", "en-gb", "-s", "150", "-w", wavPath, "--", text], out string error, timeoutSeconds: 60)
            && File.Exists(wavPath) && new FileInfo(wavPath).Length > 44)
            return true;
        log($"speech unavailable, writing a chime instead: {error}");
        // The chime lasts about as long as the text would: 60 characters give 4 seconds, within
        // 1.5 to 6.
        WriteChime(wavPath, seed, Math.Clamp(text.Length / 15.0, 1.5, 6));
        return false;
    }

    /// <summary>A few soft notes, 16-bit mono PCM.</summary>
    public static void WriteChime(string wavPath, int seed, double seconds)
    {
        double[] scale = [523.25, 587.33, 659.25, 783.99, 880.00];
        var random = new Random(seed);
        int total = (int)(seconds * SampleRate);
        // Notes are half a second long; the last is cut off where the samples end.
        int noteLength = SampleRate / 2;
        var samples = new short[total];
        for (int start = 0; start < total; start += noteLength)
        {
            double f = scale[random.Next(scale.Length)];
            for (int i = 0; i < noteLength && start + i < total; i++)
            {
                double t = i / (double)SampleRate;
                // The rise over the first 200 samples, about 9 ms, avoids a click at the start of
                // each note; the decay brings it down to about 14 % by its end.
                double envelope = Math.Exp(-4 * t) * Math.Min(1, i / 200.0);
                samples[start + i] = (short)(0.45 * envelope * Math.Sin(2 * Math.PI * f * t) * 32767);
            }
        }
        WriteWav(wavPath, samples);
    }

    public static void WriteWav(string path, short[] samples)
    {
        using var writer = new BinaryWriter(File.Create(path));
        int dataBytes = samples.Length * 2;
        writer.Write("RIFF"u8);
        // The RIFF size counts what follows this field: 4 for "WAVE", 24 for the format chunk and
        // 8 for the data chunk's header make 36, plus the samples.
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        // Format 1 is PCM, followed by one channel, the sample rate, the bytes per second, 2 bytes
        // per frame and 16 bits per sample.
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(SampleRate);
        writer.Write(SampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (short s in samples)
            writer.Write(s);
    }
}
