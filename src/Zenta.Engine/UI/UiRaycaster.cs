using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>What a pointer hit: the topmost graphic, the frame canvas it is on, the point in that canvas's pixels, the ray distance (world canvases).</summary>
public readonly record struct UiHit(Graphic graphic, Canvas canvas, Vector2 canvasPoint, float distance);

/// <summary>
/// Finds the topmost graphic under a point of one frame canvas: the last one drawn there,
/// skipping graphics that are not raycast targets, lie outside a mask, or sit under a
/// canvas group that lets pointers through (or is faded out completely).
/// </summary>
internal static class UiRaycaster
{
    public static Graphic? Raycast(Canvas frame, Vector2 canvasPoint)
    {
        if (frame.node.parent is { } p && (!CanvasGroup.BlocksRaycastsAt(p) || CanvasGroup.AlphaOf(p) <= 0)) return null;
        Graphic? hit = null;
        Walk(frame.node, frame, canvasPoint, null, 1, ref hit);
        return hit;
    }

    static void Walk(Node node, Canvas frame, Vector2 point, RectF? clip, float alpha, ref Graphic? hit)
    {
        if (!node.activeSelf) return;
        if (node.GetComponent<Canvas>() is { } c && c != frame && c.isActiveAndEnabled && c.isRootCanvas) return;
        foreach (var g in node.Each<CanvasGroup>())
        {
            if (!g.enabled) continue;
            if (!g.blocksRaycasts) return;
            alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        }
        if (alpha <= 0) return;
        var inside = clip is not { } r || r.Contains(point);
        if (inside)
            foreach (var graphic in node.Each<Graphic>())
                if (graphic.enabled && graphic.raycastTarget && graphic.HitTest(point)) hit = graphic;
        if (node.GetComponent<RectMask>() is { enabled: true } && node.GetComponent<RectTransform>() is { } rt)
            clip = clip is { } outer ? outer.Intersect(rt.canvasRect) : rt.canvasRect;
        foreach (var child in node.childList) Walk(child, frame, point, clip, alpha, ref hit);
    }

    /// <summary>Where a ray meets a world canvas's plane, in its pixels (also outside its bounds); null when it runs parallel or away.</summary>
    public static (Vector2 point, float distance)? OnPlane(Canvas frame, Vector3 origin, Vector3 direction)
    {
        var m = frame.worldMatrix;
        var o = Vector3.Transform(Vector3.Zero, m);
        var ex = Vector3.TransformNormal(Vector3.UnitX, m);
        var ey = Vector3.TransformNormal(Vector3.UnitY, m);
        var n = Vector3.Cross(ex, ey);
        var denominator = Vector3.Dot(direction, n);
        if (MathF.Abs(denominator) < 1e-12f) return null;
        var t = Vector3.Dot(o - origin, n) / denominator;
        if (t <= 0) return null;
        var d = origin + direction * t - o;
        return (new Vector2(Vector3.Dot(d, ex) / ex.LengthSquared(), Vector3.Dot(d, ey) / ey.LengthSquared()), t * direction.Length());
    }
}
