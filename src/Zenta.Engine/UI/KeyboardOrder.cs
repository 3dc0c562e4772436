using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>
/// The controls the keyboard moves through (Tab, Shift+Tab), in reading order: interactable controls on the screen
/// canvases whose middle a click would reach, then those of the panels in the scene (a question before the viewer) that
/// their panel shows — so those under a dialog, a fade or out of their list's view are left
/// out, and a dialog's own controls are all there is while it is open. Rows top to bottom, each left to right.
/// </summary>
internal static class KeyboardOrder
{
    /// <summary>Tops closer than this (canvas pixels) are one row.</summary>
    const float RowTolerance = 6;

    public static List<Node> Controls(World world, EventSystem events)
    {
        // The screen's controls first, then those of the panels in the scene (a question before the viewer), each in reading order.
        var order = new List<Node>();
        foreach (var space in new[] { CanvasSpace.Screen, CanvasSpace.World })
        {
            var found = new List<(Node node, RectF rect)>();
            foreach (var frame in UiTree.FrameCanvases(world))
                if (frame.space == space) Walk(frame.node, frame, events, found);
            found.Sort((a, b) =>
            {
                if (MathF.Abs(a.rect.y - b.rect.y) > RowTolerance) return a.rect.y.CompareTo(b.rect.y);
                return a.rect.x.CompareTo(b.rect.x);
            });
            order.AddRange(found.Select(f => f.node));
        }
        return order;
    }

    /// <summary>
    /// The control next to <paramref name="from"/> in a direction (an arrow key): the nearest whose middle lies that way
    /// (within a cone of it), a step across the way weighing twice a step along it; null when there is none that way.
    /// </summary>
    public static Node? Toward(Node from, Vector2 direction, List<Node> controls)
    {
        var start = RectTransform.Of(from).canvasRect.center;
        Node? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in controls)
        {
            if (c == from) continue;
            var d = RectTransform.Of(c).canvasRect.center - start;
            var along = Vector2.Dot(d, direction);
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Only what lies that way, not far off to the side (the end of a row does not lead to the next row).
            if (along <= 1 || across > 2 * along) continue;
            var score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    static void Walk(Node node, Canvas frame, EventSystem events, List<(Node, RectF)> found)
    {
        if (!node.activeSelf) return;
        if (node.GetComponent<Canvas>() is { } c && c != frame && c.isActiveAndEnabled && c.isRootCanvas) return;
        foreach (var s in node.GetComponents<Selectable>())
        {
            if (!s.IsInteractable() || node.GetComponent<RectTransform>() is not { } rt) continue;
            var rect = rt.canvasRect;
            if (rect.width <= 0 || rect.height <= 0) continue;
            // On the screen: what a click at its middle would reach; on a panel in the scene: what its own panel shows there.
            var reached = frame.space == CanvasSpace.Screen
                ? events.Raycast(rect.center) is { } hit && hit.canvas == frame ? hit.graphic.node : null
                : UiRaycaster.Raycast(frame, rect.center)?.node;
            if (reached is not null && IsAtOrBelow(reached, node))
            {
                found.Add((node, rect));
                break;
            }
        }
        foreach (var child in node.childList) Walk(child, frame, events, found);
    }

    static bool IsAtOrBelow(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.parent)
            if (n == ancestor) return true;
        return false;
    }
}
