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
/// One video file played by LibVLC into memory: the decoder writes RV32 frames straight into one of
/// two pinned buffers of ours (three above 30 fps) and turns them into RGBA there, on its own thread; every
/// world frame the newest one becomes <see cref="currentFrame"/> as it is (nothing copied or allocated per
/// frame). One is the picture the texture shows until the window has copied it to the GPU, another the
/// decoder's or the newest not yet taken; once the shown one is on the GPU the decoder may have it back.
/// With none free the decoder writes over the newest, whose frame is passed over: with two buffers that cost
/// about a tenth of a 4K 60 fps video's frames here and none at 30 fps, hence the third above 30 fps.
/// LibVLC calls back on its own threads; everything they report is posted to the main thread, and
/// nothing of ours ever calls into LibVLC from its threads (Play there deadlocks in "Opening").
/// </summary>
public sealed class VlcVideoPlayer : IVideoPlayer, IFrameStep
{
    /// <summary>The frame's side when no window tells the GPU's limit (every OpenGL 3 driver takes it).</summary>
    public const int DefaultMaxFrameSide = Rendering.GpuLimits.Fallback;

    public const int ErrorNoFile = 1;
    public const int ErrorNotPlayable = 2;
    public const int ErrorPlayback = 3;

    private const uint PicturesPerFrame = 1;

    private readonly World world;
    private readonly LibVLC libVlc;
    private readonly MediaPlayer player;
    private readonly object frameGate = new();

    // Written by the decoder's threads under frameGate.
    private readonly byte[][] pictures = [[], [], []];
    private readonly bool[] converted = new bool[3];
    // How many of the buffers the decoder uses: two, three for a video above 30 fps (set before it plays).
    private volatile int pictureCount = 2;
    private int shownPicture = -1, newestPicture = -1;
    // The shown picture is on the GPU: its buffer may be written again.
    private bool shownUploaded;
    private int frameWidth, frameHeight;
    private long framesDecoded;
    // The largest side the window's textures take; frames larger are scaled down by the decoder.
    private volatile int maxFrameSide = DefaultMaxFrameSide;
    // The picture size the file declares (the decoder's own may carry alignment rows); 0 when unknown.
    private volatile int trackWidth, trackHeight;

    // Main thread only.
    private VlcMedia? media;
    private int generation;
    private long framesTaken;
    // The rate of the first seconds is logged once a file: frames drawn against frames the decoder gave.
    private long framesTakenAtOpen, framesDecodedAtOpen;
    private bool rateLogged;
    private const long RateLoggedAtMs = 2000;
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
        level = SoundLevel.Of(world);
        level.changed += ApplyVolume;
        audioDevice = world.Get<IAudioDevice>() as DesktopAudioDevice;
        if (audioDevice is not null) audioDevice.outputRestored += RestoreSound;
        ApplyVolume();
    }

    private readonly SoundLevel level;
    private readonly DesktopAudioDevice? audioDevice;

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
            ApplyVolume();
        }
    }

    /// <summary>
    /// The video's own volume under the app's. LibVLC's volume is a slider's position as the app's is (it cubes it
    /// into loudness itself), so the two positions multiply.
    /// </summary>
    private void ApplyVolume()
    {
        if (disposed) return;
        player.Volume = (int)MathF.Round(volumeValue * level.percent);
    }

    /// <summary>
    /// The sound server is back after it went away: LibVLC's output is tied to the connection that was lost, so
    /// the player gets a new one and a video that plays takes its sound up again there (its picture goes on).
    /// </summary>
    private void RestoreSound()
    {
        if (disposed || VlcVideoDevice.IsSilent(libVlc)) return;
        if (!player.SetAudioOutput("pulse"))
        {
            Log.Line("Video: no new sound output for the video; its sound stays away.");
            return;
        }
        ApplyVolume();
        var track = player.AudioTrack;
        if (track < 0 || player.State is not (VLCState.Playing or VLCState.Paused)) return;
        // The track's decoder keeps the output it had: taken off and on again, it takes the new one.
        player.SetAudioTrack(-1);
        player.SetAudioTrack(track);
        Log.Line($"Video: the sound of {Path.GetFileName(path)} plays again.");
    }

    public void Open(string path, PanoramaLayout packing)
    {
        if (disposed) return;
        Close();
        this.path = path;
        this.packing = packing;
        // A frame the texture could not take would be scaled on every upload: the decoder scales it once.
        maxFrameSide = world.Get<Zenta.Engine.Devices.ITextureUploadAhead>() is Rendering.TextureCache cache
            ? cache.maxTextureSize : DefaultMaxFrameSide;
        var opened = ++generation;
        rateLogged = false;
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
        var video = track.Data.Video;
        pictureCount = video.FrameRateDen > 0 && video.FrameRateNum > 31.0 * video.FrameRateDen ? 3 : 2;
        player.Media = m;
        framesTakenAtOpen = framesTaken;
        lock (frameGate) framesDecodedAtOpen = framesDecoded;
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
        ApplyVolume();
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
        if (!rateLogged && currentTimeMs >= RateLoggedAtMs && wantPlaying)
        {
            rateLogged = true;
            long decoded;
            lock (frameGate) decoded = framesDecoded;
            Log.Line($"Video: {Path.GetFileName(path)} {frameWidth}×{frameHeight}, first {RateLoggedAtMs / 1000} s: " +
                     $"{framesTaken - framesTakenAtOpen} frames drawn of {decoded - framesDecodedAtOpen} decoded");
        }
    }

    private void TakeNewestFrame()
    {
        RgbaImage image;
        lock (frameGate)
        {
            if (newestPicture < 0) return;
            // The picture shown so far is free for the decoder from now on: the texture no longer reads it.
            shownPicture = newestPicture;
            shownUploaded = false;
            newestPicture = -1;
            framesTaken++;
            image = new RgbaImage(frameWidth, frameHeight, pictures[shownPicture]);
        }
        var first = frame is null;
        if (frame is not null && frame.width == image.width && frame.height == image.height)
        {
            frame.Update(image); // the same texture, new pixels: the window refills its copy in place
        }
        else
        {
            frame?.Destroy();
            frame = new ChangingCpuTexture(image) { opaque = true };
            frame.uploaded += OnUploaded;
        }
        shownVersion = frame.version;
        if (first) Report(VideoEvent.FirstFrameReady, 0);
    }

    private int shownVersion;

    /// <summary>The window has the shown picture on the GPU (main thread, right after its copy).</summary>
    private void OnUploaded(int version)
    {
        if (version != shownVersion) return;
        lock (frameGate) shownUploaded = true;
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
        var side = maxFrameSide;
        if (width > side)
        {
            height = (uint)Math.Max(2, (long)height * side / width) & ~1u;
            width = (uint)side;
        }
        if (height > side)
        {
            width = (uint)Math.Max(2, (long)width * side / height) & ~1u;
            height = (uint)side;
        }
        Marshal.Copy("RV32"u8.ToArray(), 0, chroma, 4);
        pitches = width * 4;
        lines = height;
        lock (frameGate)
        {
            var size = checked((int)(pitches * lines));
            // Pinned, so that the decoder writes into them. Of the same size they stay, and so does the
            // one the texture holds (the decoder is not given it); new ones leave the old arrays to the texture.
            var count = pictureCount;
            var sameSize = pictures.Take(count).All(p => p.Length == size) && pictures.Skip(count).All(p => p.Length == 0);
            for (var i = 0; i < pictures.Length; i++)
            {
                if (i >= count)
                {
                    pictures[i] = [];
                    continue;
                }
                if (!sameSize) pictures[i] = GC.AllocateUninitializedArray<byte>(size, pinned: true);
                if (!sameSize || i != shownPicture) converted[i] = false;
            }
            newestPicture = -1;
            if (!sameSize) shownPicture = -1;
            shownUploaded = false;
            frameWidth = (int)width;
            frameHeight = (int)height;
        }
        return PicturesPerFrame;
    }

    /// <summary>
    /// Hands the decoder a buffer the texture does not read and no frame waits in; with none, the one waiting
    /// (its frame is passed over). Its index is the picture's id.
    /// </summary>
    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        lock (frameGate)
        {
            var free = -1;
            for (var i = 0; i < pictureCount && free < 0; i++)
                if (i != newestPicture && (i != shownPicture || shownUploaded)) free = i;
            if (free < 0)
            {
                free = newestPicture;
                newestPicture = -1;
            }
            if (free == shownPicture) shownPicture = -1;
            converted[free] = false;
            Marshal.WriteIntPtr(planes, Marshal.UnsafeAddrOfPinnedArrayElement(pictures[free], 0));
            return free;
        }
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        var index = (int)picture;
        if (index < 0 || index >= pictures.Length) return;
        byte[] pixels;
        lock (frameGate)
        {
            if (index == shownPicture && converted[index])
            {
                // Shown again while paused: the texture has it already.
                return;
            }
            pixels = pictures[index];
        }
        // Converted in place on the decoder's thread, outside the gate: the main thread never reads a
        // picture until it is the newest, and the decoder gets it back only once another is shown.
        // Also called while paused with the same picture again: converted once only.
        var fresh = !converted[index];
        if (fresh)
        {
            BgraToRgba(pixels, pixels);
            converted[index] = true;
        }
        lock (frameGate)
        {
            newestPicture = index;
            if (fresh) framesDecoded++;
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
        level.changed -= ApplyVolume;
        if (audioDevice is not null) audioDevice.outputRestored -= RestoreSound;
        player.Playing -= OnPlaying;
        player.EndReached -= OnEndReached;
        player.EncounteredError -= OnError;
        player.Dispose();
        lock (frameGate)
        {
            for (var i = 0; i < pictures.Length; i++) pictures[i] = [];
            shownPicture = newestPicture = -1;
        }
    }
}
