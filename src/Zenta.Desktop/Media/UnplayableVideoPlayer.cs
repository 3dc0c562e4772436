using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.Engine.Media;
using Zenta.Engine.Scene;

namespace Zenta.Desktop.Media;

/// <summary>
/// The player a video device hands out when LibVLC turned out not to start after the device was made:
/// every file it is given fails, in a later frame, as a file LibVLC cannot open does.
/// </summary>
public sealed class UnplayableVideoPlayer(World world) : IVideoPlayer
{
    private bool disposed;

    public event Action<IVideoPlayer, VideoEvent, int>? videoEvent;

    public void Open(string path, PanoramaLayout packing)
    {
        this.packing = packing;
        world.mainThread.Post(() =>
        {
            if (!disposed) videoEvent?.Invoke(this, VideoEvent.Error, VlcVideoPlayer.ErrorNotPlayable);
        });
    }

    public PanoramaLayout packing { get; set; }
    public bool isReady => false;
    public bool isPlaying => false;
    public bool loop { get; set; }
    public float volume { get; set; } = 1;
    public void Play() { }
    public void Pause() { }
    public void Seek(long timeMs) { }
    public long currentTimeMs => 0;
    public long durationMs => 0;
    public ITexture? currentFrame => null;
    public void Dispose() => disposed = true;
}
