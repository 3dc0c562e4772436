using System.Numerics;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The "Main_Menu_VR" screen: the viewer with the gaze reticle, the panels on a world canvas straight
/// ahead (the five tabs and the overlays, one shown at a time), the bottom bar below it, the quit button
/// below to the right (the headset's own close button kept to the same place on the left), and the
/// dialog layer nearer than everything, turned to where the viewer looks as a dialog opens. The headset view draws it in both eyes; the magic window shows
/// one view, turned by the phone, with its overlay of close and headset buttons.
/// </summary>
public static class VRMainMenuScreen
{
    /// <summary>Below the horizon, degrees: the bottom bar and the quit button.</summary>
    public const float BarPitch = -27;
    /// <summary>The quit button's direction right of straight ahead, degrees.</summary>
    public const float QuitYaw = 34;
    public static readonly Vector2 DialogCanvasSize = new(1100, 1000);

    public static void Build(World world, Node root)
    {
        VRMenuRig.Attach(root);
        var menu = world.CreateNode("VRMainMenu", root);
        var (tabs, tabGroup) = VRMenuCanvases.At(menu, "PanelCanvas", VRPanelKit.PanelSize, 0, 0);
        var controller = menu.AddComponent<VRMainMenuController>();
        controller.openOnDownloads = SceneController.InstanceOf(world).showLocalLocale;
        controller.mainMenuCanvasGroup = tabGroup;
        VRMenuPanels.Build(controller, tabs);

        var (bar, barGroup) = VRMenuCanvases.At(menu, "BottomBarCanvas", VRMenuBottomBar.CanvasSize, 0, BarPitch);
        controller.otherCanvasGroups.Add(barGroup);
        VRMenuBottomBar.Build(controller, bar);

        var (quit, quitGroup) = VRMenuCanvases.At(menu, "QuitCanvas", VRMenuBottomBar.QuitCanvasSize, QuitYaw, BarPitch);
        controller.otherCanvasGroups.Add(quitGroup);
        controller.quitAppButton = VRMenuBottomBar.QuitButton(quit);
        // The headset's own close button mirrors the quit button on the left, clear of the bar and the panels
        // (following the heading, it could hang over the bar's first tiles).
        var closePlace = menu.AddComponent<HeadsetCloseAnchor>();
        (closePlace.yawDegrees, closePlace.pitchDegrees) = (-QuitYaw, BarPitch);

        var (dialogCanvas, _) = VRMenuCanvases.At(menu, "DialogCanvas", DialogCanvasSize, 0, 0, VRMenuCanvases.DialogDistance, sortingOrder: 50);
        var dialogs = VRDialogKit.Build(dialogCanvas);
        dialogs.menuInputChanged += controller.ToggleCanvasRaycast;
        dialogCanvas.parent!.AddComponent<VRDialogFacing>().dialogs = dialogs;

        MagicWindowOverlay.Build(root);
    }
}
