using System.Numerics;
using Zenta.App.Playback.Playfield;
using Zenta.App.Playback;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The world canvases of the headset menu, each hung at a direction from the viewer and facing them.
/// One canvas pixel spans the same 0.045° at any distance, so a nearer canvas (the dialogs) reads alike.
/// </summary>
public static class VRMenuCanvases
{
    /// <summary>Distance of the menu's panels from the head, metres.</summary>
    public const float PanelDistance = 2.5f;
    /// <summary>The dialogs hang nearer, in front of everything.</summary>
    public const float DialogDistance = 2.1f;

    /// <summary>
    /// A world canvas <paramref name="yawDegrees"/> to the right of straight ahead and <paramref name="pitchDegrees"/>
    /// above the horizon (negative: below), with a canvas group the menu switches while a dialog is open.
    /// </summary>
    public static (Node canvas, CanvasGroup group) At(Node parent, string name, Vector2 pixelSize, float yawDegrees, float pitchDegrees,
        float distance = PanelDistance, int sortingOrder = 0)
    {
        var world = parent.world;
        var pivot = world.CreateNode(name + "Direction", parent);
        pivot.transform.localRotation = PlaybackItem.RotationFor(yawDegrees / 180, pitchDegrees / 90);
        var node = world.CreateNode(name, pivot);
        node.transform.localPosition = new Vector3(0, 0, -distance);
        var canvas = PlayfieldItemKit.WorldCanvas(node, pixelSize, distance);
        canvas.sortingOrder = sortingOrder;
        return (node, node.AddComponent<CanvasGroup>());
    }

    /// <summary>An area of a canvas for one panel, <paramref name="size"/> pixels at its centre.</summary>
    public static Node Slot(Node canvas, string name, Vector2 size)
    {
        var slot = UiKit.Box(canvas, name);
        slot.Place(UiKit.Centre, size);
        return slot;
    }
}
