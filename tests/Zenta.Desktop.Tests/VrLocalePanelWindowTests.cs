using System.Numerics;
using Zenta.App.Data;
using Zenta.App.Menu.Headset;
using Zenta.App.Onboarding;
using Zenta.App;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Media;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The headset menu's locale panel and voice memo panel in the real window, by looking only: a memo is
/// recorded in the playfield from a 440 Hz tone played into a PulseAudio null sink (the microphone), the
/// headset's close button leads to the menu, and there the locale panel shows the installed demo locale
/// with its stage previews, and its voice memo panel plays the memo.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class VrLocalePanelWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-vrlocale-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    /// <summary>
    /// Looking up at the memo icon (it comes at the heading) and resting there starts a memo; looking away and back
    /// stops it. The headset's close button (down to the left) asks, and Leave then leads to the menu; the gaze leaves it at once, as
    /// the menu has the same button in the same place. Its waits are the gaze resting (the icon and the close button go on
    /// taking a resting gaze, so no idle comes) and the take's own length.
    /// </summary>
    private static string RecordMemoSteps(string recordingShot) => $"""
        expect-screen Playfield 60
        wait-until-idle
        look 0 0
        wait 1
        look 0 60
        wait 2
        screenshot {recordingShot}
        wait 1
        look 0 0
        wait 0.5
        look 0 60
        wait 2
        look 0 0
        wait 0.5
        look -40 -25
        wait 1.6
        look-at-node StageLeavePanel/Leave 10
        wait 1.2
        look 0 0
        expect-screen Main_Menu_VR 15
        wait-until-idle
        """;

    /// <summary>The confirm button of the locale tile in slot 0 of a tab's first page (the downloads tab's newest locale): the tile's centre.</summary>
    private static Vector2 FirstTileConfirm() => VRPanelKit.SlotCentre(new VRPanelLayout(), 0);

    /// <summary>A panel pixel as the eye centred at <paramref name="eye"/> sees it straight ahead (640 × 720 eyes, 60° high: 12 screen px a degree).</summary>
    private static (int x, int y) InEye(int eye, Vector2 pixel)
    {
        var (yaw, pitch) = VRMenuLook.Panels.At(pixel);
        return ((int)(eye + MathF.Tan(yaw * MathF.PI / 180) / MathF.Tan(MathF.PI / 6) * 360), (int)(360 - MathF.Tan(pitch * MathF.PI / 180) / MathF.Tan(MathF.PI / 6) * 360));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(1)]
    public void A_memo_recorded_in_the_headset_is_listed_and_played_in_the_locale_panels_voice_memos(int language)
    {
        using var sound = MediaSoundEnvironment.ForChildApp();
        Assert.True(sound.hasPulse, "PulseAudio is not installed: run scripts/setup.sh.");
        var data = Path.Combine(folder, "data-" + language);
        Directory.CreateDirectory(data);
        // Nothing of the first stage comes up while the memo records.
        var locale = DemoLocale.Download(server.url, data, ViewMode.Cardboard, language, l =>
        {
            foreach (var item in l.stage_list![0].playback_list!) item.trigger_time = 500;
        });
        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
        {
            store.SetInt(PermissionController.STORE_KEY_RECORD_AUDIO_ALLOWED, 1);
            // Every agreement version up to the far future accepted: back from the stage the menu comes, not the agreement.
            store.SetInt(SceneController.STORE_KEY_AGREEMENT_ACCEPTED, 20991231);
        }
        var tone = Path.Combine(folder, "tone.wav");
        File.WriteAllBytes(tone, WavWriter.Encode(new AudioClip("tone", 1, 44100,
            Enumerable.Range(0, 44100 * 60).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100)).ToArray())));
        string S(string name) => Shot(name + "-" + language);
        var panels = VRMenuLook.Panels;
        var script = Path.Combine(folder, "steps-" + language + ".script");
        // Back from the stage the menu opens on the downloads tab, the locale in its first slot.
        File.WriteAllText(script, $"""
            {RecordMemoSteps(S("recording"))}
            look 0 0
            wait-until-idle
            screenshot {S("downloads")}
            {panels.Step(FirstTileConfirm())}
            wait 1.5
            look 0 0
            wait-until-idle
            screenshot {S("locale")}
            {panels.Step(VRLocalePanel.ActionButtonCentre(3))}
            wait 1.5
            look 0 0
            wait-until-idle
            screenshot {S("memos")}
            {panels.Step(VRVoiceMemoPanel.TilePlayCentre(0))}
            wait 1.5
            look 0 0
            wait 0.3
            screenshot {S("playing")}
            wait 5
            screenshot {S("played")}
            wait-frames 2
            quit

            """);

        using (var player = sound.PlayIntoSink(tone))
        {
            var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
                ["--data-dir", data, "--server", server.url, "--script", script, "--max-fps", "60", "--fixed-step", "--open-locale", locale.id.ToString()],
                display.display, TimeSpan.FromSeconds(240), new Dictionary<string, string>
                {
                    ["ALSOFT_DRIVERS"] = "null,pulse",
                    ["PULSE_SERVER"] = sound.server,
                });
            if (!player.HasExited) player.Kill();
            KeptScreenshots.CopyFrom(folder);
            Assert.False(result.timedOut, result.output);
            Assert.True(result.exitCode == 0, result.output);
            Assert.True(File.Exists(S("memos")), result.output);
        }
        var memo = Assert.Single(Directory.GetFiles(Path.Combine(data, "voiceMemos", locale.id.ToString()), "*.wav"));
        Assert.True(new FileInfo(memo).Length > 44 + 2 * 22050, "a memo of more than a second");

        // The locale panel: a stage's picture in the middle preview, in both eyes.
        var shot = Picture.Load(S("locale"));
        foreach (var eye in new[] { 320, 960 })
        {
            var (x, y) = InEye(eye, new Vector2(VRPanelKit.PanelSize.X / 2, VRPanelKit.PageTop(VRLocalePanel.Layout) + 60));
            Assert.True(shot.DistinctColours(x - 40, y - 20, 80, 40) > 40, $"a preview picture in the eye at {eye}");
        }
        // The memo's progress bar fills in the accent colour as it plays, and is full at its end.
        var bar = VRVoiceMemoPanel.TilePlayCentre(0) - new Vector2(VRTileKit.ConfirmSize / 2 + 16 + 150, 0);
        double Filled(string name, int eye)
        {
            var (x, y) = InEye(eye, bar);
            return Picture.Load(S(name)).Share(x, y - 4, 70, 8, "#0E7C86", 40);
        }
        foreach (var eye in new[] { 320, 960 })
        {
            Assert.True(Filled("played", eye) > 0.5, $"the played memo's bar is full in the eye at {eye}");
            Assert.True(Filled("playing", eye) < Filled("played", eye), $"the bar fills while the memo plays, in the eye at {eye}");
        }
    }
}
