using Zenta.Engine;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;

namespace Zenta.App.Kit;

/// <summary>
/// What shows that the mouse is over a control of the touch screens: a veil over the control's shape, clear while the
/// pointer is elsewhere and there (<see cref="View.Theme.HoverOnLight"/> and its kin) while it hovers or presses.
/// The veil follows the button's state changes, so it changes only when the hover does. It lies over what the shape
/// holds so far; what is added to the shape after it (a label) is drawn over it.
/// </summary>
public static class HoverVeil
{
    public static Image Add(Selectable control, Node shape, ColorRgba veil, float radius)
    {
        var image = UiKit.Panel(shape, "Hover", veil.WithAlpha(0), radius);
        image.node.Rect().Stretch();
        image.raycastTarget = false;
        image.node.AddComponent<LayoutElement>().ignoreLayout = true;
        control.onStateChanged.AddListener(state =>
            image.color = state is SelectionState.Highlighted or SelectionState.Pressed ? veil : veil.WithAlpha(0));
        return image;
    }
}
