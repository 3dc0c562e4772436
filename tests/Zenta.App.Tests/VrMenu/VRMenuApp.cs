/*
 * Starts the app for the headset menu tests and answers their questions about what is on screen.
 * Start returns an app that has already settled on the headset menu, and the caller must dispose
 * it. The other helpers read the current scene on each call, so a controller fetched before a
 * scene change has to be fetched again afterwards.
 */
using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.App.Menu.Headset;
using Zenta.App.Tests.Flow;

namespace Zenta.App.Tests.VrMenu;

/// <summary>The whole app started on the headset menu with the recording HTTP device.</summary>
public static class VRMenuApp
{
    public static FlowApp Start(bool online = true, ViewMode viewMode = ViewMode.Cardboard)
    {
        var app = new FlowApp(online: online).WithFirstStartDone(viewMode).Start();
        try
        {
            // In the magic window the app settles on the touch menu first, so the headset menu has
            // to be opened explicitly.
            if (viewMode == ViewMode.MagicWindow)
            {
                Assert.Equal(SceneController.SCENE_MAIN_MENU, app.Settle());
                app.scene.GoToMainMenuVR(false);
            }
            Assert.Equal(SceneController.SCENE_MAIN_MENU_VR, app.Settle());
            Assert.NotNull(MenuOf(app));
            return app;
        }
        catch
        {
            // If a check fails here the caller never receives the app and cannot dispose it, so
            // that happens before the error is passed on.
            app.Dispose();
            throw;
        }
    }

    public static VRMainMenuController MenuOf(FlowApp app) => app.OnScreen<VRMainMenuController>()!;

    public static VRDialogController DialogsOf(FlowApp app) => app.OnScreen<VRDialogController>()!;

    /// <summary>The panel is there and showing (active, last told to fade in).</summary>
    public static bool Shown(VRPanelController? panel) =>
        panel is not null && panel.node.activeInHierarchy && panel.animator?.currentState is "Fade In" or "Normal";

    /// <summary>The panels showing now, by name.</summary>
    public static string ShownPanels(VRMainMenuController menu) =>
        string.Join(",", menu.panelControllerArray
            .Concat([menu.resultPanelController, menu.localePanelController, menu.voiceMemoPanelController, menu.peoplePanelController])
            .Where(Shown).Select(p => p!.node.name));

    /// <summary>
    /// A missing bar or animator counts as not shown. Unlike a panel, the bar must have been told
    /// to fade in; "Normal" is not enough.
    /// </summary>
    public static bool BarShown(VRMainMenuController menu) =>
        menu.mainMenuBottomBar?.GetComponent<Zenta.Engine.UI.UiAnimator>()?.currentState == "Fade In";
}
