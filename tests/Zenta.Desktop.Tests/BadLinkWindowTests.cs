/*
 * Runs the desktop app as a child process on a virtual display, with the link as its first
 * argument and a script of steps that drives the window. The run must end in time with exit code
 * 0; only then are the two screenshots measured by counting light and dark pixels. Data, script
 * and pictures share one temporary folder, which Dispose deletes.
 */
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A link that cannot be read (here another command than "download") opened with the app: the menu tells
/// "ZENTA ID error" as for an unknown id, in each language, in a landscape and a portrait window.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class BadLinkWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-bad-link-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");

    /// <summary>
    /// The links fail in different ways: a command other than download, download with only the
    /// parameter zz41, and download with no parameter. Each is paired with one language only.
    /// </summary>
    [Theory]
    [InlineData(LocalisationService.ENGLISH, "zenta://open?localeID=5")]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, "zenta://download?zz41=0011")]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, "zenta://download")]
    public void A_link_that_cannot_be_read_is_told_as_a_ZENTA_ID_error(string language, string link)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        MenuStart.Prepare(DataDir, language);
        string Shot(string name) => Path.Combine(folder, $"{language}-{name}.png");
        var script = Path.Combine(folder, "steps.script");
        File.WriteAllText(script, $"""
             expect-screen Main_Menu 30
             expect-text "{T("ZENTA ID error")}" 30
             wait-until-idle
             screenshot {Shot("alert")}
             resize 450 800
             wait-frames 3
             expect-text "{T("ZENTA ID error")}" 5
             wait-until-idle
             screenshot {Shot("alert-portrait")}
             quit
             """ + "\n");
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
            [link, "--offline", "--data-dir", DataDir, "--script", script, "--max-fps", "60", "--fixed-step"],
            display.display, TimeSpan.FromSeconds(120));
        // Copied before the asserts, so a failed run keeps its pictures too; Dispose deletes the
        // folder afterwards.
        KeptScreenshots.CopyFrom(folder, "bad-link-" + language);
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, $"exit code {result.exitCode}:\n{result.output}");

        var wide = Picture.Load(Shot("alert"));
        // At least 70 % of the area must be light: more than 61,600 of 440 × 200 = 88,000 pixels,
        // which leaves room for the words.
        Assert.True(wide.LightPixels(420, 260, 440, 200, 240) > 0.7 * 440 * 200, "the alert's card");
        Assert.True(wide.DarkPixels(420, 260, 440, 110) > 200, "the alert's words");
        var tall = Picture.Load(Shot("alert-portrait"));
        Assert.True(tall.LightPixels(30, 300, 390, 200, 240) > 0.7 * 390 * 200, "the card fits the narrow window");
    }
}
