using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>A node on screen: its frame canvas and the part of its rectangle that is not clipped away (canvas pixels).</summary>
public readonly record struct UiElement(Node node, Canvas frame, RectF visibleRect);

/// <summary>
/// Finds UI by what the user sees: texts that are drawn (active, not transparent, inside their masks
/// and their canvas), and the control a text belongs to. The automation clicks and checks through it,
/// so a script names "I Agree" instead of guessing where the button is.
/// Shown texts are compared with runs of white space (line breaks included) as one space.
/// </summary>
public static class UiQuery
{
    /// <summary>Every visible text element showing <paramref name="text"/>, the topmost first.</summary>
    public static List<UiElement> TextsShowing(World world, string text)
    {
        var wanted = Normalise(text);
        return Visible(world).Where(e => e.node.GetComponent<Text>() is { } t && t.enabled && Normalise(t.text) == wanted).ToList();
    }

    /// <summary>The texts visible now, topmost first (for saying what was there when a step fails).</summary>
    public static List<string> ShownTexts(World world) =>
        Visible(world).Select(e => e.node.GetComponent<Text>()).OfType<Text>().Where(t => t.enabled)
            .Select(t => Normalise(t.text)).Where(t => t.Length > 0).Distinct().ToList();

    /// <summary>Visible nodes named <paramref name="name"/> that have a rectangle, the topmost first.</summary>
    public static List<UiElement> NodesNamed(World world, string name) =>
        Visible(world).Where(e => e.node.name == name).ToList();

    /// <summary>
    /// The control a pointer click on <paramref name="node"/> would reach: the nearest node at or above it
    /// with a click handler that is on and, for a control, interactable; null when there is none.
    /// </summary>
    public static Node? ClickTarget(Node node)
    {
        for (var n = node; n != null; n = n.parent)
        {
            foreach (var handler in n.GetComponents<IPointerClickHandler>())
            {
                if (handler is not Component { isActiveAndEnabled: true } c) continue;
                return c is Selectable s && !s.IsInteractable() ? null : n;
            }
        }
        return null;
    }

    /// <summary>
    /// The window point to click <paramref name="element"/> at so that the press reaches its <see cref="ClickTarget"/>:
    /// the middle of the element where it lies on its control, else the middle of the control. Null when it has
    /// no control, or something else (a fade, a dialog) would take the click at both points.
    /// <paramref name="worldToWindow"/> projects a point in the world onto the window (null when it is
    /// behind the view); without it, world canvases cannot be clicked.
    /// </summary>
    public static Vector2? ClickPoint(UiElement element, Func<Vector3, Vector2?>? worldToWindow)
    {
        if (ClickTarget(element.node) is not { } target) return null;
        var frame = element.frame;
        var targetRect = element.node == target ? element.visibleRect : RectTransform.Of(target).canvasRect.Intersect(Bounds(frame));
        var events = EventSystem.Of(frame.world);
        foreach (var rect in new[] { element.visibleRect.Intersect(targetRect), targetRect })
        {
            if (rect.width <= 0 || rect.height <= 0) continue;
            var point = rect.center;
            Vector2? window = frame.space == CanvasSpace.Screen ? point
                : worldToWindow?.Invoke(Vector3.Transform(new Vector3(point, 0), frame.worldMatrix));
            if (window is { } w && events.Raycast(w) is { } hit && IsAtOrBelow(hit.graphic.node, target)) return w;
        }
        return null;
    }

    /// <summary>
    /// In the headset (<see cref="EventSystem.gazeMode"/>) a world canvas is clicked by looking at it and tapping:
    /// the point of the world to look at from <paramref name="eye"/> so that the gaze reaches the element's
    /// control, or null when it has none or something nearer takes the gaze.
    /// </summary>
    public static Vector3? GazePoint(UiElement element, Vector3 eye)
    {
        if (element.frame.space != CanvasSpace.World || ClickTarget(element.node) is not { } target) return null;
        var frame = element.frame;
        var targetRect = element.node == target ? element.visibleRect : RectTransform.Of(target).canvasRect.Intersect(Bounds(frame));
        var events = EventSystem.Of(frame.world);
        foreach (var rect in new[] { element.visibleRect.Intersect(targetRect), targetRect })
        {
            if (rect.width <= 0 || rect.height <= 0) continue;
            var point = Vector3.Transform(new Vector3(rect.center, 0), frame.worldMatrix);
            if (events.RaycastWorld(eye, Vector3.Normalize(point - eye)) is { } hit && IsAtOrBelow(hit.graphic.node, target)) return point;
        }
        return null;
    }

    static bool IsAtOrBelow(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.parent)
            if (n == ancestor) return true;
        return false;
    }

    static string Normalise(string text) => string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    static RectF Bounds(Canvas frame)
    {
        var size = frame.framePixelSize;
        return new RectF(0, 0, size.X, size.Y);
    }

    /// <summary>Nodes with a rectangle that something could be seen on, frame by frame from the top, each frame in reverse drawing order.</summary>
    static IEnumerable<UiElement> Visible(World world)
    {
        var frames = UiTree.FrameCanvases(world);
        foreach (var top in frames.Select(c => c.topCanvas).Distinct()) UiLayout.LayOut(top);
        for (var i = frames.Count - 1; i >= 0; i--)
        {
            var frame = frames[i];
            if (frame.node.parent is { } p && CanvasGroup.AlphaOf(p) <= 0) continue;
            var found = new List<UiElement>();
            Walk(frame.node, frame, Bounds(frame), 1, found);
            for (var j = found.Count - 1; j >= 0; j--) yield return found[j];
        }
    }

    static void Walk(Node node, Canvas frame, RectF clip, float alpha, List<UiElement> found)
    {
        if (!node.activeSelf) return;
        if (node.GetComponent<Canvas>() is { } c && c != frame && c.isActiveAndEnabled && c.isRootCanvas) return;
        foreach (var g in node.GetComponents<CanvasGroup>())
            if (g.enabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        if (alpha <= 0.01f) return;
        var rect = node.GetComponent<RectTransform>()?.canvasRect;
        if (rect is { } r)
        {
            var visible = r.Intersect(clip);
            var seen = node.GetComponent<Graphic>() is not { } graphic || (graphic.enabled && graphic.tintedColor.a * alpha > 0.01f);
            if (seen && visible.width > 0 && visible.height > 0) found.Add(new UiElement(node, frame, visible));
            if (node.GetComponent<RectMask>() is { enabled: true }) clip = clip.Intersect(r);
        }
        foreach (var child in node.children) Walk(child, frame, clip, alpha, found);
    }
}
