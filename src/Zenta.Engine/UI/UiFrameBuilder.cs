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
        // A host without fonts (a headless one) measures with the deterministic measurer.
        var measurer = world.Get<IFontMeasurer>() ?? DeterministicFontMeasurer.Instance;
        var canvases = UiTree.FrameCanvases(world);
        foreach (var top in UiTree.TopCanvases(canvases)) UiLayout.LayOut(top);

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
        // Each<T>, not GetComponents<T>: this runs for every node in every frame.
        foreach (var g in node.Each<CanvasGroup>())
        {
            if (!g.enabled) continue;
            alpha = g.ignoreParentGroups ? Math.Clamp(g.alpha, 0, 1) : alpha * Math.Clamp(g.alpha, 0, 1);
        }
        if (alpha <= 0) return;

        var rt = node.GetComponent<RectTransform>();
        context.alpha = alpha;
        if (rt != null) context.affine = rt.toCanvas;
        foreach (var graphic in node.Each<Graphic>())
            if (graphic.enabled)
            {
                context.alpha = alpha;
                if (rt != null) context.affine = rt.toCanvas;
                graphic.Draw(context);
            }

        var clips = rt != null && node.GetComponent<RectMask>() is { enabled: true };
        var outerClip = context.clip;
        if (clips)
        {
            var inside = outerClip is { } outer ? outer.Intersect(rt!.canvasRect) : rt!.canvasRect;
            // A mask that shows nothing (a card scrolled out of its list's view): whatever lies inside it,
            // its overlays included, would be clipped away whole, so it is neither walked nor drawn.
            if (inside.width <= 0 || inside.height <= 0) return;
            context.Add(new PushClip(rt.canvasRect));
            context.clip = inside;
        }
        foreach (var child in node.childList) DrawNode(child, context, alpha, frame);
        foreach (var overlay in node.Each<IDrawOverlay>())
            if (overlay is Component { isActiveAndEnabled: true })
            {
                context.alpha = alpha;
                if (rt != null) context.affine = rt.toCanvas;
                overlay.DrawOverlay(context);
            }
        if (clips)
        {
            context.Add(new PopClip());
            context.clip = outerClip;
        }
        if (rt != null && node.world.Get<EventSystem>() is { } events && events.keyboardFocus == node) DrawFocusRing(context, rt, events.focusRingColor);
    }

    /// <summary>The keyboard's focus: a ring just outside the control, rounded like a card.</summary>
    static void DrawFocusRing(UiDrawContext context, RectTransform rt, ColorRgba color)
    {
        const float Gap = 6, Thickness = 3; // the ring lies inside its rectangle: a 3 px gap shows the control apart from it
        var r = rt.canvasRect;
        var ring = new RectF(r.x - Gap, r.y - Gap, r.width + 2 * Gap, r.height + 2 * Gap);
        context.Add(new StrokeRect(ring, context.Fade(color), Thickness, MathF.Min(16, ring.height / 2)));
    }
}

static class UiTree
{
    /// <summary>Active canvases that draw as their own frame, in ascending sorting order (ties: tree order).</summary>
    public static List<Canvas> FrameCanvases(World world)
    {
        var all = TreeComponents<Canvas>.Of(world).all;
        var found = new List<Canvas>();
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Insertion keeps tree order among equal sorting orders; a window has a handful of canvases.
            var at = found.Count;
            while (at > 0 && found[at - 1].sortingOrder > c.sortingOrder) at--;
            found.Insert(at, c);
        }
        return found;
    }

    /// <summary>The distinct top canvases of <paramref name="frames"/>, in order.</summary>
    public static List<Canvas> TopCanvases(List<Canvas> frames)
    {
        var tops = new List<Canvas>(frames.Count);
        foreach (var frame in frames)
            if (!tops.Contains(frame.topCanvas)) tops.Add(frame.topCanvas);
        return tops;
    }
}
