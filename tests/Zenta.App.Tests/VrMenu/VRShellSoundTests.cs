using Zenta.App.Menu.Headset;
using Zenta.App.View;
using Zenta.Engine.Media;
using static Zenta.App.Tests.VrMenu.VRMenuApp;

namespace Zenta.App.Tests.VrMenu;

/// <summary>The headset menu sounds as it is used: a gaze resting on a tile, its press, and a page move.</summary>
public sealed class VRShellSoundTests
{
    [Fact]
    public void A_gaze_press_sounds_its_hover_and_its_click_and_a_page_move_its_swipe()
    {
        using var app = Start();
        var menu = MenuOf(app);
        var effects = (SilentAudioSource)AudioController.instance!.soundEffectSource!;
        var latest = menu.bottomTileArray[VRMainMenuController.MAIN_MENU_VR_LATEST]!;
        latest.Highlighted(); // the gaze comes to rest on the tile
        for (var i = 0; i < 60 && menu.currentBottomTileIndex != VRMainMenuController.MAIN_MENU_VR_LATEST; i++) app.RunFrame();
        Assert.Equal(VRMainMenuController.MAIN_MENU_VR_LATEST, menu.currentBottomTileIndex);
        Assert.Equal(["sfx_button_hover", "sfx_click"], effects.oneShotHistory.Select(c => c.name));

        var settings = menu.panelControllerArray[VRMainMenuController.MAIN_MENU_VR_SETTINGS]!;
        menu.ChangePanel(menu.currentBottomTileIndex, VRMainMenuController.MAIN_MENU_VR_SETTINGS);
        app.RunFor(0.5f);
        settings.GoToNextPage(latest);
        settings.GoToPreviousPage(latest);
        Assert.Equal(["sfx_swipe_right", "sfx_swipe_left"], effects.oneShotHistory.TakeLast(2).Select(c => c.name));
    }
}
