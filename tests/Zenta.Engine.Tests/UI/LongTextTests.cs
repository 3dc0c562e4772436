/*
 * Checks that very long texts stay cheap to draw, first for a single Text and then for a
 * TextColumn of many paragraphs. Both test classes register a CountingMeasurer as the world's font
 * measurer, let the text be laid out, set the counter to zero and draw again, so any new measuring
 * shows up as a count. Scrolling is imitated by moving the content under a masked viewport, and
 * the DrawText items of the frame tell which lines were drawn.
 */
using System.Numerics;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;

namespace Zenta.Engine.Tests.UI;

/// <summary>A long text in a scroll view: wrapped once per change, and only its lines inside the viewport drawn.</summary>
public sealed class LongTextTests
{
    /// <summary>The deterministic measurer, counting what it is asked.</summary>
    internal sealed class CountingMeasurer : IFontMeasurer
    {
        /// <summary>
        /// Counts calls to Measure alone; line height queries pass through uncounted. Tests reset
        /// it once the setup has done its measuring.
        /// </summary>
        public int measured;
        public Vector2 Measure(string text, FontSpec font)
        {
            measured++;
            return DeterministicFontMeasurer.Instance.Measure(text, font);
        }
        public float LineHeight(FontSpec font) => DeterministicFontMeasurer.Instance.LineHeight(font);
    }

    /// <summary>
    /// The viewport covers y 100..400 of the canvas, which are the bounds the tests compare line
    /// positions with. The measurer is registered before the text is first measured, and the
    /// content gets the full wrapped height at the width of 400 that the tests later ask for.
    /// </summary>
    static (UiScene scene, Text text, RectTransform content, CountingMeasurer measurer) LongTextInViewport(int paragraphs)
    {
        var s = new UiScene();
        var measurer = new CountingMeasurer();
        s.world.SetService<IFontMeasurer>(measurer);
        var viewport = s.At("Viewport", 100, 100, 400, 300);
        viewport.AddComponent<RectMask>();
        var content = s.At("Content", 0, 0, 400, 100, viewport);
        var text = content.AddComponent<Text>();
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.text = string.Join("\n", Enumerable.Range(0, paragraphs).Select(i => $"Paragraph {i}: " + string.Concat(Enumerable.Repeat("words to wrap ", 12))));
        var rt = RectTransform.Of(content);
        rt.sizeDelta = new Vector2(400, text.PreferredHeightAt(400));
        return (s, text, rt, measurer);
    }

    static List<DrawText> DrawnLines(UiScene s) => s.Draw()[0].drawList.items.OfType<DrawText>().ToList();

    [Fact]
    public void Only_the_lines_inside_the_viewport_are_drawn_wherever_the_text_is_scrolled()
    {
        var (s, text, content, _) = LongTextInViewport(2000);
        var lineHeight = DeterministicFontMeasurer.Instance.LineHeight(text.font);
        var total = text.LinesAt(400, text.font).Count;
        Assert.True(total > 4000, $"{total} lines");

        var atTop = DrawnLines(s);
        // About 300 / lineHeight lines fill the viewport. The allowance of 3 covers lines cut by
        // its top and bottom edges.
        Assert.InRange(atTop.Count, (int)(300 / lineHeight), (int)(300 / lineHeight) + 3);
        Assert.StartsWith("Paragraph 0:", atTop[0].text);

        // Scrolled half-way: the lines there, every one of them crossing the viewport, none missing.
        var scrolled = -(total / 2) * lineHeight;
        content.anchoredPosition = new Vector2(0, scrolled);
        var middle = DrawnLines(s);
        Assert.InRange(middle.Count, (int)(300 / lineHeight), (int)(300 / lineHeight) + 3);
        // A line crosses the viewport when its bottom is below 100 and its top above 400, so
        // partly visible lines count.
        Assert.All(middle, d => Assert.True(d.position.Y + lineHeight > 100 && d.position.Y < 400, $"line at {d.position.Y}"));
        var lines = text.LinesAt(400, text.font);
        // Recovers the line's index from where it was drawn: the content's top is at 100 +
        // scrolled, and each line below it adds one lineHeight.
        var firstShown = (int)MathF.Round((middle[0].position.Y - (100 + scrolled)) / lineHeight);
        Assert.InRange(firstShown, total / 2 - 2, total / 2 + 1);
        // Comparing with an unbroken slice of the wrapped lines shows that none in the middle was
        // skipped, repeated or swapped.
        Assert.Equal(lines.Skip(firstShown).Take(middle.Count), middle.Select(d => d.text));
    }

    [Fact]
    public void The_text_is_wrapped_once_per_change_not_every_frame()
    {
        var (s, text, _, measurer) = LongTextInViewport(500);
        s.Draw();
        measurer.measured = 0;
        // Moving nothing and changing nothing, ten more frames must not measure at all.
        for (var i = 0; i < 10; i++) s.Draw();
        Assert.Equal(0, measurer.measured);

        text.text += "\nOne more paragraph.";
        s.Draw();
        // The short paragraph added could not cause this many calls by itself, so the whole text
        // was wrapped again.
        Assert.True(measurer.measured > 500, "a change wraps again");
        Assert.Contains("One more paragraph.", text.LinesAt(400, text.font));
    }
}

/// <summary>A column of thousands of paragraphs: one layout per change, and only the lines crossing the viewport drawn, in order.</summary>
public sealed class TextColumnTests
{
    [Fact]
    public void A_column_draws_only_what_crosses_the_viewport_in_each_paragraphs_font_and_colour()
    {
        var s = new UiScene();
        var measurer = new LongTextTests.CountingMeasurer();
        s.world.SetService<IFontMeasurer>(measurer);
        var viewport = s.At("Viewport", 100, 100, 400, 300);
        viewport.AddComponent<RectMask>();
        var content = s.At("Content", 0, 0, 400, 100, viewport);
        var column = content.AddComponent<TextColumn>();
        column.spacing = 10;
        var heading = new FontSpec(24, bold: true);
        // Every tenth paragraph, starting with the first, is a heading in a larger bold font, so
        // the column mixes line heights and a line's position cannot be found by one fixed step.
        column.paragraphs = Enumerable.Range(0, 4000).Select(i => i % 10 == 0
            ? new TextColumn.Paragraph($"Section {i / 10}", heading, ColorRgba.Hex("#0E7C86"))
            : new TextColumn.Paragraph($"Paragraph {i}: " + string.Concat(Enumerable.Repeat("a few words to wrap ", 8)), new FontSpec(16), ColorRgba.Black)).ToList();
        var rt = RectTransform.Of(content);
        // Asking for the preferred height lays the column out, so this must come before the
        // counter is reset for the check of the later frames.
        rt.sizeDelta = new Vector2(400, column.Vertical(400).preferred);
        Assert.True(column.lineCount > 8000, $"{column.lineCount} lines");
        measurer.measured = 0;

        // Top, middle and end: the last offset is the content's height less the viewport's 300,
        // which brings the final line to the bottom edge.
        foreach (var scrolled in new[] { 0f, -rt.sizeDelta.Y / 2, -(rt.sizeDelta.Y - 300) })
        {
            rt.anchoredPosition = new Vector2(0, scrolled);
            var drawn = s.Draw()[0].drawList.items.OfType<DrawText>().ToList();
            Assert.InRange(drawn.Count, 10, 30);
            // One and a half times the font size serves as a generous line height: 24 px for body
            // text and 36 px for headings.
            Assert.All(drawn, d => Assert.True(d.position.Y + d.font.size * 1.5f > 100 && d.position.Y < 400, $"a line at {d.position.Y}"));
            Assert.Equal(drawn.OrderBy(d => d.position.Y).Select(d => d.position.Y), drawn.Select(d => d.position.Y));
        }
        Assert.Equal(0, measurer.measured); // laid out once, before the frames
        // The content is still at the last offset of the loop. Paragraph 3999 is no heading, so
        // its last line carries the repeated words.
        var last = s.Draw()[0].drawList.items.OfType<DrawText>().Last();
        Assert.Contains("to wrap", last.text); // the end of the last paragraph shows at the bottom

        rt.anchoredPosition = Vector2.Zero;
        var first = s.Draw()[0].drawList.items.OfType<DrawText>().First();
        Assert.Equal("Section 0", first.text);
        Assert.Equal(ColorRgba.Hex("#0E7C86"), first.color);
        Assert.Equal(new FontSpec(24, bold: true), first.font);
    }
}
