/*
 * Checks in the running app what the user sees once a submission has failed for good. Each case
 * downloads a demo locale from the reference server, stores one answer for it, and points the
 * app's commands at a dead address through its settings file. All of this is on disk before the
 * app starts, because the app runs as a separate process that shares only the data folder with the
 * test. A script then drives the app, and the test judges the run by exit code, output and
 * screenshots.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zenta.App;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A submission the app gives up on (its commands go to an address where nothing answers): the touch
/// menu's Submit Answer says "Upload failed. Try again." instead of "Pending" for good, and takes a press
/// again, in each language, in a landscape and a portrait window.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class SubmitFailedWindowTests(VirtualDisplay display, ReferenceServer server)
    : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each language gets a folder of its own, while
    /// the display and server fixtures are shared.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-submit-failed-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(LocalisationService.ENGLISH, 2)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, 0)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, 1)]
    public void A_submission_given_up_says_so_on_its_button(string language, int languageIndex)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // Download disposes its own settings store before it returns, so the same database file
        // can be opened again below.
        var locale = DemoLocale.Download(server.url, data, ViewMode.MagicWindow, languageIndex);
        MenuStart.Prepare(data, language);
        var stage = locale.stage_list![0];
        // The stored shape is an array of arrays: one inner group holding one answer. A first
        // stage without items falls back to playback id 1.
        var answers = new JsonArray(new JsonArray(new JsonObject
        {
            ["locale_id"] = locale.id, ["stage_id"] = stage.id, ["playback_id"] = stage.playback_list?.FirstOrDefault()?.id ?? 1,
            ["answer"] = "1", ["locale_enter_time"] = "2024-05-01 10:00:00", ["update_time"] = "2024-05-01 10:01:00",
        }));
        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
        {
            store.SetString(StoreKeys.Answers, answers.ToJsonString());
            store.SetString(StoreKeys.DisplayName, "Mei");
        }
        // The commands go to port 9 on loopback, where nothing answers; the submission is tried four times.
        File.WriteAllText(Path.Combine(data, "zenta.json"),
            """{"api_url": "http://127.0.0.1:9/api_v2/", "submission_retry_pauses": [0.1]}""");

        string Shot(string name) => Path.Combine(folder, $"{language}-{name}.png");
        var script = Path.Combine(folder, "steps.script");
        // The final press must make the failure caption go away within 5 s, which shows that the
        // button still reacts. A raw string has no closing line break, so one is added after quit.
        File.WriteAllText(script, $"""
             expect-screen Main_Menu 30
             click-text "{T("Downloads")}"
             wait-until-idle
             click-node Details
             click-text "{T("Submit Answer")}" 10
             expect-text "{T("Upload failed. Try again.")}" 60
             wait-until-idle
             screenshot {Shot("failed")}
             resize 450 800
             wait-frames 3
             wait-until-idle
             screenshot {Shot("failed-portrait")}
             click-text "{T("Upload failed. Try again.")}" 10
             expect-no-text "{T("Upload failed. Try again.")}" 5
             quit
             """ + "\n");
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
            ["--server", server.url, "--data-dir", data, "--script", script, "--max-fps", "60", "--fixed-step"], display.display, TimeSpan.FromSeconds(180));
        // Copied before the assertions, so a failed run keeps its screenshots too.
        KeptScreenshots.CopyFrom(folder, "submit-failed-" + language);
        // Checked first because a timed-out run is killed and also reports exit code -1.
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, $"exit code {result.exitCode}:\n{result.output}");
        Assert.True(Picture.Load(Shot("failed")).DarkPixels(0, 0, 1280, 720) > 500, "the details panel");
        Assert.Equal((450, 800), (Picture.Load(Shot("failed-portrait")).width, Picture.Load(Shot("failed-portrait")).height));
    }
}
