/*
 * Drives the real app under a window manager and checks that its window's size, place and state
 * survive a restart and follow changes made from outside. Each test launches the app through
 * Start, finds the window, changes it with wmctrl or an xdotool key, and polls through Expect or
 * Within until the manager reports the wanted state. The runs of the restart test share one data
 * folder, which carries the placement from one start to the next, so each run must end through
 * Quit before the next begins. The display is shared by the class, while the temporary folder
 * belongs to a single test.
 */
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The window under a window manager, with real input from outside (xdotool, wmctrl): it opens as it was left
/// (size, place, maximised, full screen), never smaller than the smallest layout, and F11 and the manager's own
/// full screen are one state, whichever of them switched it last.
/// </summary>
public sealed class WindowHabitsWindowTests(ManagedDisplay display) : IClassFixture<ManagedDisplay>, IDisposable
{
    /// <summary>
    /// The state name the window manager keeps on a full-screen window. IsFullScreen looks for it
    /// among the window's reported states, so it tells the manager's view and not the app's own
    /// idea of its state.
    /// </summary>
    private const string FullScreen = "_NET_WM_STATE_FULLSCREEN";
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-window-habits-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The app on <paramref name="data"/>, settled on its first screen (the intro on a first start, the next one after).</summary>
    private DrivenApp Start(string data)
    {
        // Read before the launch: the tests never create the data folder themselves, so a missing
        // one means a first start, and a look after the launch could find it already made by the
        // app.
        var first = !Directory.Exists(data);
        var app = new DrivenApp(display.display, "--offline", "--data-dir", data, "--max-fps", "60");
        Ok(app, first ? "expect-screen Intro 30" : "expect-screen Choose_Setup 30");
        Ok(app, "wait-until-idle");
        return app;
    }

    /// <summary>
    /// The app's reply to a script step has to begin with "ok"; on anything else the assertion
    /// shows the reply itself.
    /// </summary>
    private static void Ok(DrivenApp app, string step) => Assert.StartsWith("ok", app.Step(step));

    /// <summary>
    /// Waits for the process to end with exit code 0, so nothing of this run is still working on
    /// the data folder when the next Start uses it.
    /// </summary>
    private static void Quit(DrivenApp app)
    {
        Ok(app, "quit");
        Assert.Equal(0, app.WaitForExit());
    }

    private bool IsFullScreen(string window) => WindowGeometry.States(display, window).Contains(FullScreen);

    /// <summary>
    /// The manager carries out requests in its own time, so the condition is polled with a limit of
    /// 10 instead of being checked once. The message is built after the polling, so the geometry in
    /// it is the one the window ended up with.
    /// </summary>
    private void Expect(string what, Func<bool> condition, DrivenApp app, string? window = null) =>
        Assert.True(WindowGeometry.Within(10, condition),
            $"{what}{(window is null ? "" : $" (it is at {WindowGeometry.Of(display, window)}, {WindowGeometry.States(display, window)})")}\n{app.output}");

    /// <summary>
    /// Four runs on one data folder. The first leaves a moved and resized window, the second closes
    /// it maximised, the third restores it and closes it in full screen, and the fourth leaves full
    /// screen. The bounds of the first run must come back each time, so closing in a special state
    /// must not overwrite them.
    /// </summary>
    [Fact]
    public void Size_place_maximised_and_full_screen_are_as_they_were_left_at_the_next_start()
    {
        var data = Path.Combine(folder, "data");
        (int x, int y, int width, int height) left;
        using (var app = Start(data))
        {
            var window = display.AppWindow();
            Assert.Equal((1280, 720), (WindowGeometry.Of(display, window).width, WindowGeometry.Of(display, window).height));
            display.Tool("wmctrl", "-i", "-r", window, "-e", "0,200,150,900,700");
            // The size must match exactly, but x is only bounded, as the manager's frame can shift
            // the window from the requested 200. A 1280 wide window centred on the 1920 wide
            // screen would be at 320 and fail the bound.
            Expect("moved and resized", () => WindowGeometry.Of(display, window) is { width: 900, height: 700 } g && g.x < 300, app);
            // Taken from the window once it has settled, not from the request, so later runs
            // compare against the place it really had.
            left = WindowGeometry.Of(display, window);
            Quit(app);
        }
        using (var app = Start(data))
        {
            var window = display.AppWindow();
            Expect($"at {left} again", () => WindowGeometry.Of(display, window) == left, app);
            display.Tool("wmctrl", "-i", "-r", window, "-b", "add,maximized_vert,maximized_horz");
            Expect("maximised", () => WindowGeometry.States(display, window).Contains("_NET_WM_STATE_MAXIMIZED_HORZ"), app);
            Quit(app);
        }
        using (var app = Start(data))
        {
            var window = display.AppWindow();
            // One reading is bound to s, so both directions are checked on the same snapshot.
            Expect("maximised again", () => WindowGeometry.States(display, window) is var s && s.Contains("_NET_WM_STATE_MAXIMIZED_HORZ")
                                                                                 && s.Contains("_NET_WM_STATE_MAXIMIZED_VERT"), app);
            display.Tool("wmctrl", "-i", "-r", window, "-b", "remove,maximized_vert,maximized_horz");
            Expect($"back at {left} from maximised", () => WindowGeometry.Of(display, window) == left, app, window);
            Ok(app, "real-input on");
            display.Xdotool("key", "--window", "0", "F11");
            Expect("full screen by F11", () => IsFullScreen(window), app);
            Quit(app);
        }
        using (var app = Start(data))
        {
            var window = display.AppWindow();
            Expect("full screen again", () => IsFullScreen(window) && WindowGeometry.Of(display, window) is { width: 1920, height: 1200 }, app);
            Ok(app, "real-input on");
            display.Xdotool("key", "--window", "0", "F11");
            // These are still the bounds of the first run, now past a maximised close and a
            // full-screen close.
            Expect($"back at {left} from full screen", () => !IsFullScreen(window) && WindowGeometry.Of(display, window) == left, app, window);
            Quit(app);
        }
    }

    [Fact]
    public void F11_and_the_window_manager_s_full_screen_are_one_state()
    {
        using var app = Start(Path.Combine(folder, "data"));
        var window = display.AppWindow();
        Ok(app, "real-input on");
        // The manager's full screen first: F11 then takes the window out of it.
        display.Tool("wmctrl", "-i", "-r", window, "-b", "add,fullscreen");
        Expect("full screen by the manager", () => IsFullScreen(window) && WindowGeometry.Of(display, window) is { width: 1920, height: 1200 }, app);
        // The manager's state can be seen from outside before the app has handled the change. A
        // few frames let it catch up, as F11 switches away from the state the app believes it is
        // in.
        Ok(app, "wait-frames 5");
        display.Xdotool("key", "--window", "0", "F11");
        Expect("out of full screen by F11", () => !IsFullScreen(window) && WindowGeometry.Of(display, window) is { width: 1280, height: 720 }, app);
        // F11 puts it in; the manager takes it out; the next F11 puts it in again (not out of a state it no longer has).
        display.Xdotool("key", "--window", "0", "F11");
        Expect("full screen by F11", () => IsFullScreen(window), app);
        display.Tool("wmctrl", "-i", "-r", window, "-b", "remove,fullscreen");
        Expect("out of full screen by the manager", () => !IsFullScreen(window), app);
        Ok(app, "wait-frames 5");
        display.Xdotool("key", "--window", "0", "F11");
        Expect("full screen by F11 again", () => IsFullScreen(window) && WindowGeometry.Of(display, window) is { width: 1920, height: 1200 }, app);
        // The drawing follows: the whole screen is drawn, not the old 1280×720 corner.
        Ok(app, "wait-frames 10");
        var shot = Path.Combine(folder, "full-screen.png");
        Ok(app, $"screenshot {shot}");
        // The app takes the screenshot itself, so its size tells how large the app draws and not
        // only how large the window is.
        Assert.Equal((1920, 1200), (Picture.Load(shot).width, Picture.Load(shot).height));
        Quit(app);
    }

    [Fact]
    public void The_window_does_not_get_smaller_than_the_portrait_phone_layout()
    {
        using var app = Start(Path.Combine(folder, "data"));
        var window = display.AppWindow();
        // Asks for 200×300, below the minimum in both directions; the window has to settle at
        // exactly 360×640.
        display.Tool("wmctrl", "-i", "-r", window, "-e", "0,100,100,200,300");
        Assert.True(WindowGeometry.Within(3, () => WindowGeometry.Of(display, window) is { width: 360, height: 640 }), $"{WindowGeometry.Of(display, window)}");
        Ok(app, "expect-screen Intro 1");
        Ok(app, "wait-until-idle");
        var shot = Path.Combine(folder, "smallest.png");
        Ok(app, $"screenshot {shot}");
        Assert.Equal((360, 640), (Picture.Load(shot).width, Picture.Load(shot).height));
        Quit(app);
    }
}
