using System.Numerics;

namespace Zenta.Engine.Media;

/// <summary>
/// The sound output. Without a sound card a device still gives sources that keep time silently:
/// nothing that plays sound may fail for want of hardware.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when sound is not heard (no device, or the silent stand-in).</summary>
    bool hasOutput { get; }

    IAudioSource CreateSource();
}

/// <summary>
/// A player of one clip at a time, plus any number of one-shots on top of it. Main thread only.
/// </summary>
public interface IAudioSource : IDisposable
{
    AudioClip? clip { get; set; }

    /// <summary>Plays <see cref="clip"/> from <see cref="time"/> (from 0 after it had played to its end or was stopped).</summary>
    void Play();

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    void Pause();

    void UnPause();

    /// <summary>Ends the clip and rewinds it to 0.</summary>
    void Stop();

    /// <summary>Plays a clip once, over whatever this source already plays (nothing is cut off).</summary>
    void PlayOneShot(AudioClip clip, float volumeScale = 1);

    /// <summary>Position in the clip, seconds; set it to seek (clamped to the clip).</summary>
    float time { get; set; }

    /// <summary>True while the clip plays (not paused, not stopped, not at its end).</summary>
    bool isPlaying { get; }

    /// <summary>The clip ran to its end (and does not loop); cleared by Play, Stop or a seek.</summary>
    bool playedToEnd { get; }

    float volume { get; set; }
    bool loop { get; set; }

    /// <summary>0 plain stereo, 1 fully placed at <see cref="position"/> relative to the listener.</summary>
    float spatialBlend { get; set; }

    /// <summary>World position of the sound, for <see cref="spatialBlend"/> above 0.</summary>
    Vector3 position { get; set; }
}
