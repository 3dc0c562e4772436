using Zenta.App;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Onboarding;
using Zenta.App.View;
using Zenta.Desktop.Tests.Support;
using static Zenta.Desktop.Tests.Support.Picture;
using Zenta.Engine.Rendering;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The first start from the real window under Xvfb, against the reference server on loopback:
/// agreement → intro → setup choice → touch menu, then a second start with the same data folder;
/// and a first start without network. The scripts click controls by their English labels and wait for
/// the app to be idle; the screenshots are checked where the panels are laid out for a 1280×720 window.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots for a look.
/// </summary>
public sealed class FirstStartTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-first-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    [Fact]
    public void The_first_start_leads_from_the_agreement_to_the_touch_menu_and_the_second_start_goes_straight_there()
    {
        // The agreement's text comes from the server; each change runs behind a fade.
        Run($"""
             expect-screen Agreement 30
             expect-no-text {AgreementController.LOADING_TEXT} 30
             wait-until-idle
             screenshot {Shot("agreement")}
             click-text I Agree
             expect-screen Intro 30
             wait-until-idle
             screenshot {Shot("intro")}
             click-text Skip
             expect-screen Choose_Setup 30
             wait-until-idle
             screenshot {Shot("setup")}
             click-text Phone
             expect-screen Main_Menu 30
             wait-until-idle
             screenshot {Shot("menu")}
             quit
             """);

        var agreement = Picture.Load(Shot("agreement"));
        AssertOnBackdrop(agreement);
        // The white card holds the agreement's text: thousands of dark pixels of its paragraphs.
        Assert.True(agreement.Share(280, 120, 720, 480, Hex(Theme.Card)) > 0.6, "the agreement card is white");
        Assert.True(agreement.DarkPixels(280, 130, 720, 460) > 3000, "the agreement's text is visible in its card");
        Assert.True(agreement.Share(510, 648, 80, 40, Hex(Theme.Accent)) > 0.8, "the teal agree button under the card");

        AssertNotBlank(Picture.Load(Shot("intro")));
        AssertSetupScreen(Picture.Load(Shot("setup")));

        // The touch menu opens on its discover tab: the title, the white bottom bar with the tab's teal icon.
        var menu = Picture.Load(Shot("menu"));
        AssertNotBlank(menu);
        Assert.True(menu.DarkPixels(24, 28, 150, 30) > 200, "the tab's title");
        Assert.True(menu.Share(0, 664, 1280, 52, Hex(Theme.Card)) > 0.8, "the white bottom bar");
        Assert.True(menu.Share(372, 666, 24, 22, Hex(Theme.Accent), 30) > 0.05, "the discover tab's teal icon");

        using (var store = OpenStore())
        {
            Assert.True(store.HasKey(SceneController.STORE_KEY_AGREEMENT_ACCEPTED));
            Assert.Equal(1, store.GetInt(SceneController.STORE_KEY_INTRO_WATCHED));
            Assert.True(store.HasKey(SceneController.STORE_KEY_FIRST_TIME_SETUP));
            Assert.Equal(ViewMode.MagicWindow, (ViewMode)store.GetInt(StoreKeys.ViewMode, -1));
        }

        // Second start: no agreement, intro or choice in between — the menu comes up by itself, at once.
        Run($"""
             expect-screen Main_Menu 5
             wait-until-idle
             screenshot {Shot("second")}
             quit
             """);
        var second = Picture.Load(Shot("second"));
        Assert.True(second.Share(0, 664, 1280, 52, Hex(Theme.Card)) > 0.8, "the menu's bottom bar again");
        Assert.True(second.DarkPixels(24, 28, 150, 30) > 200, "the tab's title again");
    }

    [Fact]
    public void Without_network_the_first_start_skips_the_agreement()
    {
        Run($"""
             expect-screen Intro 30
             wait-until-idle
             screenshot {Shot("offline-intro")}
             click-text Skip
             expect-screen Choose_Setup 30
             wait-until-idle
             screenshot {Shot("offline-setup")}
             quit
             """, "--offline");

        AssertNotBlank(Picture.Load(Shot("offline-intro")));
        AssertSetupScreen(Picture.Load(Shot("offline-setup")));
        using var store = OpenStore();
        Assert.False(store.HasKey(SceneController.STORE_KEY_AGREEMENT_ACCEPTED), "nothing was agreed to");
        Assert.False(store.HasKey(SceneController.STORE_KEY_FIRST_TIME_SETUP), "nothing was chosen yet");
    }

    [Theory]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, "简体中文")]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, "繁體中文")]
    public void In_Chinese_the_setup_is_chosen_by_its_Chinese_labels(string language, string chooser)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        Run($"""
             expect-screen Intro 30
             click-text Skip
             expect-screen Choose_Setup 30
             click-text {chooser}
             expect-text {T("How will you use Zenta?")} 5
             wait-until-idle
             screenshot {Shot("setup-" + language)}
             click-text {T("Phone")}
             expect-screen Main_Menu 30
             expect-text {T("Discover")} 5
             quit
             """, "--offline");

        AssertSetupScreen(Picture.Load(Shot("setup-" + language)));
        using var store = OpenStore();
        Assert.Equal(ViewMode.MagicWindow, (ViewMode)store.GetInt(StoreKeys.ViewMode, -1));
    }

    /// <summary>Two white choice cards side by side, each with its teal icon on a light disc and its title.</summary>
    private static void AssertSetupScreen(Picture p)
    {
        AssertOnBackdrop(p);
        foreach (var (left, name) in new[] { (268, "phone"), (652, "headset") })
        {
            Assert.True(p.Share(left + 12, 392, 336, 36, Hex(Theme.Card)) > 0.95, $"the {name} card is white");
            Assert.True(p.Share(left + 164, 218, 32, 8, Hex(Theme.AccentSoft)) > 0.9, $"the {name} card's icon disc");
            Assert.True(p.Share(left + 144, 212, 72, 72, Hex(Theme.Accent), 30) > 0.03, $"the {name} card's teal icon");
            Assert.True(p.DarkPixels(left + 100, 300, 160, 30) > 80, $"the {name} card's title");
        }
        Assert.True(p.DarkPixels(440, 80, 400, 36) > 300, "the question above the cards");
    }

    /// <summary>The light backdrop at the left edge, where no screen puts anything.</summary>
    private static void AssertOnBackdrop(Picture p)
    {
        AssertNotBlank(p);
        Assert.True(p.Share(10, 250, 200, 300, Hex(Theme.Background)) > 0.98, "the backdrop beside the panels");
    }

    private static void AssertNotBlank(Picture p)
    {
        Assert.Equal((1280, 720), (p.width, p.height));
        Assert.True(p.DistinctColours() > 30, "the window shows more than one colour");
    }


    private SqliteSettingsStore OpenStore() => new(Path.Combine(DataDir, SqliteSettingsStore.DefaultFileName));

    private void Run(string script, params string[] extra)
    {
        var path = Path.Combine(folder, "steps.script");
        File.WriteAllText(path, script + "\n");
        string[] args = ["--server", server.url, "--data-dir", DataDir, "--script", path, "--max-fps", "60", "--fixed-step", .. extra];
        var result = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(), args, display.display, TimeSpan.FromSeconds(120));
        KeptScreenshots.CopyFrom(folder);
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, $"exit code {result.exitCode}:\n{result.output}");
    }
}
