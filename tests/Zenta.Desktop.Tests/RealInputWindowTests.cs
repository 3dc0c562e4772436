using Zenta.App.View;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The window's own input path, given real X events from outside (xdotool under a window manager), not the
/// script's simulated input: presses and releases that both fall within one frame still count, in order.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class RealInputWindowTests(ManagedDisplay display) : IClassFixture<ManagedDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-real-input-").FullName;

    public void Dispose()
    {
        KeptScreenshots.CopyFrom(folder, "real-input-");
        Directory.Delete(folder, recursive: true);
    }

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    private DrivenApp Start() => new(display.display, "--offline", "--data-dir", Path.Combine(folder, "data"), "--max-fps", "60");

    private static void Ok(DrivenApp app, string step) => Assert.StartsWith("ok", app.Step(step));

    [Fact]
    public void A_click_whose_press_and_release_fall_within_one_frame_presses_the_button()
    {
        using var app = Start();
        Ok(app, "expect-screen Intro 30");
        Ok(app, "wait-until-idle");
        Ok(app, $"screenshot {Shot("intro")}");
        Ok(app, "real-input on");
        var window = display.AppWindow();
        // xdotool's click sends the press and the release at once: well within one frame.
        display.Xdotool("mousemove", "--window", window, "640", "452", "click", "1");
        Ok(app, "expect-screen Choose_Setup 10");
        Ok(app, "quit");
    }

    [Fact]
    public void A_key_tapped_within_one_frame_counts()
    {
        using var app = Start();
        Ok(app, "expect-screen Intro 30");
        Ok(app, "wait-until-idle");
        Ok(app, "real-input on");
        var window = display.AppWindow();
        // F11 is the window's full screen: the window then covers the 1920×1200 display.
        display.Xdotool("key", "--window", "0", "F11");
        var until = DateTime.UtcNow.AddSeconds(10);
        string geometry;
        do
        {
            Thread.Sleep(200);
            geometry = display.Xdotool("getwindowgeometry", window);
        } while (!geometry.Contains("1920x1200") && DateTime.UtcNow < until);
        Assert.Contains("1920x1200", geometry);
        Ok(app, "quit");
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_termination_signal_closes_the_window_in_order_and_ends_with_0(string signal)
    {
        using var app = Start();
        Ok(app, "expect-screen Intro 30");
        Ok(app, "wait-until-idle");
        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, app.pid.ToString()])) kill.WaitForExit();
        Assert.Equal(0, app.WaitForExit());
        Assert.Contains("Window: closing.", app.output);
    }

    [Fact]
    public void Tab_moves_a_ring_through_the_controls_and_Enter_presses_the_one_it_is_on()
    {
        using var app = Start();
        Ok(app, "expect-screen Intro 30");
        Ok(app, "wait-until-idle");
        Ok(app, "real-input on");
        display.AppWindow();
        display.Xdotool("key", "Tab");
        Ok(app, "wait-frames 2");
        Ok(app, $"screenshot {Shot("intro-first")}");
        display.Xdotool("key", "Tab");
        Ok(app, "wait-frames 2");
        Ok(app, $"screenshot {Shot("intro-skip")}");
        display.Xdotool("key", "Return");
        Ok(app, "expect-screen Choose_Setup 10");
        Ok(app, "wait-until-idle");
        display.Xdotool("key", "Tab");
        Ok(app, "wait-frames 2");
        Ok(app, $"screenshot {Shot("setup-first")}");
        // The three languages first, then the two cards: the fourth Tab is on Phone.
        display.Xdotool("key", "--delay", "50", "Tab", "Tab", "Tab");
        Ok(app, "wait-frames 2");
        Ok(app, $"screenshot {Shot("setup-phone")}");
        // The arrows move the ring across the two cards and back.
        display.Xdotool("key", "Right");
        Ok(app, "wait-frames 3");
        Ok(app, "expect-focus Headset");
        display.Xdotool("key", "Left");
        Ok(app, "wait-frames 3");
        Ok(app, "expect-focus Phone");
        display.Xdotool("key", "space");
        Ok(app, "expect-screen Main_Menu 10");
        Ok(app, "quit");

        // The ring: the accent just outside the focused control, and nowhere round the others.
        var accent = Picture.Hex(Theme.Accent);
        var first = Picture.Load(Shot("intro-first"));
        var skip = Picture.Load(Shot("intro-skip"));
        Assert.True(skip.Share(540, 422, 200, 3, accent, 40) > 0.6, "the ring's top edge above Skip");
        Assert.True(first.Share(540, 422, 200, 3, accent, 40) < 0.1, "no ring round Skip while Start Tutorial has it");
        Assert.True(first.Share(540, 358, 200, 3, accent, 40) > 0.6, "the ring's top edge above Start Tutorial");
        Assert.True(Picture.Load(Shot("setup-first")).Share(945, 18, 70, 3, accent, 40) > 0.6, "the first Tab is on the first language");
        var phone = Picture.Load(Shot("setup-phone"));
        Assert.True(phone.Share(290, 182, 300, 3, accent, 40) > 0.6, "the ring's top edge above the Phone card");
        Assert.True(phone.Share(945, 18, 70, 3, accent, 40) < 0.1, "the first language no longer has it");
    }

    [Theory]
    [InlineData(Zenta.App.Localisation.LocalisationService.ENGLISH, true)]
    [InlineData(Zenta.App.Localisation.LocalisationService.SIMPLIFIED_CHINESE, false)]
    [InlineData(Zenta.App.Localisation.LocalisationService.TRADITIONAL_CHINESE, true)]
    public void The_ring_shows_in_each_language_landscape_and_portrait(string language, bool portrait)
    {
        var data = Path.Combine(folder, "data-" + language);
        StoredLanguage.Set(data, language);
        using var app = new DrivenApp(display.display, "--offline", "--data-dir", data, "--max-fps", "60");
        Ok(app, "expect-screen Intro 30");
        if (portrait) Ok(app, "resize 450 800");
        Ok(app, "wait-until-idle");
        Ok(app, $"screenshot {Shot($"ring-none-{language}")}");
        Ok(app, "real-input on");
        display.AppWindow();
        display.Xdotool("key", "Tab", "Tab");
        Ok(app, "wait-frames 3");
        Ok(app, $"screenshot {Shot($"ring-{language}-{(portrait ? "portrait" : "landscape")}")}");
        Ok(app, "quit");

        // The ring adds a 3 px band of the accent round the second control (the Skip link, white before).
        var accent = Picture.Hex(Theme.Accent);
        double Accent(Picture p) => p.Share(0, 0, p.width, p.height, accent, 40) * p.width * p.height;
        var before = Accent(Picture.Load(Shot($"ring-none-{language}")));
        var after = Accent(Picture.Load(Shot($"ring-{language}-{(portrait ? "portrait" : "landscape")}")));
        Assert.True(after - before > 800, $"the ring's accent pixels: {before} before Tab, {after} after");
    }
}
