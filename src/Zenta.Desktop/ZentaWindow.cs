using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Zenta.Desktop.Automation;
using Zenta.Desktop.Fonts;
using Zenta.Desktop.Frames;
using Zenta.Desktop.Input;
using Zenta.Desktop.Rendering;
using Zenta.Desktop.Scene;
using Zenta.Desktop.Windowing;
using Zenta.Engine;
using Zenta.Engine.Input;
using Zenta.Engine.Logging;
using Zenta.Engine.Rendering;
using Zenta.Engine.Scene;
using Zenta.Engine.Storage;
using Zenta.Engine.UI;
using NVector2 = System.Numerics.Vector2;

namespace Zenta.Desktop;

/// <summary>
/// The app's window: sets up the graphics device and its renderers, runs the world once per frame with
/// its input filled before, and draws the 3-D scene through the engine's main camera (one view, or the
/// headset's two eyes) and the canvases the frame produced. The rest of a frame — a script driving it,
/// glyphs prepared ahead, frame statistics, the pace of the loop — are its frame parts, run in order.
/// </summary>
public sealed class ZentaWindow : Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly World world;
    private readonly WindowOptions options;
    private readonly Func<World, IReadOnlyList<CanvasFrame>> frameSource;
    private readonly Action<ZentaWindow> onReady;
    private readonly InputState input;
    private readonly DesktopInput desktopInput = new();
    private readonly ViewDriver viewDriver;
    private readonly FrameClock clock;
    private readonly FrameStatistics statistics;
    private readonly FrameParts parts = new();
    /// <summary>Null unless a script drives the window (then the real mouse and keyboard are not read).</summary>
    private readonly ScriptDriving? script;
    private GlyphsAhead? glyphsAhead;
    // What this frame draws, and the two drawing steps made once (not a pair of closures a frame).
    private PanoramaSphere? drawnSphere;
    private Reticle? drawnReticle;
    private Camera? drawnCamera;
    private Action<EyeView>? drawSphere, drawOnTop;
    private bool drawnHeadset;
    // The frame's canvases and views, made at the end of its update: compared with the last drawn frame's, and drawn.
    private IReadOnlyList<CanvasFrame> canvasFrames = [];
    private EyeView[] frameViews = [];
    private FrameSleep? sleep;
    private WindowEventWatch? windowEvents;
    private DesktopFonts? fonts;
    private TextureCache? textures;
    private DrawListRenderer? lists;
    private FrameRenderer? frames;
    private PanoramaRenderer? panorama;
    private ReticleRenderer? reticles;
    private HeadsetCloseRenderer? closeRenderer;
    private CaptureHint? captureHint;
    private Point windowedSize;
    private WindowHabits? habits;
    private int framesToFullScreen;
    private bool resizing;
    private bool ready;

    /// <param name="frameSource">The canvases to draw after each frame of the world.</param>
    /// <param name="onReady">Runs once the window, its fonts and its measurer exist: where the app starts.</param>
    public ZentaWindow(World world, WindowOptions options, Func<World, IReadOnlyList<CanvasFrame>> frameSource, Action<ZentaWindow> onReady)
    {
        this.world = world;
        this.options = options;
        this.frameSource = frameSource;
        this.onReady = onReady;
        // A host without a pointer or keys (a headless one that drives no input) gives no input state.
        input = world.Get<InputState>() ?? new InputState();
        world.SetService(input);
        input.screenSize = new NVector2(options.width, options.height);

        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.width,
            PreferredBackBufferHeight = options.height,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Content.RootDirectory = AppContext.BaseDirectory;
        viewDriver = new ViewDriver(world);
        clock = new FrameClock(options.maxFps, options.fixedStep);
        statistics = new FrameStatistics(world, () => viewDriver.headset);
        // The order of the parts at each point of the frame: a script's screenshot is the frame's work, taken before the
        // statistics stop timing it; the glyphs prepared ahead and the pace's sleep follow (added once the device exists).
        IScriptSource? source = options.scriptFromInput ? new StreamScriptSource(Console.In)
            : options.script is { } steps ? new ScriptFileSource(steps) : null;
        if (source is not null)
        {
            var runner = new ScriptRunner(source, world, viewDriver.motion, Console.Out.WriteLine)
            {
                worldToWindow = point => viewDriver.headset ? null : viewDriver.Views(
                    GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight)[0].WorldToScreen(point),
                viewCamera = () => viewDriver.camera,
            };
            script = new ScriptDriving(runner, world, () => GraphicsDevice, Resize, code =>
            {
                exitCode = code;
                Exit();
            });
            parts.Add(script);
        }
        parts.Add(statistics);
        parts.Add(new IdleMemoryTrim());
        StartupTimes.Mark("window made");
    }

    /// <summary>The phone's orientation in the magic window, the head's in the headset.</summary>
    public DesktopMotionSource motion => viewDriver.motion;

    /// <summary>
    /// A smaller largest texture than the GPU's, for trying the path of pictures too large for it
    /// (ZENTA_MAX_TEXTURE_SIZE=N); unset, the GPU's own limit.
    /// </summary>
    public const string MaxTextureSizeVariable = "ZENTA_MAX_TEXTURE_SIZE";

    /// <summary>ZENTA_NO_GPU_READY=1: panoramas are decoded from their files every time (for comparing the two paths).</summary>
    public const string NoGpuReadyVariable = "ZENTA_NO_GPU_READY";

    /// <summary>What the process should exit with: set by a script, 0 otherwise.</summary>
    public int exitCode { get; private set; }

    /// <summary>The fonts being loaded since before the window opened; without it the window loads them itself.</summary>
    public Task<DesktopFonts>? fontsLoading { get; init; }

    /// <summary>Where the glyphs drawn are kept between runs (<see cref="GlyphRecord"/>); null: nowhere, none prepared ahead.</summary>
    public string? glyphRecordPath { get; init; }

    public DesktopFonts fontSet => fonts ?? throw new InvalidOperationException("The window has not loaded its fonts yet.");
    public TextureCache textureCache => textures ?? throw new InvalidOperationException("The window has not started yet.");
    public FrameStats frameStats => statistics.stats;

    /// <summary>The UI's scale and where it came from, chosen as the window opened.</summary>
    public DisplayScale displayScale { get; private set; } = new(1, "not chosen yet");

    protected override void Initialize()
    {
        Window.Title = "Zenta";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnResize();
        desktopInput.Attach(Window);
        windowEvents = new WindowEventWatch();
        // A tick not drawn is waited out running the main thread's posted work as it comes (replies, a transfer's end).
        sleep = new FrameSleep(world.redraw, windowEvents.Take, left => world.mainThread.DrainFor(left));
        OpenInPlace();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        StartupTimes.Mark("graphics device");
        NativeHeap.ReturnLargeBlocksWhenFreed();
        ShowBackdrop();
        StartupTimes.Mark("backdrop shown");
        fonts = fontsLoading?.GetAwaiter().GetResult() ?? new DesktopFonts();
        StartupTimes.Mark("fonts");
        Log.Line($"Window: fonts {string.Join(", ", fonts.faces)}; {GraphicsDevice.Adapter.Description}");
        world.SetService<IFontMeasurer>(fonts);
        var limit = GpuLimits.MaxTextureSize();
        if (int.TryParse(Environment.GetEnvironmentVariable(MaxTextureSizeVariable), out var forced) && forced > 0 && forced < limit)
            limit = forced;
        var detail = PanoramaDetail.For(GraphicsDevice.Adapter.Description ?? "");
        textures = new TextureCache(GraphicsDevice, limit)
        {
            detail = detail,
            windowView = () => (GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight, viewDriver.headset),
        };
        world.SetService<Zenta.Engine.Devices.ITextureUploadAhead>(textures);
        var dxt1 = GpuLimits.SamplesDxt1() && Environment.GetEnvironmentVariable(NoGpuReadyVariable) != "1";
        // Only the window's own decoder compresses to DXT1; another one the host gave keeps its pictures as they are.
        if (dxt1 && world.Get<Zenta.Engine.Devices.ITextureDecoder>() is SkiaTextureDecoder decoder)
            world.SetService(new Zenta.Engine.Devices.GpuReadyPictures(bytes => (decoder.DecodeLevels(bytes, out var opaque), opaque)));
        Log.Line($"Window: largest texture {limit}; GPU-ready pictures (DXT1) {(dxt1 ? "made and used" : "not used")}" +
                 (detail.software ? "; a software renderer: panoramas go up decoded from the level the window shows, sampled one level at a time" : ""));
        lists = new DrawListRenderer(GraphicsDevice, fonts, textures);
        frames = new FrameRenderer(GraphicsDevice, lists);
        panorama = new PanoramaRenderer(GraphicsDevice, textures, detail);
        panorama.pictureShown += statistics.PictureShown;
        reticles = new ReticleRenderer(lists);
        closeRenderer = new HeadsetCloseRenderer(lists);
        captureHint = new CaptureHint(lists, fonts, world);
        if (glyphRecordPath is { } glyphFile)
        {
            glyphsAhead = new GlyphsAhead(world, glyphFile);
            glyphsAhead.Start(fonts, GraphicsDevice);
            parts.Add(glyphsAhead);
        }
        // The pace's sleep after every other part's work.
        parts.Add(clock);
        StartupTimes.Mark("renderers");
        onReady(this);
        StartupTimes.Mark("app started");
        ready = true;
    }

    /// <summary>
    /// The scale, then the window's first size and place: as it was last closed, else the default size (in
    /// logical units, so times the scale) on the pointer's monitor; never smaller than the smallest layout.
    /// </summary>
    private void OpenInPlace()
    {
        var x = XConnection.Open();
        displayScale = DisplayScale.Choose(options.scale, options.settingScale, x.resources,
            () => new DesktopDisplayMetrics(() => Window.Handle).monitorDpi);
        Log.Line($"Window: scale {displayScale}");
        habits = new WindowHabits(x, world.Get<ISettingsStore>());
        var scale = displayScale.scale;
        Point Scaled(int width, int height) => new((int)MathF.Round(width * scale), (int)MathF.Round(height * scale));
        var mode = Microsoft.Xna.Framework.Graphics.GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var place = habits.Choose(Window.Handle, Scaled(options.width, options.height),
            Scaled(WindowPlacement.MinimumLogicalSize.X, WindowPlacement.MinimumLogicalSize.Y), new Rectangle(0, 0, mode.Width, mode.Height));
        resizing = true;
        graphics.PreferredBackBufferWidth = place.Width;
        graphics.PreferredBackBufferHeight = place.Height;
        graphics.ApplyChanges();
        resizing = false;
        habits.Open();
        // Switched a few frames in: the first frame runs before the window is shown, and a full screen asked for
        // before then stays windowed.
        framesToFullScreen = habits.opensInSdlFullScreen ? 5 : 0;
        input.screenSize = new NVector2(place.Width, place.Height);
    }

    /// <summary>
    /// Fills the new window with the backdrop while the fonts load. Presented twice: the first
    /// swap after the window took its size still goes to buffers of the size it was made with
    /// (the first frame showed a light 800×480 corner on black), the second has them resized.
    /// </summary>
    private void ShowBackdrop()
    {
        var pp = GraphicsDevice.PresentationParameters;
        for (var i = 0; i < 2; i++)
        {
            GraphicsDevice.Viewport = new Microsoft.Xna.Framework.Graphics.Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
            GraphicsDevice.Clear(FrameRenderer.Backdrop);
            GraphicsDevice.Present();
        }
    }

    protected override void Update(GameTime gameTime)
    {
        sleep?.TickStarts();
        parts.FrameStarts();
        var dt = clock.Step(gameTime.ElapsedGameTime);
        statistics.WallStep(gameTime.ElapsedGameTime);
        var size = new NVector2(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        var userInput = script is null || script.realInput;
        if (userInput) desktopInput.Fill(input, Mouse.GetState(Window), Keyboard.GetState(), size, IsActive, dt);
        else input.screenSize = size;
        parts.BeforeWorld(input);
        viewDriver.BeforeFrame(input, dt, userInput, IsActive);
        // The window's own key, from the keyboard or a script alike.
        if (input.keysPressed.Contains("F11"))
        {
            // The user's own switch wins over the one still to come from the last run.
            framesToFullScreen = 0;
            if (habits?.ToggleFullScreen() != true) ToggleFullScreen();
        }
        if (framesToFullScreen > 0 && --framesToFullScreen == 0 && !graphics.IsFullScreen) ToggleFullScreen();

        statistics.phases.Begin();
        world.RunFrame(dt);
        statistics.phases.End(0);
        parts.AfterWorld();
        habits?.AfterFrame(graphics.IsFullScreen);
        base.Update(gameTime);
        if (ready && !PrepareFrame())
        {
            // Nothing changed: no drawing and no present; the frame's input is spent all the same, and the
            // glyphs of the last run go on into the atlases (there is time to spare).
            input.EndFrame();
            glyphsAhead?.BeforeDraw();
            SuppressDraw();
            statistics.PauseWork();
            statistics.FrameNotDrawn();
            sleep!.SleepOffTick();
            return;
        }
        statistics.PauseWork();
    }

    /// <summary>
    /// Makes the frame's canvases and views, moves the textures on (releases, uploads ahead), and decides
    /// whether the frame is drawn: true when anything differs from the last drawn frame.
    /// </summary>
    private bool PrepareFrame()
    {
        textures!.Sweep();
        textures.StepAhead(TextureCache.AheadBytesPerFrame);
        var pp = GraphicsDevice.PresentationParameters;
        frameViews = viewDriver.Views(pp.BackBufferWidth, pp.BackBufferHeight);
        drawnSphere = viewDriver.Find<PanoramaSphere>();
        drawnReticle = viewDriver.Find<Reticle>();
        drawnCamera = viewDriver.camera;
        drawnHeadset = viewDriver.headset;
        statistics.FrameShowsPicture(drawnSphere is { drawSphere: true, currentTexture: not null });
        statistics.phases.Begin();
        canvasFrames = frameSource(world);
        statistics.phases.End(1);
        var scene = SceneLook.Of(pp.BackBufferWidth, pp.BackBufferHeight, drawnHeadset, drawnSphere, drawnReticle, viewDriver.closeButton,
            captureHint!.Shows(viewDriver.capture.captured));
        // A script's screenshot reads the drawn frame: it is drawn whatever changed.
        return sleep!.ShouldDraw(canvasFrames, frameViews, scene, forced: script?.screenshotDue == true);
    }

    protected override void Draw(GameTime gameTime)
    {
        statistics.ResumeWork();
        if (!ready || frames is null) return;
        parts.BeforeDraw();
        var pp = GraphicsDevice.PresentationParameters;
        var views = frameViews;
        statistics.phases.Begin();
        frames.Render(canvasFrames, views,
            drawnSphere is null ? null : drawSphere ??= view => panorama!.Draw(drawnSphere!, view),
            drawnReticle is null && !drawnHeadset ? null : drawOnTop ??= view =>
            {
                // The headset view's own close button, then the reticle over everything.
                if (drawnHeadset) closeRenderer!.Draw(viewDriver.closeButton, view);
                if (drawnReticle is not null) reticles!.Draw(drawnReticle, drawnCamera!, view);
            });
        captureHint!.Draw(viewDriver.capture.captured, ViewDriver.CaptureKey, pp.BackBufferWidth, pp.BackBufferHeight);
        statistics.phases.End(2);
        input.EndFrame();
        // The pacing sleep of the window's components is not the frame's work.
        statistics.PauseWork();
        base.Draw(gameTime);
        statistics.ResumeWork();
        parts.AfterDraw();
    }

    protected override void EndDraw()
    {
        statistics.ResumeWork();
        statistics.phases.Begin();
        base.EndDraw();
        statistics.phases.End(3);
        world.SendFramePresented();
        statistics.PauseWork();
        parts.AfterPresent();
    }

    private void ToggleFullScreen()
    {
        if (!graphics.IsFullScreen) windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
        graphics.IsFullScreen = !graphics.IsFullScreen;
        if (!graphics.IsFullScreen && windowedSize.X > 0)
        {
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
        }
        else if (graphics.IsFullScreen)
        {
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        graphics.ApplyChanges();
    }

    /// <summary>A script's resize: the drawing area becomes this size (the step checks that it did).</summary>
    private void Resize(int width, int height)
    {
        if (graphics.IsFullScreen) graphics.IsFullScreen = false;
        // A script's size is its test's layout, not the user's: the place kept for the next start stays the user's.
        habits?.KeepUserPlace();
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        resizing = true;
        graphics.ApplyChanges();
        resizing = false;
    }

    private void OnResize()
    {
        habits?.SizeChanged();
        if (resizing) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == graphics.PreferredBackBufferWidth && bounds.Height == graphics.PreferredBackBufferHeight) return;
        // The user or the window manager sized the window, and the back buffer already took that size with the
        // event: only the size asked for next time follows. Applying it would ask the window for it again, and a
        // late request undid a change that came after it (a window maximised and at once given back stayed large).
        graphics.PreferredBackBufferWidth = bounds.Width;
        graphics.PreferredBackBufferHeight = bounds.Height;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Log.Line("Window: closing.");
        habits?.Save();
        parts.Exiting();
        if (sleep is not null) Log.Line(sleep.Summary());
        windowEvents?.Dispose();
        desktopInput.Dispose();
        viewDriver.capture.Set(false);
        world.SendApplicationQuit();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        panorama?.Dispose();
        frames?.Dispose();
        lists?.Dispose();
        textures?.Dispose();
        fonts?.Dispose();
        habits?.Dispose();
        base.UnloadContent();
    }
}
