using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>Where content sits inside a rectangle (text lines, a layout group's children).</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// Text in the node's rectangle: wrapped to its width (or not), aligned 3×3, lines
/// <see cref="lineSpacing"/> × the font's line height apart. Lines that do not fit the
/// height are left out unless <see cref="verticalOverflow"/> lets them spill. With
/// <see cref="bestFit"/> the size shrinks (down to <see cref="minFontSize"/>) until the text fits.
/// Sizes are measured with the world's <see cref="IFontMeasurer"/> (the deterministic one when it has none).
/// </summary>
public sealed class Text : Graphic, ILayoutSource
{
    public Text() => color = ColorRgba.Black;

    public string text = "";
    public float fontSize = 18;
    public bool bold;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1;
    public bool bestFit;
    public float minFontSize = 10;
    /// <summary>When lines are left out for want of height, the last line shown ends with "…" (cut to keep within the width).</summary>
    public bool ellipsis;

    /// <summary>Moves the text left by this many units before drawing (an input field keeps its caret in view with it).</summary>
    internal float scrollX { get; set; }

    // A host without fonts (a headless one) measures with the deterministic measurer.
    public IFontMeasurer measurer => world.Get<IFontMeasurer>() ?? DeterministicFontMeasurer.Instance;

    public FontSpec font => new(fontSize, bold);

    /// <summary>The width of the widest line without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            var m = measurer;
            if (widestKey is { } key && key.Matches(text, font, float.PositiveInfinity, m)) return widest;
            widest = 0f;
            foreach (var line in TextWrapping.Lines(text, font, float.PositiveInfinity, m))
                widest = MathF.Max(widest, m.Measure(line, font).X);
            widestKey = new LayoutKey(text, font, float.PositiveInfinity, m);
            return widest;
        }
    }

    /// <summary>
    /// What a layout of the text depended on. Layout and drawing ask for the lines every frame; they are
    /// wrapped again only when one of these changed, so a long text costs its wrapping once per change.
    /// </summary>
    private sealed record LayoutKey(string text, FontSpec font, float wrapWidth, IFontMeasurer measurer)
    {
        public bool Matches(string t, FontSpec f, float w, IFontMeasurer m) =>
            (ReferenceEquals(t, text) || t == text) && f == font && (w == wrapWidth || (float.IsPositiveInfinity(w) && float.IsPositiveInfinity(wrapWidth))) &&
            ReferenceEquals(m, measurer);
    }

    private LayoutKey? linesKey, widestKey;
    private List<string> lines = [];
    private float widest;

    /// <summary>The wrapped lines, from the last layout while nothing it depended on changed. Callers must not change the list.</summary>
    private IReadOnlyList<string> CachedLines(float wrapWidth, FontSpec fontSpec, IFontMeasurer m)
    {
        if (linesKey is { } key && key.Matches(text, fontSpec, wrapWidth, m)) return lines;
        lines = TextWrapping.Lines(text, fontSpec, wrapWidth, m);
        linesKey = new LayoutKey(text, fontSpec, wrapWidth, m);
        return lines;
    }

    private float WrapWidth(float width) => horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(0, width) : float.PositiveInfinity;

    /// <summary>The height the text needs at its current width (wrapped when it wraps).</summary>
    public float preferredHeight => PreferredHeightAt(rectTransform.rect.width);

    /// <summary>The height the text needs at <paramref name="width"/>.</summary>
    public float PreferredHeightAt(float width) => HeightOf(CachedLines(WrapWidth(width), font, measurer).Count, font);

    /// <summary>The lines as they are drawn at <paramref name="width"/> with <paramref name="fontSpec"/>.</summary>
    public List<string> LinesAt(float width, FontSpec fontSpec) => CachedLines(WrapWidth(width), fontSpec, measurer).ToList();

    float HeightOf(int lines, FontSpec fontSpec) => lines == 0 ? 0 : measurer.LineHeight(fontSpec) * (1 + (lines - 1) * lineSpacing);

    /// <summary>The font size drawn with: <see cref="fontSize"/>, or less with best fit when it would not fit.</summary>
    public float FittedFontSize(RectF area)
    {
        if (!bestFit) return fontSize;
        for (var size = fontSize; size > minFontSize; size -= 1)
        {
            var fontSpec = new FontSpec(size, bold);
            var lines = TextWrapping.Lines(text, fontSpec, WrapWidth(area.width), measurer);
            var fits = HeightOf(lines.Count, fontSpec) <= area.height + 0.01f;
            // Wrapped lines are as wide as the box, except a word longer than the line, which stays whole: it must fit too.
            if (fits) fits = lines.All(l => measurer.Measure(l, fontSpec).X <= area.width + 0.01f);
            if (fits) return size;
        }
        return minFontSize;
    }

    public override void Draw(UiDrawContext context)
    {
        if (text.Length == 0) return;
        var colour = context.Fade(tintedColor);
        if (colour.a <= 0) return;
        var area = rectTransform.rect;
        var fontSpec = new FontSpec(FittedFontSize(area), bold);
        var m = context.measurer;
        var lines = CachedLines(WrapWidth(area.width), fontSpec, m);
        var lineHeight = m.LineHeight(fontSpec);
        var step = lineHeight * lineSpacing;

        var count = lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate && count > 1)
        {
            // Keep the lines that fit whole; always at least one.
            var fit = 1 + (int)MathF.Floor((area.height - lineHeight + 0.01f) / step);
            count = Math.Min(count, Math.Max(1, fit));
        }

        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var blockHeight = HeightOf(count, fontSpec);
        var top = area.y + row * (area.height - blockHeight) / 2;
        var pixelFont = new FontSpec(fontSpec.size * context.scale.Y, bold);

        // Only the lines inside the masks' rectangle are drawn: a long text in a scroll view costs what shows.
        int first = 0, end = count;
        if (context.clip is { } clip && step > 0)
        {
            var scaleY = context.scale.Y;
            var originY = context.ToCanvas(new Vector2(0, top)).Y;
            if (scaleY > 0)
            {
                // Line i spans originY + i·step … + lineHeight (canvas pixels); it shows when that crosses the clip.
                float pitch = step * scaleY, tall = lineHeight * scaleY;
                first = Math.Max(0, (int)MathF.Floor((clip.y - originY - tall) / pitch));
                while (first < count && originY + first * pitch + tall <= clip.y) first++;
                end = Math.Clamp((int)MathF.Ceiling((clip.yMax - originY) / pitch), 0, count);
            }
        }
        var cut = ellipsis && count < lines.Count ? count - 1 : -1;
        for (var i = first; i < end; i++)
        {
            var line = i == cut ? Ellipsised(lines, i, fontSpec, m, area.width) : lines[i];
            if (line.Length == 0) continue;
            var width = column == 0 ? 0 : m.Measure(line, fontSpec).X;
            var x = area.x + column * (area.width - width) / 2 - scrollX;
            var position = context.ToCanvas(new Vector2(x, top + i * step));
            context.Add(new DrawText(line, position, pixelFont, colour));
        }
    }

    private (string key, float width, FontSpec font, string shown)? lastEllipsis;

    /// <summary>
    /// Line <paramref name="index"/> run on into the next one (a space between Latin words) and cut where it
    /// fits the width with "…" after it (trailing spaces dropped); kept for as long as it is asked again alike.
    /// </summary>
    private string Ellipsised(IReadOnlyList<string> wrapped, int index, FontSpec fontSpec, IFontMeasurer m, float width)
    {
        var line = wrapped[index];
        if (index + 1 < wrapped.Count && wrapped[index + 1].Length > 0 && line.Length > 0)
        {
            var next = wrapped[index + 1];
            line += (line[^1] < '\u2E80' && next[0] < '\u2E80' ? " " : "") + next;
        }
        if (lastEllipsis is { } last && last.key == line && last.width == width && last.font == fontSpec) return last.shown;
        var shown = "…";
        for (var length = line.Length; length > 0; length--)
        {
            // Keep a surrogate pair whole.
            if (char.IsHighSurrogate(line[length - 1])) continue;
            var candidate = line[..length].TrimEnd() + "…";
            if (m.Measure(candidate, fontSpec).X > width + 0.01f) continue;
            shown = candidate;
            break;
        }
        lastEllipsis = (line, width, fontSpec, shown);
        return shown;
    }

    public LayoutSizes Horizontal() => new(0, preferredWidth, 0);
    public LayoutSizes Vertical(float width) => new(0, PreferredHeightAt(width), 0);

    /// <summary>The x offset (layout units, from the rectangle's left) of the caret before character <paramref name="index"/> of a one-line text.</summary>
    internal float CaretX(string shown, int index)
    {
        var area = rectTransform.rect;
        var width = measurer.Measure(shown, font).X;
        var column = (int)alignment % 3;
        var start = column * (area.width - width) / 2;
        return start + measurer.Measure(shown[..Math.Clamp(index, 0, shown.Length)], font).X;
    }
}
