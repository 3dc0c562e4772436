using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// Rounded rectangles tessellated once per size, corner and outline, then moved to where they are drawn:
/// a list's cards, buttons and chips repeat a handful of shapes in every frame, and tessellating each anew
/// cost time and garbage a frame. Bounded: past <see cref="MaxShapes"/> the cache starts again.
/// </summary>
public sealed class ShapeCache
{
    public const int MaxShapes = 2048;

    /// <summary>
    /// Sub-pixel offsets are kept to an eighth of a pixel: a list scrolled by fractions of a pixel would
    /// otherwise ask for a new shape every frame (and fill the cache) for a difference no eye sees.
    /// </summary>
    private const float OffsetSteps = 8;

    private readonly record struct Key(float width, float height, float radius, float thickness, float fractionX, float fractionY);

    private readonly Dictionary<Key, ShapeVertex[]> shapes = new();
    private readonly List<ShapeVertex> scratch = new();

    /// <summary>How many tessellated shapes are kept.</summary>
    public int count => shapes.Count;

    /// <summary>Replaces the contents of <paramref name="into"/> with the filled rounded rectangle.</summary>
    public void FillRoundedRect(RectF rect, float radius, List<ShapeVertex> into) => Place(rect, radius, 0, into);

    /// <summary>Replaces the contents of <paramref name="into"/> with the rectangle's outline, drawn inside its edge.</summary>
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, List<ShapeVertex> into)
    {
        if (thickness > 0) Place(rect, radius, thickness, into);
        else into.Clear();
    }

    private void Place(RectF rect, float radius, float thickness, List<ShapeVertex> into)
    {
        into.Clear();
        // Tessellated at the rectangle's sub-pixel offset, so the soft edges fall on the same pixels as before.
        var origin = new Vector2(MathF.Floor(rect.x), MathF.Floor(rect.y));
        var local = new RectF(MathF.Round((rect.x - origin.X) * OffsetSteps) / OffsetSteps,
            MathF.Round((rect.y - origin.Y) * OffsetSteps) / OffsetSteps, rect.width, rect.height);
        var key = new Key(rect.width, rect.height, radius, thickness, local.x, local.y);
        if (!shapes.TryGetValue(key, out var vertices))
        {
            scratch.Clear();
            if (thickness > 0) ShapeTessellator.StrokeRoundedRect(local, radius, thickness, scratch);
            else ShapeTessellator.FillRoundedRect(local, radius, scratch);
            if (shapes.Count >= MaxShapes) shapes.Clear();
            shapes[key] = vertices = scratch.ToArray();
        }
        foreach (var v in vertices) into.Add(v with { position = v.position + origin });
    }
}
