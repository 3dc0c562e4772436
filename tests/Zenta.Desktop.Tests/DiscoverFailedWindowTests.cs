using Zenta.App.Localisation;
using Zenta.App.Menu.Touch;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// Discover when the server does not answer at the start: the tab says that nothing could be loaded and
/// offers Try Again, instead of "Loading" for good, in each language, in a landscape and a portrait window.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class DiscoverFailedWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-discover-failed-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");

    [Theory]
    [InlineData(LocalisationService.ENGLISH)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void Discover_says_nothing_could_be_loaded_and_offers_to_try_again(string language)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        MenuStart.Prepare(DataDir, language);
        string Shot(string name) => Path.Combine(folder, $"{language}-{name}.png");
        var script = Path.Combine(folder, "steps.script");
        File.WriteAllText(script, $"""
             expect-screen Main_Menu 30
             expect-text "{T(MainMenuDiscoverPanel.FIRST_LISTS_FAILED)}" 30
             expect-no-text "{T("Loading")}" 5
             wait-until-idle
             screenshot {Shot("discover")}
             resize 450 800
             wait-frames 3
             expect-text "{T(MainMenuDiscoverPanel.FIRST_LISTS_FAILED)}" 5
             wait-until-idle
             screenshot {Shot("discover-portrait")}
             click-text "{T("Try Again")}"
             expect-text "{T(MainMenuDiscoverPanel.FIRST_LISTS_FAILED)}" 30
             quit
             """ + "\n");
        // Port 9 on loopback: the address is fine, but nothing answers there.
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
            ["--server", "http://127.0.0.1:9", "--data-dir", DataDir, "--script", script, "--max-fps", "60", "--fixed-step"],
            display.display, TimeSpan.FromSeconds(120));
        KeptScreenshots.CopyFrom(folder, "discover-failed-" + language);
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, $"exit code {result.exitCode}:\n{result.output}");

        var wide = Picture.Load(Shot("discover"));
        // The note's words under Latest, and nothing drawn where the featured row would be.
        Assert.True(wide.DarkPixels(240, 285, 800, 30) > 120, "the note's words under Latest");
        Assert.True(wide.DarkPixels(24, 160, 1232, 40) == 0, "no loading text in the featured row");
        var tall = Picture.Load(Shot("discover-portrait"));
        Assert.Equal((450, 800), (tall.width, tall.height));
        Assert.True(tall.DarkPixels(30, 340, 390, 30) > 120, "the note fits the narrow window");
    }
}
