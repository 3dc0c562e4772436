/*
 * Drives a running app through language changes made in the settings, once from the touch menu and
 * once from the headset menu. The touch test clicks an option by its place in the chooser, while
 * the headset test presses one tile that steps to the next language. After a change both compare
 * the service's selected language and the drawn texts with what is expected, then open the other
 * tabs, with StaleEnglish as the check that no untranslated wording is left. Settle has to run
 * between an action and its checks, so that the screen is read after it has followed.
 */
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Menu.Headset;
using Zenta.App.Menu.Touch;
using Zenta.App.Settings;
using Zenta.App.Tests.Flow;
using Zenta.App.Tests.VrMenu;
using Zenta.Engine.UI;
using static Zenta.App.Tests.Menu.MenuApp;

namespace Zenta.App.Tests.Menu;

/// <summary>The language chosen in the settings of either menu: stored, and every text on screen follows at once.</summary>
public sealed class LanguageInSettingsTests
{
    /// <summary>
    /// Texts drawn that are an English wording the tables translate otherwise: a screen that did not
    /// follow the change shows one of these.
    /// </summary>
    private static List<string> StaleEnglish(FlowApp app)
    {
        // The keys of the "en" table double as the English wordings. Under "zh", "Language" reads
        // "语言", so drawing "Language" counts as stale; a key whose translation equals itself is
        // left out, since seeing it proves nothing.
        var service = LocalisationService.Of(app.world);
        var english = service.KeysOf("en").Where(k => service.Get(k, service.selectedLanguage) != k).ToHashSet();
        return app.DrawnTexts().Where(english.Contains).Distinct().ToList();
    }

    [Fact]
    public void In_the_touch_menu_the_settings_tab_switches_the_language_of_every_tab()
    {
        using var app = Start();
        app.ClickOn("BottomBar/Settings");
        app.Settle();
        var panel = app.OnScreen<MainMenuSettingsPanel>()!;
        Assert.Contains("Language", app.DrawnTexts());

        // The options are named in their own words, in the order the first screens show them.
        var options = Enumerable.Range(0, 3).Select(i => panel.languageChooser!.node.Find("Option" + i)!).ToList();
        // The order matters to the clicks below: index 1 must give "zh" and index 0 "zh-HK". Each
        // label is in its own language, so this list does not depend on the selected one.
        Assert.Equal(["繁體中文", "简体中文", "ENGLISH"], options.Select(o => o.Find("Label")!.GetComponent<Text>()!.text));
        app.Click(RectTransform.Of(options[1]).canvasRect.center);
        app.Settle();
        Assert.Equal("zh", LocalisationService.Of(app.world).selectedLanguage);
        // The service holds the language in use and the store holds the one kept, so both are
        // checked.
        Assert.Equal("zh", app.store.GetString(LanguageController.APP_LANGUAGE_KEY));
        Assert.Contains("语言", app.DrawnTexts());
        Assert.Contains("显示名称", app.DrawnTexts());
        Assert.Empty(StaleEnglish(app));

        // Only drawn texts are examined, so each tab has to be opened before its wording can be
        // judged.
        foreach (var tab in new[] { "Discover", "Search", "Downloads", "Settings" })
        {
            app.ClickOn("BottomBar/" + tab);
            app.Settle();
            Assert.True(StaleEnglish(app).Count == 0, tab + " still shows: " + string.Join(" | ", StaleEnglish(app)));
        }

        app.ClickOn("BottomBar/Settings");
        app.Settle();
        // The panel found at the start is used again after the trip through the tabs. This change
        // goes from one Chinese form to the other, without English in between, and StaleEnglish
        // now measures against "zh-HK".
        app.Click(RectTransform.Of(panel.languageChooser!.node.Find("Option0")!).canvasRect.center);
        app.Settle();
        Assert.Equal("zh-HK", LocalisationService.Of(app.world).selectedLanguage);
        Assert.Contains("顯示名稱", app.DrawnTexts());
        Assert.Empty(StaleEnglish(app));
    }

    [Fact]
    public void In_the_headset_menu_the_language_tile_goes_round_the_languages_and_the_menu_follows()
    {
        // Cardboard as the stored view mode brings up the headset menu; MenuApp.Start would choose
        // MagicWindow and the touch menu.
        using var app = new FlowApp().WithFirstStartDone(ViewMode.Cardboard).Start();
        app.Settle();
        var menu = VRMenuApp.MenuOf(app);
        menu.BottomTileOnClick(menu.bottomTileArray[VRMainMenuController.MAIN_MENU_VR_SETTINGS]!);
        app.Settle();
        var settings = (VRSettingsPanel)menu.panelControllerArray[VRMainMenuController.MAIN_MENU_VR_SETTINGS]!;
        Assert.Equal("ENGLISH", settings.languageTile!.settingsSecondaryText!.text);

        // Each press moves one step along a ring: "en" to "zh-HK", then "zh", then back to "en".
        // Three presses in this test cover the whole round.
        settings.LanguageButtonOnClick();
        app.Settle();
        Assert.Equal("zh-HK", LocalisationService.Of(app.world).selectedLanguage);
        Assert.Equal("zh-HK", app.store.GetString(LanguageController.APP_LANGUAGE_KEY));
        Assert.Equal(("語言", "繁體中文"), (settings.languageTile!.settingsPrimaryText!.text, settings.languageTile.settingsSecondaryText!.text));
        Assert.Contains("顯示名稱", app.DrawnTexts());
        Assert.True(StaleEnglish(app).Count == 0, "still shows: " + string.Join(" | ", StaleEnglish(app)));
        // The settings tab comes last, so the tile is on screen again for the remaining presses.
        foreach (var tab in new[] { VRMainMenuController.MAIN_MENU_VR_DOWNLOADS, VRMainMenuController.MAIN_MENU_VR_FEATURED,
                     VRMainMenuController.MAIN_MENU_VR_LATEST, VRMainMenuController.MAIN_MENU_VR_SEARCH, VRMainMenuController.MAIN_MENU_VR_SETTINGS })
        {
            menu.BottomTileOnClick(menu.bottomTileArray[tab]!);
            app.Settle();
            Assert.True(StaleEnglish(app).Count == 0, "tab " + tab + " still shows: " + string.Join(" | ", StaleEnglish(app)));
        }

        settings.LanguageButtonOnClick();
        app.Settle();
        Assert.Equal("zh", LocalisationService.Of(app.world).selectedLanguage);
        Assert.Equal("简体中文", settings.languageTile!.settingsSecondaryText!.text);
        settings.LanguageButtonOnClick();
        app.Settle();
        Assert.Equal("en", LocalisationService.Of(app.world).selectedLanguage);
        Assert.Equal("Language", settings.languageTile!.settingsPrimaryText!.text);
    }
}
