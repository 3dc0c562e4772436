using System.Numerics;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Playback.Playfield;
using Zenta.App.Playback;
using Zenta.App.Tests.Support;
using Zenta.App.View;
using Zenta.Engine.Devices;
using Zenta.Engine.Input;
using Zenta.Engine.Media;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.Tests.Playback;

/// <summary>
/// A headless app with one installed locale of stages whose media files lie in the locale's folder,
/// a fake video device, silent sound, and a recorder of where the stage navigates and which panels it opens.
/// </summary>
public sealed class PlayfieldFixture : IDisposable
{
    public const long LocaleId = 12;
    public readonly AppTestHost app = new();
    public readonly InputState input = new();
    public readonly FakeVideoDevice video;
    public readonly RecordingNavigator navigator = new();
    public readonly RecordingDialogs dialogs = new();
    public readonly SilentAudioDevice audio;
    public PlayfieldStage? stage;
    public PlaybackItemController? items;
    public Zenta.App.Playback.Playfield.MediaFailedNotice? mediaNotice;
    /// <summary>The real start and end panels (instead of <see cref="dialogs"/>), when entered with them.</summary>
    public PlayfieldDialogController? playfieldDialogs;
    private Node? screenRoot;

    public PlayfieldFixture()
    {
        // The field of view is reached through a static call and so outlives a single world. It is
        // reset here and in Dispose, so no test inherits a value from another.
        StereoFov.ResetDefaultFoV();
        // The services are registered before StartApp, so the app already finds the fakes when it
        // starts.
        app.world.SetService(input);
        video = new FakeVideoDevice(app.world);
        app.world.SetService<IVideoDevice>(video);
        audio = new SilentAudioDevice(app.world);
        app.world.SetService<IAudioDevice>(audio);
        app.StartApp();
    }

    public World world => app.world;
    public LocalLibrary library => app.library;

    /// <summary>Installs the locale with these stages (ids 101, 102, ...) and writes their media files.</summary>
    public LocaleData Install(int manualPlay, params StageSpec[] stages)
    {
        var locale = new LocaleData(LocaleId, "River walk") { is_manual_play = manualPlay, stage_list = new() };
        var folder = app.Path("/localeFiles/" + LocaleId);
        Directory.CreateDirectory(folder);
        for (var i = 0; i < stages.Length; i++)
        {
            var wanted = stages[i];
            var stage = new StageData(101 + i, LocaleId) { kind = wanted.kind, duration = wanted.duration, panorama_format = wanted.format };
            if (wanted.file is not null)
            {
                stage.movie_list = [new MovieData(900 + i, LocaleId) { filename = wanted.file }];
                if (wanted.content is not null) File.WriteAllBytes(Path.Combine(folder, wanted.file), wanted.content);
            }
            locale.stage_list.Add(stage);
        }
        LocalLibrary.instance.Install(locale);
        LocaleVisit.instance.currentLocaleId = LocaleId;
        LocaleVisit.instance.currentStageId = locale.stage_list[0].id;
        return locale;
    }

    /// <summary>Builds the playfield for the current stage, as the screen will, and runs its first frame.</summary>
    public PlayfieldStage Enter(long? stageId = null, bool withItems = false, bool withNotice = false, bool withDialogs = false)
    {
        screenRoot?.Destroy();
        if (stageId is { } id) LocaleVisit.instance.currentStageId = id;
        screenRoot = world.CreateNode("Playfield");
        stage = PlayfieldStage.Attach(screenRoot, dialogs);
        stage.stage.navigator = navigator;
        if (withItems)
        {
            items = Zenta.App.Playback.Playfield.PlayfieldItems.Attach(screenRoot, stage);
            // The items show and hide the magic window's headset button, which the screen always has.
            Zenta.App.View.MagicWindowOverlay.Build(screenRoot);
        }
        if (withNotice) mediaNotice = Zenta.App.Playback.Playfield.MediaFailedNotice.Build(screenRoot);
        if (withDialogs) playfieldDialogs = Zenta.App.Playback.Playfield.PlayfieldDialogs.Attach(screenRoot, stage, items, world.CreateNode("PlayfieldControls", screenRoot));
        Frame();
        return stage;
    }

    /// <summary>Builds the whole playfield screen (items, dialogs, deck, memo, the magic window's overlay and touch bar) and runs its first frame.</summary>
    public PlayfieldStage EnterScreen(long? stageId = null)
    {
        screenRoot?.Destroy();
        if (stageId is { } id) LocaleVisit.instance.currentStageId = id;
        screenRoot = world.CreateNode("Playfield");
        stage = Zenta.App.Playback.Playfield.PlayfieldScreen.Attach(world, screenRoot);
        stage.stage.navigator = navigator;
        items = screenRoot.GetComponentInChildren<PlaybackItemController>();
        playfieldDialogs = screenRoot.GetComponentInChildren<PlayfieldDialogController>();
        Frame();
        return stage;
    }

    /// <summary>
    /// Usable only after Enter or EnterScreen; before that there is no stage and the access throws.
    /// </summary>
    public StageMediaController media => stage!.media;
    public StageController controller => stage!.stage;

    public void Frame(float dt = 0.1f)
    {
        app.host.RunFrame(dt);
        // Input is closed after the app has run, so the frame still sees the pointers set by
        // Touch.
        input.EndFrame();
    }

    /// <summary>Runs frames of <paramref name="dt"/> for <paramref name="seconds"/>.</summary>
    public void Run(float seconds, float dt = 0.1f)
    {
        // Repeated adding of 0.1 may end just below the target, which would cost one frame too
        // many. The margin of 1e-4 prevents that: Run(0.6f) gives six frames, and 0 seconds gives
        // none.
        for (var t = 0f; t < seconds - 1e-4f; t += dt) Frame(dt);
    }

    /// <summary>Runs until the stage ended (navigated or showed the end panel); the seconds it took, or null.</summary>
    public float? RunUntilFinished(float limit, float dt = 0.1f)
    {
        // Looks before each frame, so the result is the time of the frames already run: 0 if the
        // stage had ended before the call. One last look after the loop catches an end in the
        // final frame.
        for (var t = 0f; t < limit; t += dt)
        {
            if (finished) return t;
            Frame(dt);
        }
        return finished ? limit : null;
    }

    /// <summary>
    /// The fixture does not clear these records on Enter, so once true this stays true for later
    /// stages as well.
    /// </summary>
    public bool finished => navigator.calls.Count > 0 || dialogs.endPanels > 0;

    /// <summary>Waits (real time, frames of 0 s) until the picture decoded off the main thread arrived.</summary>
    public void WaitUntilReady()
    {
        // Frames of 0 s let decoding results arrive without moving the stage clock. The limit is
        // in real time and turns a hang into a failure with a message.
        if (!app.host.RunUntilReal(() => media.mediaReady, TimeSpan.FromSeconds(20), dt: 0)) throw new TimeoutException("The stage never became ready.");
    }

    /// <summary>
    /// A real, decodable picture of 8 x 4 pixels with 4 bytes each, 128 bytes in all with the same
    /// value.
    /// </summary>
    public static byte[] Jpeg() => ImageCodec.Encode(new RgbaImage(8, 4, Enumerable.Repeat((byte)200, 8 * 4 * 4).ToArray()), ImageFormat.Jpeg);

    /// <summary>
    /// The content is only the text that FakeVideoPlayer.Open looks for, e.g. "FAKEVIDEO 40" for a
    /// video of 40 s.
    /// </summary>
    public static byte[] VideoFile(int seconds) => System.Text.Encoding.ASCII.GetBytes("FAKEVIDEO " + seconds);

    /// <summary>
    /// Replaces the whole set of pointers, so a call without arguments leaves none. The next Frame
    /// is the first to see them.
    /// </summary>
    public void Touch(params (int id, Vector2 position, Vector2 delta, PointerPhase phase)[] pointers)
    {
        input.pointers.Clear();
        foreach (var p in pointers) input.pointers.Add(new Pointer(p.id, p.position, p.delta, p.phase));
    }

    public void Dispose()
    {
        StereoFov.ResetDefaultFoV();
        app.Dispose();
    }
}

/// <summary>
/// A null file gives a stage without any movie; a file with null content gives a movie whose file
/// does not exist.
/// </summary>
public sealed record StageSpec(int kind, double duration, string? file, byte[]? content,
    StageData.PanoramaFormat format = StageData.PanoramaFormat.MONO)
{
    public static StageSpec Image(double duration) => new(1, duration, "pano.jpg", PlayfieldFixture.Jpeg());
    /// <summary>
    /// The stage's duration and the video's length are independent, so a test can make either one
    /// the longer.
    /// </summary>
    public static StageSpec Video(double duration, int videoSeconds) => new(0, duration, "clip.mp4", PlayfieldFixture.VideoFile(videoSeconds));
}

/// <summary>
/// Writes each request down as text, e.g. "stage 102", and leaves the screen as it is; a test that
/// wants the next stage has to enter it.
/// </summary>
public sealed class RecordingNavigator : IStageNavigator
{
    public readonly List<string> calls = new();
    public void ChangeStageById(long stageId) => calls.Add("stage " + stageId);
    public void ChangeToCurrentStage() => calls.Add("restart");
    public void GoToMainMenu2D(bool showLocal) => calls.Add("menu2D " + showLocal);
    public void GoToMainMenuVR(bool showLocal) => calls.Add("menuVR " + showLocal);
}

public sealed class RecordingDialogs : IPlayfieldDialogs
{
    public int startPanels;
    public int endPanels;
    public void ShowStageStartPanel() => startPanels++;
    public void ShowStageEndPanel() => endPanels++;
}

/// <summary>
/// Video players that "open" files starting with "FAKEVIDEO n" (n seconds long) and report ready one
/// frame later; any other file never becomes ready. Playing advances with the world's clock.
/// </summary>
public sealed class FakeVideoDevice(World world) : IVideoDevice
{
    /// <summary>
    /// Players stay in the list after their disposal, so a test can still inspect those of an
    /// earlier screen.
    /// </summary>
    public readonly List<FakeVideoPlayer> players = new();

    public IVideoPlayer CreatePlayer()
    {
        var p = new FakeVideoPlayer(world);
        players.Add(p);
        return p;
    }
}

public sealed class FakeVideoPlayer : IVideoPlayer, IFrameStep
{
    private readonly World world;
    public FakeVideoPlayer(World world)
    {
        this.world = world;
        // From here on the world calls Step once a frame, until Dispose takes the player out
        // again.
        world.AddFrameStep(this);
    }

    public event Action<IVideoPlayer, VideoEvent, int>? videoEvent;
    public PanoramaLayout packing { get; set; }
    public bool isReady { get; private set; }
    public bool isPlaying { get; private set; }
    public bool loop { get; set; }
    public float volume { get; set; } = 1;
    public long currentTimeMs { get; private set; }
    public long durationMs { get; private set; }
    public ITexture? currentFrame => null;
    public string? openedPath;
    public bool disposed;
    /// <summary>
    /// Length in ms of a file opened but not yet reported ready. -1 means none, because 0 is a
    /// valid length.
    /// </summary>
    private long pendingDuration = -1;

    public void Open(string path, PanoramaLayout packing)
    {
        openedPath = path;
        this.packing = packing;
        var text = System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(path));
        // The number starts after the ten characters of the prefix. For other content the error is
        // posted to the main thread, so it arrives after Open has returned.
        if (text.StartsWith("FAKEVIDEO ")) pendingDuration = long.Parse(text[10..]) * 1000;
        else world.mainThread.Post(() => videoEvent?.Invoke(this, VideoEvent.Error, 7));
    }

    public void Play() { if (isReady) isPlaying = true; }

    /// <summary>The player breaks while it plays (a file damaged further in, a decoder that gives up).</summary>
    public void Die()
    {
        isPlaying = false;
        isReady = false;
        videoEvent?.Invoke(this, VideoEvent.Error, 9);
    }
    public void Pause() => isPlaying = false;
    public void Seek(long timeMs) => currentTimeMs = Math.Clamp(timeMs, 0, durationMs);

    public void Step()
    {
        if (pendingDuration >= 0)
        {
            durationMs = pendingDuration;
            pendingDuration = -1;
            // Length and readiness are set before the event, so a handler may read the length and
            // call Play at once. The return keeps this frame from counting as playing time.
            isReady = true;
            videoEvent?.Invoke(this, VideoEvent.ReadyToPlay, 0);
            return;
        }
        if (!isPlaying) return;
        // Rounded, so that a frame of 0.1 s adds exactly 100 ms and float error does not add up.
        currentTimeMs += (long)MathF.Round(world.clock.unscaledDeltaTime * 1000);
        if (currentTimeMs < durationMs) return;
        // The position is held at the exact length and playing is switched off before the event,
        // so the end is reported once and not again in the next frame.
        currentTimeMs = durationMs;
        isPlaying = false;
        videoEvent?.Invoke(this, VideoEvent.FinishedPlaying, 0);
    }

    public void Dispose()
    {
        disposed = true;
        world.RemoveFrameStep(this);
    }
}
