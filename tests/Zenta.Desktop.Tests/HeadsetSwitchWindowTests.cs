using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Playback.Playfield;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// Putting the phone into the headset from inside a stage, in the real window: both eyes, each with the
/// gaze reticle in its centre (a touch on the headset button used to leave the reticle out of sight);
/// and the headset view's close button below the horizon, pressed by gaze or by a click, which asks before the stage is left.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class HeadsetSwitchWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-switch-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    [Fact]
    public void The_headset_entered_in_a_stage_shows_the_reticle_in_both_eyes()
    {
        FixtureLocale.Install(DataDir, ViewMode.MagicWindow, new FixtureLocale.Stage("pano.jpg", FixtureLocale.Panorama(4096, 2048), 60));
        var script = Path.Combine(folder, "steps.script");
        File.WriteAllText(script, $"""
            expect-screen Playfield 30
            wait-until-idle
            click-node Headset
            wait-until-idle
            look 0 0
            wait-frames 2
            screenshot {Shot("switched")}
            quit

            """);
        string[] args = ["--data-dir", DataDir, "--offline", "--script", script, "--max-fps", "60", "--fixed-step", "--open-locale", FixtureLocale.LocaleId.ToString()];
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(), args, display.display, TimeSpan.FromSeconds(120));
        KeptScreenshots.CopyFrom(folder);
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, result.output);

        var eyes = Picture.Load(Shot("switched"));
        foreach (var centre in new[] { 320, 960 })
        {
            Assert.True(eyes.Share(centre - 60, 300, 40, 40, FixtureLocale.North, 30) > 0.9, $"north in the eye centred at {centre}");
            Assert.True(eyes.Share(centre - 15, 345, 30, 30, "#FFFFFF", 40) > 0.05, $"the reticle's ring at {centre}");
        }
        Assert.True(eyes.Share(630, 330, 20, 60, FixtureLocale.Ground, 30) > 0.9, "grey between the eyes");
    }

    /// <summary>
    /// The headset view's close button, pressed by gaze or by a click, asks before the trip is left (a gaze
    /// resting there while looking around must not end it): the question comes where the student looks, with
    /// Leave and Stay; Leave, by gaze or tap, leads to the headset menu.
    /// </summary>
    [Theory]
    [InlineData("gaze", LocalisationService.ENGLISH)]
    [InlineData("click", LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData("gaze", LocalisationService.TRADITIONAL_CHINESE)]
    public void The_headset_views_close_button_asks_before_leaving_the_stage(string how, string language)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        string S(string name) => Shot(language + "-" + name);
        FixtureLocale.Install(DataDir, ViewMode.Cardboard, new FixtureLocale.Stage("pano.jpg", FixtureLocale.Panorama(4096, 2048), 60));
        StoredLanguage.Set(DataDir, language);
        // The button hangs 25° down and 40° left of the heading. Looking 40° left and 16° down, it is 9° below
        // the middle of each eye: tan 9° ÷ tan 30° × 360 px lower.
        var below = (int)Math.Round(360 + Math.Tan(9 * Math.PI / 180) / Math.Tan(30 * Math.PI / 180) * 360);
        var press = how == "gaze"
            ? $"look -40 -25\nwait 0.75\nscreenshot {S("filling")}\nwait 1"
            : $"look -40 -16\nwait-frames 2\nscreenshot {S("button")}\nclick 320 {below}";
        var leave = how == "gaze" ? "look-at-node StageLeavePanel/Leave 10\nwait 1.2" : $"click-text \"{T("Leave")}\" 10";
        var script = Path.Combine(folder, "steps.script");
        File.WriteAllText(script, $"""
            expect-screen Playfield 30
            wait-until-idle
            look 0 0
            wait-frames 2
            {press}
            expect-text "{T(PlayfieldDialogs.LeaveTitleKey)}" 10
            wait 2
            expect-screen Playfield
            look -40 0
            wait 0.5
            screenshot {S("asked")}
            {leave}
            expect-screen Main_Menu_VR 10
            quit

            """);
        string[] args = ["--data-dir", DataDir, "--offline", "--script", script, "--max-fps", "60", "--fixed-step", "--open-locale", FixtureLocale.LocaleId.ToString()];
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(), args, display.display, TimeSpan.FromSeconds(120));
        KeptScreenshots.CopyFrom(folder);
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, result.output);

        var shot = Picture.Load(S(how == "gaze" ? "filling" : "button"));
        var y = how == "gaze" ? 360 : below;
        foreach (var centre in new[] { 320, 960 })
        {
            // The dark disc with its white cross, in both eyes.
            Assert.True(shot.DarkPixels(centre - 20, y - 4, 8, 8, level: 80) > 40, $"the button's dark disc at {centre}:\n{result.output}");
            Assert.True(shot.LightPixels(centre - 3, y - 3, 6, 6) > 10, $"the button's white cross at {centre}");
        }
        if (how == "gaze")
            Assert.True(shot.Share(300, 300, 40, 30, "#0E7C86", 40) > 0.01, "the ring fills in the accent colour while looked at");
        // The question stands straight ahead of the student in both eyes: its dark panel with light words over the stage.
        var asked = Picture.Load(S("asked"));
        foreach (var centre in new[] { 320, 960 })
        {
            Assert.True(asked.DarkPixels(centre - 150, 250, 300, 200, level: 60) > 30000, $"{language}: the question's panel at {centre}");
            Assert.True(asked.LightPixels(centre - 200, 200, 400, 60, level: 200) > 200, $"{language}: the question's title at {centre}");
        }
    }
}
