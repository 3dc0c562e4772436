/*
 * Starts the real desktop program on a prepared data folder and judges it by its exit code, the
 * words its script waits for and the size of its screenshot. The test installs a one-stage locale,
 * rewrites the stored JSON to add two questions and one answer, and closes the settings store
 * before the child process opens the same folder. The expected words come from the string files
 * beside the test assembly, filled with the counts that the stored data should give.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.App.Data.Records;
using Zenta.App.Localisation;
using Zenta.App.Onboarding;
using Zenta.App.Playback;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The end panel in the real window, after the last stage of a trip with two questions, one answered right
/// at the first try: it sums the answers up in the display language and offers Submit (and without a
/// display name says where to add one). ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class EndPanelWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the cases share no data, script or pictures.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-end-panel-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("en", 1280, 720, "Amy")]
    [InlineData("en", 450, 800, "")]
    [InlineData("zh", 450, 800, "Amy")]
    [InlineData("zh-HK", 1280, 720, "")]
    public void The_end_panel_sums_up_the_trip_and_offers_submit(string language, int width, int height, string name)
    {
        var data = Path.Combine(folder, "data");
        FixtureLocale.Install(data, ViewMode.MagicWindow,
            new FixtureLocale.Stage("only.jpg", FixtureLocale.Panorama(512, 256, colour: FixtureLocale.East), 2));
        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
        {
            // Two questions after the stage's end (so they never open): a choice answered right, a voice question not.
            var locales = JsonNode.Parse(store.GetString(StoreKeys.InstalledLocales))!.AsArray();
            var stage = locales[0]!["stage_list"]![0]!;
            long stageId = stage["id"]!.GetValue<long>();
            stage["playback_list"] = new JsonArray(
                new JsonObject { ["id"] = 91, ["stage_id"] = stageId, ["kind"] = 2, ["trigger_time"] = 100, ["content"] = "Which way is east?",
                    ["payload"] = "{\"ans_arr\":[{\"text\":\"Left\",\"is_correct\":0},{\"text\":\"Right\",\"is_correct\":1}]}" },
                new JsonObject { ["id"] = 92, ["stage_id"] = stageId, ["kind"] = 4, ["trigger_time"] = 100, ["content"] = "What do you hear?" });
            // The answer "1" is the zero-based position of Right in ans_arr, so it counts as
            // correct; question 92 gets no answer.
            var answer = new AnswerData(-1, FixtureLocale.LocaleId, stageId, 91, "1", "2027-01-03 07:00:10", "2027-01-03 07:00:00", -1, "");
            store.WriteAll([
                SettingsWrite.OfText(StoreKeys.InstalledLocales, locales.ToJsonString()),
                SettingsWrite.OfText(StoreKeys.Answers, new JsonArray(new JsonArray(answer.ToJson())).ToJsonString()),
                SettingsWrite.OfText(StoreKeys.DisplayName, name),
            ]);
            if (language != "en") store.SetInt(LanguageController.APP_LANGUAGE, language == "zh" ? 1 : 0);
        }
        var strings = Strings(language);
        string Line(string key, params object[] values) => string.Format(CultureInfo.InvariantCulture, strings[key], values);
        // One of the two questions is answered. The second line leaves the unanswered voice
        // question out, so its total is 1, not 2, and with no memo stored the last count is 0.
        string[] summary = [Line("Questions answered: {0} of {1}", 1, 2), Line("Right at the first try: {0} of {1}", 1, 1), Line("Voice memos: {0}", 0)];
        var shot = Path.Combine(folder, $"end-panel-{language}-{width}x{height}{(name == "" ? "-no-name" : "")}.png");
        var script = Path.Combine(folder, "steps.script");
        // The first summary line gets a longer wait than the other texts because the stage has to
        // play to its end before the panel appears. The blank line at the end makes the file
        // finish with a newline after quit.
        File.WriteAllText(script, $"""
            resize {width} {height}
            expect-screen Playfield 30
            expect-text "{summary[0]}" 20
            expect-text "{summary[1]}" 1
            expect-text "{summary[2]}" 1
            expect-text "{strings["Submit Answer"]}" 5
            {(name == "" ? $"expect-text \"{strings[StageEndPanel.NoNameKey]}\" 5" : $"expect-no-text \"{strings[StageEndPanel.NoNameKey]}\" 1")}
            wait-frames 30
            screenshot {shot}
            quit

            """);
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
            ["--data-dir", data, "--offline", "--script", script, "--max-fps", "60", "--fixed-step", "--open-locale", FixtureLocale.LocaleId.ToString()],
            display.display, TimeSpan.FromSeconds(120));
        // Copied before the assertions so that a failed run leaves its pictures too, and before
        // Dispose deletes the folder.
        KeptScreenshots.CopyFrom(folder);
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, result.output);
        var picture = Picture.Load(shot);
        Assert.Equal((width, height), (picture.width, picture.height));
    }

    /// <summary>
    /// A missing file or, at the lookup, a missing key throws in the test, before the window is
    /// started.
    /// </summary>
    private static Dictionary<string, string> Strings(string language) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "strings", language + ".json")))!;
}
