/*
 * Checks how text is measured, broken into lines, shrunk to fit, cut short and turned into draw
 * commands. Some tests call TextWrapping.Lines directly, while the others build a Text in a
 * UiScene through MakeText and read its preferred sizes or the DrawText items of a built frame.
 * The expected numbers rest on the deterministic measurer: at size 20 a Latin character is 10
 * units wide, a Chinese one 20, and a line is 26 high.
 */
using System.Numerics;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Xunit;

namespace Zenta.Engine.Tests.UI;

public class TextTests
{
    static readonly DeterministicFontMeasurer M = DeterministicFontMeasurer.Instance;

    [Fact]
    public void A_latin_word_longer_than_the_line_stays_whole_and_best_fit_shrinks_it_into_its_box()
    {
        // At size 20 the word is 200 units wide in a line of 100, yet it is neither split nor
        // dropped, and the rest starts on the next line.
        Assert.Equal(["Supercalifragilistic", "is long"], TextWrapping.Lines("Supercalifragilistic is long", new FontSpec(20), 100f, M));
        var s = new UiScene();
        var t = MakeText(s, "Supercalifragilistic", 100, 200);
        t.bestFit = true;
        t.minFontSize = 6;
        // The box is 200 high, so height does not limit the size; the width does. Twenty
        // characters at half the size each fit 100 units up to a size of 10, which is above the
        // minimum of 6.
        var size = t.FittedFontSize(new RectF(0, 0, 100, 200));
        Assert.True(M.Measure("Supercalifragilistic", new FontSpec(size)).X <= 100, $"at {size} the word is wider than its box");
        Assert.Single(t.LinesAt(100, new FontSpec(size)));
    }

    /// <summary>
    /// A line may fill its width exactly: "Go to 北京" is 60 + 40 = 100 units. At 100 units, filling
    /// each line in turn would leave "看。" alone at the end, so "去" moves down to join it.
    /// </summary>
    [Theory]
    [InlineData("Hello world", 1000f, "Hello world")]
    [InlineData("Hello world", 60f, "Hello|world")]
    [InlineData("Hello   world", 60f, "Hello|world")]
    [InlineData("Cross-subject work", 80f, "Cross-|subject|work")] // after a hyphen, the hyphen on the first line
    [InlineData("a different climbing route", 100f, "a|different|climbing|route")] // never "d-ifferent", "climbi-ng"
    [InlineData("line one\nline two", 1000f, "line one|line two")]
    [InlineData("Wait, what?", 50f, "Wait,|what?")]
    [InlineData("我们去博物馆参观", 70f, "我们去|博物馆|参观")]
    [InlineData("你好，世界。再见", 40f, "你|好，|世|界。|再见")] // no line starts with closing punctuation
    [InlineData("你好，我们明天一起去看。", 100f, "你好，我们|明天一起|去看。")] // never one character alone on the last line
    [InlineData("他说「你好」。", 80f, "他说「你|好」。")] // opening punctuation goes with what follows
    [InlineData("Go to 北京 now", 100f, "Go to 北京|now")]
    [InlineData("", 100f, "")]
    public void Lines_break_at_spaces_and_between_cjk_characters(string text, float width, string expected)
    {
        var lines = TextWrapping.Lines(text, new FontSpec(20), width, M);
        // Spaces at a break belong to neither line, so three of them vanish just as one does.
        Assert.Equal(expected, string.Join("|", lines));
        Assert.All(lines, l => Assert.True(M.Measure(l, new FontSpec(20)).X <= width, $"\"{l}\" is wider than {width}"));
    }

    /// <summary>
    /// Runs whole sentences through 18 widths, so that breaks fall at many different places around
    /// the punctuation.
    /// </summary>
    [Theory]
    [InlineData("如果你看不到全景，请检查网络连接，然后再试一次。")]
    [InlineData("請戴上頭戴裝置，轉動頭部四處看看。準備好了嗎？")]
    [InlineData("點擊「開始」（或按下按鈕）就可以開始參觀博物館。")]
    public void Chinese_lines_never_start_with_closing_or_end_with_opening_punctuation_nor_leave_one_character_last(string text)
    {
        for (var chars = 3; chars <= 20; chars++)
        {
            var width = chars * 20f;
            var lines = TextWrapping.Lines(text, new FontSpec(20), width, M);
            // These texts have no spaces to drop at a break, so the joined lines must give back
            // each character in order.
            Assert.Equal(text, string.Concat(lines));
            Assert.All(lines, l => Assert.True(M.Measure(l, new FontSpec(20)).X <= width, $"\"{l}\" is wider than {width}"));
            // Taking the first character also requires that no line is empty, as the index would
            // throw.
            Assert.All(lines, l => Assert.DoesNotContain(l[0], "，。、！？：；）」』》〉】”"));
            Assert.All(lines, l => Assert.DoesNotContain(l[^1], "（「『《〈【“"));
            // Punctuation does not count towards the two characters. The rule is checked only from
            // 5 characters a line, and only when the text wraps at all.
            if (lines.Count > 1 && chars >= 5)
                Assert.True(lines[^1].Count(c => !"，。、！？：；）」』》〉】”（「『《〈【“".Contains(c)) >= 2,
                    $"at {chars} characters the last line is \"{lines[^1]}\"");
        }
    }

    [Fact]
    public void The_deterministic_measurer_counts_half_an_em_for_latin_and_a_whole_one_for_cjk()
    {
        // The height is 1.3 times the font size: 26 at 20, and 39 at 30.
        Assert.Equal(new Vector2(50, 26), M.Measure("Hello", new FontSpec(20)));
        Assert.Equal(new Vector2(40, 26), M.Measure("北京", new FontSpec(20)));
        Assert.Equal(39, M.LineHeight(new FontSpec(30)), 3);
    }

    /// <summary>
    /// Lays the canvas out before returning, so the text's rectangle is already resolved. A test
    /// that then changes something affecting the layout has to force another pass before it reads
    /// the rectangle.
    /// </summary>
    static Text MakeText(UiScene s, string content, float w, float h, float size = 20)
    {
        var n = s.At("Text", 0, 0, w, h);
        var t = n.AddComponent<Text>();
        t.text = content;
        t.fontSize = size;
        s.canvas.ForceUpdateLayout();
        return t;
    }

    /// <summary>
    /// Spacing stretches the step from one line to the next and not the last line itself: at 1.5
    /// the three lines take 26 + 39 + 39 = 104.
    /// </summary>
    [Theory]
    [InlineData(1f, 78f)]
    [InlineData(1.5f, 104f)]
    public void Preferred_sizes_come_from_the_measurer(float spacing, float height)
    {
        var s = new UiScene();
        var t = MakeText(s, "aaaa bbbb cccc dddd eeee", 100, 10);
        t.lineSpacing = spacing;
        Assert.Equal(240, t.preferredWidth);               // the whole text on one line
        Assert.Equal(height, t.preferredHeight, 3);        // "aaaa bbbb" | "cccc dddd" | "eeee"
        // At this width the text is a single line, so the spacing adds nothing, in the 1.5 case
        // too.
        Assert.Equal(26, t.PreferredHeightAt(1000), 3);
        // With overflow the text no longer wraps at the box's 100 units, so its preferred height
        // drops to that of one line.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(26, t.preferredHeight, 3);
    }

    [Fact]
    public void Chinese_text_wraps_per_character_and_a_fitter_sizes_it()
    {
        var s = new UiScene();
        var t = MakeText(s, "欢迎来到我们的虚拟实地考察之旅", 100, 10); // 15 characters, 5 a line
        // Only the height is fitted: the width stays 100 and decides the wrapping, and three lines
        // of 26 replace the starting height of 10.
        t.node.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        s.canvas.ForceUpdateLayout();
        Assert.Equal(78, t.rectTransform.rect.height, 3);
        var lines = s.Draw()[0].drawList.items.OfType<DrawText>().Select(d => d.text).ToList();
        Assert.Equal(["欢迎来到我", "们的虚拟实", "地考察之旅"], lines);
    }

    [Fact]
    public void Each_line_is_one_draw_command_placed_by_the_alignment_and_scaled_to_pixels()
    {
        var s = new UiScene(scaleFactor: 2);
        var t = MakeText(s, "ab\nabcd", 100, 100);
        t.alignment = TextAnchor.MiddleCenter;
        var texts = s.Draw()[0].drawList.items.OfType<DrawText>().ToList();
        Assert.Equal(2, texts.Count);
        // Block of 52 units centred in 100: top at 24; "ab" is 20 wide, "abcd" 40; pixels are twice the units.
        Assert.Equal(new Vector2(80, 48), texts[0].position);
        // The second line starts one line height down, at 24 + 26 = 50 units, and at (100 - 40) /
        // 2 = 30 across, both doubled to pixels.
        Assert.Equal(new Vector2(60, 100), texts[1].position);
        Assert.Equal(new FontSpec(40), texts[0].font);
    }

    [Fact]
    public void Lines_that_do_not_fit_the_height_are_left_out_unless_overflow_is_allowed()
    {
        var s = new UiScene();
        // Two lines take 52 of the 60 units and a third would need 78, so it is left out whole.
        var t = MakeText(s, "one\ntwo\nthree", 200, 60);
        Assert.Equal(["one", "two"], s.Draw()[0].drawList.items.OfType<DrawText>().Select(d => d.text));
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, s.Draw()[0].drawList.items.OfType<DrawText>().Count());
    }

    /// <summary>
    /// The mark is 10 units wide here. At 110 units five Chinese characters and the mark fit
    /// exactly, while at 100 only four do, 80 + 10.
    /// </summary>
    [Theory]
    [InlineData("A Tour of the Solar System", 135f, "A Tour of th…")] // the kept line "A Tour of the" and the mark are too wide: cut
    [InlineData("A Tour of the Solar System", 175f, "A Tour of the So…")] // the line runs on into the next as far as it fits
    [InlineData("Sun and Moon", 200f, "Sun and Moon")] // fits: no mark
    [InlineData("太陽系之旅：行星與衛星", 100f, "太陽系之…")]
    [InlineData("太陽系之旅：行星與衛星", 110f, "太陽系之旅…")]
    [InlineData("行星與衛星", 100f, "行星與衛星")]
    public void With_ellipsis_a_text_cut_for_height_ends_its_last_line_with_the_mark_within_the_width(string content, float width, string expected)
    {
        var s = new UiScene();
        // A height of 30 holds one line of 26, so any text that needs a second line is cut.
        var t = MakeText(s, content, width, 30);
        t.ellipsis = true;
        var drawn = s.Draw()[0].drawList.items.OfType<DrawText>().Select(d => d.text).ToList();
        Assert.Equal([expected], drawn);
        Assert.True(M.Measure(drawn[0], new FontSpec(20)).X <= width, $"\"{drawn[0]}\" is wider than {width}");
    }

    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits()
    {
        var s = new UiScene();
        var t = MakeText(s, "aaaa bbbb cccc", 100, 30);
        t.bestFit = true;
        t.minFontSize = 8;
        // At 20 it needs two lines (52 > 30); the largest one-line size is 14 (14 chars × 7 = 98, line 18.2).
        Assert.Equal(14, t.FittedFontSize(t.rectTransform.rect));
        Assert.Single(s.Draw()[0].drawList.items.OfType<DrawText>());
    }
}
