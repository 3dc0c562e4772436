/*
 * Runs the desktop app on a two-stage trip whose first picture cannot be shown, and checks that
 * the app reports it and moves on. Both theories only choose how the picture fails and which
 * notice and log line to expect; RunsOnWithItsNotice does the rest. It installs the trip, writes a
 * script for a child process, then judges the captured output and two screenshots. Trip data,
 * script and screenshots all live in one temporary folder.
 */
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Onboarding;
using Zenta.App.Playback.Playfield;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A stage whose picture is cut short, or whose picture file is missing, in the real window: the stage says
/// so, in the display language, and otherwise runs — its clock ends it and the next stage's picture shows.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class MediaFailedWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so fixed names inside it such as "data" and
    /// "steps.script" do not collide between languages.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-picture-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("en", 1280, 720)]
    [InlineData("en", 450, 800)]
    [InlineData("zh", 1280, 720)]
    [InlineData("zh-HK", 450, 800)]
    public void A_stage_whose_picture_is_cut_short_says_so_and_runs_on_to_the_next(string language, int width, int height)
    {
        // Keeping only the first half of the encoded bytes leaves a file that exists but cannot be
        // decoded, so the decoding message is expected and not the missing-file one.
        var whole = FixtureLocale.Panorama(1024, 512, colour: FixtureLocale.North);
        RunsOnWithItsNotice(language, width, height, new FixtureLocale.Stage("cut.jpg", whole[..(whole.Length / 2)], 2), missing: false,
            MediaFailedNotice.TEXT, "Picture not shown: decoding it failed", "picture-failed");
    }

    [Theory]
    [InlineData("en", 1280, 720)]
    [InlineData("zh", 450, 800)]
    [InlineData("zh-HK", 1280, 720)]
    public void A_stage_whose_picture_file_is_missing_says_so_and_runs_on_to_the_next(string language, int width, int height) =>
        RunsOnWithItsNotice(language, width, height, new FixtureLocale.Stage("gone.jpg", FixtureLocale.Panorama(64, 32, colour: FixtureLocale.North), 2),
            missing: true, Zenta.App.Playback.StageMediaController.PictureMissingText, "no picture file for stage", "picture-missing");

    private void RunsOnWithItsNotice(string language, int width, int height, FixtureLocale.Stage first, bool missing, string key, string logged, string name)
    {
        var data = Path.Combine(folder, "data");
        FixtureLocale.Install(data, ViewMode.MagicWindow, first,
            new FixtureLocale.Stage("next.jpg", FixtureLocale.Panorama(512, 256, colour: FixtureLocale.East), 60));
        // The picture is installed like any other and deleted before the app starts, so only the
        // file is gone.
        if (missing) File.Delete(Path.Combine(data, Config.FOLDER_NAME_LOCALE, FixtureLocale.LocaleId.ToString(), first.file));
        if (language != "en")
        {
            // The store is disposed at the end of this block, before the child process starts on
            // the same data folder. For "en" no language is written.
            using var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName));
            store.SetInt(LanguageController.APP_LANGUAGE, language == "zh" ? 1 : 0); // the drop-down lists traditional Chinese first
        }
        var text = Strings(language)[key];
        var shot = Path.Combine(folder, $"{name}-{language}-{width}x{height}.png");
        var next = Path.Combine(folder, $"picture-next-{language}-{width}x{height}.png");
        var script = Path.Combine(folder, "steps.script");
        // The notice must disappear before the second screenshot, which shows that the first stage
        // has ended. The blank line before the closing quotes ends the script with a newline after
        // quit.
        File.WriteAllText(script, $"""
            resize {width} {height}
            expect-screen Playfield 30
            expect-text "{text}" 20
            wait-frames 20
            screenshot {shot}
            expect-no-text "{text}" 10
            wait-until-idle
            screenshot {next}
            quit

            """);
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
            ["--data-dir", data, "--offline", "--script", script, "--max-fps", "60", "--fixed-step", "--open-locale", FixtureLocale.LocaleId.ToString()],
            display.display, TimeSpan.FromSeconds(120));
        // Copied before the assertions, so a failing run keeps its screenshots too; Dispose
        // deletes the folder afterwards.
        KeptScreenshots.CopyFrom(folder);
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, result.output);
        Assert.Contains(logged, result.output);

        var failed = Picture.Load(shot);
        Assert.Equal((width, height), (failed.width, failed.height));
        // The note sits in the middle, dark, with light letters; no half picture shows around it.
        Assert.True(failed.Share(width / 2 - 20, height / 2 - 4, 40, 8, "#FFFFFF", 80) > 0.02, "the note's letters");
        // At 1280x720 this strip spans y 10 to 190, well above the note around y 360.
        Assert.True(failed.Share(10, 10, width - 20, height / 4, FixtureLocale.North, 40) < 0.01, "none of the cut picture shows");
        Assert.True(Picture.Load(next).Share(width / 4, height / 3, width / 2, height / 3, FixtureLocale.East, 30) > 0.9,
            "the next stage's picture after the clock ended the first");
    }

    private static Dictionary<string, string> Strings(string language) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "strings", language + ".json")))!;
}
