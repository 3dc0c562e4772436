/*
 * Runs one scripted session of the app per language and then judges it from what it left on disk.
 * The test first prepares a data folder, then builds a script whose labels are looked up in the
 * case's language, and passes both to MenuStart.RunScript. Once that returns, it opens the
 * settings store in the same data folder to check the saved values, and compares two of the
 * script's screenshots to check the drawn view. Script, store and pictures all meet in one
 * temporary folder, deleted on disposal.
 */
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The headset menu's settings tab in the real window, in each language, in the headset: the tiles, a
/// school key typed on the gaze keyboard and bound with the reference server, and the field of view
/// chosen with plus and confirmed, after which the view is wider at once (the panel takes less of each eye).
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class VRSettingsWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each language, so each case has its own folder and the fixed
    /// name "data" below cannot collide; the display and server fixtures are shared by the cases.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-vr-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(LocalisationService.ENGLISH)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void The_headset_settings_bind_a_school_by_gaze_keyboard_and_widen_the_view_at_once(string language)
    {
        var texts = LocalisationService.Load();
        // Labels go through this lookup so the script clicks what this language shows; literals
        // such as MonoGame and 海景小學 are expected unchanged in all three.
        string T(string key) => texts.Get(key, language);
        string Shot(string name) => Path.Combine(folder, language + "-" + name + ".png");
        var data = Path.Combine(folder, "data");
        MenuStart.Prepare(data, language, ViewMode.Cardboard);
        // One click step per character, nine in all, from "H" to "4". The raw string below drops
        // its own indentation, so these joined lines line up with the other steps.
        var keys = string.Join("\n", "HVPS-2024".Select(c => $"click-text \"{c}\""));
        MenuStart.RunScript(display, server, folder, data, $"""
            expect-screen Main_Menu_VR 60
            wait-until-idle
            click-text "{T("Settings")}"
            expect-text "{T("School Key")}" 10
            wait-until-idle
            look 0 0
            wait-until-idle
            screenshot {Shot("settings")}
            click-node NextPageButton
            expect-text "{T("Delete All Data")}" 10
            look 0 0
            wait-until-idle
            screenshot {Shot("page-2")}
            click-text "{T("Delete All Data")}"
            expect-text "{T("Any downloaded ZENTAS and unsubmitted answer will be deleted.")}" 10
            wait-until-idle
            screenshot {Shot("delete-all")}
            click-text "{T("Cancel")}"
            click-text "{T("Licences")}"
            expect-text "MonoGame" 10
            look 0 0
            wait-until-idle
            screenshot {Shot("licences")}
            click-text "{T("Back")}"
            expect-text "{T("School Key")}" 10
            click-text "{T("School Key")}"
            expect-text "{T("Enter school key")}" 10
            click-text aA
            {keys}
            wait-until-idle
            screenshot {Shot("keyboard")}
            click-text "{T("Confirm")}"
            expect-text 海景小學 30
            wait-until-idle
            screenshot {Shot("school")}
            click-text "{T("Field of View")}"
            expect-text "{T("Objects appear closer with lower value.")}" 10
            click-text +
            click-text +
            click-text +
            wait-until-idle
            screenshot {Shot("fov-dialog")}
            click-text "{T("Confirm")}"
            expect-text 90 10
            wait-until-idle
            screenshot {Shot("fov-90")}
            quit
            """, keepPrefix: "vr-settings-");

        using (var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName)))
        {
            // The fallback 0 makes a missing value fail. The 90 is where the script's three
            // presses of plus must end, so change the presses, the script's expect-text 90 and
            // this number together.
            Assert.Equal(90, store.GetInt(StoreKeys.FieldOfView, 0));
            Assert.Contains("海景小學", store.GetString(StoreKeys.School, ""));
        }
        var before = Picture.Load(Shot("school"));
        var after = Picture.Load(Shot("fov-90"));
        // The floor gives the ratio below something to measure: with 24000 dark pixels before,
        // fewer than 18000 may remain after.
        Assert.True(before.DarkPixels(0, 0, before.width, before.height) > 20000, "the tiles in both eyes");
        // Wider by half: the same panel takes clearly less of each eye.
        Assert.True(after.DarkPixels(0, 0, after.width, after.height) < before.DarkPixels(0, 0, before.width, before.height) * 0.75,
            "the view is wider at once");
    }
}
