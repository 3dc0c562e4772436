using System.Diagnostics;
using Zenta.App;
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The UI at scale 2 (192 dpi: the desktop's Xft.dpi, or --scale 2) is the scale-1 UI drawn twice as large,
/// its text drawn at the larger size (as sharp as at 1, not a picture of it stretched), in each language,
/// landscape and portrait. ZENTA_TEST_SCREENSHOTS=DIR keeps the pairs for a look.
/// </summary>
public sealed class ScaleWindowTests(LargeDisplay display) : IClassFixture<LargeDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-scale-").FullName;

    public void Dispose()
    {
        KeptScreenshots.CopyFrom(folder, "scale-");
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(LocalisationService.ENGLISH, false, true)]
    [InlineData(LocalisationService.ENGLISH, true, false)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, false, false)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, true, true)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, false, false)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, true, false)]
    public void At_scale_2_every_pixel_of_the_screen_is_drawn_twice_as_large_and_as_sharp(string language, bool portrait, bool byXftDpi)
    {
        var (width, height) = portrait ? (450, 800) : (1280, 720);
        var single = Shot(language, "1", width, height, ["--scale", "1"], xftDpi: null);
        var doubled = byXftDpi ? Shot(language, "xft192", 2 * width, 2 * height, [], xftDpi: 192) : Shot(language, "2", 2 * width, 2 * height, ["--scale", "2"], null);
        Assert.Equal((2 * width, 2 * height), (doubled.width, doubled.height));

        // Halved again (each 2×2 block averaged), the large screen is the small one: the same layout, twice as large.
        Assert.True(MeanDifferenceHalved(doubled, single) < 4, $"halved, the scale-2 screen differs from the scale-1 one by {MeanDifferenceHalved(doubled, single):0.0} a channel");
        // Text and all else twice as tall: twice as many rows hold ink (anything darker than the light backgrounds and borders).
        var rows = (double)InkRows(doubled) / InkRows(single);
        Assert.True(rows is > 1.85 and < 2.15, $"{InkRows(doubled)} rows hold ink at scale 2, {InkRows(single)} at scale 1");
        // As sharp: an edge drawn at the larger size stays about a pixel wide, and its glyphs are shaped at that size,
        // so the squared steps between neighbours add up to about three times the small screen's (measured 2.8 to 3.1: edges
        // twice as long, and steeper than the small text's softened ones). A picture of the small screen stretched
        // smoothly has two-pixel ramps (0.7 of it), one stretched by doubling pixels keeps its steps (2.0 of it).
        var sharpness = Edges(doubled) / Edges(single);
        Assert.True(sharpness > 2.4, $"the scale-2 screen's edges are {sharpness:0.00} × the scale-1 one's (3 drawn at the scale, 2 or less stretched)");
    }

    private Picture Shot(string language, string tag, int width, int height, string[] flags, int? xftDpi)
    {
        var data = Path.Combine(folder, $"data-{language}-{tag}-{width}");
        StoredLanguage.Set(data, language);
        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
        {
            // The first start's agreement and intro are done: the app opens on the choice of phone or headset.
            store.SetInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED, 20991231);
            store.SetInt(SceneController.STORE_KEY_INTRO_WATCHED, 1);
        }
        var shot = Path.Combine(folder, $"setup-{language}-{width}x{height}-{tag}.png");
        var script = Path.Combine(folder, $"steps-{tag}.script");
        File.WriteAllText(script, $"""
            resize {width} {height}
            expect-screen Choose_Setup 30
            wait-until-idle
            screenshot {shot}
            quit

            """);
        if (xftDpi is { } dpi) Xrdb("-merge", $"Xft.dpi: {dpi}\n");
        try
        {
            var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
                ["--data-dir", data, "--offline", "--script", script, "--max-fps", "60", "--fixed-step", .. flags], display.display, TimeSpan.FromSeconds(120));
            Assert.False(result.timedOut, result.output);
            Assert.True(result.exitCode == 0, result.output);
            if (xftDpi is { } d) Assert.Contains($"Window: scale 2 (Xft.dpi {d})", result.output);
        }
        finally
        {
            if (xftDpi is not null) Xrdb("-remove", "");
        }
        return Picture.Load(shot);
    }

    private void Xrdb(string action, string input)
    {
        var start = new ProcessStartInfo("xrdb") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true };
        start.ArgumentList.Add(action);
        start.Environment["DISPLAY"] = display.display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xrdb did not start.");
        process.StandardInput.Write(input);
        process.StandardInput.Close();
        var error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(10000) && process.ExitCode == 0, $"xrdb {action}: {error} (run scripts/setup.sh: it installs x11-xserver-utils)");
    }

    private static double Luma((byte r, byte g, byte b) c) => 0.299 * c.r + 0.587 * c.g + 0.114 * c.b;

    private static double MeanDifferenceHalved(Picture large, Picture small)
    {
        double sum = 0;
        for (var y = 0; y < small.height; y++)
        for (var x = 0; x < small.width; x++)
        {
            var (a, b, c, d) = (large[2 * x, 2 * y], large[2 * x + 1, 2 * y], large[2 * x, 2 * y + 1], large[2 * x + 1, 2 * y + 1]);
            var s = small[x, y];
            sum += Math.Abs((a.r + b.r + c.r + d.r) / 4.0 - s.r) + Math.Abs((a.g + b.g + c.g + d.g) / 4.0 - s.g) + Math.Abs((a.b + b.b + c.b + d.b) / 4.0 - s.b);
        }
        return sum / (3.0 * small.width * small.height);
    }

    private static int InkRows(Picture p)
    {
        var rows = 0;
        for (var y = 0; y < p.height; y++)
            for (var x = 0; x < p.width; x++)
                if (Luma(p[x, y]) < 200)
                {
                    rows++;
                    break;
                }
        return rows;
    }

    /// <summary>The sum of squared brightness steps between horizontal and vertical neighbours.</summary>
    private static double Edges(Picture p)
    {
        double sum = 0;
        for (var y = 0; y + 1 < p.height; y++)
        for (var x = 0; x + 1 < p.width; x++)
        {
            var here = Luma(p[x, y]);
            var right = here - Luma(p[x + 1, y]);
            var down = here - Luma(p[x, y + 1]);
            sum += right * right + down * down;
        }
        return sum;
    }
}
