using System.Numerics;
using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.App.Kit;
using Zenta.App.Menu.Headset;
using Zenta.App.Tests.VrControls;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Tests.VrMenu;

/// <summary>The dialog layer over a menu in the headset: a menu button in the corner the dialogs leave free.</summary>
public sealed class DialogScene : IDisposable
{
    public static readonly Vector2 MenuButtonAt = new(110, 110);
    public readonly VrScene scene = new(ViewMode.Cardboard);
    public readonly VRDialogController dialogs;
    public readonly VRConfirmButton menuButton;
    public readonly CanvasGroup menuGroup;
    public int menuClicks;

    public DialogScene()
    {
        var menu = scene.world.CreateNode("Menu", scene.panel);
        menu.Rect().Stretch();
        menuGroup = menu.AddComponent<CanvasGroup>();
        menuButton = scene.Button<VRConfirmButton>("MenuButton", MenuButtonAt);
        menuButton.node.SetParent(menu);
        menuButton.buttonOnClickAction = _ => menuClicks++;
        dialogs = VRDialogKit.Build(scene.panel);
        dialogs.menuCanvasGroup = menuGroup;
        scene.Frame();
    }

    /// <summary>Lets the layout settle, then rests the gaze on a button until it confirms (false when it never does).</summary>
    public bool Gaze(VRCustomButton button) => scene.Gaze(button);

    /// <summary>Rests the gaze on a point for two seconds.</summary>
    public void Stare(Vector2 at)
    {
        scene.Look(at);
        scene.Frames(40);
        scene.Look(null);
        scene.Frame();
    }

    public void Dispose() => scene.Dispose();
}
