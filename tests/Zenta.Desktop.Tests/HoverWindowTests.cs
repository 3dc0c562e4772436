using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The touch menu shows what the real mouse is over (xdotool's pointer under a window manager): a card's cover, its
/// "Get" button, its details button, a subject chip, the Reset button, a bottom tab
/// and the sort drop-down each change under the pointer when it comes, and only the one under it does.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class HoverWindowTests(ManagedDisplay display, ReferenceServer server)
    : IClassFixture<ManagedDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-hover-").FullName;

    public void Dispose()
    {
        KeptScreenshots.CopyFrom(folder, "hover-");
        Directory.Delete(folder, recursive: true);
    }

    private static void Ok(DrivenApp app, string step)
    {
        var reply = app.Step(step);
        var log = app.output;
        Assert.True(reply.StartsWith("ok", StringComparison.Ordinal), reply + "\n" + log[Math.Max(0, log.Length - 4000)..]);
    }

    /// <summary>How far the mean colour of the 11×11 square round a point moved between two pictures (summed over red, green, blue).</summary>
    private static double Moved(Picture a, Picture b, int x, int y)
    {
        double Mean(Picture p, int channel)
        {
            double sum = 0;
            for (var dy = -5; dy <= 5; dy++)
            for (var dx = -5; dx <= 5; dx++)
            {
                var c = p[x + dx, y + dy];
                sum += channel == 0 ? c.r : channel == 1 ? c.g : c.b;
            }
            return sum / 121;
        }
        return Enumerable.Range(0, 3).Sum(c => Math.Abs(Mean(a, c) - Mean(b, c)));
    }

    [Theory]
    [InlineData(LocalisationService.ENGLISH, false)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, false)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, false)]
    [InlineData(LocalisationService.ENGLISH, true)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, true)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, true)]
    public void The_control_under_the_mouse_shows_it_and_no_other_does(string language, bool portrait)
    {
        var texts = LocalisationService.Load();
        var name = $"{language}-{(portrait ? "portrait" : "landscape")}";
        string Shot(string step) => Path.Combine(folder, $"{name}-{step}.png");
        var data = Path.Combine(folder, "data-" + name);
        MenuStart.Prepare(data, language);
        // Points on the search page (window pixels): where each control is in this layout.
        var (width, height) = portrait ? (450, 800) : (1280, 720);
        var targets = portrait
            ? new (string name, int x, int y)[]
            {
                ("cover", 330, 420), ("get", 358, 485), ("details", 398, 304), ("chip", 300, 165), ("reset", 366, 112), ("tab", 45, 768), ("sort", 400, 236),
            }
            : new (string name, int x, int y)[]
            {
                ("cover", 120, 380), ("get", 366, 484), ("details", 395, 304), ("chip", 284, 173), ("reset", 1194, 112), ("tab", 127, 691), ("sort", 1200, 236),
            };
        using var app = new DrivenApp(display.display, "--server", server.url, "--data-dir", data, "--max-fps", "60");
        Ok(app, "expect-screen Main_Menu 60");
        if (portrait) Ok(app, $"resize {width} {height}");
        Ok(app, $"click-text \"{texts.Get("Search", language)}\"");
        Ok(app, $"expect-text \"{texts.Get("Reset", language)}\" 10");
        Ok(app, "wait-until-idle");
        Ok(app, "real-input on");
        var window = display.AppWindow();
        void PointAt(int x, int y)
        {
            display.Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
            Ok(app, "wait-frames 3");
            Ok(app, "wait-until-idle");
        }
        // The pointer on the page's title first: nothing there to press.
        PointAt(60, 40);
        Ok(app, $"screenshot {Shot("none")}");
        foreach (var (target, x, y) in targets)
        {
            PointAt(x, y);
            Ok(app, $"screenshot {Shot(target)}");
        }
        PointAt(60, 40);
        Ok(app, $"screenshot {Shot("none-again")}");
        Ok(app, "quit");

        var none = Picture.Load(Shot("none"));
        foreach (var (target, x, y) in targets)
        {
            var over = Picture.Load(Shot(target));
            Assert.True(Moved(none, over, x, y) > 15, $"{name}: nothing shows the mouse over the {target} ({Moved(none, over, x, y):F0})");
            foreach (var (other, ox, oy) in targets)
                // (The details button is a translucent disc on the cover: the cover's change shows through it.)
                if (other != target && (target, other) != ("cover", "details"))
                    Assert.True(Moved(none, over, ox, oy) < 3, $"{name}: the {other} changed with the mouse over the {target}");
        }
        var again = Picture.Load(Shot("none-again"));
        foreach (var (target, x, y) in targets)
            Assert.True(Moved(none, again, x, y) < 3, $"{name}: the {target} still shows the mouse after it left");
    }
}
