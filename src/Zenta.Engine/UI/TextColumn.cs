using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>
/// A column of paragraphs, each with its own font and colour, laid out as one graphic: wrapped to the
/// node's width once per change of the paragraphs, the width or the fonts, and drawn only where it
/// crosses the masks' rectangle. A long document (an agreement of a megabyte) is one of these rather
/// than thousands of texts, so a frame costs what shows, not what the document holds.
/// </summary>
public sealed class TextColumn : Graphic, ILayoutSource
{
    public readonly record struct Paragraph(string text, FontSpec font, ColorRgba color);

    private readonly record struct Line(int paragraph, string text, float y, float height);

    public TextColumn() => raycastTarget = false;

    private IReadOnlyList<Paragraph> content = [];
    private float paragraphSpacing = 12;

    public IReadOnlyList<Paragraph> paragraphs
    {
        get => content;
        set
        {
            content = value ?? [];
            laidOutWidth = float.NaN;
        }
    }

    /// <summary>Space between paragraphs, in layout units.</summary>
    public float spacing
    {
        get => paragraphSpacing;
        set
        {
            paragraphSpacing = value;
            laidOutWidth = float.NaN;
        }
    }

    private float laidOutWidth = float.NaN;
    private IFontMeasurer? laidOutWith;
    private readonly List<Line> lines = [];
    private float height;

    /// <summary>How many lines the column has at its last width.</summary>
    public int lineCount => lines.Count;

    // A host without fonts (a headless one) measures with the deterministic measurer.
    public IFontMeasurer measurer => world.Get<IFontMeasurer>() ?? DeterministicFontMeasurer.Instance;

    private void LayOut(float width, IFontMeasurer m)
    {
        width = MathF.Max(0, width);
        if (width == laidOutWidth && ReferenceEquals(m, laidOutWith)) return;
        lines.Clear();
        var y = 0f;
        for (var p = 0; p < content.Count; p++)
        {
            var paragraph = content[p];
            var lineHeight = m.LineHeight(paragraph.font);
            foreach (var text in TextWrapping.Lines(paragraph.text, paragraph.font, width, m))
            {
                lines.Add(new Line(p, text, y, lineHeight));
                y += lineHeight;
            }
            if (p < content.Count - 1) y += paragraphSpacing;
        }
        height = y;
        laidOutWidth = width;
        laidOutWith = m;
    }

    public LayoutSizes Horizontal() => new(0, 0, 1);

    public LayoutSizes Vertical(float width)
    {
        LayOut(width, measurer);
        return new LayoutSizes(height, height, 0);
    }

    public override void Draw(UiDrawContext context)
    {
        var area = rectTransform.rect;
        LayOut(area.width, context.measurer);
        if (lines.Count == 0) return;
        var scaleY = context.scale.Y;
        var originY = context.ToCanvas(new Vector2(area.x, area.y)).Y;
        int first = 0, end = lines.Count;
        if (context.clip is { } clip && scaleY > 0)
        {
            // The lines are in order of y: the first that reaches below the clip's top, then on until one starts below its bottom.
            var top = (clip.y - originY) / scaleY;
            var bottom = (clip.yMax - originY) / scaleY;
            first = FirstEndingBelow(top);
            end = first;
            while (end < lines.Count && lines[end].y < bottom) end++;
        }
        var alphaColour = context.Fade(tintedColor);
        for (var i = first; i < end; i++)
        {
            var line = lines[i];
            if (line.text.Length == 0) continue;
            var paragraph = content[line.paragraph];
            var colour = alphaColour with { r = paragraph.color.r * alphaColour.r, g = paragraph.color.g * alphaColour.g, b = paragraph.color.b * alphaColour.b, a = paragraph.color.a * alphaColour.a };
            if (colour.a <= 0) continue;
            var position = context.ToCanvas(new Vector2(area.x, area.y + line.y));
            context.Add(new DrawText(line.text, position, new FontSpec(paragraph.font.size * scaleY, paragraph.font.bold), colour));
        }
    }

    /// <summary>The index of the first line whose bottom lies below <paramref name="y"/> (binary search).</summary>
    private int FirstEndingBelow(float y)
    {
        int lo = 0, hi = lines.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (lines[mid].y + lines[mid].height <= y) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
