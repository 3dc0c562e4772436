/*
 * Checks drawing geometry in memory, without opening a window. The shape tests let
 * ShapeTessellator append triangles to a list and then sample single points of it through
 * CoverageAt. The cache tests instead compare ShapeCache vertex by vertex with a fresh
 * tessellation of the same rectangle, and the last test asks FrameRenderer when a fill may be
 * replaced by a clear.
 */
using System.Numerics;
using Zenta.Desktop.Rendering;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Tests;

/// <summary>What the triangles cover, sampled like a rasteriser would: the coverage at a point.</summary>
public sealed class ShapeTessellatorTests
{
    /// <summary>
    /// Reads the list as three vertices per triangle and blends the corner coverages of the first
    /// triangle that holds the point. Null means that no triangle reaches the point, which differs
    /// from a coverage of 0 at the outer rim of a soft edge.
    /// </summary>
    private static float? CoverageAt(List<ShapeVertex> triangles, Vector2 p)
    {
        for (var i = 0; i < triangles.Count; i += 3)
        {
            var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
            // Twice the signed area. Dividing by it cancels the sign, so both windings give the
            // same weights: the triangle (0,0), (100,0), (50,80) gives 8000, and -8000 when
            // reversed.
            var d = Cross(b.position - a.position, c.position - a.position);
            // A triangle without area would make the divisions below yield infinity or NaN.
            if (MathF.Abs(d) < 1e-9f) continue;
            var u = Cross(b.position - p, c.position - p) / d;
            var v = Cross(c.position - p, a.position - p) / d;
            var w = 1 - u - v;
            // The small negative tolerance keeps a point on a seam between two triangles from
            // falling out of both through rounding.
            if (u >= -1e-4f && v >= -1e-4f && w >= -1e-4f) return u * a.coverage + v * b.coverage + w * c.coverage;
        }
        return null;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// With a corner of 10 the arc's centre is (10, 10), so (2, 2) lies about 11.3 from it and is
    /// outside the shape.
    /// </summary>
    [Theory]
    [InlineData(50, 25, 1f)]       // middle
    [InlineData(1.5f, 25, 1f)]     // just inside the left edge, away from corners
    [InlineData(2, 2, null)]       // cut away by the 10 px corner
    [InlineData(-2, 25, null)]     // outside
    [InlineData(0, 25, 0.5f)]      // on the edge: half covered
    public void A_rounded_rectangle_covers_its_inside_softly_at_the_edge_and_not_its_corners(float x, float y, float? expected)
    {
        var triangles = new List<ShapeVertex>();
        ShapeTessellator.FillRoundedRect(new RectF(0, 0, 100, 50), 10, triangles);
        var c = CoverageAt(triangles, new Vector2(x, y));
        // Null in the table also accepts a trace of coverage, since a soft rim triangle may just
        // touch the point.
        if (expected is null) Assert.True(c is null or < 0.01f, $"coverage {c}");
        else Assert.Equal(expected.Value, c!.Value, 2);
    }

    [Fact]
    public void Any_winding_of_a_polygon_fills_the_same()
    {
        // The second array is the same triangle in reverse order. At y = 30 it spans x from 18.75
        // to 81.25, so 50 is inside; at y = 60 it ends at 62.5, so 90 is outside.
        foreach (var points in new[] { new Vector2[] { new(0, 0), new(100, 0), new(50, 80) }, [new(50, 80), new(100, 0), new(0, 0)] })
        {
            var triangles = new List<ShapeVertex>();
            ShapeTessellator.FillConvex(points, triangles);
            Assert.Equal(1, CoverageAt(triangles, new Vector2(50, 30))!.Value, 3);
            Assert.Null(CoverageAt(triangles, new Vector2(90, 60)));
        }
    }

    [Fact]
    public void A_half_arc_from_up_sweeps_clockwise_through_the_right()
    {
        var triangles = new List<ShapeVertex>();
        // The angles start at up and the radius is the ring's outer edge: thickness 10 fills 40 to
        // 50, so 45 is the middle of the band.
        ShapeTessellator.Arc(new Vector2(0, 0), 50, 10, 0, MathF.PI, triangles);
        Assert.Equal(1, CoverageAt(triangles, new Vector2(45, 0))!.Value, 2);
        Assert.Null(CoverageAt(triangles, new Vector2(-45, 0)));
        Assert.Null(CoverageAt(triangles, new Vector2(0, 0)));
        Assert.Null(CoverageAt(triangles, new Vector2(20, 0))); // the hole of the ring
    }

    [Fact]
    public void A_stroke_stays_inside_the_rectangle_and_leaves_its_middle_empty()
    {
        var triangles = new List<ShapeVertex>();
        // The 4 px band lies inwards from the edge, so y = 2 and x = 98 are the middles of the top
        // and right bands.
        ShapeTessellator.StrokeRoundedRect(new RectF(0, 0, 100, 50), 12, 4, triangles);
        Assert.Equal(1, CoverageAt(triangles, new Vector2(50, 2))!.Value, 2);
        Assert.Equal(1, CoverageAt(triangles, new Vector2(98, 25))!.Value, 2);
        Assert.Null(CoverageAt(triangles, new Vector2(50, 25)));
        Assert.Null(CoverageAt(triangles, new Vector2(50, -2)));
    }

    [Fact]
    public void A_scaled_circle_whose_radius_rounds_over_half_its_side_still_strokes()
    {
        // 124.8 × 1.2 scaled: the radius 400 a hair over half of the 799.99994 side.
        var triangles = new List<ShapeVertex>();
        ShapeTessellator.StrokeRoundedRect(new RectF(0.00003f, 0, 799.99994f, 799.99994f), 400, 3.6f, triangles);
        Assert.Equal(1, CoverageAt(triangles, new Vector2(400, 2))!.Value, 2);
        Assert.Null(CoverageAt(triangles, new Vector2(400, 400)));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(-5, 10)]
    public void Empty_shapes_give_no_triangles(float width, float height)
    {
        var triangles = new List<ShapeVertex>();
        ShapeTessellator.StrokeRoundedRect(new RectF(0, 0, width, height), 4, 2, triangles);
        // The same numbers serve as radius and thickness here, so the cases also cover a zero
        // radius, a zero thickness and a negative radius.
        ShapeTessellator.Arc(Vector2.Zero, width, height, 0, 1, triangles);
        Assert.Empty(triangles);
    }

    /// <summary>
    /// A thickness of 0 selects the fill, anything above it the stroke. The positions are whole or
    /// multiples of an eighth of a pixel, the step the cache rounds to, so rounding moves nothing;
    /// a position such as 0.3 would miss the tight tolerance below.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 0f)]
    [InlineData(310.25f, 1200.75f, 0f)]
    [InlineData(-37.5f, 5.125f, 3f)]
    public void A_cached_shape_moved_into_place_is_the_shape_tessellated_there(float x, float y, float thickness)
    {
        var cache = new ShapeCache();
        var got = new List<ShapeVertex>();
        var fresh = new List<ShapeVertex>();
        // The first rectangle fills the cache at another place (same size and sub-pixel offset); the second is served from it.
        foreach (var rect in new[] { new RectF(MathF.Floor(x) + 500 + (x - MathF.Floor(x)), y, 120, 48), new RectF(x, y, 120, 48) })
        {
            // Only the fresh list is cleared by hand. The cache must replace what got holds, or
            // the counts would differ on the second round.
            fresh.Clear();
            if (thickness > 0)
            {
                cache.StrokeRoundedRect(rect, 12, thickness, got);
                ShapeTessellator.StrokeRoundedRect(rect, 12, thickness, fresh);
            }
            else
            {
                cache.FillRoundedRect(rect, 12, got);
                ShapeTessellator.FillRoundedRect(rect, 12, fresh);
            }
            // Equal counts come first, so the loop compares all vertices and cannot run past the
            // end of got.
            Assert.Equal(fresh.Count, got.Count);
            for (var i = 0; i < fresh.Count; i++)
            {
                Assert.Equal(fresh[i].coverage, got[i].coverage);
                Assert.True(Vector2.Distance(fresh[i].position, got[i].position) < 1e-3f, $"vertex {i}: {got[i].position} for {fresh[i].position}");
            }
        }
    }

    [Fact]
    public void A_card_scrolled_by_fractions_of_a_pixel_reuses_a_few_shapes_placed_within_a_sixteenth_of_a_pixel()
    {
        var cache = new ShapeCache();
        var got = new List<ShapeVertex>();
        var fresh = new List<ShapeVertex>();
        // Steps of 0.37 give 100 different fractions of a pixel over the 200 frames, so a cache
        // keyed on the exact position would grow far beyond the limit checked at the end.
        for (var frame = 0; frame < 200; frame++)
        {
            var rect = new RectF(24, 300 - frame * 0.37f, 120, 48);
            cache.FillRoundedRect(rect, 12, got);
            fresh.Clear();
            ShapeTessellator.FillRoundedRect(rect, 12, fresh);
            Assert.Equal(fresh.Count, got.Count);
            // Rounding to the nearest eighth moves a shape by at most a sixteenth; the extra 0.001
            // allows for float error. In frame 1, y is 299.63 and its fraction .63 becomes .625.
            for (var i = 0; i < fresh.Count; i++)
                Assert.True(Vector2.Distance(fresh[i].position, got[i].position) <= 1 / 16f + 1e-3f, $"frame {frame}, vertex {i}: {got[i].position} for {fresh[i].position}");
        }
        // Eighths of a pixel (and a whole one, rounded up): not a new shape every frame.
        Assert.InRange(cache.count, 1, 9);
    }

    [Theory]
    // x, y, width, height, corner, alpha, first → cleared instead of drawn
    [InlineData(0, 0, 1280, 720, 0, 1, true, true)]
    [InlineData(-2, -2, 1300, 740, 0, 1, true, true)]   // larger than the window: still all of it
    [InlineData(0, 0, 1280, 720, 8, 1, true, false)]    // rounded corners leave the corners showing what is behind
    [InlineData(0, 0, 1280, 720, 0, 0.9f, true, false)] // see-through
    [InlineData(0, 0, 1280, 700, 0, 1, true, false)]    // leaves a strip
    [InlineData(0, 0, 1280, 720, 0, 1, false, false)]   // something is drawn under it on the same canvas
    public void Only_a_first_opaque_fill_of_the_whole_canvas_becomes_a_clear(float x, float y, float w, float h, float corner, float alpha,
        bool first, bool cleared)
    {
        var list = new DrawList();
        // Puts another item ahead of the fill, which is otherwise the same as in the first case,
        // so the order in the list alone decides the result.
        if (!first) list.Add(new FillRect(new RectF(10, 10, 20, 20), ColorRgba.White));
        list.Add(new FillRect(new RectF(x, y, w, h), new ColorRgba(0.2f, 0.4f, 0.6f, alpha), corner));
        // The canvas size the cases are measured against. The oversized fill runs from -2 to 1298
        // and 738, past every edge.
        var frame = new CanvasFrame(CanvasSpace.Screen, 0, new Vector2(1280, 720), Matrix4x4.Identity, list);
        var colour = FrameRenderer.OpaqueBackdrop(frame);
        Assert.Equal(cleared, colour is not null);
        // Runs for the cleared cases; the channels are scaled to bytes, so 0.2 becomes 51, 0.4
        // becomes 102 and 0.6 becomes 153.
        if (colour is { } c) Assert.Equal((51, 102, 153, 255), (c.R, c.G, c.B, c.A));
    }
}
