/*
 * Checks how the headset menu and the view mode affect each other, by starting the whole app and
 * letting it settle after each action. The mode is kept in StudentSettings, and a ViewModeChanged
 * message makes the app open the matching menu. Settle returns the name of the scene it ends on,
 * which is what the tests compare.
 */
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.Engine.Messaging;
using static Zenta.App.Tests.VrMenu.VRMenuApp;

namespace Zenta.App.Tests.VrMenu;

/// <summary>The headset menu's quit button and its answer to a change of view mode.</summary>
public sealed class VRShellModeTests
{
    [Fact]
    public void The_quit_button_is_hidden_in_the_magic_window_and_in_the_headset_leaves_it_for_the_touch_menu_once()
    {
        // This app is disposed at the end of the block, before the headset one starts, so the two
        // never run side by side.
        using (var app = Start(viewMode: ViewMode.MagicWindow))
        {
            app.RunFrame();
            Assert.False(MenuOf(app).quitAppButton!.node.activeSelf);
        }

        using var headset = Start();
        var menu = MenuOf(headset);
        headset.RunFrame();
        Assert.True(menu.quitAppButton!.node.activeSelf);
        menu.quitAppButton.Click();
        menu.quitAppButton.Click(); // a gaze still resting on it fills the ring again: ignored
        Assert.Equal(ViewMode.MagicWindow, StudentSettings.instance.viewMode);
        Assert.Equal(SceneController.SCENE_MAIN_MENU, headset.Settle());
        Assert.False(headset.scene.showLocalLocale);
    }

    [Theory]
    [InlineData(ViewMode.MagicWindow, SceneController.SCENE_MAIN_MENU)]
    [InlineData(ViewMode.Cardboard, SceneController.SCENE_MAIN_MENU_VR)]
    public void A_change_of_view_mode_opens_the_menu_of_the_new_mode(ViewMode newMode, string expected)
    {
        using var app = Start();
        var before = MenuOf(app);
        // The message carries no mode, so the setting has to be written before it is sent.
        StudentSettings.instance.viewMode = newMode;
        AppHost.messages.Send(new ViewModeChanged());
        Assert.Equal(expected, app.Settle());
        // In the Cardboard case the scene name is the same before and after; the destroyed
        // controller is what proves that the menu was really loaded anew.
        Assert.True(before.isDestroyed);
    }

    [Fact]
    public void The_menu_answers_for_the_headset_menu_while_loaded_and_no_longer_once_gone()
    {
        using var app = Start();
        // The same object is kept across the scene change: it must follow what is loaded, and not
        // hold on to a menu that is gone.
        var menus = Zenta.App.Net.LoadedMenus.Of(app.world);
        Assert.Same(MenuOf(app), menus.vrMenu);
        Assert.Null(menus.touchMenu);
        menus.vrMenu!.ShowReminder("Download unavailable", "No file to be downloaded.");
        Assert.Equal("No file to be downloaded.", DialogsOf(app).alertDialog!.content!.text);
        app.scene.GoToMainMenu2D(false);
        app.Settle();
        Assert.Null(menus.vrMenu);
    }
}
