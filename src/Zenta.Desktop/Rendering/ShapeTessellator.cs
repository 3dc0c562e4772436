using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Rendering;

/// <summary>A corner of a triangle: position in pixels and how much of the colour it carries (1 inside, 0 at the soft edge).</summary>
public readonly record struct ShapeVertex(Vector2 position, float coverage);

/// <summary>
/// Turns the toolkit's shapes into triangles (three vertices each). Every edge
/// gets a one-pixel fringe fading to nothing, so edges look smooth without a shader
/// or multisampling.
/// </summary>
public static class ShapeTessellator
{
    private const float Fringe = 1f;

    /// <summary>Points of a rounded rectangle's outline, clockwise on screen (y down).</summary>
    public static List<Vector2> RoundedRectOutline(RectF r, float radius)
    {
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.width, r.height) / 2));
        var points = new List<Vector2>();
        if (radius < 0.5f)
        {
            points.Add(new(r.x, r.y));
            points.Add(new(r.xMax, r.y));
            points.Add(new(r.xMax, r.yMax));
            points.Add(new(r.x, r.yMax));
            return points;
        }
        var segments = Math.Clamp((int)MathF.Ceiling(radius / 2), 3, 16);
        // Corner centres from top-left, clockwise; each corner sweeps a quarter turn.
        Span<Vector2> centres = [new(r.x + radius, r.y + radius), new(r.xMax - radius, r.y + radius),
            new(r.xMax - radius, r.yMax - radius), new(r.x + radius, r.yMax - radius)];
        for (var c = 0; c < 4; c++)
        {
            var start = MathF.PI + c * MathF.PI / 2;
            for (var s = 0; s <= segments; s++)
            {
                var a = start + s * (MathF.PI / 2) / segments;
                points.Add(centres[c] + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        }
        return points;
    }

    /// <summary>A filled convex outline with a soft edge.</summary>
    public static void FillConvex(IReadOnlyList<Vector2> outline, List<ShapeVertex> into)
    {
        // Icons' polygons are filled anew every frame (they move with their lists): no garbage for each.
        var points = Deduplicate(outline);
        if (points.Count < 3) return;
        if (SignedArea(points) < 0) points.Reverse();
        var n = points.Count;
        var normals = VertexNormals(points, Scratch(ref scratchNormals, n));
        var inner = Scratch(ref scratchInner, n);
        var outer = Scratch(ref scratchOuter, n);
        for (var i = 0; i < n; i++)
        {
            inner[i] = points[i] - normals[i] * (Fringe / 2);
            outer[i] = points[i] + normals[i] * (Fringe / 2);
        }
        for (var i = 1; i < n - 1; i++) Triangle(into, new(inner[0], 1), new(inner[i], 1), new(inner[i + 1], 1));
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Quad(into, new(inner[i], 1), new(inner[j], 1), new(outer[j], 0), new(outer[i], 0));
        }
    }

    public static void FillRoundedRect(RectF rect, float radius, List<ShapeVertex> into) =>
        FillConvex(RoundedRectOutline(rect, radius), into);

    /// <summary>An outline drawn inside the rectangle's edge, <paramref name="thickness"/> pixels wide.</summary>
    public static void StrokeRoundedRect(RectF rect, float radius, float thickness, List<ShapeVertex> into)
    {
        thickness = MathF.Min(thickness, MathF.Min(rect.width, rect.height) / 2);
        if (thickness <= 0) return;
        var outer = RoundedRectOutline(rect, radius);
        var innerRect = new RectF(rect.x + thickness, rect.y + thickness, rect.width - 2 * thickness, rect.height - 2 * thickness);
        // The same number of points on both loops, so they pair up into a strip.
        var inner = new List<Vector2>(outer.Count);
        var r = MathF.Max(0, MathF.Min(radius, MathF.Min(rect.width, rect.height) / 2));
        var innerRadius = MathF.Max(0, r - thickness);
        foreach (var p in outer) inner.Add(ProjectToInner(p, rect, r, innerRect, innerRadius));
        Band(outer, inner, closed: true, into);
    }

    /// <summary>
    /// Part of a ring: <paramref name="radius"/> is the outer edge, angles in radians with 0 = up and positive = clockwise.
    /// </summary>
    public static void Arc(Vector2 centre, float radius, float thickness, float startAngle, float sweep, List<ShapeVertex> into)
    {
        if (radius <= 0 || thickness <= 0 || sweep == 0) return;
        thickness = MathF.Min(thickness, radius);
        var full = MathF.Abs(sweep) >= MathF.Tau - 1e-4f;
        if (full) sweep = MathF.Tau;
        var segments = Math.Clamp((int)MathF.Ceiling(MathF.Abs(sweep) * radius / 4), 8, 256);
        var outer = new List<Vector2>(segments + 1);
        var inner = new List<Vector2>(segments + 1);
        var count = full ? segments : segments + 1;
        for (var s = 0; s < count; s++)
        {
            var a = startAngle + sweep * s / segments;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            outer.Add(centre + dir * radius);
            inner.Add(centre + dir * (radius - thickness));
        }
        if (sweep < 0)
        {
            outer.Reverse();
            inner.Reverse();
        }
        Band(outer, inner, closed: full, into);
    }

    /// <summary>
    /// The band between two matching polylines (outer edge, inner edge), soft on both edges and,
    /// when open, at its two ends too.
    /// </summary>
    private static void Band(List<Vector2> outer, List<Vector2> inner, bool closed, List<ShapeVertex> into)
    {
        var n = outer.Count;
        if (n < 2) return;
        var half = Fringe / 2;
        var outIn = new Vector2[n];
        var outOut = new Vector2[n];
        var inIn = new Vector2[n];
        var inOut = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var across = outer[i] - inner[i];
            var width = across.Length();
            var dir = width > 1e-5f ? across / width : Vector2.Zero;
            var shrink = MathF.Min(half, width / 2);
            outIn[i] = outer[i] - dir * shrink;
            outOut[i] = outer[i] + dir * half;
            inIn[i] = inner[i] + dir * shrink;
            inOut[i] = inner[i] - dir * half;
        }
        var edges = closed ? n : n - 1;
        for (var i = 0; i < edges; i++)
        {
            var j = (i + 1) % n;
            Quad(into, new(outIn[i], 1), new(outIn[j], 1), new(inIn[j], 1), new(inIn[i], 1));
            Quad(into, new(outOut[i], 0), new(outOut[j], 0), new(outIn[j], 1), new(outIn[i], 1));
            Quad(into, new(inIn[i], 1), new(inIn[j], 1), new(inOut[j], 0), new(inOut[i], 0));
        }
        if (closed) return;
        // Soft caps at both ends.
        Cap(into, outOut[0], outIn[0], inIn[0], inOut[0], outer[0] - outer[1]);
        Cap(into, outOut[n - 1], outIn[n - 1], inIn[n - 1], inOut[n - 1], outer[n - 1] - outer[n - 2]);
    }

    private static void Cap(List<ShapeVertex> into, Vector2 oo, Vector2 oi, Vector2 ii, Vector2 io, Vector2 outward)
    {
        var len = outward.Length();
        if (len < 1e-5f) return;
        var push = outward / len * Fringe;
        Quad(into, new(oi, 1), new(ii, 1), new(ii + push, 0), new(oi + push, 0));
    }

    /// <summary>
    /// A clamp that takes a range turned round by rounding (a circle's radius a hair over half its
    /// scaled side) as its middle instead of throwing, which would stop the window.
    /// </summary>
    private static float Between(float v, float lo, float hi) => lo > hi ? (lo + hi) / 2 : Math.Clamp(v, lo, hi);

    private static Vector2 ProjectToInner(Vector2 p, RectF rect, float radius, RectF innerRect, float innerRadius)
    {
        // Same corner centre logic for both loops: the point's direction from its corner centre is kept.
        var cx = Between(p.X, rect.x + radius, rect.xMax - radius);
        var cy = Between(p.Y, rect.y + radius, rect.yMax - radius);
        var offset = p - new Vector2(cx, cy);
        var len = offset.Length();
        var dir = len > 1e-5f ? offset / len : Vector2.Zero;
        var icx = Between(cx, innerRect.x + innerRadius, innerRect.xMax - innerRadius);
        var icy = Between(cy, innerRect.y + innerRadius, innerRect.yMax - innerRadius);
        if (radius < 0.5f)
        {
            // Square corners: move the corner point straight inwards on both axes.
            return new Vector2(
                p.X <= rect.x + 1e-3f ? innerRect.x : p.X >= rect.xMax - 1e-3f ? innerRect.xMax : p.X,
                p.Y <= rect.y + 1e-3f ? innerRect.y : p.Y >= rect.yMax - 1e-3f ? innerRect.yMax : p.Y);
        }
        return new Vector2(icx, icy) + dir * innerRadius;
    }

    [ThreadStatic] private static List<Vector2>? scratchPoints;
    [ThreadStatic] private static Vector2[]? scratchNormals, scratchInner, scratchOuter;

    /// <summary>A kept array of at least <paramref name="n"/> points (only the first n are used).</summary>
    private static Vector2[] Scratch(ref Vector2[]? kept, int n)
    {
        if (kept is null || kept.Length < n) kept = new Vector2[Math.Max(n, 64)];
        return kept;
    }

    /// <summary>The outline without repeated points, in a list kept for the next call.</summary>
    private static List<Vector2> Deduplicate(IReadOnlyList<Vector2> outline)
    {
        var points = scratchPoints ??= new List<Vector2>(64);
        points.Clear();
        foreach (var p in outline)
            if (points.Count == 0 || Vector2.DistanceSquared(points[^1], p) > 1e-6f) points.Add(p);
        while (points.Count > 1 && Vector2.DistanceSquared(points[0], points[^1]) <= 1e-6f) points.RemoveAt(points.Count - 1);
        return points;
    }

    /// <summary>Positive when the points turn clockwise on screen (y down).</summary>
    private static float SignedArea(List<Vector2> p)
    {
        var area = 0f;
        for (var i = 0; i < p.Count; i++)
        {
            var j = (i + 1) % p.Count;
            area += p[i].X * p[j].Y - p[j].X * p[i].Y;
        }
        return area / 2;
    }

    /// <summary>Outward normals at each point of a clockwise (screen) outline, mitred and limited at sharp corners.</summary>
    private static Vector2[] VertexNormals(List<Vector2> p, Vector2[] normals)
    {
        var n = p.Count;
        for (var i = 0; i < n; i++)
        {
            var prev = p[(i - 1 + n) % n];
            var next = p[(i + 1) % n];
            var e0 = EdgeNormal(prev, p[i]);
            var e1 = EdgeNormal(p[i], next);
            var m = e0 + e1;
            var len = m.Length();
            if (len < 1e-5f) { normals[i] = e1; continue; }
            m /= len;
            var cos = MathF.Max(0.25f, Vector2.Dot(m, e1));
            normals[i] = m / cos;
        }
        return normals;
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-6f) return Vector2.Zero;
        d /= len;
        // Clockwise on screen with y down: the outside is to the left of the direction of travel.
        return new Vector2(-d.Y, d.X) * -1;
    }

    private static void Triangle(List<ShapeVertex> into, ShapeVertex a, ShapeVertex b, ShapeVertex c)
    {
        into.Add(a);
        into.Add(b);
        into.Add(c);
    }

    private static void Quad(List<ShapeVertex> into, ShapeVertex a, ShapeVertex b, ShapeVertex c, ShapeVertex d)
    {
        Triangle(into, a, b, c);
        Triangle(into, a, c, d);
    }
}
