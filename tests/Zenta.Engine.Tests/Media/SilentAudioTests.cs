/*
 * Checks that the silent audio device behaves like a playing one in everything but sound. Sources
 * move along their clips as the host runs frames, so pausing, looping, ending and one-shots can be
 * tested without hardware.
 */
using Zenta.Engine.Media;

namespace Zenta.Engine.Tests.Media;

public class SilentAudioTests
{
    [Fact]
    public void A_silent_source_keeps_time_pauses_and_plays_to_its_end()
    {
        using var host = new HeadlessHost();
        var device = new SilentAudioDevice(host.world);
        using var source = device.CreateSource();
        // 44100 samples at 22050 Hz last 2 s.
        source.clip = AudioClip.Create("two seconds", 44100, 1, 22050);

        source.Play();
        host.RunFor(0.5f, dt: 0.1f);
        Assert.Equal(0.5f, source.time, 2);
        Assert.True(source.isPlaying);

        source.Pause();
        host.RunFor(1f, dt: 0.1f);
        Assert.Equal(0.5f, source.time, 2);
        Assert.False(source.isPlaying);

        source.UnPause();
        // 0.5 s had been played, so 2 s more would reach 2.5; the time must stop at the clip's
        // length instead.
        host.RunFor(2f, dt: 0.1f);
        Assert.True(source.playedToEnd);
        Assert.False(source.isPlaying);
        Assert.Equal(2f, source.time, 3);

        // Playing again after the end starts from the top.
        source.Play();
        host.RunFrame(0.1f);
        Assert.Equal(0.1f, source.time, 2);
        Assert.False(source.playedToEnd);
    }

    [Fact]
    public void A_looping_source_wraps_and_never_ends()
    {
        using var host = new HeadlessHost();
        using var source = new SilentAudioDevice(host.world).CreateSource();
        source.clip = AudioClip.Create("one second", 22050, 1, 22050);
        source.loop = true;

        source.Play();
        host.RunFor(2.5f, dt: 0.1f);

        Assert.True(source.isPlaying);
        Assert.False(source.playedToEnd);
        // 2.5 s through a 1 s clip is two full rounds and a half.
        Assert.Equal(0.5f, source.time, 2);
    }

    [Fact]
    public void One_shots_overlap_and_fade_out_by_themselves()
    {
        using var host = new HeadlessHost();
        var source = (SilentAudioSource)new SilentAudioDevice(host.world).CreateSource();
        var blip = AudioClip.Create("blip", 2205, 1, 22050); // 0.1 s

        source.PlayOneShot(blip);
        host.RunFrame(0.02f);
        source.PlayOneShot(blip);

        // The first blip is only 0.02 s into its 0.1 s when the second starts, so both count.
        Assert.Equal(2, source.voicesPlaying);
        // 0.3 s outlasts both voices, and nothing has to stop them.
        host.RunFor(0.3f, dt: 0.02f);
        Assert.Equal(0, source.voicesPlaying);
    }
}
