/*
 * Pins the exact rectangles that the layout components give their children: rows, columns, grids,
 * content fitters and aspect fitters. Each test builds a small tree, sets sizes and weights, and
 * calls ForceUpdateLayout on the scene's canvas before it reads any rectangle, because the results
 * exist only after that pass. Nothing is drawn and no input is sent.
 */
using System.Numerics;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Xunit;

namespace Zenta.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// The rectangle is in canvas coordinates and not relative to the parent: children of a node at
    /// x 300 also report 300. The node must have a RectTransform.
    /// </summary>
    static RectF RectOf(Node n) => n.GetComponent<RectTransform>()!.rect;

    [Fact]
    public void A_row_shares_the_space_left_by_flexible_weight_and_a_nested_column_fits_its_wrapped_text()
    {
        var s = new UiScene();
        var row = s.At("Row", 0, 0, 650, 100);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.padding = Padding.All(10);
        h.spacing = 10;
        // Stretches the children to the inner height of 100 − 2 × 10 = 80, though none of them
        // asks for a height of its own in the row.
        h.childForceExpandHeight = true;

        var fixedOne = s.Add("Fixed", row);
        fixedOne.AddComponent<LayoutElement>().preferredWidth = 100;
        var one = s.Add("One", row);
        one.AddComponent<LayoutElement>().flexibleWidth = 1;
        var two = s.Add("Two", row);
        var twoElement = two.AddComponent<LayoutElement>();
        twoElement.flexibleWidth = 2;
        twoElement.preferredWidth = 0; // else the column would ask for its text's whole unwrapped width
        var column = two.AddComponent<VerticalLayoutGroup>();
        // Gives the label the column's full 340 px. That width decides where the text wraps, and
        // so how tall the label becomes.
        column.childForceExpandWidth = true;

        var label = s.Add("Label", two);
        var text = label.AddComponent<Text>();
        text.fontSize = 20; // 10 px a character, 26 px a line
        text.text = "The quick brown fox jumps over the lazy dog";
        var filler = s.Add("Filler", two);
        filler.AddComponent<LayoutElement>().flexibleHeight = 1;

        s.canvas.ForceUpdateLayout();
        s.canvas.ForceUpdateLayout(); // a second pass must not move anything

        // Inner width 630 less 20 of spacing and 100 fixed leaves 510, split 1:2.
        Assert.Equal(new RectF(10, 10, 100, 80), RectOf(fixedOne));
        // Each x is the previous right edge plus the spacing: 10 + 100 + 10 = 120, then 120 + 170
        // + 10 = 300.
        Assert.Equal(new RectF(120, 10, 170, 80), RectOf(one));
        Assert.Equal(new RectF(300, 10, 340, 80), RectOf(two));
        // 430 px of text at 340 px: two lines; the filler takes the rest of the column.
        Assert.Equal(new RectF(300, 10, 340, 52), RectOf(label));
        // Two lines of 26 px take 52, so the filler starts at 10 + 52 = 62 and gets 80 − 52 = 28.
        Assert.Equal(new RectF(300, 62, 340, 28), RectOf(filler));
    }

    [Fact]
    public void When_preferred_sizes_do_not_fit_children_shrink_towards_their_minimums()
    {
        var s = new UiScene();
        var row = s.At("Row", 0, 0, 150, 40);
        row.AddComponent<HorizontalLayoutGroup>();
        var a = s.Add("A", row);
        var ea = a.AddComponent<LayoutElement>();
        ea.minWidth = 50; ea.preferredWidth = 100;
        var b = s.Add("B", row);
        var eb = b.AddComponent<LayoutElement>();
        eb.minWidth = 50; eb.preferredWidth = 100;
        // The row offers 150, the minimums need 100 and the preferred sizes 200. Each child gets
        // its minimum plus the same share of the difference: 50 + 50 × (150 − 100) / (200 − 100) =
        // 75.
        s.canvas.ForceUpdateLayout();
        // Halfway between the minimums (100) and the preferred sizes (200).
        Assert.Equal(75, RectOf(a).width, 3);
        Assert.Equal(75, RectOf(b).x, 3);
    }

    [Fact]
    public void Uncontrolled_children_keep_their_size_and_sit_by_the_alignment()
    {
        var s = new UiScene();
        var column = s.At("Column", 0, 0, 200, 300);
        var v = column.AddComponent<VerticalLayoutGroup>();
        // With control off the group only moves the children. The sizes given to At stay, while
        // the positions given there are replaced.
        v.childControlWidth = v.childControlHeight = false;
        v.childAlignment = TextAnchor.LowerCenter;
        v.spacing = 10;
        var a = s.At("A", 0, 0, 100, 40, column);
        var b = s.At("B", 0, 0, 60, 50, column);
        s.canvas.ForceUpdateLayout();
        // The stack is 40 + 10 + 50 = 100 tall, so at the bottom of 300 it starts at 200. Each
        // child is centred by its own width: (200 − 100) / 2 = 50 and (200 − 60) / 2 = 70.
        Assert.Equal(new RectF(50, 200, 100, 40), RectOf(a));
        Assert.Equal(new RectF(70, 250, 60, 50), RectOf(b));
    }

    [Fact]
    public void A_grid_wraps_into_as_many_columns_as_fit_and_a_fitter_grows_it_to_its_rows()
    {
        var s = new UiScene();
        // The height of 10 is only a starting value, which the fitter replaces with the height of
        // the rows.
        var grid = s.At("Grid", 0, 0, 350, 10);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 10);
        grid.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => s.Add($"Cell {i}", grid)).ToList();
        s.canvas.ForceUpdateLayout();

        // Three columns take 3 × 100 + 2 × 10 = 320 of the 350 px, and a fourth would need 430.
        // Seven cells then fill three rows, which gives 3 × 50 + 2 × 10 = 170 for the grid.
        Assert.Equal(new RectF(0, 0, 100, 50), RectOf(cells[0]));
        Assert.Equal(new RectF(220, 0, 100, 50), RectOf(cells[2]));
        Assert.Equal(new RectF(0, 60, 100, 50), RectOf(cells[3]));
        Assert.Equal(new RectF(0, 120, 100, 50), RectOf(cells[6]));
        Assert.Equal(170, RectOf(grid).height);

        g.constraint = GridConstraint.FixedColumnCount;
        g.constraintCount = 2;
        s.canvas.ForceUpdateLayout();
        // A fixed count of two overrides what would fit. Index 3 moves to the second row and
        // second column, and the seven cells now need four rows.
        Assert.Equal(new RectF(110, 60, 100, 50), RectOf(cells[3]));
        Assert.Equal(4 * 50 + 3 * 10, RectOf(grid).height);
    }

    [Fact]
    public void Inactive_children_and_ignored_ones_take_no_place()
    {
        var s = new UiScene();
        var column = s.At("Column", 0, 0, 100, 300);
        column.AddComponent<VerticalLayoutGroup>().childForceExpandWidth = true;
        var a = s.Add("A", column);
        a.AddComponent<LayoutElement>().preferredHeight = 30;
        var hidden = s.Add("Hidden", column);
        hidden.AddComponent<LayoutElement>().preferredHeight = 30;
        hidden.SetActive(false);
        var badge = s.At("Badge", 80, 0, 20, 20, column);
        badge.AddComponent<LayoutElement>().ignoreLayout = true;
        var b = s.Add("B", column);
        b.AddComponent<LayoutElement>().preferredHeight = 30;
        s.canvas.ForceUpdateLayout();
        // B follows A directly at 30. Had the hidden child kept its place, B would sit at 60. The
        // badge stays exactly where it was put.
        Assert.Equal(30, RectOf(b).y);
        Assert.Equal(new RectF(80, 0, 20, 20), RectOf(badge));
    }

    /// <summary>
    /// With a ratio of 2 in a 400×150 parent, the full width gives a height of 200. Fitting is
    /// limited by the height, so 150 gives a width of 300, centred at x 50. Enveloping needs
    /// 400×200, and the 50 px too many are split above and below, hence y −25.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 0f, 0f, 400f, 200f)]
    [InlineData(AspectMode.FitInParent, 50f, 0f, 300f, 150f)]
    [InlineData(AspectMode.EnvelopeParent, 0f, -25f, 400f, 200f)]
    public void The_aspect_fitter_keeps_its_ratio(AspectMode mode, float x, float y, float w, float h)
    {
        var s = new UiScene();
        var parent = s.At("Parent", 0, 0, 400, 150);
        var child = s.Add("Child", parent, rt => rt.Place(Vector2.Zero, new Vector2(400, 10)));
        var f = child.AddComponent<AspectRatioFitter>();
        f.aspectMode = mode;
        f.aspectRatio = 2;
        s.canvas.ForceUpdateLayout();
        Assert.Equal(new RectF(x, y, w, h), RectOf(child));
    }
}
