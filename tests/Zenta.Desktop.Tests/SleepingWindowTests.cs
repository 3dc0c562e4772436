using System.Diagnostics;
using System.Text.RegularExpressions;
using Zenta.App.Data;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The real window stops drawing while nothing moves and wakes for a change a timer makes: a stage at rest
/// is presented no more (the log counts the frames drawn and slept through), and the next stage, which its
/// timer brings, is on the display — read with the X server's own screenshot, which forces no frame.
/// </summary>
public sealed partial class SleepingWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private const string Blue = "#2040C0";
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-sleep-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_stage_at_rest_is_not_redrawn_and_the_next_stage_its_timer_brings_shows_on_the_display()
    {
        var data = Path.Combine(folder, "data");
        FixtureLocale.Install(data, ViewMode.MagicWindow,
            new FixtureLocale.Stage("first.jpg", FixtureLocale.Panorama(2048, 1024), 5),
            new FixtureLocale.Stage("second.jpg", FixtureLocale.Panorama(2048, 1024, colour: Blue), 60));
        using var app = new DrivenApp(display.display, "--data-dir", data, "--offline", "--max-fps", "60",
            "--open-locale", FixtureLocale.LocaleId.ToString());
        Assert.StartsWith("ok", app.Step("expect-screen Playfield 60"));
        Assert.StartsWith("ok", app.Step("wait-until-idle"));
        Thread.Sleep(1000);
        var (x, y) = WindowOrigin();
        var first = Screen("first");
        Assert.True(first.Share(x + 600, y + 320, 80, 80, FixtureLocale.North, 30) > 0.9, "the first stage's north band ahead");
        // The first stage's seconds run out while the window sleeps; its timer moves on to the second.
        var second = WaitForScreen(s => s.Share(x + 600, y + 320, 80, 80, Blue, 30) > 0.9, TimeSpan.FromSeconds(20));
        Assert.True(second is not null, "the second stage is on the display\n" + app.output);
        Assert.Equal(0, app.Finish());

        var counts = Counts().Match(app.output);
        Assert.True(counts.Success, app.output);
        var (drawn, slept) = (long.Parse(counts.Groups[1].Value), long.Parse(counts.Groups[2].Value));
        // Seconds at rest at 60 ticks a second: most of the run's frames were not drawn.
        Assert.True(slept >= 150, $"{drawn} drawn, {slept} not drawn");
        Assert.True(drawn < slept, $"{drawn} drawn, {slept} not drawn");
    }

    private Picture? WaitForScreen(Func<Picture, bool> shows, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; clock.Elapsed < within; i++)
        {
            var shot = Screen("wait" + i);
            if (shows(shot)) return shot;
            Thread.Sleep(250);
        }
        return null;
    }

    /// <summary>The display's own picture of the whole screen.</summary>
    private Picture Screen(string name)
    {
        var path = Path.Combine(folder, name + ".png");
        Run("import", "-window", "root", path);
        return Picture.Load(path);
    }

    /// <summary>Where the window's drawing area begins on the screen.</summary>
    private (int x, int y) WindowOrigin()
    {
        var tree = Run("xwininfo", "-root", "-tree");
        var m = WindowLine().Match(tree);
        Assert.True(m.Success, tree);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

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

    [GeneratedRegex(@"""Zenta"".*?\d+x\d+[+-]-?\d+[+-]-?\d+\s+\+(-?\d+)\+(-?\d+)")]
    private static partial Regex WindowLine();

    [GeneratedRegex(@"Window: (\d+) frames drawn, (\d+) not drawn")]
    private static partial Regex Counts();
}
