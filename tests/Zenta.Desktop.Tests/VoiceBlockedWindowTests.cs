using Zenta.App.Data;
using Zenta.App.Data.Records;
using Zenta.App.Onboarding;
using Zenta.App.Playback;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A voice question that cannot record, in the real window, on the wetland demo locale: with no microphone
/// (the null sound driver), or with a microphone (a PulseAudio null sink's monitor) but recording not yet
/// allowed in this app. It says why as it opens, in the display language, offers "Allow Microphone" where
/// allowing helps, and its Skip closes it without an answer so the stage goes on.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class VoiceBlockedWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-voice-blocked-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The boardwalk (with the voice question) first, its question at 1 s and nothing else on the way.</summary>
    private static void VoiceQuestionFirst(LocaleData locale)
    {
        var s = locale.stage_list!;
        (s[0], s[1]) = (s[1], s[0]);
        foreach (var item in s[0].playback_list!)
            item.trigger_time = item.kind == ItemKind.VoiceQuestion ? 1 : 500;
    }

    [Theory]
    [InlineData(2, "en", false, false)]
    [InlineData(0, "zh-HK", true, false)]
    [InlineData(1, "zh", false, true)]
    [InlineData(2, "en", true, true)]
    public void A_voice_question_that_cannot_record_says_why_and_is_skipped(int language, string table, bool portrait, bool microphone)
    {
        var data = Path.Combine(folder, $"data-{table}-{portrait}-{microphone}");
        Directory.CreateDirectory(data);
        var locale = DemoLocale.Download(server.url, data, ViewMode.MagicWindow, language, VoiceQuestionFirst);
        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
            store.SetInt(PermissionController.STORE_KEY_RECORD_AUDIO_ALLOWED, 0);
        var strings = Strings(table);
        var notice = strings[microphone ? VoiceRecording.NotAllowedKey : "No microphone found"];
        var shot = Path.Combine(folder, $"voice-{(microphone ? "not-allowed" : "no-microphone")}-{table}{(portrait ? "-portrait" : "")}.png");
        var script = Path.Combine(folder, "blocked.script");
        File.WriteAllText(script, $"""
            {(portrait ? "resize 450 800" : "wait-frames 1")}
            expect-screen Playfield 60
            expect-text "{notice}" 30
            expect-text "{strings["Skip"]}" 5
            {(microphone ? $"expect-text \"{strings["Allow Microphone"]}\" 5" : $"expect-no-text \"{strings["Allow Microphone"]}\" 1")}
            wait 1
            screenshot {shot}
            click-text "{strings["Skip"]}"
            expect-no-text "{notice}" 10
            wait 2
            quit
            """);
        using var sound = microphone ? MediaSoundEnvironment.ForChildApp() : null;
        if (sound is not null) Assert.True(sound.hasPulse, "PulseAudio is not installed: run scripts/setup.sh.");
        var output = PlayfieldStart.RunScript(display, server, folder, data, locale.id, script,
            sound is null ? null : new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null,pulse", ["PULSE_SERVER"] = sound.server });

        Assert.Contains("A voice question that cannot record is skipped; no answer is stored", output);
        using var after = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName));
        Assert.DoesNotContain("recordingFiles", after.GetString(StoreKeys.Answers));
        var picture = Picture.Load(shot);
        Assert.Equal(portrait ? (450, 800) : (picture.width, picture.height), (picture.width, picture.height));
    }

    private static Dictionary<string, string> Strings(string language) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "strings", language + ".json")))!;
}
