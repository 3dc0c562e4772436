/*
 * Switches the menu's language in the running app and checks the new texts by script, then checks
 * the screenshots for size and visible text. Expected texts come from the app's own localisation
 * table, looked up once in the language left and once in the language entered. One script per
 * language pair covers the switch, both refusals and the portrait layout.
 */
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The language switched in the touch menu's settings in the real window, from each language to the
/// next, landscape and portrait; and the settings' two refusals (a school key the server does not know,
/// an empty display name) in the new language. ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class LanguageSettingsWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-language-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The three cases form a ring, so each language is left once and entered once. The option is
    /// the button's text in the language it selects.
    /// </summary>
    [Theory]
    [InlineData(LocalisationService.ENGLISH, LocalisationService.SIMPLIFIED_CHINESE, "简体中文")]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, LocalisationService.TRADITIONAL_CHINESE, "繁體中文")]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, LocalisationService.ENGLISH, "ENGLISH")]
    public void The_settings_switch_the_whole_menu_to_another_language_and_refuse_a_wrong_key_and_an_empty_name_in_it(string from, string to, string option)
    {
        var texts = LocalisationService.Load();
        // Was gives a text in the language before the switch and T in the one after it, so the
        // steps must use Was up to the click on the option and T from then on.
        string Was(string key) => texts.Get(key, from);
        string T(string key) => texts.Get(key, to);
        string Shot(string name) => Path.Combine(folder, from + "-to-" + to + "-" + name + ".png");
        var data = Path.Combine(folder, "data");
        MenuStart.Prepare(data, from);
        // The old "Display Name" must be gone once the new one shows, which works only while the
        // two languages word it differently. The name is refused because OK is clicked with
        // nothing typed.
        MenuStart.RunScript(display, server, folder, data, $"""
            expect-screen Main_Menu 60
            click-text "{Was("Settings")}"
            expect-text "{Was("Language")}" 10
            wait-until-idle
            screenshot {Shot("before")}
            click-text "{option}"
            expect-text "{T("Display Name")}" 10
            expect-no-text "{Was("Display Name")}"
            wait-until-idle
            screenshot {Shot("settings")}
            click-text "{T("School Key")}"
            click-node Field
            type NOT-A-SCHOOL
            click-text "{T("OK")}"
            expect-text "{T("School key not found")}" 30
            wait-until-idle
            screenshot {Shot("key-not-found")}
            click-text "{T("OK")}"
            click-text "{T("Display Name")}"
            click-text "{T("OK")}"
            expect-text "{T("Display name needed")}" 10
            wait-until-idle
            screenshot {Shot("name-needed")}
            click-text "{T("OK")}"
            resize 450 800
            wait-until-idle
            screenshot {Shot("settings-portrait")}
            click-text "{T("Discover")}"
            expect-text "{T("Featured")}" 30
            wait-until-idle
            screenshot {Shot("discover-portrait")}
            quit
            """, keepPrefix: "language-");

        // The exact size shows that the resize to portrait took effect. More than 400 dark pixels
        // in the upper half, of 460800 in landscape, only show that something is drawn there; the
        // script has already checked the wording.
        foreach (var (name, width, height) in new[] { ("settings", 1280, 720), ("key-not-found", 1280, 720), ("name-needed", 1280, 720), ("settings-portrait", 450, 800), ("discover-portrait", 450, 800) })
        {
            var p = Picture.Load(Shot(name));
            Assert.Equal((width, height), (p.width, p.height));
            Assert.True(p.DarkPixels(0, 0, width, height / 2) > 400, $"{name}: the texts");
        }
    }
}
