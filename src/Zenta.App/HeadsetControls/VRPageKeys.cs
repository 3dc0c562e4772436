using Zenta.Engine;
using Zenta.Engine.Input;
using Zenta.Engine.UI;

namespace Zenta.App.HeadsetControls;

/// <summary>
/// The arrow keys page a shown panel of tiles as its gaze page buttons do: Left is the previous page, Right the next.
/// Only while that button is there and a gaze could reach it (not over a dialog, not on a faded panel), and not while a
/// text field takes the arrows or, in the magic window, the focus ring moves with them. While such a panel is shown
/// Left and Right are its and do not also turn the view (<see cref="TakeArrows"/>).
/// </summary>
public sealed class VRPageKeys : Component
{
    public VRPanelController? panel;

    /// <summary>Whether a panel of pages is shown now, so Left and Right page it rather than turn the view.</summary>
    public static bool TakeArrows(World world)
    {
        var all = TreeComponents<VRPageKeys>.Of(world).all;
        for (var i = 0; i < all.Count; i++)
            if (all[i] is { isActiveAndEnabled: true, panel.showing: true }) return true;
        return false;
    }

    protected override void Update()
    {
        // A host without a pointer or keys (a headless one that drives no input) gives no input state.
        if (panel is not { showing: true } || world.Get<InputState>() is not { } input) return;
        var left = input.keysPressed.Contains("Left");
        var right = input.keysPressed.Contains("Right");
        if (left == right) return;
        var events = EventSystem.Of(world);
        if (events.focused is not null || (!events.gazeMode && events.keyboardFocus is not null)) return;
        var target = right ? panel.nextPageButton : panel.previousPageButton;
        if (target is not { activeInHierarchy: true } || !CanvasGroup.BlocksRaycastsAt(target)) return;
        target.GetComponent<VRCustomButton>()?.Click();
    }
}
