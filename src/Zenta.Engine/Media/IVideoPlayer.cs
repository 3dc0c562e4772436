using Zenta.Engine.Devices;
using Zenta.Engine.Scene;

namespace Zenta.Engine.Media;

public enum VideoEvent
{
    /// <summary>The file is open, its duration known; <see cref="IVideoPlayer.Play"/> starts at once.</summary>
    ReadyToPlay,
    Started,
    FirstFrameReady,
    /// <summary>Playback reached the end (a looping player does not send it).</summary>
    FinishedPlaying,
    /// <summary>The file cannot be played; the error code says why (the player's own numbers).</summary>
    Error,
}

/// <summary>Makes video players.</summary>
public interface IVideoDevice
{
    IVideoPlayer CreatePlayer();
}

/// <summary>
/// A player of one video file that draws its frames into a texture. Its events arrive on the main
/// thread (in a frame). A file it cannot open never reports <see cref="VideoEvent.ReadyToPlay"/>
/// (it may report <see cref="VideoEvent.Error"/>), and nothing throws. The video's own sound pauses,
/// plays and seeks with it.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>(player, event, error code): the code is 0 except for <see cref="VideoEvent.Error"/>.</summary>
    event Action<IVideoPlayer, VideoEvent, int>? videoEvent;

    /// <summary>Opens a file by absolute path, without starting playback; closes any file open before.</summary>
    void Open(string path, PanoramaLayout packing);

    /// <summary>How the frames pack the two eyes' pictures (given at <see cref="Open"/>, may be changed).</summary>
    PanoramaLayout packing { get; set; }

    bool isReady { get; }
    bool isPlaying { get; }
    bool loop { get; set; }
    float volume { get; set; }

    void Play();
    void Pause();

    /// <summary>Jumps to a position in milliseconds (clamped to the video).</summary>
    void Seek(long timeMs);

    long currentTimeMs { get; }

    /// <summary>Duration in milliseconds; 0 until ready.</summary>
    long durationMs { get; }

    /// <summary>The latest decoded frame, or null before the first one.</summary>
    ITexture? currentFrame { get; }
}
