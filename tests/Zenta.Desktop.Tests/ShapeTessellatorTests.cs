using System.Numerics;
using Zenta.Desktop.Rendering;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Tests;

/// <summary>What the triangles cover, sampled like a rasteriser would: the coverage at a point.</summary>
public sealed class ShapeTessellatorTests
{
    private static float? CoverageAt(List<ShapeVertex> triangles, Vector2 p)
    {
        for (var i = 0; i < triangles.Count; i += 3)
        {
            var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
            var d = Cross(b.position - a.position, c.position - a.position);
            if (MathF.Abs(d) < 1e-9f) continue;
            var u = Cross(b.position - p, c.position - p) / d;
            var v = Cross(c.position - p, a.position - p) / d;
            var w = 1 - u - v;
            if (u >= -1e-4f && v >= -1e-4f && w >= -1e-4f) return u * a.coverage + v * b.coverage + w * c.coverage;
        }
        return null;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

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
        if (expected is null) Assert.True(c is null or < 0.01f, $"coverage {c}");
        else Assert.Equal(expected.Value, c!.Value, 2);
    }

    [Fact]
    public void Any_winding_of_a_polygon_fills_the_same()
    {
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
        ShapeTessellator.Arc(Vector2.Zero, width, height, 0, 1, triangles);
        Assert.Empty(triangles);
    }
}
