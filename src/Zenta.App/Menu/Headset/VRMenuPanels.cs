using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// Puts each panel of the headset menu on the panel canvas, in its own area: the five tabs in index
/// order, then the overlays. Every panel but the tab shown first starts put away; the menu activates a
/// panel when it shows it.
/// </summary>
public static class VRMenuPanels
{
    public static void Build(VRMainMenuController controller, Node canvas)
    {
        var tabs = controller.panelControllerArray;
        tabs[VRMainMenuController.MAIN_MENU_VR_DOWNLOADS] = Place(canvas, "Downloads", VRDownloadsPanel.Build);
        tabs[VRMainMenuController.MAIN_MENU_VR_FEATURED] = Place(canvas, "Featured", VRFeaturedPanel.Build);
        tabs[VRMainMenuController.MAIN_MENU_VR_LATEST] = Place(canvas, "Latest", VRLatestPanel.Build);
        tabs[VRMainMenuController.MAIN_MENU_VR_SEARCH] = Place(canvas, "Search", VRSearchPanel.Build);
        tabs[VRMainMenuController.MAIN_MENU_VR_SETTINGS] = Place(canvas, "Settings", VRSettingsPanel.Build);
        controller.resultPanelController = Place(canvas, "Result", VRResultPanel.Build);
        controller.localePanelController = Place(canvas, "Locale", VRLocalePanel.Build);
        controller.voiceMemoPanelController = Place(canvas, "VoiceMemo", VRVoiceMemoPanel.Build);
        controller.peoplePanelController = Place(canvas, "People", VRPeoplePanel.Build);
    }

    /// <summary>The panel's area on the canvas; the panel starts put away.</summary>
    private static T Place<T>(Node canvas, string name, Func<Node, T> build) where T : VRPanelController
    {
        var panel = build(VRMenuCanvases.Slot(canvas, name + "Slot", VRPanelKit.PanelSize));
        panel.node.SetActive(false);
        return panel;
    }

    /// <summary>A panel whose own builder has not come yet: the kit's frame with nothing in it.</summary>
    private static T Empty<T>(Node slot, string name, string titleKey, bool back = false) where T : VRPanelController, new() =>
        VRPanelKit.Attach<T>(VRPanelKit.Frame(slot, name, titleKey, new VRPanelLayout { backButton = back }));
}
