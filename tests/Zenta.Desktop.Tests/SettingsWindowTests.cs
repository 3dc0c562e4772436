/*
 * Runs one scripted session of the app per language against the reference server, then checks the
 * screenshots it left. The labels to click are looked up in the app's own texts for the tested
 * language, so the script follows the translations. The script has to finish before the picture
 * checks, which read the files it writes. Each language gets a test instance and folder of its
 * own, while the display and the server are shared by the class.
 */
using Zenta.App.Localisation;
using Zenta.App.View;
using Zenta.Desktop.Tests.Support;
using static Zenta.Desktop.Tests.Support.Picture;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The touch menu's settings tab in the real window, in each language, landscape and portrait: the
/// rows, a school bound by its key with the reference server, and the about list.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class SettingsWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(LocalisationService.ENGLISH)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void The_settings_tab_binds_a_school_and_lists_about_in_each_language_and_orientation(string language)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        string Shot(string name) => Path.Combine(folder, language + "-" + name + ".png");
        var data = Path.Combine(folder, "data");
        MenuStart.Prepare(data, language);
        // The steps build on each other: the school is bound first, so that the catalogue can show
        // its section and the settings its name on return. That name is expected as 海景小學 in each
        // language, since it is not looked up in the texts. The drag covers 400 of the portrait
        // window's 800 pixels before About is clicked.
        MenuStart.RunScript(display, server, folder, data, $"""
            expect-screen Main_Menu 60
            click-text "{T("Settings")}"
            expect-text "{T("School Key")}" 10
            wait-until-idle
            screenshot {Shot("settings")}
            click-text "{T("School Key")}"
            click-node Field
            type HVPS-2024
            click-text "{T("OK")}"
            expect-text 海景小學 30
            wait-until-idle
            screenshot {Shot("school")}
            click-text "{T("Discover")}"
            expect-text "{T("From Your School")}" 30
            wait-until-idle
            screenshot {Shot("school-catalogue")}
            click-text "{T("Settings")}"
            expect-text 海景小學 10
            resize 450 800
            wait-until-idle
            screenshot {Shot("settings-portrait")}
            drag 225 600 225 200 0.3
            wait-until-idle
            click-text "{T("About")}"
            expect-text "Zenta 1.0.0" 10
            wait-until-idle
            screenshot {Shot("about-portrait")}
            quit
            """, keepPrefix: "settings-");

        foreach (var (name, width, height) in new[] { ("settings", 1280, 720), ("school", 1280, 720), ("school-catalogue", 1280, 720), ("settings-portrait", 450, 800), ("about-portrait", 450, 800) })
        {
            var p = Picture.Load(Shot(name));
            // The exact size shows that the resize took effect before the two portrait shots.
            Assert.Equal((width, height), (p.width, p.height));
            // Counts the upper half alone, the top 400 rows of a 450×800 shot, so a picture blank
            // there fails whatever its lower half holds.
            Assert.True(p.DarkPixels(0, 0, width, height / 2) > 400, $"{name}: the rows' texts");
        }
        // The deletions are the red rows further down; in the landscape window they show.
        Assert.True(Picture.Load(Shot("settings")).Share(0, 0, 1280, 656, Hex(Theme.Card)) > 0.2, "the white cards of the rows");
    }

}
