using Zenta.Desktop.Media;
using Zenta.Engine;
using Zenta.Engine.Media;

namespace Zenta.Desktop.Tests;

/// <summary>Recording through the real capture path: OpenAL reading a PulseAudio server of the test's own.</summary>
[Collection(MediaSoundCollection.Name)]
public sealed class MediaMicrophoneTests(MediaSoundEnvironment sound)
{
    private const int Rate = 22050;

    /// <summary>
    /// The capture device is the null sink's monitor while a 440 Hz tone plays into the sink: the
    /// recording is that tone, at 22050 Hz (the device runs at 44100 Hz), and never longer than it ran.
    /// The recording runs until it holds 4 s of samples, however long a busy machine takes to deliver them
    /// (the null devices deliver about 1.6 s late, later under load), and the tone is measured in the
    /// parts of the recording that hold it: silence before the tone arrived, or a gap where the player fell
    /// behind, is not the recorder's fault.
    /// </summary>
    [Fact]
    public void Records_the_default_capture_device_at_22050_Hz_for_as_long_as_it_ran()
    {
        Assert.True(sound.hasPulse, "PulseAudio is not installed: run scripts/setup.sh.");
        var tone = Path.Combine(Path.GetTempPath(), $"zenta-tone-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(tone, WavWriter.Encode(Tone(440, 20, 44100, 0.5f)));
        using var host = new HeadlessHost();
        var microphone = new DesktopMicrophone(host.world);
        System.Diagnostics.Process? player = null;
        try
        {
            Assert.True(microphone.hasCaptureDevice);
            Assert.Equal(44100, microphone.deviceSampleRate);
            player = sound.PlayIntoSink(tone);
            var started = System.Diagnostics.Stopwatch.StartNew();
            Assert.True(microphone.Start(600, Rate));
            Assert.True(microphone.isRecording);
            var positions = new List<int>();
            Assert.True(host.RunUntilReal(() =>
            {
                positions.Add(microphone.position);
                return microphone.position >= CapturedSeconds * Rate;
            }, TimeSpan.FromSeconds(60)), $"{microphone.position} samples captured in 60 s");
            var clip = Recording.StopAndTrim(microphone, "memo");
            var seconds = started.Elapsed.TotalSeconds;

            Assert.False(microphone.isRecording);
            Assert.Equal(Rate, clip.frequency);
            Assert.Equal(1, clip.channels);
            // As many samples as were captured when it stopped, and never more than the time it ran holds.
            Assert.InRange(clip.length, CapturedSeconds, seconds + 0.2);
            // The position grew while recording, frame by frame, never backwards.
            Assert.True(positions.Zip(positions.Skip(1)).All(p => p.Second >= p.First));
            Assert.True(positions.Distinct().Count() > 5);
            // What it heard, in the stretches that hold the tone: its loudness (a 0.5 sine has an RMS of 0.35) and its pitch.
            var heard = ToneWindows(clip.data).ToList();
            Assert.True(heard.Count >= 10, $"only {heard.Count} stretches of {WindowSamples} samples hold the tone");
            Assert.InRange(Median(heard.Select(w => Rms(w))), 0.25, 0.4);
            Assert.InRange(Median(heard.Select(w => PitchHz(w, Rate))), 430, 450);
        }
        finally
        {
            if (player is { HasExited: false }) player.Kill();
            player?.Dispose();
            microphone.End();
            File.Delete(tone);
        }
    }

    /// <summary>How much a recording holds before it stops.</summary>
    private const double CapturedSeconds = 4;

    /// <summary>About 93 ms at 22050 Hz: some 40 periods of the tone.</summary>
    private const int WindowSamples = 2048;

    /// <summary>The recording cut in windows; those loud enough to hold the tone (silence before it arrived is left out).</summary>
    private static IEnumerable<float[]> ToneWindows(float[] data)
    {
        for (var at = 0; at + WindowSamples <= data.Length; at += WindowSamples)
        {
            var window = data.AsSpan(at, WindowSamples).ToArray();
            if (Rms(window) > 0.1) yield return window;
        }
    }

    /// <summary>The pitch from the first to the last rising zero crossing of a window, each placed between its two samples.</summary>
    private static double PitchHz(float[] data, int rate)
    {
        double first = -1, last = -1;
        var periods = -1;
        for (var i = 1; i < data.Length; i++)
        {
            if (!(data[i - 1] < 0 && data[i] >= 0)) continue;
            var at = i - 1 + data[i - 1] / (data[i - 1] - data[i]);
            if (first < 0) first = at;
            last = at;
            periods++;
        }
        return periods > 0 ? periods * rate / (last - first) : 0;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    [Fact]
    public void Resampling_keeps_a_tone_and_its_length_across_chunks()
    {
        var resampler = new StreamResampler(44100, Rate);
        var tone = Tone(440, 1, 44100, 0.5f).data;
        var pcm = new byte[tone.Length * 2];
        for (var i = 0; i < tone.Length; i++) BitConverter.TryWriteBytes(pcm.AsSpan(i * 2), (short)(tone[i] * 32767));
        var output = new float[Rate * 2];
        var written = 0;
        // Uneven chunks, as a device hands them over frame by frame.
        for (var at = 0; at < pcm.Length;)
        {
            var n = Math.Min(pcm.Length - at, 2 * (700 + at % 997));
            written += resampler.Process(pcm.AsSpan(at, n), output.AsSpan(written));
            at += n;
        }
        Assert.InRange(written, Rate - 2, Rate);
        Assert.InRange(ZeroCrossingHz(output.AsSpan(0, written).ToArray(), Rate), 435, 445);
        Assert.InRange(Rms(output.AsSpan(0, written).ToArray()), 0.34, 0.36);
    }

    [Fact]
    public void Copies_never_run_past_what_was_captured()
    {
        using var host = new HeadlessHost();
        var microphone = new DesktopMicrophone(host.world);
        Assert.Empty(microphone.CopySamples(1000));
        Assert.Equal(0, microphone.position);
        Assert.False(microphone.Start(0, Rate));
    }

    internal static AudioClip Tone(float hz, float seconds, int rate, float amplitude)
    {
        var data = new float[(int)(seconds * rate)];
        for (var i = 0; i < data.Length; i++) data[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return new AudioClip("tone", 1, rate, data);
    }

    internal static double Rms(float[] data) =>
        data.Length == 0 ? 0 : Math.Sqrt(data.Select(v => (double)v * v).Average());

    private static double ZeroCrossingHz(float[] data, int rate)
    {
        var crossings = 0;
        for (var i = 1; i < data.Length; i++)
            if (data[i - 1] < 0 && data[i] >= 0) crossings++;
        return crossings / (data.Length / (double)rate);
    }
}
