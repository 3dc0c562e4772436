using System.Diagnostics;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Playback;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// While a stage's picture is still on its way the window shows a spinner, not a bare grey frame. The
/// picture file is a named pipe that the test fills only after looking, so the wait lasts exactly as
/// long as the test wants. ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class StageLoadingWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-loading-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    [Theory]
    [InlineData(LocalisationService.ENGLISH, ViewMode.MagicWindow)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, ViewMode.MagicWindow)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, ViewMode.MagicWindow)]
    [InlineData(LocalisationService.ENGLISH, ViewMode.Cardboard)]
    public void A_spinner_shows_until_the_stages_picture_is_there(string language, ViewMode viewMode)
    {
        var picture = FixtureLocale.Panorama(2048, 1024);
        FixtureLocale.Install(DataDir, viewMode, new FixtureLocale.Stage("pano.jpg", picture, 60));
        StoredLanguage.Set(DataDir, language);
        var pipe = Path.Combine(DataDir, "localeFiles", FixtureLocale.LocaleId.ToString(), "pano.jpg");
        File.Delete(pipe);
        using (var mkfifo = Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();
        var caption = LocalisationService.Load().Get(StageLoadingIndicator.LOADING_TEXT, language);
        var headset = viewMode == ViewMode.Cardboard;

        using var app = new DrivenApp(display.display, "--data-dir", DataDir, "--offline", "--max-fps", "60", "--fixed-step",
            "--open-locale", FixtureLocale.LocaleId.ToString());
        Assert.StartsWith("ok", app.Step("expect-screen Playfield 30"));
        if (!headset) Assert.StartsWith("ok", app.Step($"expect-text {caption} 10"));
        Assert.StartsWith("ok", app.Step("wait 0.5")); // the screen's fade-in is over; the picture is still not there
        Assert.StartsWith("ok", app.Step($"screenshot {Shot("loading")}"));
        Assert.StartsWith("ok", app.Step("resize 450 800"));
        Assert.StartsWith("ok", app.Step("wait-frames 5"));
        Assert.StartsWith("ok", app.Step($"screenshot {Shot("loading-portrait")}"));
        Assert.StartsWith("ok", app.Step("resize 1280 720"));
        File.WriteAllBytes(pipe, picture); // the app is reading the pipe: now the picture arrives
        Assert.StartsWith("ok", app.Step("wait-until-idle 30"));
        Assert.StartsWith("ok", app.Step($"expect-no-text {caption}"));
        Assert.StartsWith("ok", app.Step($"screenshot {Shot("loaded")}"));
        Assert.Equal(0, app.Finish());
        KeptScreenshots.CopyFrom(folder, language + (headset ? "-headset" : "") + "-");

        // The spinner's pale ring and teal arc in the middle of the window, or of each eye in the headset.
        var loading = Picture.Load(Shot("loading"));
        var loaded = Picture.Load(Shot("loaded"));
        foreach (var centre in headset ? new[] { 320, 960 } : [640])
        {
            Assert.True(loading.LightPixels(centre - 24, 336, 48, 48) > 40, $"the spinner's ring at {centre}:\n{app.output}");
            Assert.True(loading.Share(centre - 24, 336, 48, 48, "#0E7C86", 50) > 0.02, $"the spinner's teal arc at {centre}");
            Assert.True(loaded.Share(centre - 40, 330, 30, 60, FixtureLocale.North, 30) > 0.9, $"north ahead at {centre}, no spinner");
        }
        var portrait = Picture.Load(Shot("loading-portrait"));
        foreach (var centre in headset ? new[] { 112, 337 } : [225])
            Assert.True(portrait.Share(centre - 24, 376, 48, 48, "#0E7C86", 50) > 0.02, $"the spinner at {centre} in the narrow window");
    }
}
