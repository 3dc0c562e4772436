using Zenta.App.Data;
using Zenta.App.VrControls;
using Zenta.App.VrMenu;

namespace Zenta.App.Tests.VrMenu;

/// <summary>The headset menu's settings tab inside the whole app: the tiles that leave the tab go where the user expects.</summary>
public sealed class SettingsFlowTests
{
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
        var tile = settings.pages[VRPanelController.PAGE_CENTER]!.node.GetComponentsInChildren<VRSettingsTile>().Single(t => t.id == id);

        tile.Click();
        Assert.Equal(screen, app.Settle());
        if (id == VRSettingsPanel.VR_SETTINGS_VIEW_MODE) Assert.Equal(GameData.VR_MAGIC_WINDOW, app.gameData.GetViewMode());
        if (id == VRSettingsPanel.VR_SETTINGS_ABOUT)
        {
            Assert.True(VRMenuApp.Shown(menu.peoplePanelController));
            Assert.False(VRMenuApp.Shown(settings));
        }
    }
}
