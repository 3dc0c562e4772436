using System.Diagnostics;
using System.Text.RegularExpressions;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// Starting the app again, without a link, while it runs: the later start hands over and ends with 0,
/// and the running app's window comes to the front. Another app (its own data folder, so a second
/// app of its own) covers the first; the screen's real pixels show which is in front.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots. It reads the whole screen, so its display is its own
/// (as every window test class's is) and nothing of another test can stand over the windows.
/// </summary>
public sealed partial class LaterStartWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-later-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    [Fact]
    public void A_second_start_without_a_link_raises_the_running_window_and_ends()
    {
        var first = Path.Combine(folder, "first");
        var other = Path.Combine(folder, "other");
        MenuStart.Prepare(first, LocalisationService.ENGLISH);
        // The cover shows the headset menu: nothing like the touch menu's settings under it.
        MenuStart.Prepare(other, LocalisationService.ENGLISH, ViewMode.Cardboard);
        using var app = new DrivenApp(display.display, "--offline", "--data-dir", first, "--max-fps", "30", "--fixed-step");
        void Step(DrivenApp a, string step) => Assert.StartsWith("ok", a.Step(step, 120) + "\n" + a.output);
        Step(app, "expect-screen Main_Menu 60");
        Step(app, "click-text Settings");
        Step(app, "expect-text \"School Key\" 10");
        Step(app, "wait-until-idle");

        using var cover = new DrivenApp(display.display, "--offline", "--data-dir", other, "--max-fps", "30", "--fixed-step");
        Step(cover, "expect-screen Main_Menu_VR 60");
        Step(cover, "wait-until-idle");
        Step(cover, "wait 0.5");
        var (x, y) = WindowAt();
        // Each window's own picture is taken with the screen's, so both show the same moment.
        Step(cover, "screenshot " + Shot("cover"));
        Screen(Shot("screen-before"));

        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(), ["--data-dir", first], display.display, TimeSpan.FromSeconds(60));
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, $"exit code {result.exitCode}:\n{result.output}");
        Assert.Contains("Zenta is already running.", result.output);
        Step(app, "wait 1");
        Step(app, "screenshot " + Shot("first"));
        Screen(Shot("screen-after"));
        Step(cover, "quit");
        Step(app, "quit");
        KeptScreenshots.CopyFrom(folder, "later-");

        var own = Picture.Load(Shot("first"));
        var covering = Picture.Load(Shot("cover"));
        var before = Picture.Load(Shot("screen-before"));
        var after = Picture.Load(Shot("screen-after"));
        // Before: the screen shows the covering app; after: the first app's own picture.
        Assert.True(Difference(before, x, y, covering) < Difference(before, x, y, own) / 3, "the other app covers the first before the later start");
        Assert.True(Difference(after, x, y, own) < Difference(after, x, y, covering) / 3, "the first app is in front after the later start\n" + app.output);
    }

    /// <summary>Where the app windows stand on the screen (both open at the same place).</summary>
    private (int x, int y) WindowAt()
    {
        var tree = Run("xwininfo", "-root", "-tree");
        var m = WindowLine().Match(tree);
        Assert.True(m.Success, tree);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    [GeneratedRegex(@"""Zenta"".*?\d+x\d+[+-]-?\d+[+-]-?\d+\s+\+(-?\d+)\+(-?\d+)")]
    private static partial Regex WindowLine();

    /// <summary>The whole screen as the display shows it.</summary>
    private void Screen(string path) => Run("import", "-window", "root", path);

    private string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program}: {errors}");
        return output;
    }

    /// <summary>Mean difference per channel between the screen at (x, y) and a window's own picture.</summary>
    private static double Difference(Picture screen, int x, int y, Picture window)
    {
        long sum = 0;
        var n = 0;
        for (var j = 0; j < window.height; j += 2)
        for (var i = 0; i < window.width; i += 2)
        {
            if (x + i >= screen.width || y + j >= screen.height) continue;
            var (a, b) = (screen[x + i, y + j], window[i, j]);
            sum += Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
            n++;
        }
        return sum / (3.0 * n);
    }
}
