using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>
/// Turns the world's active canvases into the frames the window draws, in ascending
/// sorting order: each graphic in tree order (later ones on top), masks as balanced
/// clip pushes and pops, canvas-group alpha multiplied into every colour.
/// </summary>
public static class UiFrameBuilder
{
    public static IReadOnlyList<CanvasFrame> Build(World world)
    {
        var measurer = world.GetService<IFontMeasurer>() ?? DeterministicFontMeasurer.Instance;
        var canvases = UiTree.FrameCanvases(world);
        foreach (var top in canvases.Select(c => c.topCanvas).Distinct()) UiLayout.LayOut(top);

        var frames = new List<CanvasFrame>(canvases.Count);
        foreach (var canvas in canvases)
        {
            var list = new DrawList();
            var context = new UiDrawContext(list, measurer);
            var alpha = canvas.node.parent is { } p ? CanvasGroup.AlphaOf(p) : 1;
            if (alpha > 0) DrawNode(canvas.node, context, alpha, canvas);
            frames.Add(new CanvasFrame(canvas.space, canvas.sortingOrder, canvas.framePixelSize, canvas.worldMatrix, list));
        }
        return frames;
    }

    static void DrawNode(Node node, UiDrawContext context, float alpha, Canvas frame)
    {
        if (!node.activeSelf) return;
        if (node.GetComponent<Canvas>() is { } c && c != frame && c.isActiveAndEnabled && c.isRootCanvas) return; // its own frame
        foreach (var g in node.GetComponents<CanvasGroup>())
        {
            if (!g.enabled) continue;
            alpha = g.ignoreParentGroups ? Math.Clamp(g.alpha, 0, 1) : alpha * Math.Clamp(g.alpha, 0, 1);
        }
        if (alpha <= 0) return;

        var rt = node.GetComponent<RectTransform>();
        context.alpha = alpha;
        if (rt != null) context.affine = rt.toCanvas;
        foreach (var graphic in node.GetComponents<Graphic>())
            if (graphic.enabled)
            {
                context.alpha = alpha;
                if (rt != null) context.affine = rt.toCanvas;
                graphic.Draw(context);
            }

        var clips = rt != null && node.GetComponent<RectMask>() is { enabled: true };
        if (clips) context.Add(new PushClip(rt!.canvasRect));
        foreach (var child in node.children) DrawNode(child, context, alpha, frame);
        foreach (var overlay in node.GetComponents<IDrawOverlay>())
            if (overlay is Component { isActiveAndEnabled: true })
            {
                context.alpha = alpha;
                if (rt != null) context.affine = rt.toCanvas;
                overlay.DrawOverlay(context);
            }
        if (clips) context.Add(new PopClip());
    }
}

static class UiTree
{
    /// <summary>Active canvases that draw as their own frame, in ascending sorting order (ties: tree order).</summary>
    public static List<Canvas> FrameCanvases(World world)
    {
        var found = new List<Canvas>();
        foreach (var root in world.roots)
            foreach (var c in root.GetComponentsInChildren<Canvas>())
                if (c.isActiveAndEnabled && c.isRootCanvas) found.Add(c);
        return found.Select((c, i) => (c, i)).OrderBy(t => t.c.sortingOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
    }
}
