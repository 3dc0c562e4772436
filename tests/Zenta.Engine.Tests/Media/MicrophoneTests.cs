/*
 * Checks recording from a microphone whose sound comes from a clip or a WAV file and whose time is
 * the world's clock. Running the host's frames moves the recording position, and
 * Recording.StopAndTrim then stops the microphone and cuts the buffer to what was captured. No
 * sound hardware is needed, but the speech test needs the espeak-ng tool.
 */
using Zenta.Engine.Media;

namespace Zenta.Engine.Tests.Media;

public class MicrophoneTests
{
    [Fact]
    public void The_trim_keeps_exactly_what_was_captured_up_to_the_stop_as_mono_22050()
    {
        using var host = new HeadlessHost();
        // A 44.1 kHz stereo source whose channels differ: the recording hears their mix.
        var source = new AudioClip("voice", 2, 44100, Enumerable.Range(0, 44100 * 4).Select(i => i % 2 == 0 ? 0.2f : 0.6f).ToArray());
        // 44100 × 4 floats are 2 s of stereo, so the sound outlasts the 1.5 s recording. Each pair
        // of 0.2 and 0.6 mixes to 0.4.
        var mic = new WavFileMicrophone(host.world.clock, source);

        Assert.True(mic.Start(600, 22050));
        host.RunFor(1.5f, dt: 0.1f);
        Assert.True(mic.isRecording);
        var positionAtStop = mic.position;
        var clip = Recording.StopAndTrim(mic, "answer");
        // Time goes on after the stop to show that the position stays put.
        host.RunFor(1f, dt: 0.1f);

        Assert.InRange(positionAtStop, 22050 * 1.5 - 2, 22050 * 1.5 + 2);
        Assert.Equal((1, 22050, positionAtStop), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal("answer", clip.name);
        Assert.All(clip.data, s => Assert.Equal(0.4f, s, 3));
        Assert.False(mic.isRecording);
        Assert.Equal(positionAtStop, mic.position);
    }

    [Fact]
    public void After_the_sound_ends_the_microphone_hears_silence_and_never_passes_its_buffer()
    {
        using var host = new HeadlessHost();
        var mic = new WavFileMicrophone(host.world.clock, new AudioClip("short", 1, 22050, Enumerable.Repeat(0.5f, 11025).ToArray()));

        // The buffer holds 2 s, 44100 samples, but the sound only 11025, half a second. Running 3
        // s passes both ends: the rest fills with silence and recording stops by itself at 44100.
        mic.Start(2, 22050);
        host.RunFor(3f, dt: 0.1f);

        Assert.False(mic.isRecording);
        Assert.Equal(44100, mic.position);
        var clip = Recording.StopAndTrim(mic, "full");
        Assert.Equal(44100, clip.samples);
        Assert.All(clip.data[..11025], s => Assert.Equal(0.5f, s, 3));
        Assert.All(clip.data[11025..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_new_start_ends_the_running_recording_and_begins_from_zero()
    {
        using var host = new HeadlessHost();
        var mic = new WavFileMicrophone(host.world.clock, AudioClip.Create("s", 22050, 1, 22050));
        mic.Start(600, 22050);
        host.RunFor(1f, dt: 0.1f);

        mic.Start(600, 22050);

        Assert.Equal(0, mic.position);
        host.RunFor(0.5f, dt: 0.1f);
        // Half a second from the new start is 11025 samples; a position carried over from the
        // first second would be near 33075.
        Assert.InRange(mic.position, 11024, 11026);
    }

    [Fact]
    public void A_spoken_wav_file_feeds_the_microphone()
    {
        var dir = Directory.CreateTempSubdirectory("zenta-mic-").FullName;
        try
        {
            var wav = Path.Combine(dir, "speech.wav");
            SoundFixtures.Run("espeak-ng", "-w", wav, "The river runs north of the old mill.");
            using var host = new HeadlessHost();
            var mic = WavFileMicrophone.FromFile(host.world.clock, wav);

            mic.Start(600, 22050);
            host.RunFor(1f, dt: 0.1f);
            var clip = Recording.StopAndTrim(mic, "speech");

            Assert.InRange(clip.samples, 22049, 22051);
            // A silent clip would have the right length too, so some sample must be clearly loud.
            Assert.Contains(clip.data, s => MathF.Abs(s) > 0.05f);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Without_a_capture_device_nothing_records_and_the_trim_gives_an_empty_clip()
    {
        var mic = new AbsentMicrophone();

        Assert.False(mic.hasCaptureDevice);
        Assert.False(mic.Start(600, 22050));
        // Trimming is allowed even though nothing was started, and gives a clip rather than null.
        var clip = Recording.StopAndTrim(mic, "none");

        Assert.Equal(0, clip.samples);
        Assert.Equal(0f, clip.length);
    }
}
