using Zenta.App.Localisation;
using Zenta.App.View;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The connection notice in the real window: offline, and with a server address where nothing answers,
/// in each display language, in a landscape and a portrait window.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class ConnectionNoticeWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>The notice's dark panel over the light backdrop.</summary>
    private const string PanelOnBackdrop = "#323A41";

    private readonly string folder = Directory.CreateTempSubdirectory("zenta-notice-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    [Theory]
    [InlineData(LocalisationService.ENGLISH, "offline")]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, "offline")]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, "offline")]
    [InlineData(LocalisationService.ENGLISH, "unreachable")]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, "unreachable")]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, "unreachable")]
    public void The_notice_says_why_nothing_came_from_the_server_in_the_display_language(string language, string why)
    {
        StoredLanguage.Set(DataDir, language);
        var key = why == "offline" ? ConnectionNotice.OFFLINE_TEXT : ConnectionNotice.UNREACHABLE_TEXT;
        var text = LocalisationService.Load().Get(key, language);
        // Port 9 on loopback: the address is fine, but nothing answers there.
        string[] network = why == "offline" ? ["--offline"] : ["--server", "http://127.0.0.1:9"];
        var wide = Shot($"{why}-{language}");
        var tall = Shot($"{why}-{language}-portrait");
        Run($"""
             expect-text {text} 30
             wait-until-idle
             screenshot {wide}
             resize 450 800
             wait-frames 3
             expect-text {text}
             screenshot {tall}
             quit
             """, network);

        // A dark rounded banner low in the middle with light text in it, in either window.
        var landscape = Picture.Load(wide);
        Assert.True(landscape.Share(372, 590, 40, 40, PanelOnBackdrop, 16) > 0.9, "the banner's dark panel");
        Assert.True(landscape.LightPixels(420, 594, 440, 32) > 150, "the banner's light text");
        var portrait = Picture.Load(tall);
        Assert.Equal((450, 800), (portrait.width, portrait.height));
        Assert.True(portrait.Share(24, 670, 24, 40, PanelOnBackdrop, 16) > 0.9, "the banner fits the narrow window");
        Assert.True(portrait.LightPixels(40, 670, 370, 40) > 150, "the banner's light text in the narrow window");
    }

    private void Run(string script, string[] extra)
    {
        var path = Path.Combine(folder, "steps.script");
        File.WriteAllText(path, script + "\n");
        string[] args = ["--data-dir", DataDir, "--script", path, "--max-fps", "60", "--fixed-step", .. extra];
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(), args, display.display, TimeSpan.FromSeconds(120));
        KeptScreenshots.CopyFrom(folder);
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, $"exit code {result.exitCode}:\n{result.output}");
    }
}
