using System.Numerics;

namespace Zenta.Engine.Media;

/// <summary>
/// Sound without a sound card: sources keep time with the world's clock (unscaled, as sound plays
/// in real time), so everything that waits for a clip's end behaves as with real sound. The headless
/// form, and the window's fallback when no device opens.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice, IFrameStep
{
    readonly World ownerWorld;
    readonly List<SilentAudioSource> liveSources = new();

    public SilentAudioDevice(World world)
    {
        ownerWorld = world;
        world.AddFrameStep(this, order: -100);
    }

    public bool hasOutput => false;

    public IAudioSource CreateSource()
    {
        var source = new SilentAudioSource(this);
        liveSources.Add(source);
        return source;
    }

    /// <summary>Sources made and not yet disposed.</summary>
    public IReadOnlyList<SilentAudioSource> sources => liveSources;

    public void Step()
    {
        var dt = ownerWorld.clock.unscaledDeltaTime;
        foreach (var s in liveSources.ToArray()) s.Advance(dt);
    }

    internal World world => ownerWorld;

    internal void Forget(SilentAudioSource source) => liveSources.Remove(source);
}

public sealed class SilentAudioSource : IAudioSource
{
    readonly SilentAudioDevice ownerDevice;
    readonly List<float> oneShotsLeft = new();
    AudioClip? playingClip;
    float playedTime;
    bool isPlayingNow;
    bool paused;

    internal SilentAudioSource(SilentAudioDevice device) => ownerDevice = device;

    public AudioClip? clip
    {
        get => playingClip;
        set
        {
            if (ReferenceEquals(playingClip, value)) return;
            playingClip = value;
            Stop();
        }
    }

    public float time
    {
        get => playedTime;
        set
        {
            playedTime = playingClip is null ? 0 : Math.Clamp(float.IsFinite(value) ? value : 0, 0, playingClip.length);
            playedToEnd = false;
        }
    }

    public bool isPlaying => isPlayingNow && !paused;
    public bool playedToEnd { get; private set; }
    public float volume { get; set; } = 1;
    public bool loop { get; set; }
    public float spatialBlend { get; set; }
    public Vector3 position { get; set; }

    /// <summary>How loud the clip would be heard: its own volume under the app's volume and mute.</summary>
    public float heardGain => volume * SoundLevel.Of(ownerDevice.world).gain;

    /// <summary>Every clip given to <see cref="PlayOneShot"/>, in order (what a listener would have heard).</summary>
    public List<AudioClip> oneShotHistory { get; } = new();

    /// <summary>The clip (when playing) plus the one-shots still sounding: how many sounds overlap now.</summary>
    public int voicesPlaying => oneShotsLeft.Count + (isPlaying ? 1 : 0);

    public void Play()
    {
        if (playingClip is null) return;
        if (playedToEnd || playedTime >= playingClip.length) playedTime = 0;
        playedToEnd = false;
        isPlayingNow = true;
        paused = false;
    }

    public void Pause()
    {
        if (isPlayingNow) paused = true;
    }

    public void UnPause() => paused = false;

    public void Stop()
    {
        isPlayingNow = false;
        paused = false;
        playedTime = 0;
        playedToEnd = false;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        oneShotHistory.Add(clip);
        if (clip.length > 0) oneShotsLeft.Add(clip.length);
    }

    internal void Advance(float dt)
    {
        for (var i = oneShotsLeft.Count - 1; i >= 0; i--)
        {
            oneShotsLeft[i] -= dt;
            if (oneShotsLeft[i] <= 0) oneShotsLeft.RemoveAt(i);
        }
        if (!isPlaying || playingClip is null) return;
        playedTime += dt;
        if (playedTime < playingClip.length) return;
        if (loop && playingClip.length > 0)
        {
            playedTime %= playingClip.length;
            return;
        }
        playedTime = playingClip.length;
        isPlayingNow = false;
        playedToEnd = true;
    }

    public void Dispose()
    {
        isPlayingNow = false;
        oneShotsLeft.Clear();
        ownerDevice.Forget(this);
    }
}
