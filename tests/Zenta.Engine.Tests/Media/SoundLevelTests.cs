/*
 * Checks the volume and mute setting that a world shares among its sounds. The theory maps slider
 * positions to gain and percent, including values out of range. The fact covers the change event
 * and how a source combines its own volume with the shared level.
 */
using Zenta.Engine.Media;

namespace Zenta.Engine.Tests.Media;

public class SoundLevelTests
{
    /// <summary>A slider position as heard: the cube of the position as the amplitude, the position as LibVLC's percent; nothing while muted.</summary>
    [Theory]
    [InlineData(1f, false, 1f, 100)]
    [InlineData(0.5f, false, 0.125f, 50)]
    [InlineData(0.1f, false, 0.001f, 10)]
    [InlineData(0f, false, 0f, 0)]
    [InlineData(0.8f, true, 0f, 0)]
    [InlineData(1.5f, false, 1f, 100)] // clamped
    [InlineData(-1f, false, 0f, 0)]
    [InlineData(float.NaN, false, 1f, 100)] // not a number reads as full
    public void The_level_is_heard_as_the_cube_of_the_slider_and_not_at_all_while_muted(float volume, bool muted, float gain, int percent)
    {
        using var host = new HeadlessHost();
        var level = SoundLevel.Of(host.world);
        level.volume = volume;
        level.muted = muted;
        // Compared to four decimals, since cubes such as 0.1³ are not exact in a float.
        Assert.Equal(gain, level.gain, 4);
        Assert.Equal(percent, level.percent);
    }

    [Fact]
    public void One_level_per_world_whose_changes_are_told_once_each_and_a_silent_clip_follows_it()
    {
        using var host = new HeadlessHost();
        var level = SoundLevel.Of(host.world);
        Assert.Same(level, SoundLevel.Of(host.world));
        var told = 0;
        level.changed += () => told++;
        level.volume = 0.5f;
        level.volume = 0.5f;
        level.muted = true;
        level.muted = true;
        // Four assignments but two changes: setting the value already held raises nothing.
        Assert.Equal(2, told);

        using var source = (SilentAudioSource)new SilentAudioDevice(host.world).CreateSource();
        source.volume = 0.5f;
        Assert.Equal(0f, source.heardGain);
        level.muted = false;
        // The source's own volume is applied as it is, not cubed: 0.5³ × 0.5 = 0.0625.
        Assert.Equal(0.0625f, source.heardGain, 4);
    }
}
