/*
 * Starts the app with a prepared data folder and a script that shrinks the window to 360×640, then
 * checks the screenshots by the share of a theme colour in narrow strips. One test walks from the
 * intro through setup to the menu's tabs; the other installs a trip and opens its details. Each
 * writes its data and script before starting the app, and reads the pictures only after the
 * process has ended well.
 */
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The smallest window the app allows, the portrait phone's 360×640: the first start's screens and the touch menu's
/// tabs still lay out and work, in each language. ZENTA_TEST_SCREENSHOTS=DIR keeps their screenshots for a look.
/// </summary>
public sealed class SmallestWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-smallest-").FullName;

    public void Dispose()
    {
        // The copy has to come before the delete, which takes the screenshots with it.
        KeptScreenshots.CopyFrom(folder, "smallest-");
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(LocalisationService.ENGLISH)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void The_first_start_and_the_menu_work_in_a_360_by_640_window(string language)
    {
        var data = Path.Combine(folder, "data-" + language);
        StoredLanguage.Set(data, language);
        var strings = Strings(language);
        string Shot(string name) => Path.Combine(folder, $"{name}-{language}.png");
        var script = Path.Combine(folder, $"steps-{language}.script");
        // The folder is new and only the language is stored in it beforehand, so the app opens on
        // Intro and the script must pass Skip and Phone to reach the menu. Labels come from the
        // language's own table, so a click fails if the screen shows another language.
        File.WriteAllText(script, $"""
            resize 360 640
            expect-screen Intro 30
            wait-until-idle
            screenshot {Shot("intro")}
            click-text "{strings["Skip"]}" 10
            expect-screen Choose_Setup 10
            wait-until-idle
            screenshot {Shot("setup")}
            click-text "{strings["Phone"]}" 10
            expect-screen Main_Menu 10
            wait-until-idle
            screenshot {Shot("downloads")}
            click-text "{strings["Discover"]}" 10
            wait-until-idle
            screenshot {Shot("discover")}
            click-text "{strings["Settings"]}" 10
            wait-until-idle
            screenshot {Shot("settings")}
            quit

            """);
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
            ["--data-dir", data, "--offline", "--script", script, "--max-fps", "60", "--fixed-step"], display.display, TimeSpan.FromSeconds(120));
        KeptScreenshots.CopyFrom(folder, "smallest-");
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, result.output);

        // The tutorial card keeps its margins: the backdrop, not the card's white, at both sides of its middle.
        var intro = Picture.Load(Shot("intro"));
        Assert.Equal((360, 640), (intro.width, intro.height));
        var backdrop = Picture.Hex(Zenta.App.View.Theme.Background);
        // Two strips 8 pixels wide are checked, columns 0 to 7 and 352 to 359, in rows 300 to 339.
        // Both must be over nine tenths backdrop, so a card that runs off just one side fails too.
        Assert.True(intro.Share(0, 300, 8, 40, backdrop, 6) > 0.9 && intro.Share(352, 300, 8, 40, backdrop, 6) > 0.9,
            "the tutorial card runs off the window's sides");
        // The setup's two cards end above the replay button: a band of backdrop between them and it.
        var setup = Picture.Load(Shot("setup"));
        // Measured up from the bottom edge: the button's height and a space of 3 give its top, and
        // the band is the four rows that start 6 pixels above that. The width of 312 is 360 less
        // 24 on each side.
        Assert.True(setup.Share(24, 640 - (int)(Zenta.App.View.Theme.Space(3) + Zenta.App.View.Theme.ButtonHeight) - 6, 312, 4, backdrop, 6) > 0.9,
            "the setup's cards run under its replay button");
    }

    [Theory]
    [InlineData(LocalisationService.ENGLISH)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void A_trip_s_details_keep_both_buttons_in_a_360_wide_window(string language)
    {
        var data = Path.Combine(folder, "details-" + language);
        // One installed stage gives the menu a trip whose Details can be clicked. The script
        // expects Main_Menu at once, with no intro or setup steps before it.
        FixtureLocale.Install(data, Zenta.App.Data.ViewMode.MagicWindow,
            new FixtureLocale.Stage("only.jpg", FixtureLocale.Panorama(512, 256, colour: FixtureLocale.East), 30));
        StoredLanguage.Set(data, language);
        var shot = Path.Combine(folder, $"details-{language}.png");
        var script = Path.Combine(folder, $"details-{language}.script");
        File.WriteAllText(script, $"""
            resize 360 640
            expect-screen Main_Menu 30
            wait-until-idle
            click-node Details 10
            wait-until-idle
            screenshot {shot}
            quit

            """);
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
            ["--data-dir", data, "--offline", "--script", script, "--max-fps", "60", "--fixed-step"], display.display, TimeSpan.FromSeconds(120));
        KeptScreenshots.CopyFrom(folder, "smallest-");
        Assert.True(result.exitCode == 0, result.output);
        // Open and More Actions share the row: the second's soft accent ends before the window's right edge.
        var details = Picture.Load(shot);
        var soft = Picture.Hex(Zenta.App.View.Theme.AccentSoft);
        // This check gives the next one its meaning: without the button, the edge strip would be
        // free of the accent anyway. Over 2% of 312×500 is more than 3120 pixels, while the strip
        // may hold fewer than 40 of its 4000.
        Assert.True(details.Share(24, 64, 312, 500, soft, 6) > 0.02, "the More Actions button in its soft accent");
        Assert.True(details.Share(352, 64, 8, 500, soft, 6) < 0.01, "More Actions runs off the window's right edge");
    }

    /// <summary>
    /// Reads the string table beside the test assembly. A key it lacks throws while the script's
    /// text is being built, before the app is started.
    /// </summary>
    private static Dictionary<string, string> Strings(string language) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "strings", language + ".json")))!;
}
