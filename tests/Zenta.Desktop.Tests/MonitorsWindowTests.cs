using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// Two monitors side by side under a window manager: the window opens on one of them (the pointer's on a first
/// start, its own last one after), its frame never across the seam.
/// </summary>
public sealed class MonitorsWindowTests(TwoMonitorDisplay display) : IClassFixture<TwoMonitorDisplay>, IDisposable
{
    private const int Seam = TwoMonitorDisplay.MonitorWidth;
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-monitors-").FullName;

    public void Dispose()
    {
        KeptScreenshots.CopyFrom(folder, "monitors-");
        Directory.Delete(folder, recursive: true);
    }

    private static void Ok(DrivenApp app, string step) => Assert.StartsWith("ok", app.Step(step));

    /// <summary>Starts the app on <paramref name="data"/> with the pointer at <paramref name="pointerX"/>; gives where its window opened.</summary>
    private (int x, int y, int width, int height) OpenWith(string data, int pointerX, Action<string>? then = null)
    {
        display.Xdotool("mousemove", pointerX.ToString(System.Globalization.CultureInfo.InvariantCulture), "600");
        var first = !Directory.Exists(data);
        using var app = new DrivenApp(display.display, "--offline", "--data-dir", data, "--max-fps", "60");
        Ok(app, first ? "expect-screen Intro 30" : "expect-screen Choose_Setup 30");
        Ok(app, "wait-until-idle");
        var window = display.AppWindow();
        var opened = WindowGeometry.Of(display, window);
        then?.Invoke(window);
        Ok(app, "quit");
        Assert.Equal(0, app.WaitForExit());
        return opened;
    }

    private static void OnOneMonitor((int x, int y, int width, int height) g, bool right, string what)
    {
        var (from, to) = right ? (Seam, 2 * Seam) : (0, Seam);
        Assert.True(g.x > from && g.x + g.width < to, $"{what}: the window at {g} is not inside the {(right ? "right" : "left")} monitor");
    }

    [Fact]
    public void A_first_start_opens_on_the_monitor_with_the_pointer_and_later_ones_on_the_last_one()
    {
        var data = Path.Combine(folder, "data");
        var opened = OpenWith(data, 2500, window =>
        {
            // The user then drags it to the left monitor.
            display.Tool("wmctrl", "-i", "-r", window, "-e", "0,300,200,1000,700");
            Assert.True(WindowGeometry.Within(10, () => WindowGeometry.Of(display, window) is { width: 1000 } g && g.x < Seam), "moved to the left monitor");
        });
        OnOneMonitor(opened, right: true, "first start, pointer on the right");
        var again = OpenWith(data, 2500);
        OnOneMonitor(again, right: false, "next start, last closed on the left, pointer on the right");
        Assert.Equal((1000, 700), (again.width, again.height));
    }

    [Fact]
    public void A_window_left_across_the_seam_opens_wholly_on_the_monitor_that_held_most_of_it()
    {
        var data = Path.Combine(folder, "data");
        OpenWith(data, 100, window =>
        {
            // Mostly on the right: 1500 + 1000 reaches 580 px past the seam.
            display.Tool("wmctrl", "-i", "-r", window, "-e", "0,1500,200,1000,700");
            Assert.True(WindowGeometry.Within(10, () => WindowGeometry.Of(display, window) is { width: 1000 } g && g.x > 1400), "moved across the seam");
        });
        var again = OpenWith(data, 100);
        OnOneMonitor(again, right: true, "next start");
        Assert.Equal((1000, 700), (again.width, again.height));
    }
}
