/*
 * Walks through the headset menu's tabs, overlay panels and dialogs in a fully started app,
 * calling the menu controller as its buttons would. ShownPanels lists the visible panels by name,
 * so comparing it with a single name also proves that the others are hidden. The bottom bar
 * belongs to the tabs: it is gone while an overlay is open and back when the last one closes. The
 * overlay steps build on each other, so their order matters.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Menu.Headset;
using static Zenta.App.Tests.VrMenu.VRMenuApp;

namespace Zenta.App.Tests.VrMenu;

/// <summary>The headset menu's tabs, its overlays over them and over each other, and the way back out.</summary>
public sealed class VRShellNavigationTests
{
    [Theory]
    [InlineData(true, false, "FeaturedPanel")]
    [InlineData(true, true, "DownloadsPanel")]
    [InlineData(false, false, "DownloadsPanel")]
    public void The_menu_opens_on_the_downloads_when_asked_or_offline_and_on_the_featured_tab_otherwise(bool online, bool showLocal, string expected)
    {
        using var app = Start(online);
        if (showLocal)
        {
            // Opens the headset menu again from within itself, this time asking for the downloads.
            // The controller is fetched only after this, since the reload replaces it.
            app.scene.GoToMainMenuVR(true);
            Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());
        }
        var menu = MenuOf(app);
        Assert.Equal(expected, ShownPanels(menu));
        Assert.True(BarShown(menu));
        Assert.True(menu.bottomTileArray[menu.currentBottomTileIndex]!.selected);
        // Together with the line before, this proves that the selected tile is the current one and
        // that no second tile is lit.
        Assert.Single(menu.bottomTileArray, t => t!.selected);
    }

    [Fact]
    public void A_bottom_tile_shows_its_tab_and_the_tile_of_the_tab_shown_does_nothing()
    {
        using var app = Start();
        var menu = MenuOf(app);
        var featured = menu.panelControllerArray[VRMainMenuController.MAIN_MENU_VR_FEATURED]!;
        // "Normal" serves as a marker. Both it and "Fade In" count as shown, so if the click hid
        // and showed the panel again, the changed state would give it away.
        featured.animator!.Play("Normal");
        menu.bottomTileArray[VRMainMenuController.MAIN_MENU_VR_FEATURED]!.Click();
        Assert.Equal("Normal", featured.animator.currentState); // not hidden and shown again

        menu.bottomTileArray[VRMainMenuController.MAIN_MENU_VR_SEARCH]!.Click();
        // Gives the old tab time to fade out, so that its alpha has reached 0 when it is checked
        // below.
        app.RunFor(0.5f);
        Assert.Equal("SearchPanel", ShownPanels(menu));
        Assert.Equal(VRMainMenuController.MAIN_MENU_VR_SEARCH, menu.currentBottomTileIndex);
        Assert.True(menu.bottomTileArray[VRMainMenuController.MAIN_MENU_VR_SEARCH]!.selected);
        Assert.False(menu.bottomTileArray[VRMainMenuController.MAIN_MENU_VR_FEATURED]!.selected);
        Assert.Equal(0, featured.node.GetComponent<Zenta.Engine.UI.CanvasGroup>()!.alpha);
    }

    [Fact]
    public void Overlays_stack_locale_over_results_and_memos_over_locale_and_unwind_in_order_back_to_the_tab()
    {
        using var app = Start();
        var menu = MenuOf(app);
        // Starts from the search tab rather than the opening one, so that ending on it again shows
        // that the menu remembers the tab it left.
        menu.ChangePanel(menu.currentBottomTileIndex, VRMainMenuController.MAIN_MENU_VR_SEARCH);
        var locale = new LocaleData(5, "Peak");

        menu.ShowResultPanel(3);
        Assert.Equal("ResultPanel", ShownPanels(menu));
        Assert.False(BarShown(menu));

        // Called before the locale panel opens, this makes closing that panel lead back to the
        // results. Further down the same panel is opened without it and closes to the tab.
        menu.FromResultToLocalePanel();
        menu.ShowLocalePanel(locale);
        Assert.Equal("LocalePanel", ShownPanels(menu));
        Assert.Same(locale, menu.localePanelController!.localeData);

        menu.ShowVoiceMemoPanel(locale.id);
        Assert.Equal("VoiceMemoPanel", ShownPanels(menu));
        menu.HideVoiceMemoPanel();
        Assert.Equal("LocalePanel", ShownPanels(menu));
        Assert.Same(locale, menu.localePanelController.localeData); // shown again as it was

        menu.HideLocalePanel();
        Assert.Equal("ResultPanel", ShownPanels(menu));
        // The way back is used up once taken; left set, it would send a later locale panel, opened
        // from a tab, to the results.
        Assert.False(menu.localeTransitBackToResultPanel);
        // The results are still an overlay, so closing the one above them does not bring the bar
        // back yet.
        Assert.False(BarShown(menu));

        menu.HideResultPanel();
        Assert.Equal("SearchPanel", ShownPanels(menu));
        Assert.True(BarShown(menu));

        // From a tab the locale panel goes back to that tab; the people panel likewise.
        menu.ShowLocalePanel(locale);
        menu.HideLocalePanel();
        Assert.Equal("SearchPanel", ShownPanels(menu));
        menu.ShowPeoplePanel();
        Assert.Equal("PeoplePanel", ShownPanels(menu));
        Assert.False(BarShown(menu));
        menu.HidePeoplePanel();
        Assert.Equal("SearchPanel", ShownPanels(menu));
        Assert.True(BarShown(menu));
    }

    [Fact]
    public void The_locale_set_for_the_details_panel_is_kept_without_a_refresh_and_shown_by_opening_with_none()
    {
        using var app = Start();
        var menu = MenuOf(app);
        var locale = new LocaleData(8, "Lake");
        // Hands over the locale without opening the panel. Passing null to ShowLocalePanel then
        // means "use the one already set".
        menu.SetLocaleToDetailsPanel(locale);
        Assert.False(Shown(menu.localePanelController));
        menu.ShowLocalePanel(null);
        Assert.Equal("LocalePanel", ShownPanels(menu));
        Assert.Same(locale, menu.localePanelController!.localeData);
    }

    [Fact]
    public void An_open_dialog_stops_every_menu_canvas_catching_the_pointer_until_it_closes()
    {
        using var app = Start();
        var menu = MenuOf(app);
        // The list keeps the group objects themselves, so the same three are checked while the
        // dialog is open and after it closes.
        var groups = menu.otherCanvasGroups.Append(menu.mainMenuCanvasGroup!).ToList();
        Assert.Equal(3, groups.Count); // panels, bottom bar, quit
        DialogsOf(app).ShowAlertDialog("Title", "Text", null);
        Assert.All(groups, g => Assert.False(g.blocksRaycasts));
        DialogsOf(app).HideDialog();
        Assert.All(groups, g => Assert.True(g.blocksRaycasts));
    }

    [Fact]
    public void A_dialog_opens_where_the_viewer_looks_and_stays_there_while_open()
    {
        using var app = Start();
        var camera = Zenta.Engine.Scene.Camera.GetMain(app.world)!;
        var facing = app.OnScreen<Zenta.App.Menu.Headset.VRDialogFacing>()!;
        var right = System.Numerics.Quaternion.CreateFromYawPitchRoll(-MathF.PI / 3, -MathF.PI / 9, 0); // 60° right, 20° down
        // The head is turned before the dialog opens, because the direction is taken at that
        // moment. Turning away from straight ahead also keeps a layer that never moved from
        // passing.
        camera.transform.localRotation = right;
        DialogsOf(app).ShowAlertDialog("Title", "Text", null);
        app.RunFrame();
        // Forward is the negative Z axis, so turning that axis by the layer's rotation gives its
        // direction. A dot product above 0.999 allows about 2.5° between the two.
        var towards = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitZ, facing.transform.rotation);
        Assert.True(System.Numerics.Vector3.Dot(towards, camera.transform.forward) > 0.999f, $"the layer faces {towards}, the eyes {camera.transform.forward}");

        // The head turns back while the dialog is still open. The exact comparison below requires
        // that the layer has not followed at all.
        camera.transform.localRotation = System.Numerics.Quaternion.Identity;
        app.RunFrame();
        Assert.Equal(towards, System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitZ, facing.transform.rotation));
    }
}
