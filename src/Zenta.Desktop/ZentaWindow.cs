using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Zenta.Desktop.Automation;
using Zenta.Desktop.Fonts;
using Zenta.Desktop.Input;
using Zenta.Desktop.Rendering;
using Zenta.Desktop.Scene;
using Zenta.Engine;
using Zenta.Engine.Input;
using Zenta.Engine.Logging;
using Zenta.Engine.Rendering;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;
using NVector2 = System.Numerics.Vector2;

namespace Zenta.Desktop;

/// <summary>
/// The app's window: runs the world once per frame at the display's pace, fills
/// its input before each frame, draws the 3-D scene through the engine's main camera
/// (one view, or the headset's two eyes) and the canvases the frame produced, and plays
/// an automation script when one is given.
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
    private readonly ScriptRunner? script;
    private readonly FrameStats stats = new();
    private readonly FrameTimes frameTimes = new();
    private readonly FramePhases phases = new();
    // What this frame draws, and the two drawing steps made once (not a pair of closures a frame).
    private PanoramaSphere? drawnSphere;
    private Reticle? drawnReticle;
    private Camera? drawnCamera;
    private Action<EyeView>? drawSphere, drawOnTop;
    private bool drawnHeadset;

    /// <summary>The main thread's allocation count when the frame began, for the bytes a frame allocates.</summary>
    private long frameAllocationStart;
    private readonly ViewDriver viewDriver;
    private readonly Stopwatch sinceScreenLoad = new();
    private int picturesShown;
    private bool pictureThisFrame;
    /// <summary>A screen has loaded and its first frame is not on screen yet.</summary>
    private bool firstFrameOfScreen;
    // The frame's own work — input, the world, drawing, presenting — without the sleep that paces the loop.
    private readonly Stopwatch work = new();
    private double workSeconds;
    private readonly Stopwatch pace = Stopwatch.StartNew();
    private DesktopFonts? fonts;
    private TextureCache? textures;
    private DrawListRenderer? lists;
    private FrameRenderer? frames;
    private PanoramaRenderer? panorama;
    private ReticleRenderer? reticles;
    private HeadsetCloseRenderer? closeRenderer;
    private CaptureHint? captureHint;
    private GlyphPreparation? glyphsAhead;
    /// <summary>The glyphs the last run drew, read once at the start: prepared ahead, and kept behind this run's at the end.</summary>
    private GlyphRecord? lastRunGlyphs;
    private Point windowedSize;
    private bool resizing;
    private bool ready;
    private bool anyFrameDrawn;
    private bool firstFrameDrawn;

    /// <param name="frameSource">The canvases to draw after each frame of the world.</param>
    /// <param name="onReady">Runs once the window, its fonts and its measurer exist: where the app starts.</param>
    public ZentaWindow(World world, WindowOptions options, Func<World, IReadOnlyList<CanvasFrame>> frameSource, Action<ZentaWindow> onReady)
    {
        this.world = world;
        this.options = options;
        this.frameSource = frameSource;
        this.onReady = onReady;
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
        IScriptSource? source = options.scriptFromInput ? new StreamScriptSource(Console.In)
            : options.script is { } steps ? new ScriptFileSource(steps) : null;
        if (source is not null)
        {
            script = new ScriptRunner(source, world, viewDriver.motion, Console.Out.WriteLine)
            {
                worldToWindow = point => viewDriver.headset ? null : viewDriver.Views(
                    GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight)[0].WorldToScreen(point),
                viewCamera = () => viewDriver.camera,
            };
        }
        world.screens.screenLoaded += _ =>
        {
            sinceScreenLoad.Restart();
            firstFrameOfScreen = true;
        };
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
    public FrameStats frameStats => stats;

    protected override void Initialize()
    {
        Window.Title = "Zenta";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) => OnResize();
        desktopInput.Attach(Window);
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
        textures = new TextureCache(GraphicsDevice, limit);
        world.SetService<Zenta.Engine.Devices.ITextureUploadAhead>(textures);
        var dxt1 = GpuLimits.SamplesDxt1() && Environment.GetEnvironmentVariable(NoGpuReadyVariable) != "1";
        if (dxt1 && world.Get<Zenta.Engine.Devices.ITextureDecoder>() is SkiaTextureDecoder decoder)
            world.SetService(new Zenta.Engine.Devices.GpuReadyPictures(bytes => (decoder.DecodeLevels(bytes, out var opaque), opaque)));
        Log.Line($"Window: largest texture {limit}; GPU-ready pictures (DXT1) {(dxt1 ? "made and used" : "not used")}");
        lists = new DrawListRenderer(GraphicsDevice, fonts, textures);
        frames = new FrameRenderer(GraphicsDevice, lists);
        panorama = new PanoramaRenderer(GraphicsDevice, textures);
        panorama.pictureShown += OnPictureShown;
        reticles = new ReticleRenderer(lists);
        closeRenderer = new HeadsetCloseRenderer(lists);
        captureHint = new CaptureHint(lists, fonts, world);
        if (glyphRecordPath is { } glyphFile)
        {
            lastRunGlyphs = GlyphRecord.Load(glyphFile);
            glyphsAhead = new GlyphPreparation(fonts, GraphicsDevice, lastRunGlyphs);
        }
        StartupTimes.Mark("renderers");
        onReady(this);
        StartupTimes.Mark("app started");
        ready = true;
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
        work.Restart();
        workSeconds = 0;
        frameAllocationStart = GC.GetAllocatedBytesForCurrentThread();
        // A stall (a breakpoint, a slow disk) must not look like one huge step to the app.
        var dt = (float)Math.Clamp(gameTime.ElapsedGameTime.TotalSeconds, 0, 0.25);
        var size = new NVector2(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        if (script is null) desktopInput.Fill(input, Mouse.GetState(Window), Keyboard.GetState(), size, IsActive, dt);
        else
        {
            input.screenSize = size;
            // Script time is the world's time: what its clock, fades and stage timers have seen so far.
            script.BeforeFrame(input, world.clock.unscaledTime);
            if (script.resizeRequest is { } wanted) Resize(wanted.width, wanted.height);
        }
        viewDriver.BeforeFrame(input, dt, userInput: script is null, IsActive);
        // The window's own key, from the keyboard or a script alike.
        if (input.keysPressed.Contains("F11")) ToggleFullScreen();

        phases.Begin();
        world.RunFrame(dt);
        phases.End(0);
        if (stats.Add(dt) is { } line) Log.Line(line);

        if (script?.exitCode is { } code)
        {
            exitCode = code;
            Exit();
        }
        base.Update(gameTime);
        workSeconds += work.Elapsed.TotalSeconds;
    }

    protected override void Draw(GameTime gameTime)
    {
        work.Restart();
        if (!ready || frames is null) return;
        // Not before the first frame is out (the start must not wait for it). Then, before the first screen shows (the fade
        // before the menu), there is time to spare; once one shows, a little a frame.
        if (anyFrameDrawn) glyphsAhead?.Step(string.IsNullOrEmpty(world.screens.activeScreen) ? GlyphsAheadBeforeScreen : GlyphsAheadOnScreen);
        textures!.Sweep();
        textures.StepAhead(TextureCache.AheadBytesPerFrame);
        var pp = GraphicsDevice.PresentationParameters;
        var views = viewDriver.Views(pp.BackBufferWidth, pp.BackBufferHeight);
        drawnSphere = viewDriver.Find<PanoramaSphere>();
        drawnReticle = viewDriver.Find<Reticle>();
        drawnCamera = viewDriver.camera;
        drawnHeadset = viewDriver.headset;
        pictureThisFrame = drawnSphere is { drawSphere: true, currentTexture: not null };
        phases.Begin();
        var canvasFrames = frameSource(world);
        phases.End(1);
        phases.Begin();
        frames.Render(canvasFrames, views,
            drawnSphere is null ? null : drawSphere ??= view => panorama!.Draw(drawnSphere!, view),
            drawnReticle is null && !drawnHeadset ? null : drawOnTop ??= view =>
            {
                // The headset view's own close button, then the reticle over everything.
                if (drawnHeadset) closeRenderer!.Draw(viewDriver.closeButton, view);
                if (drawnReticle is not null) reticles!.Draw(drawnReticle, drawnCamera!, view);
            });
        captureHint!.Draw(viewDriver.capture.captured, ViewDriver.CaptureKey, pp.BackBufferWidth, pp.BackBufferHeight);
        phases.End(2);
        if (script?.screenshotPath is { } path)
        {
            try
            {
                Screenshot.SavePng(Screenshot.Capture(GraphicsDevice), path);
                script.ScreenshotDone(null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                script.ScreenshotDone(e);
            }
        }
        input.EndFrame();
        workSeconds += work.Elapsed.TotalSeconds;
        base.Draw(gameTime);
        Pace();
    }

    private void OnPictureShown(Microsoft.Xna.Framework.Graphics.Texture2D picture, bool uploadedAhead)
    {
        picturesShown++;
        using var self = Process.GetCurrentProcess();
        Log.Line($"View: picture {picturesShown} ({picture.Width}×{picture.Height}) shown {sinceScreenLoad.Elapsed.TotalMilliseconds:0} ms " +
                 $"after the screen \"{world.screens.activeScreen}\" loaded; memory {self.WorkingSet64 / (1024 * 1024)} MB, " +
                 $"managed {GC.GetTotalMemory(false) / (1024 * 1024)} MB" + (uploadedAhead ? "; on the GPU before its first frame" : "") +
                 (picture.Format == Microsoft.Xna.Framework.Graphics.SurfaceFormat.Dxt1 ? "; from its GPU-ready DXT1 file" : ""));
    }

    protected override void EndDraw()
    {
        work.Restart();
        phases.Begin();
        base.EndDraw();
        phases.End(3);
        world.SendFramePresented();
        if (firstFrameOfScreen)
        {
            firstFrameOfScreen = false;
            Log.Line($"Window: the first frame of the screen \"{world.screens.activeScreen}\" was on screen {sinceScreenLoad.Elapsed.TotalMilliseconds:0} ms after it loaded ({phases.Current()})");
        }
        workSeconds += work.Elapsed.TotalSeconds;
        // The start-up's milestones go to the log with the first frame that shows a screen.
        if (stats.frames > 0 && !anyFrameDrawn)
        {
            anyFrameDrawn = true;
            StartupTimes.Mark("first frame");
        }
        if (!firstFrameDrawn && !string.IsNullOrEmpty(world.screens.activeScreen))
        {
            firstFrameDrawn = true;
            StartupTimes.Mark($"first frame of \"{world.screens.activeScreen}\"");
            Log.Line(StartupTimes.Line());
        }
        if (stats.frames <= 10)
        {
            phases.Discard();
            return;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - frameAllocationStart;
        var kind = pictureThisFrame
            ? viewDriver.headset ? "with a panorama in the headset view" : "with a panorama in the single view"
            : $"on the screen \"{world.screens.activeScreen}\"";
        frameTimes.Add(kind, workSeconds, allocated);
        phases.Commit(kind);
    }

    private static readonly TimeSpan GlyphsAheadBeforeScreen = TimeSpan.FromMilliseconds(12);
    private static readonly TimeSpan GlyphsAheadOnScreen = TimeSpan.FromMilliseconds(2);

    /// <summary>Sleeps off what is left of the frame when the loop runs faster than the limit (no vertical sync).</summary>
    private void Pace()
    {
        if (options.maxFps <= 0) return;
        var left = 1.0 / options.maxFps - pace.Elapsed.TotalSeconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
        pace.Restart();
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
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        resizing = true;
        graphics.ApplyChanges();
        resizing = false;
        script!.ResizeApplied();
    }

    private void OnResize()
    {
        if (resizing) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == graphics.PreferredBackBufferWidth && bounds.Height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        graphics.PreferredBackBufferWidth = bounds.Width;
        graphics.PreferredBackBufferHeight = bounds.Height;
        graphics.ApplyChanges();
        resizing = false;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Log.Line(stats.Summary());
        foreach (var line in frameTimes.Summary()) Log.Line(line);
        foreach (var line in phases.Summary()) Log.Line(line);
        Log.Line($"Window: working set {Environment.WorkingSet / 1048576} MB at the end");
        SaveGlyphRecord();
        viewDriver.capture.Set(false);
        world.SendApplicationQuit();
        base.OnExiting(sender, args);
    }

    /// <summary>This run's glyphs, then those prepared from the last run and not drawn this time, for the next start.</summary>
    private void SaveGlyphRecord()
    {
        if (glyphRecordPath is not { } path || fonts is null) return;
        if (lastRunGlyphs is not null) fonts.drawn.AddAfter(lastRunGlyphs);
        fonts.drawn.Save(path);
    }

    protected override void UnloadContent()
    {
        panorama?.Dispose();
        frames?.Dispose();
        lists?.Dispose();
        textures?.Dispose();
        fonts?.Dispose();
        base.UnloadContent();
    }
}
