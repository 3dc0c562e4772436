using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine.Media;
using Zenta.Engine.Scene;
using VlcMedia = LibVLCSharp.Shared.Media;

namespace Zenta.Desktop.Media;

/// <summary>
/// One video file played by LibVLC into memory: the decoder writes RV32 frames into a buffer of
/// ours, and every world frame the newest one becomes <see cref="currentFrame"/>. LibVLC calls back on
/// its own threads; everything they report is posted to the main thread, and nothing of ours ever
/// calls into LibVLC from its threads (Play there deadlocks in "Opening").
/// </summary>
public sealed class VlcVideoPlayer : IVideoPlayer, IFrameStep
{
    /// <summary>Frames wider than this are scaled down by the decoder: the texture must fit the GPU.</summary>
    public const int MaxFrameWidth = 4096;

    public const int ErrorNoFile = 1;
    public const int ErrorNotPlayable = 2;
    public const int ErrorPlayback = 3;

    private const uint PicturesPerFrame = 1;

    private readonly World world;
    private readonly LibVLC libVlc;
    private readonly MediaPlayer player;
    private readonly object frameGate = new();

    // Written by the decoder's threads under frameGate.
    private IntPtr decodeBuffer;
    private readonly byte[][] pictures = [[], []];
    private int nextPicture;
    private byte[] latestFrame = [];
    private int frameWidth, frameHeight;
    private long framesDisplayed;
    // The picture size the file declares (the decoder's own may carry alignment rows); 0 when unknown.
    private volatile int trackWidth, trackHeight;

    // Main thread only.
    private VlcMedia? media;
    private int generation;
    private long framesTaken;
    private ChangingCpuTexture? frame;
    private bool wantPlaying;
    private bool ended;
    private bool startedSent;
    private long? pendingSeekMs;
    private float volumeValue = 1;
    private bool disposed;

    internal VlcVideoPlayer(World world, LibVLC libVlc)
    {
        this.world = world;
        this.libVlc = libVlc;
        player = new MediaPlayer(libVlc);
        player.SetVideoFormatCallbacks(OnVideoFormat, null);
        player.SetVideoCallbacks(OnLock, null, OnDisplay);
        player.Playing += OnPlaying;
        player.EndReached += OnEndReached;
        player.EncounteredError += OnError;
        world.AddFrameStep(this, order: -90);
    }

    public event Action<IVideoPlayer, VideoEvent, int>? videoEvent;

    public PanoramaLayout packing { get; set; }
    public bool isReady { get; private set; }
    public bool isPlaying => wantPlaying && !ended;
    public bool loop { get; set; }
    public long currentTimeMs { get; private set; }
    public long durationMs { get; private set; }
    public ITexture? currentFrame => frame;

    /// <summary>The file open now (null before the first <see cref="Open"/>).</summary>
    public string? path { get; private set; }

    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 1);
            player.Volume = (int)MathF.Round(volumeValue * 100);
        }
    }

    public void Open(string path, PanoramaLayout packing)
    {
        if (disposed) return;
        Close();
        this.path = path;
        this.packing = packing;
        var opened = ++generation;
        if (!File.Exists(path))
        {
            Log.Line("Video: no file at " + path + ".");
            Report(VideoEvent.Error, ErrorNoFile);
            return;
        }
        var m = new VlcMedia(libVlc, path, FromType.FromPath);
        media = m;
        // The parse finishes on LibVLC's thread: hop to the main thread before touching anything.
        m.Parse(MediaParseOptions.ParseLocal, timeout: 15000).ContinueWith(
            t => world.mainThread.Post(() => OnParsed(opened, m, t)), TaskScheduler.Default);
    }

    private void OnParsed(int opened, VlcMedia m, Task<MediaParsedStatus> parse)
    {
        if (disposed || opened != generation) return;
        var status = parse.IsCompletedSuccessfully ? parse.Result : MediaParsedStatus.Failed;
        var track = status == MediaParsedStatus.Done ? m.Tracks.FirstOrDefault(t => t.TrackType == TrackType.Video) : default;
        var hasVideo = track.TrackType == TrackType.Video;
        if (!hasVideo || m.Duration <= 0)
        {
            Log.Line($"Video: {path} cannot be played ({status}, {(hasVideo ? "no duration" : "no video track")}).");
            Report(VideoEvent.Error, ErrorNotPlayable);
            return;
        }
        durationMs = m.Duration;
        trackWidth = (int)track.Data.Video.Width;
        trackHeight = (int)track.Data.Video.Height;
        player.Media = m;
        isReady = true;
        Report(VideoEvent.ReadyToPlay, 0);
    }

    public void Play()
    {
        if (disposed || !isReady) return;
        wantPlaying = true;
        if (ended)
        {
            // A player at its end starts again from the top (or from where a seek put it).
            ended = false;
            startedSent = false;
            player.Stop();
            pendingSeekMs ??= 0;
            currentTimeMs = pendingSeekMs.Value;
        }
        if (player.State == VLCState.Paused) player.SetPause(false);
        else if (player.State != VLCState.Playing) player.Play();
    }

    public void Pause()
    {
        if (disposed) return;
        wantPlaying = false;
        // A player still opening is paused when it reports playing (OnPlaying).
        if (player.State == VLCState.Playing) player.SetPause(true);
    }

    public void Seek(long timeMs)
    {
        if (disposed || !isReady) return;
        var to = Math.Clamp(timeMs, 0, durationMs);
        currentTimeMs = to;
        if (!ended && player.State is VLCState.Playing or VLCState.Paused) player.Time = to;
        else pendingSeekMs = to;
    }

    /// <summary>Once a frame: the clock and the newest frame.</summary>
    public void Step()
    {
        if (disposed || !isReady) return;
        if (ended) currentTimeMs = durationMs;
        else if (pendingSeekMs is null && player.State is VLCState.Playing or VLCState.Paused && player.Time is var t and >= 0)
            currentTimeMs = Math.Min(t, durationMs);
        TakeNewestFrame();
    }

    private void TakeNewestFrame()
    {
        RgbaImage image;
        lock (frameGate)
        {
            if (framesDisplayed == framesTaken || latestFrame.Length == 0) return;
            framesTaken = framesDisplayed;
            image = new RgbaImage(frameWidth, frameHeight, ConvertIntoNextPicture(latestFrame));
        }
        var first = frame is null;
        if (frame is not null && frame.width == image.width && frame.height == image.height)
        {
            frame.Update(image); // the same texture, new pixels: the window refills its copy in place
        }
        else
        {
            frame?.Destroy();
            frame = new ChangingCpuTexture(image);
        }
        if (first) Report(VideoEvent.FirstFrameReady, 0);
    }

    /// <summary>
    /// Converts into the picture the texture does not hold: two full-frame buffers taken in turn, so a
    /// playing video allocates no new frame (the window has uploaded the older one by then, on this thread).
    /// </summary>
    private byte[] ConvertIntoNextPicture(byte[] bgra)
    {
        ref var target = ref pictures[nextPicture];
        if (target.Length != bgra.Length) target = new byte[bgra.Length];
        BgraToRgba(bgra, target);
        nextPicture ^= 1;
        return target;
    }

    /// <summary>RV32 is B, G, R, and a fourth byte that is not alpha: pictures want R, G, B, opaque.</summary>
    internal static void BgraToRgba(ReadOnlySpan<byte> bgra, Span<byte> rgba)
    {
        var from = MemoryMarshal.Cast<byte, uint>(bgra);
        var to = MemoryMarshal.Cast<byte, uint>(rgba);
        for (var i = 0; i < from.Length; i++)
        {
            var v = from[i];
            to[i] = 0xFF000000u | (v & 0x0000FF00u) | ((v >> 16) & 0xFFu) | ((v & 0xFFu) << 16);
        }
    }

    // LibVLC's callbacks: decoder and event threads.

    private uint OnVideoFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        if (width == 0 || height == 0) return 0;
        if (trackWidth > 0 && trackHeight > 0)
        {
            // Asked for the declared size, the decoder scales into it (and drops its alignment rows).
            width = (uint)trackWidth;
            height = (uint)trackHeight;
        }
        if (width > MaxFrameWidth)
        {
            height = (uint)Math.Max(2, (long)height * MaxFrameWidth / width) & ~1u;
            width = MaxFrameWidth;
        }
        Marshal.Copy("RV32"u8.ToArray(), 0, chroma, 4);
        pitches = width * 4;
        lines = height;
        lock (frameGate)
        {
            if (decodeBuffer != IntPtr.Zero) Marshal.FreeHGlobal(decodeBuffer);
            var size = checked((int)(pitches * lines));
            decodeBuffer = Marshal.AllocHGlobal(size);
            latestFrame = new byte[size];
            frameWidth = (int)width;
            frameHeight = (int)height;
        }
        return PicturesPerFrame;
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        Marshal.WriteIntPtr(planes, decodeBuffer);
        return IntPtr.Zero;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        // Also called while paused (the same picture again): the main thread only takes a copy.
        lock (frameGate)
        {
            if (decodeBuffer == IntPtr.Zero) return;
            Marshal.Copy(decodeBuffer, latestFrame, 0, latestFrame.Length);
            framesDisplayed++;
        }
    }

    private void OnPlaying(object? sender, EventArgs e) => world.mainThread.Post(() =>
    {
        if (disposed || ended) return;
        if (pendingSeekMs is { } seek)
        {
            pendingSeekMs = null;
            if (seek > 0) player.Time = seek;
        }
        if (!wantPlaying) player.SetPause(true);
        if (startedSent) return;
        startedSent = true;
        Report(VideoEvent.Started, 0);
    });

    private void OnEndReached(object? sender, EventArgs e) => world.mainThread.Post(() =>
    {
        if (disposed || !isReady) return;
        ended = true;
        currentTimeMs = durationMs;
        if (loop && wantPlaying)
        {
            pendingSeekMs = 0;
            Play();
            return;
        }
        wantPlaying = false;
        Report(VideoEvent.FinishedPlaying, 0);
    });

    private void OnError(object? sender, EventArgs e) => world.mainThread.Post(() =>
    {
        if (disposed) return;
        Log.Line("Video: playback of " + path + " failed.");
        wantPlaying = false;
        Report(VideoEvent.Error, ErrorPlayback);
    });

    private void Report(VideoEvent what, int code)
    {
        if (disposed) return;
        if (what == VideoEvent.Error && !isReady)
        {
            // Errors before readiness arrive in a later frame, like every other event.
            world.mainThread.Post(() => { if (!disposed) videoEvent?.Invoke(this, what, code); });
            return;
        }
        videoEvent?.Invoke(this, what, code);
    }

    private void Close()
    {
        if (player.State is VLCState.Playing or VLCState.Paused or VLCState.Opening or VLCState.Buffering or VLCState.Ended)
            player.Stop();
        player.Media = null;
        media?.Dispose();
        media = null;
        isReady = false;
        wantPlaying = ended = startedSent = false;
        pendingSeekMs = null;
        currentTimeMs = durationMs = 0;
        frame?.Destroy();
        frame = null;
    }

    public void Dispose()
    {
        if (disposed) return;
        Close();
        disposed = true;
        world.RemoveFrameStep(this);
        player.Playing -= OnPlaying;
        player.EndReached -= OnEndReached;
        player.EncounteredError -= OnError;
        player.Dispose();
        lock (frameGate)
        {
            if (decodeBuffer != IntPtr.Zero) Marshal.FreeHGlobal(decodeBuffer);
            decodeBuffer = IntPtr.Zero;
            latestFrame = [];
        }
    }
}
