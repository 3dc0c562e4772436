using System.Numerics;
using Zenta.Desktop.Media;
using Zenta.Engine;
using Zenta.Engine.Media;
using Zenta.Engine.Scene;

namespace Zenta.Desktop.Tests;

/// <summary>
/// Sources on OpenAL's null driver, which plays silently in real time: their clock is the device's,
/// so these tests wait real time and allow the slack of a busy machine.
/// </summary>
[Collection(MediaSoundCollection.Name)]
public sealed class MediaAudioTests(MediaSoundEnvironment sound) : IDisposable
{
    private readonly HeadlessHost host = new();
    // Set up before any sound opens: the drivers are read once.
    private readonly MediaSoundEnvironment environment = sound;

    private DesktopAudioDevice Device() => DesktopAudioDevice.TryCreate(host.world) ?? throw new InvalidOperationException("no sound device on OpenAL's null driver");

    private void RunReal(double seconds) =>
        host.RunUntilReal(() => false, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Runs frames for about <paramref name="seconds"/> of real time and checks that the source's time moved on
    /// with it: never faster than the real time that passed (a loaded machine may give the test thread more
    /// than it asked for), and not much slower (the mixer's thread may start late by a buffer or so) unless
    /// the clip ended meanwhile.
    /// </summary>
    private void AssertKeepsTime(IAudioSource source, double seconds)
    {
        var from = source.time;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        RunReal(seconds);
        var moved = source.time - from;
        var passed = clock.Elapsed.TotalSeconds;
        var left = source.clip!.length - from;
        Assert.InRange(moved, Math.Min(passed * 0.4, left - 0.01), passed + 0.15);
    }

    [Fact]
    public void A_clip_keeps_time_pauses_seeks_and_plays_to_its_end()
    {
        var audio = Device();
        Assert.True(audio.hasOutput);
        using var source = audio.CreateSource();
        source.clip = MediaMicrophoneTests.Tone(440, 1.5f, 22050, 0.3f);
        source.Play();
        Assert.True(source.isPlaying);
        AssertKeepsTime(source, 0.6);

        // A long frame (the app busy elsewhere): the device plays on, and what it played counts when pausing.
        Thread.Sleep(150);
        source.Pause();
        Assert.False(source.isPlaying);
        var held = source.time;
        RunReal(0.4);
        Assert.Equal(held, source.time, 3);

        source.time = 1.0f;
        Assert.Equal(1.0f, source.time, 3);
        source.UnPause();
        AssertKeepsTime(source, 0.25);

        Assert.True(host.RunUntilReal(() => source.playedToEnd, TimeSpan.FromSeconds(5)));
        Assert.False(source.isPlaying);
        Assert.Equal(1.5f, source.time, 3);

        // Play after the end starts again from the top; Stop rewinds.
        source.Play();
        Assert.InRange(source.time, 0.0, 0.05);
        AssertKeepsTime(source, 0.2);
        Assert.True(source.isPlaying || source.playedToEnd);
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_never_ends()
    {
        using var source = Device().CreateSource();
        source.clip = MediaMicrophoneTests.Tone(300, 0.4f, 44100, 0.3f);
        source.loop = true;
        source.Play();
        var times = new List<float>();
        host.RunUntilReal(() => { times.Add(source.time); return false; }, TimeSpan.FromSeconds(1.3));
        Assert.True(source.isPlaying);
        Assert.False(source.playedToEnd);
        Assert.All(times, t => Assert.InRange(t, 0, 0.4f));
        Assert.Contains(times.Zip(times.Skip(1)), p => p.Second < p.First - 0.2f); // it wrapped
    }

    [Fact]
    public void One_shots_overlap_and_leave_the_clip_alone()
    {
        using var source = (DesktopAudioSource)Device().CreateSource();
        // The clip outlasts the blips by far, so a loaded machine cannot end it before they end.
        source.clip = MediaMicrophoneTests.Tone(440, 4, 22050, 0.3f);
        source.Play();
        var blip = MediaMicrophoneTests.Tone(880, 0.3f, 22050, 0.3f);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        source.PlayOneShot(blip);
        source.PlayOneShot(blip, 0.5f);
        Assert.Equal(2, source.oneShotsSounding);
        RunReal(0.05);
        Assert.True(source.oneShotsSounding == 2 || clock.Elapsed.TotalSeconds > 0.3, "both blips sound together");
        Assert.True(source.isPlaying);
        Assert.True(host.RunUntilReal(() => source.oneShotsSounding == 0, TimeSpan.FromSeconds(3)));
        Assert.True(clock.Elapsed.TotalSeconds >= 0.25, "the blips sounded for their length");
        Assert.True(source.isPlaying);
    }

    /// <summary>A camera at the origin looking along −Z: a sound to its right pans right and fades with distance.</summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]      // not spatial: plain
    [InlineData(1f, 1f, 0f, 0f, 1f, 1f)]      // 1 m to the right: full volume
    [InlineData(1f, 4f, 0f, 0f, 0.25f, 1f)]   // 4 m to the right
    [InlineData(1f, -2f, 0f, 0f, 0.5f, -1f)]  // 2 m to the left
    [InlineData(1f, 0f, 0f, -2f, 0.5f, 0f)]   // 2 m ahead
    [InlineData(0.5f, 4f, 0f, 0f, 0.625f, 0.5f)] // half placed
    public void Spatial_blend_pans_and_attenuates_from_the_main_camera(float blend, float x, float y, float z, float gain, float pan)
    {
        host.world.CreateNode("Camera").AddComponent<Camera>();
        using var source = (DesktopAudioSource)Device().CreateSource();
        source.clip = MediaMicrophoneTests.Tone(440, 1, 22050, 0.3f);
        source.spatialBlend = blend;
        source.position = new Vector3(x, y, z);
        source.Play();
        host.RunFrame();
        Assert.Equal(gain, source.placement.gain, 3);
        Assert.Equal(pan, source.placement.pan, 3);
    }

    public void Dispose() => host.Dispose();
}
