using System.Numerics;

namespace Zenta.Engine.Media;

/// <summary>
/// Sound without a sound card: sources keep time with the world's clock (unscaled, as sound plays
/// in real time), so everything that waits for a clip's end behaves as with real sound. The headless
/// form, and the window's fallback when no device opens.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice, IFrameStep
{
    readonly World _world;
    readonly List<SilentAudioSource> _sources = new();

    public SilentAudioDevice(World world)
    {
        _world = world;
        world.AddFrameStep(this, order: -100);
    }

    public bool hasOutput => false;

    public IAudioSource CreateSource()
    {
        var source = new SilentAudioSource(this);
        _sources.Add(source);
        return source;
    }

    /// <summary>Sources made and not yet disposed.</summary>
    public IReadOnlyList<SilentAudioSource> sources => _sources;

    public void Step()
    {
        var dt = _world.clock.unscaledDeltaTime;
        foreach (var s in _sources.ToArray()) s.Advance(dt);
    }

    internal void Forget(SilentAudioSource source) => _sources.Remove(source);
}

public sealed class SilentAudioSource : IAudioSource
{
    readonly SilentAudioDevice _device;
    readonly List<float> _oneShotsLeft = new();
    AudioClip? _clip;
    float _time;
    bool _playing;
    bool _paused;

    internal SilentAudioSource(SilentAudioDevice device) => _device = device;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Stop();
        }
    }

    public float time
    {
        get => _time;
        set
        {
            _time = _clip is null ? 0 : Math.Clamp(float.IsFinite(value) ? value : 0, 0, _clip.length);
            playedToEnd = false;
        }
    }

    public bool isPlaying => _playing && !_paused;
    public bool playedToEnd { get; private set; }
    public float volume { get; set; } = 1;
    public bool loop { get; set; }
    public float spatialBlend { get; set; }
    public Vector3 position { get; set; }

    /// <summary>Every clip given to <see cref="PlayOneShot"/>, in order (what a listener would have heard).</summary>
    public List<AudioClip> oneShotHistory { get; } = new();

    /// <summary>The clip (when playing) plus the one-shots still sounding: how many sounds overlap now.</summary>
    public int voicesPlaying => _oneShotsLeft.Count + (isPlaying ? 1 : 0);

    public void Play()
    {
        if (_clip is null) return;
        if (playedToEnd || _time >= _clip.length) _time = 0;
        playedToEnd = false;
        _playing = true;
        _paused = false;
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void UnPause() => _paused = false;

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        playedToEnd = false;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        oneShotHistory.Add(clip);
        if (clip.length > 0) _oneShotsLeft.Add(clip.length);
    }

    internal void Advance(float dt)
    {
        for (var i = _oneShotsLeft.Count - 1; i >= 0; i--)
        {
            _oneShotsLeft[i] -= dt;
            if (_oneShotsLeft[i] <= 0) _oneShotsLeft.RemoveAt(i);
        }
        if (!isPlaying || _clip is null) return;
        _time += dt;
        if (_time < _clip.length) return;
        if (loop && _clip.length > 0)
        {
            _time %= _clip.length;
            return;
        }
        _time = _clip.length;
        _playing = false;
        playedToEnd = true;
    }

    public void Dispose()
    {
        _playing = false;
        _oneShotsLeft.Clear();
        _device.Forget(this);
    }
}
