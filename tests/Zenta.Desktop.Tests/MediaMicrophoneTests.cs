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
    /// recording is that tone, at 22050 Hz (the device runs at 44100 Hz), and about as long as it ran.
    /// The null devices deliver about 1.6 s late, so the tail of a recording is still on its way when it stops.
    /// </summary>
    [Fact]
    public void Records_the_default_capture_device_at_22050_Hz_for_as_long_as_it_ran()
    {
        Assert.True(sound.hasPulse, "PulseAudio is not installed: run scripts/setup.sh.");
        var tone = Path.Combine(Path.GetTempPath(), $"zenta-tone-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(tone, WavWriter.Encode(Tone(440, 10, 44100, 0.5f)));
        using var host = new HeadlessHost();
        var microphone = new DesktopMicrophone(host.world);
        System.Diagnostics.Process? player = null;
        try
        {
            Assert.True(microphone.hasCaptureDevice);
            Assert.Equal(44100, microphone.deviceSampleRate);
            player = sound.PlayIntoSink(tone);
            Thread.Sleep(300); // the tone under way before the recording starts
            Assert.True(microphone.Start(600, Rate));
            Assert.True(microphone.isRecording);
            var started = DateTime.UtcNow;
            var positions = new List<int>();
            host.RunUntilReal(() =>
            {
                positions.Add(microphone.position);
                return DateTime.UtcNow - started > TimeSpan.FromSeconds(5);
            }, TimeSpan.FromSeconds(15));
            var clip = Recording.StopAndTrim(microphone, "memo");
            var seconds = (DateTime.UtcNow - started).TotalSeconds;

            Assert.False(microphone.isRecording);
            Assert.Equal(Rate, clip.frequency);
            Assert.Equal(1, clip.channels);
            Assert.InRange(clip.length, seconds - 2.2, seconds + 0.2);
            // The position grew while recording, frame by frame, never backwards.
            Assert.True(positions.Zip(positions.Skip(1)).All(p => p.Second >= p.First));
            Assert.True(positions.Distinct().Count() > 5);
            // What it heard: the tone (a 0.5 sine has an RMS of 0.35) and its pitch.
            Assert.InRange(Rms(clip.data), 0.25, 0.4);
            Assert.InRange(ZeroCrossingHz(clip.data, Rate), 420, 460);
        }
        finally
        {
            if (player is { HasExited: false }) player.Kill();
            player?.Dispose();
            microphone.End();
            File.Delete(tone);
        }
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
