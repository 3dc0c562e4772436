/*
 * Runs the whole app headless against the reference server and follows what the settings tab's
 * tiles lead to outside the tab. Each test starts an app, waits for it to settle in the headset
 * menu, opens the settings tab through its bottom tile and then casts the tab's entry in the
 * menu's panel array to the settings panel. From there one test binds a school key and moves to
 * the latest tab, while the other clicks a tile and checks the scene or panel that results. The
 * panel is fetched only after the tab was opened and settled.
 */
using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.App.Menu.Headset;
using Zenta.App.Tests.Flow;
using Zenta.App.Tests.Support;

namespace Zenta.App.Tests.VrMenu;

/// <summary>The headset menu's settings tab inside the whole app: the tiles that leave the tab go where the user expects.</summary>
[Collection(ReferenceServerCollection.Name)]
public sealed class SettingsFlowTests(ReferenceServer server)
{
    [Fact]
    public void A_school_key_bound_in_the_settings_brings_the_schools_locales_to_the_latest_tab()
    {
        // The first start is marked done so that the app comes up in the headset menu, which the
        // next assertion confirms before anything is looked up in it.
        using var app = new FlowApp(serverUrl: server.url).WithFirstStartDone(ViewMode.Cardboard).Start();
        Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());
        var menu = VRMenuApp.MenuOf(app);
        var dialogs = VRMenuApp.DialogsOf(app);
        menu.BottomTileOnClick(menu.bottomTileArray[VRMainMenuController.MAIN_MENU_VR_SETTINGS]!);
        app.Settle();
        var settings = (VRSettingsPanel)menu.panelControllerArray[VRMainMenuController.MAIN_MENU_VR_SETTINGS]!;
        settings.SchoolKeyButtonOnClick();
        dialogs.inputDialog!.inputField!.text = "HVPS-2024";
        dialogs.inputDialog.ConfirmOnClick();
        // The school is set only after the key has been checked, so the test polls for it instead
        // of asserting right after the confirmation.
        Assert.True(app.RunUntilReal(() => StudentSettings.instance.school is not null), "the school of the key");
        var school = StudentSettings.instance.school!.name;

        menu.BottomTileOnClick(menu.bottomTileArray[VRMainMenuController.MAIN_MENU_VR_LATEST]!);
        var latest = (VRLatestPanel)menu.panelControllerArray[VRMainMenuController.MAIN_MENU_VR_LATEST]!;
        // Reads the centre page afresh on each call and gives an empty list while that page is
        // missing, so it can be polled while the tab is still filling.
        List<string?> Shown() => latest.pages[VRPanelController.PAGE_CENTER]?.node.GetComponentsInChildren<VRLocaleTile>()
            .Select(t => t.localeData?.school_name).ToList() ?? [];
        // The count is tested first because All is true for an empty list; without it the wait
        // would end before a single tile was there.
        Assert.True(app.RunUntilReal(() => Shown() is { Count: > 0 } names && names.All(n => n == school)), "the school's locales on the latest tab");
        Assert.Equal(LocaleSource.Private, latest.latestLocaleSource);
        // The covers are kept in the cache folder in the background: the test ends once every tile's is in.
        Assert.True(app.RunUntilReal(() => latest.pages.Where(p => p is not null).SelectMany(p => p!.node.GetComponentsInChildren<VRLocaleTile>())
            .All(t => t.tnImage?.texture is not null)), "the covers of the tiles made");
    }

    [Theory]
    [InlineData(VRSettingsPanel.VR_SETTINGS_REPLAY_INTRO, SceneController.SCENE_INTRO)]
    [InlineData(VRSettingsPanel.VR_SETTINGS_VIEW_MODE, SceneController.SCENE_MAIN_MENU)]
    [InlineData(VRSettingsPanel.VR_SETTINGS_ABOUT, SceneController.SCENE_MAIN_MENU_VR)]
    public void A_tile_that_leaves_the_tab_opens_its_screen_or_panel(string id, string screen)
    {
        using var app = VRMenuApp.Start();
        var menu = VRMenuApp.MenuOf(app);
        menu.BottomTileOnClick(menu.bottomTileArray[VRMainMenuController.MAIN_MENU_VR_SETTINGS]!);
        app.Settle();
        var settings = (VRSettingsPanel)menu.panelControllerArray[VRMainMenuController.MAIN_MENU_VR_SETTINGS]!;
        Assert.True(VRMenuApp.Shown(settings));
        // Single throws unless exactly one tile on the centre page has the id, so these three
        // settings must stay on the first page.
        var tile = settings.pages[VRPanelController.PAGE_CENTER]!.node.GetComponentsInChildren<VRSettingsTile>().Single(t => t.id == id);

        tile.Click();
        Assert.Equal(screen, app.Settle());
        if (id == VRSettingsPanel.VR_SETTINGS_VIEW_MODE) Assert.Equal(ViewMode.MagicWindow, StudentSettings.instance.viewMode);
        if (id == VRSettingsPanel.VR_SETTINGS_ABOUT)
        {
            // The about tile keeps the same scene, so the scene name alone would also match a
            // click that did nothing; the swap of panels is what shows it worked.
            Assert.True(VRMenuApp.Shown(menu.peoplePanelController));
            Assert.False(VRMenuApp.Shown(settings));
        }
    }
}
