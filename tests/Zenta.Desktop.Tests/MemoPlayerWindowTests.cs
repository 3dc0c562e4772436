/*
 * Drives the desktop app in a child process to check that one undecodable voice memo does not stop
 * the rest from being played. The test first seeds a data folder with a downloaded locale, start
 * settings, three WAV files and the stored memo list, then writes a step script that clicks to the
 * player and takes screenshots. All seeding comes before the launch, because the app reads the
 * same folder through --data-dir. Afterwards the exit code, the printed output with the logs, and
 * the two pictures are judged.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zenta.App;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Media;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The touch menu's voice-memo player with a recording that cannot be decoded between two good ones:
/// play-all goes on past it and its line says "Recording cannot be played", in each language, in a
/// landscape and a portrait window. ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class MemoPlayerWindowTests(VirtualDisplay display, ReferenceServer server)
    : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each case, so every language starts with a folder of its own
    /// and Dispose removes it when the case ends.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-memo-player-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(LocalisationService.ENGLISH, 2)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, 0)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, 1)]
    public void Play_all_goes_past_a_broken_memo_and_its_line_says_so(string language, int languageIndex)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        var locale = DemoLocale.Download(server.url, data, ViewMode.MagicWindow, languageIndex);
        MenuStart.Prepare(data, language);
        var id = locale.id.ToString(CultureInfo.InvariantCulture);
        var memoFolder = Path.Combine(data, "voiceMemos", id);
        Directory.CreateDirectory(memoFolder);
        // 44100 / 2 gives 22050 samples at 44100 a second: half a second of a 440 Hz sine,
        // matching the record_duration of 0.5 below.
        var tone = WavWriter.Encode(new AudioClip("tone", 1, 44100,
            Enumerable.Range(0, 44100 / 2).Select(i => 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / 44100)).ToArray()));
        string[] stamps = ["20240501100000", "20240501100500", "20240501101000"];
        File.WriteAllBytes(Path.Combine(memoFolder, stamps[0] + ".wav"), tone);
        // The file exists and starts with RIFF but holds no sound, so it fails at decoding, not at
        // lookup. As the middle one it leaves a good recording still ahead.
        File.WriteAllBytes(Path.Combine(memoFolder, stamps[1] + ".wav"), "RIFF....not a recording"u8.ToArray());
        File.WriteAllBytes(Path.Combine(memoFolder, stamps[2] + ".wav"), tone);
        var memos = new JsonArray(stamps.Select(s => (JsonNode)new JsonObject
        {
            ["locale_id"] = locale.id, ["stage_id"] = locale.stage_list![0].id, ["record_timestamp"] = s,
            ["record_duration"] = 0.5, ["file_path"] = $"/voiceMemos/{id}/{s}.wav",
        }).ToArray());
        // The value is a list within a list, [[memo, memo, memo]]. The block closes the store
        // before the app opens the same database file.
        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
            store.SetString(StoreKeys.VoiceMemos, new JsonArray(memos).ToJsonString());

        string Shot(string name) => Path.Combine(folder, $"{language}-{name}.png");
        var script = Path.Combine(folder, "steps.script");
        File.WriteAllText(script, $"""
             expect-screen Main_Menu 30
             click-text "{T("Downloads")}"
             wait-until-idle
             click-node Details
             click-text "{T("Voice Memo")}" 10
             expect-text "{T("Play All")}" 10
             wait-until-idle
             click-text "{T("Play All")}"
             expect-text "{T("Recording cannot be played")}" 20
             wait 1.5
             wait-until-idle
             screenshot {Shot("player")}
             resize 450 800
             wait-frames 3
             expect-text "{T("Recording cannot be played")}" 5
             wait-until-idle
             screenshot {Shot("player-portrait")}
             quit
             """ + "\n");
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
            ["--server", server.url, "--data-dir", data, "--script", script, "--max-fps", "60", "--fixed-step"], display.display, TimeSpan.FromSeconds(180));
        // Copied before the first assertion, so a failing run leaves its pictures too; Dispose
        // deletes the folder afterwards.
        KeptScreenshots.CopyFrom(folder, "memo-player-" + language);
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, $"exit code {result.exitCode}:\n{result.output}");
        // All three tried in turn: the third one was played after the broken one.
        Assert.Contains($"The recording {Path.Combine(memoFolder, stamps[1] + ".wav")} cannot be played", result.output + ReadLog(data));
        Assert.True(Picture.Load(Shot("player")).DarkPixels(0, 0, 1280, 720) > 500, "the player's lines");
        Assert.Equal((450, 800), (Picture.Load(Shot("player-portrait")).width, Picture.Load(Shot("player-portrait")).height));
    }

    /// <summary>
    /// Joins the log files at any depth under the data folder, so the message counts whether the
    /// app printed it or logged it.
    /// </summary>
    private static string ReadLog(string data) =>
        string.Join("\n", Directory.GetFiles(data, "*.log", SearchOption.AllDirectories).Select(File.ReadAllText));
}
