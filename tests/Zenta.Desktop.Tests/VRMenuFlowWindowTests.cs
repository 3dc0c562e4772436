using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Onboarding;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Media;
using Zenta.Engine.Storage;
using Zenta.Tests.Shared;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A student's road through the headset menu against the reference server, in the real window under Xvfb:
/// a tab and a page move, a locale chosen, downloaded (its request and progress shown), opened and played,
/// a voice memo recorded on the stage from the test's microphone, back by the headset's close button, the
/// memo played from the locale panel, and the school key typed on the gaze keyboard. In the headset view
/// every press is a look and a wait (the gaze ring fills); in the magic window the same presses are touches.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class VRMenuFlowWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    /// <summary>Longer than the headset's 0.8 s confirmation, with the page or panel's move after it.</summary>
    private const double Dwell = 1.4;

    private readonly string folder = Directory.CreateTempSubdirectory("zenta-vrflow-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");

    /// <summary>
    /// The whole flow once in each view mode (in the headset in English, in the magic window in simplified Chinese);
    /// in traditional Chinese a shorter round in the headset, for the layout: the featured page and the school key.
    /// </summary>
    [Theory]
    [InlineData(ViewMode.Cardboard, LocalisationService.ENGLISH, true)]
    [InlineData(ViewMode.Cardboard, LocalisationService.TRADITIONAL_CHINESE, false)]
    [InlineData(ViewMode.MagicWindow, LocalisationService.SIMPLIFIED_CHINESE, true)]
    public void A_locale_is_found_downloaded_played_and_its_memo_heard_and_the_school_key_typed_all_in_the_headset_menu(ViewMode viewMode, string language,
        bool wholeFlow)
    {
        var headset = viewMode == ViewMode.Cardboard;
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        var tag = (headset ? "headset-" : "window-") + language;
        string S(string name) => Path.Combine(folder, tag + "-" + name + ".png");
        // A press: in the headset the gaze rests on the node until its ring fills (a fixed time: the pressed button goes on
        // taking the gaze while it rests there); in the magic window a touch, and the app is waited for.
        string Press(string node) => headset ? $"look-at-node {node} 30\nwait {Dwell}" : $"click-node {node} 30\nwait-until-idle";
        string PressText(string text) => headset ? $"look-at-text \"{text}\" 30\nwait {Dwell}" : $"click-text \"{text}\" 30\nwait-until-idle";
        var keys = string.Join("\n", "HVPS-2024".Select(c => PressText(c.ToString())));

        MenuStart.Prepare(DataDir, language, viewMode);
        using (var store = new SqliteSettingsStore(Path.Combine(DataDir, SqliteSettingsStore.DefaultFileName)))
            store.SetInt(PermissionController.STORE_KEY_RECORD_AUDIO_ALLOWED, 1);
        var schoolKey = $"""
             {Press("SettingsTab")}
             expect-text "{T("School Key")}" 20
             {(headset ? Press("Slot0/SettingsTile/ConfirmButton") : PressText(T("School Key")))}
             expect-text "{T("Enter school key")}" 20
             {Press("LetterCase")}
             {keys}
             wait 0.3
             screenshot {S("keyboard")}
             {Press("InputDialog/ConfirmButton")}
             expect-text 海景小學 30
             wait 0.5
             screenshot {S("school")}
             """;
        var featured = $"""
             {Press("FeaturedTab")}
             wait-until-idle
             screenshot {S("featured")}
             """;
        var find = $"""
             {featured}
             {Press("LatestTab")}
             wait-until-idle
             {Press("NextPageButton")}
             wait-until-idle
             screenshot {S("latest-2")}
             {Press("ConfirmButton")}
             expect-text "{T("Get")}" 20
             wait-until-idle
             screenshot {S("locale")}
             {Press("DownloadLocaleButton")}
             expect-text "{T("Confirm")}" 30
             wait-until-idle
             screenshot {S("consent")}
             {(headset ? "look-at-node" : "click-node")} ConfirmDialog/LeftButton 30
             expect-text "{T("Downloading")}" 30
             screenshot {S("progress")}
             expect-text "{T("Open")}" 120
             wait-until-idle
             screenshot {S("open")}
             """;
        var play = $"""
             {Press("DownloadLocaleButton")}
             expect-screen Playfield 60
             wait-until-idle
             look 0 0
             wait-until-idle
             screenshot {S("playing")}
             """;
        // The headset: a memo recorded on the stage, back by the headset's close button to the downloads tab,
        // the memo played from the locale panel, then the school key. The magic window's close button leads
        // to the touch menu (the app's rule there), so its run types the school key before it opens the locale,
        // from the downloads tab (after the key the latest tab lists the school's few, one page).
        var script = !wholeFlow
            ? $"""
              expect-screen Main_Menu_VR 60
              wait-until-idle
              {featured}
              {schoolKey}
              quit
              """
            : headset
            ? $"""
              expect-screen Main_Menu_VR 60
              wait-until-idle
              {find}
              {play}
              look 0 60
              wait 0.6
              {Press("MemoIcon")}
              wait 2.5
              look 0 20
              wait 0.6
              look 0 60
              wait 0.6
              {Press("MemoIcon")}
              look 0 0
              wait 0.4
              look -40 -25
              wait 2.2
              look-at-node StageLeavePanel/Leave 10
              wait 1.2
              expect-screen Main_Menu_VR 60
              wait-until-idle
              {Press("ConfirmButton")}
              expect-text "{T("Voice Memo")}" 20
              {Press("VoiceMemoButton")}
              wait-until-idle
              screenshot {S("memos")}
              {Press("VoiceMemoTile/ConfirmButton")}
              wait 0.8
              screenshot {S("memo-playing")}
              {Press("VoiceMemoPanel/BackButton")}
              {Press("LocalePanel/BackButton")}
              {schoolKey}
              quit
              """
            : $"""
              expect-screen Main_Menu_VR 60
              wait-until-idle
              {find}
              {Press("LocalePanel/BackButton")}
              {schoolKey}
              {Press("DownloadsTab")}
              {Press("ConfirmButton")}
              expect-text "{T("Open")}" 20
              {play}
              click-node Close 30
              expect-screen Main_Menu 60
              quit
              """;
        using var sound = MediaSoundEnvironment.ForChildApp();
        Assert.True(sound.hasPulse, "PulseAudio is not installed: run scripts/setup.sh.");
        var output = Run(sound, script, headset ? [] : ["--open-vr-menu"]);

        using (var store = new SqliteSettingsStore(Path.Combine(DataDir, SqliteSettingsStore.DefaultFileName)))
            Assert.Contains("海景小學", store.GetString(StoreKeys.School, ""));
        foreach (var name in wholeFlow ? new[] { "featured", "latest-2", "locale", "open", "playing" } : ["featured"])
        {
            var shot = Picture.Load(S(name));
            // Covers, previews or the panorama: pictures of many colours, in both eyes in the headset.
            if (headset)
            {
                Assert.True(shot.DistinctColours(40, 150, 560, 420) > 200, $"{tag} {name}: pictures in the left eye\n{output}");
                Assert.True(shot.DistinctColours(680, 150, 560, 420) > 200, $"{tag} {name}: pictures in the right eye");
            }
            else Assert.True(shot.DistinctColours(100, 100, 1080, 520) > 200, $"{tag} {name}: pictures in the view");
        }
        if (headset && wholeFlow)
        {
            var memos = Directory.GetFiles(Path.Combine(DataDir, "voiceMemos"), "*.wav", SearchOption.AllDirectories);
            Assert.Single(memos);
            // The memo plays: left of its play button, under the reticle, its progress bar fills in the accent colour, in both eyes.
            var playing = Picture.Load(S("memo-playing"));
            foreach (var eye in new[] { 0, 640 })
                Assert.True(playing.Share(eye + 100, 345, 200, 30, "#0E7C86", 40) > 0.01, $"{tag}: the memo's progress in the eye at {eye}");
            Assert.DoesNotContain("Error: ", output);
        }
    }

    private string Run(MediaSoundEnvironment sound, string script, string[] flags)
    {
        var tone = Path.Combine(folder, "tone.wav");
        File.WriteAllBytes(tone, WavWriter.Encode(new AudioClip("tone", 1, 44100,
            Enumerable.Range(0, 44100 * 120).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100)).ToArray())));
        var path = Path.Combine(folder, "steps.script");
        File.WriteAllText(path, script + "\n");
        using var player = sound.PlayIntoSink(tone);
        try
        {
            string[] args = ["--server", server.url, "--data-dir", DataDir, "--script", path, "--max-fps", "60", "--fixed-step", .. flags];
            var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(), args, display.display, TimeSpan.FromSeconds(400),
                new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null,pulse", ["PULSE_SERVER"] = sound.server });
            KeptScreenshots.CopyFrom(folder, "vrflow-");
            Assert.False(result.timedOut, result.output);
            Assert.True(result.exitCode == 0, $"exit code {result.exitCode}:\n{result.output}");
            return result.output;
        }
        finally
        {
            if (!player.HasExited) player.Kill();
        }
    }
}
