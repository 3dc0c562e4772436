using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Zenta.App;
using Zenta.App.View;
using Zenta.Engine;
using Zenta.Engine.Logging;

namespace Zenta.Desktop;

/// <summary>
/// What the app asks of its window, honoured after every frame: a quit of the app (the back key on
/// the agreement) closes the window; the screen never sleeps while the app keeps it awake (the
/// headset and its menu) and sleeps by the system's setting otherwise; and the loop runs no faster
/// than the app's target frame rate (the display's refresh rate, at least 60), so a display without
/// vertical sync does not spin the processor. The user's close of the window waits, while a download or a
/// submission runs, for the answer to the question before quitting.
/// </summary>
public sealed class WindowHooks
{
    private readonly World world;
    private readonly Action close;
    private readonly IScreenSaver screenSaver;
    private readonly Stopwatch sinceLastFrame = Stopwatch.StartNew();
    private SceneController? hooked;
    private bool? keptAwake;

    private readonly Input.SdlCloseFilter? closeFilter;

    public WindowHooks(World world, Action close, IScreenSaver screenSaver, Input.SdlCloseFilter? closeFilter = null)
    {
        this.world = world;
        this.close = close;
        this.screenSaver = screenSaver;
        this.closeFilter = closeFilter;
    }

    /// <summary>Hooks the window up: call once the app has started (its controllers exist or come in the next frames).</summary>
    public static WindowHooks Attach(Game window, World world)
    {
        var closeFilter = Input.SdlCloseFilter.Start();
        var hooks = new WindowHooks(world, window.Exit, new SdlScreenSaver(), closeFilter);
        window.Components.Add(new Component(window, hooks));
        if (closeFilter is not null) window.Exiting += (_, _) => closeFilter.Dispose();
        return hooks;
    }

    /// <summary>Frames per second the window paces itself to; 0 before the app says.</summary>
    public int targetFrameRate => world.Get<ScreenController>()?.targetFrameRate ?? 0; // none before the app's first frame

    /// <summary>After the world's frame: follows a new scene controller and the screen's awake wish.</summary>
    public void AfterFrame()
    {
        // Quiet: the controllers come in the app's first frames and go at quit.
        if (world.Get<SceneController>() is { } scene && !ReferenceEquals(scene, hooked))
        {
            if (hooked is not null) hooked.quitRequested -= OnQuitRequested;
            scene.quitRequested += OnQuitRequested;
            hooked = scene;
        }
        // Quiet, as above.
        if (world.Get<ScreenController>() is { } screen && screen.keepScreenAwake != keptAwake)
        {
            keptAwake = screen.keepScreenAwake;
            screenSaver.allowed = !screen.keepScreenAwake;
        }
        FollowCloseQuestion();
    }

    /// <summary>
    /// Holds the user's close while something runs that a quit would cut short, and asks; a close held just as
    /// the work ended closes at once.
    /// </summary>
    private void FollowCloseQuestion()
    {
        if (closeFilter is null) return;
        var question = world.Get<QuitQuestion>();
        closeFilter.hold = question is { quitChosen: false } && QuitQuestion.WorkUnderWay(world) is not null;
        if (!closeFilter.TakeHeldClose()) return;
        if (question?.AskBeforeClose() == true)
        {
            Log.Line("Window: closed while work is under way; asking first.");
            return;
        }
        Log.Line("Window: the close goes ahead.");
        close();
    }

    /// <summary>
    /// At the end of a frame: waits out what is left of the target frame time, running the work posted to the main
    /// thread as it comes meanwhile (a reply, a transfer's end), so that it is not held back until the next frame.
    /// </summary>
    public void Pace()
    {
        var rate = targetFrameRate;
        if (rate > 0)
        {
            var left = 1.0 / rate - sinceLastFrame.Elapsed.TotalSeconds;
            if (left > 0.0005) world.mainThread.DrainFor(TimeSpan.FromSeconds(left));
        }
        sinceLastFrame.Restart();
    }

    private void OnQuitRequested()
    {
        Log.Line("Window: the app quits; closing.");
        close();
    }

    /// <summary>Runs the hooks inside the window's loop: after the world's frame, and after the drawing.</summary>
    private sealed class Component(Game game, WindowHooks hooks) : DrawableGameComponent(game)
    {
        public override void Update(GameTime gameTime) => hooks.AfterFrame();

        public override void Draw(GameTime gameTime) => hooks.Pace();
    }

    /// <summary>Whether the display may blank and sleep after the system's idle time.</summary>
    public interface IScreenSaver
    {
        bool allowed { set; }
    }

    /// <summary>The screen saver as SDL (the window's library) switches it; without SDL nothing changes.</summary>
    public sealed class SdlScreenSaver : IScreenSaver
    {
        private const string Sdl = "libSDL2-2.0.so.0";

        [DllImport(Sdl, EntryPoint = "SDL_EnableScreenSaver")]
        private static extern void EnableScreenSaver();

        [DllImport(Sdl, EntryPoint = "SDL_DisableScreenSaver")]
        private static extern void DisableScreenSaver();

        private bool failed;

        public bool allowed
        {
            set
            {
                if (failed) return;
                try
                {
                    if (value) EnableScreenSaver();
                    else DisableScreenSaver();
                    Log.Line(value ? "Window: the screen may sleep." : "Window: the screen stays awake.");
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    failed = true;
                    Log.Line($"Window: SDL cannot switch the screen saver ({e.Message}).");
                }
            }
        }
    }
}
