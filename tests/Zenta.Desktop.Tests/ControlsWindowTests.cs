using System.Buffers.Binary;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Onboarding;
using Zenta.App;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Media;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The playfield's own controls in the real window on the wetland demo locale (its items kept away): the magic
/// window's touch bar with the stage selection, and the voice memo recorded from a tone played into the microphone.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class ControlsWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-controls-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    private LocaleData Download(string data, int language) =>
        DemoLocale.Download(server.url, data, ViewMode.MagicWindow, language, DemoLocale.KeepItemsAway);

    private void Run(string data, long localeId, string script, Dictionary<string, string>? environment = null, bool wallClock = false) =>
        PlayfieldStart.RunScript(display, server, folder, data, localeId, script, environment, wallClock);

    /// <summary>
    /// Touch bar → pause and resume → the stages: only the entered first stage is a tile, the others are locked;
    /// unlock all on the bar makes the third one a tile, and choosing it plays it. Back from the selection gives the bar its stage controls again.
    /// </summary>
    [Theory]
    [InlineData(2, false, "Pause", "Resume", "Stages", "Choose a Stage", "Unlock All", "Back")]
    [InlineData(1, false, "暂停", "继续", "关卡", "选择关卡", "全部解锁", "返回")]
    [InlineData(0, false, "暫停", "繼續", "關卡", "選擇關卡", "全部解鎖", "返回")]
    [InlineData(2, true, "Pause", "Resume", "Stages", "Choose a Stage", "Unlock All", "Back")]
    [InlineData(1, true, "暂停", "继续", "关卡", "选择关卡", "全部解锁", "返回")]
    [InlineData(0, true, "暫停", "繼續", "關卡", "選擇關卡", "全部解鎖", "返回")]
    public void The_touch_bar_pauses_and_resumes_and_its_stage_selection_unlocks_all_and_goes_to_a_chosen_stage(int language, bool portrait,
        string pause, string resume, string stages, string choose, string unlockAll, string back)
    {
        var data = Path.Combine(folder, "data-" + language + (portrait ? "p" : "l"));
        Directory.CreateDirectory(data);
        var locale = Download(data, language);
        var names = locale.stage_list!.Select(s => s.stage_name!).ToList();
        var tag = language + (portrait ? "-portrait" : "-landscape");
        var script = Path.Combine(folder, "bar-" + tag + ".script");
        File.WriteAllText(script, $"""
            {(portrait ? "resize 450 800" : "wait-frames 1")}
            expect-screen Playfield 60
            wait-until-idle
            expect-no-text "{pause}"
            click-node ControlToggle 10
            expect-text "{names[0]}" 10
            wait-until-idle
            screenshot {Shot("bar-" + tag)}
            click-text "{pause}" 10
            expect-text "{resume}" 10
            click-text "{resume}" 10
            expect-text "{pause}" 10
            click-text "{stages}" 10
            expect-text "{choose}" 10
            expect-no-text "{names[2]}"
            expect-no-text "{pause}"
            wait-until-idle
            screenshot {Shot("selection-" + tag)}
            click-text "{back}" 10
            expect-text "{pause}" 10
            expect-no-text "{choose}" 5
            click-text "{stages}" 10
            click-text "{unlockAll}" 10
            expect-text "{names[2]}" 10
            wait-until-idle
            screenshot {Shot("unlocked-" + tag)}
            click-text "{names[2]}" 10
            expect-no-text "{choose}" 10
            wait-until-idle
            click-node ControlToggle 10
            expect-text "{names[2]}" 10
            expect-no-text "{names[0]}"
            quit
            """);
        Run(data, locale.id, script);
    }

    /// <summary>Looking up brings the memo's icon; selecting it records, selecting it again stores the memo of the tone and lists it with the locale.</summary>
    [Theory]
    [InlineData(2, false, "Voice Memo")]
    [InlineData(1, true, "语音备忘")]
    [InlineData(0, false, "語音備忘")]
    public void A_voice_memo_is_recorded_by_looking_up_and_stored_with_the_locale(int language, bool portrait, string title)
    {
        using var sound = MediaSoundEnvironment.ForChildApp();
        Assert.True(sound.hasPulse, "PulseAudio is not installed: run scripts/setup.sh.");
        var data = Path.Combine(folder, "memo-" + language);
        Directory.CreateDirectory(data);
        var locale = Download(data, language);
        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
            store.SetInt(PermissionController.STORE_KEY_RECORD_AUDIO_ALLOWED, 1);
        var tone = Path.Combine(folder, "tone.wav");
        File.WriteAllBytes(tone, WavWriter.Encode(new AudioClip("tone", 1, 44100,
            Enumerable.Range(0, 44100 * 60).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100)).ToArray())));
        var script = Path.Combine(folder, "memo-" + language + ".script");
        File.WriteAllText(script, $"""
            {(portrait ? "resize 450 800" : "wait-frames 1")}
            expect-screen Playfield 60
            wait-until-idle
            look 0 60
            click-node MemoIcon 10
            expect-text "{title}" 10
            # the take runs on the wall clock; its length is checked below
            wait 3
            screenshot {Shot("memo-" + language)}
            click-node MemoIcon 10
            wait 1
            quit
            """);
        using (var player = sound.PlayIntoSink(tone))
        {
            try
            {
                // The memo's length is checked against the script's wait: both on the wall clock.
                Run(data, locale.id, script, new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null,pulse", ["PULSE_SERVER"] = sound.server },
                    wallClock: true);
            }
            finally
            {
                if (!player.HasExited) player.Kill();
            }
        }

        // The next start finds the memo listed with the locale and its recording whole.
        List<VoiceMemoData> memos;
        using (var host = new Zenta.Engine.HeadlessHost())
        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
        {
            Zenta.App.AppHost.SetUp(host.world, data, store, new Zenta.Engine.Devices.SwitchableReachability(false));
            DataComponents.AddTo(host.world.CreateNode("App"));
            host.RunFrame();
            memos = LocalLibrary.instance.GetVoiceMemoListByLocaleId(locale.id)?.ToList() ?? [];
            host.Quit();
            Zenta.App.AppHost.TearDown();
        }
        var memo = Assert.Single(memos);
        Assert.Equal((locale.id, locale.stage_list![0].id), (memo.locale_id, memo.stage_id));
        Assert.Matches(@"^/voiceMemos/" + locale.id + @"/\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d_[0-9a-f]{8}\.wav$", memo.file_path);
        var bytes = File.ReadAllBytes(Path.Combine(data, memo.file_path!.TrimStart('/')));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        var samples = Enumerable.Range(0, (bytes.Length - 44) / 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i)) / 32768f).ToArray();
        // About the 3 s between the clicks: the microphone's first samples may come a few tenths late, a busy machine's
        // Stop a second or so late; a take cut in half or kept twice falls outside.
        Assert.InRange(samples.Length / 22050.0, 2.3, 5.5);
        Assert.InRange(memo.record_duration, samples.Length / 22050.0 - 0.05, samples.Length / 22050.0 + 0.05);
        var heard = samples.Where((_, i) => i > samples.Length / 2).ToArray();
        var crossings = heard.Zip(heard.Skip(1)).Count(p => p.First < 0 && p.Second >= 0);
        Assert.InRange(crossings * 22050.0 / heard.Length, 420, 460);
    }
}
