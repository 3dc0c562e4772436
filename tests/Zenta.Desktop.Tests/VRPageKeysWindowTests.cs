using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// In the headset menu the arrow keys page the shown panel as its gaze page buttons do: real Right and Left key
/// presses (xdotool under a window manager) take the settings panel to its second page and back to its first.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class VRPageKeysWindowTests(ManagedDisplay display, ReferenceServer server)
    : IClassFixture<ManagedDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-vr-page-keys-").FullName;

    public void Dispose()
    {
        KeptScreenshots.CopyFrom(folder, "vr-page-keys-");
        Directory.Delete(folder, recursive: true);
    }

    private static void Ok(DrivenApp app, string step)
    {
        var reply = app.Step(step);
        var log = app.output;
        Assert.True(reply.StartsWith("ok", StringComparison.Ordinal), reply + "\n" + log[Math.Max(0, log.Length - 4000)..]);
    }

    /// <summary>The share of pixels that differ clearly between two pictures of one size.</summary>
    private static double Changed(Picture a, Picture b)
    {
        var changed = 0;
        for (var y = 0; y < a.height; y += 2)
        for (var x = 0; x < a.width; x += 2)
        {
            var (r1, g1, b1) = a[x, y];
            var (r2, g2, b2) = b[x, y];
            if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 60) changed++;
        }
        return changed / (a.width / 2.0 * (a.height / 2.0));
    }

    [Theory]
    [InlineData(LocalisationService.ENGLISH, false)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, false)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, true)]
    public void Right_and_Left_page_the_headset_settings_panel_forward_and_back(string language, bool portrait)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        var name = $"{language}-{(portrait ? "portrait" : "landscape")}";
        string Shot(string step) => Path.Combine(folder, $"{name}-{step}.png");
        var data = Path.Combine(folder, "data-" + name);
        MenuStart.Prepare(data, language, ViewMode.Cardboard);
        using var app = new DrivenApp(display.display, "--server", server.url, "--data-dir", data, "--max-fps", "60");
        Ok(app, "expect-screen Main_Menu_VR 60");
        if (portrait) Ok(app, "resize 450 800");
        Ok(app, $"click-text \"{T("Settings")}\"");
        Ok(app, $"expect-text \"{T("School Key")}\" 10");
        // The gaze above the tiles (on the panel's title), where resting presses nothing.
        Ok(app, "look 0 14");
        Ok(app, "real-input on");
        display.AppWindow();
        Ok(app, "wait-frames 3");
        Ok(app, "wait-until-idle");
        Ok(app, $"screenshot {Shot("1")}");
        Ok(app, $"expect-no-text \"{T("Delete All Data")}\"");
        display.Xdotool("key", "Right");
        Ok(app, "wait-frames 3");
        Ok(app, $"expect-text \"{T("Delete All Data")}\" 5");
        Ok(app, "wait-until-idle");
        Ok(app, $"screenshot {Shot("2")}");
        display.Xdotool("key", "Left");
        Ok(app, "wait-frames 3");
        Ok(app, "wait-until-idle");
        Ok(app, $"screenshot {Shot("1-again")}");
        // Left on the first page: there is no previous page, nothing moves.
        display.Xdotool("key", "Left");
        Ok(app, "wait-frames 3");
        Ok(app, "wait-until-idle");
        Ok(app, $"screenshot {Shot("1-still")}");
        Ok(app, "quit");

        var first = Picture.Load(Shot("1"));
        var second = Picture.Load(Shot("2"));
        var again = Picture.Load(Shot("1-again"));
        var still = Picture.Load(Shot("1-still"));
        Assert.True(Changed(first, second) > 0.01, $"Right did not turn the page ({Changed(first, second):P1} of the picture changed)");
        Assert.True(Changed(first, again) < 0.002, $"Left did not bring the first page back ({Changed(first, again):P1} differs)");
        Assert.True(Changed(again, still) < 0.002, $"Left on the first page moved something ({Changed(again, still):P1} differs)");
    }
}
