/*
 * Checks how RectTransform settings become rectangles: anchors, pivot, size delta, insets, canvas
 * scale and local scale. Each test builds a UiScene with an 800×600 window, sets the transform's
 * fields, and calls ForceUpdateLayout before it reads a result, since the rectangles are worked
 * out there. rect is compared in layout units and canvasRect in window pixels, so the two differ
 * once a scale is involved.
 */
using System.Numerics;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Xunit;

namespace Zenta.Engine.Tests.UI;

public class RectLayoutTests
{
    // Parent 400×200 at the canvas's top-left corner (y down).
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]          // top-left point, pivot top-left
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 290f, 130f, 100f, 50f)]    // bottom-right point, pivot bottom-right
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 150f, 75f, 100f, 50f)] // centred
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 380f, 160f)]      // stretched with insets
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 30f, 0f, 170f, 400f, 30f)]           // bar along the bottom
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 5f, 0f, 0f, 0f, 105f, 0f, 200f, 200f)]       // middle half, moved right
    public void Anchors_pivot_and_size_delta_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float deltaX, float deltaY,
        float x, float y, float w, float h)
    {
        var s = new UiScene();
        var parent = s.At("Parent", 0, 0, 400, 200);
        var child = s.Add("Child", parent, rt =>
        {
            rt.anchorMin = new Vector2(minX, minY);
            rt.anchorMax = new Vector2(maxX, maxY);
            rt.pivot = new Vector2(pivotX, pivotY);
            rt.anchoredPosition = new Vector2(posX, posY);
            rt.sizeDelta = new Vector2(deltaX, deltaY);
        });
        s.canvas.ForceUpdateLayout();
        // The anchors span a box in the parent, sizeDelta is added to its size, and the pivot is
        // the point that lands on the anchored position. In the inset row the box is 400×200, the
        // size 400-20 by 200-40, and the centre pivot at (200,100) gives a corner at (200-190,
        // 100-80) = (10,20).
        Assert.Equal(new RectF(x, y, w, h), child.GetComponent<RectTransform>()!.rect);
    }

    [Fact]
    public void Stretch_insets_and_offsets_agree()
    {
        var s = new UiScene();
        // Insets run left, top, right, bottom: 800-10-30 = 760 wide and 600-20-40 = 540 high.
        var panel = s.Add("Panel", place: rt => rt.Stretch(10, 20, 30, 40));
        s.canvas.ForceUpdateLayout();
        var rt = panel.GetComponent<RectTransform>()!;
        Assert.Equal(new RectF(10, 20, 760, 540), rt.rect);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        // offsetMax is measured from the bottom-right anchor, so insets on those sides come out
        // negative.
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);
    }

    [Fact]
    public void The_scale_factor_maps_layout_units_to_window_pixels_and_follows_the_window()
    {
        var s = new UiScene(scaleFactor: 2);
        var corner = s.Add("Corner", place: rt => rt.Place(new Vector2(1, 1), new Vector2(50, 20)));
        s.canvas.ForceUpdateLayout();
        var rt = corner.GetComponent<RectTransform>()!;
        // 800×600 pixels are 400×300 units.
        Assert.Equal(new RectF(350, 280, 50, 20), rt.rect);
        Assert.Equal(new RectF(700, 560, 100, 40), rt.canvasRect);

        s.input.screenSize = new Vector2(1000, 600);
        // 1000 pixels are 500 units, so the 50-unit box starts at unit 450, which is pixel 900.
        s.canvas.ForceUpdateLayout();
        Assert.Equal(new RectF(900, 560, 100, 40), rt.canvasRect);
    }

    [Fact]
    public void Local_scale_scales_a_subtree_around_the_pivot()
    {
        var s = new UiScene();
        var panel = s.At("Panel", 100, 100, 200, 100);
        var rt = panel.GetComponent<RectTransform>()!;
        rt.pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot from the corner to the centre needs the position moved by half the
        // size, or the panel would shift.
        rt.anchoredPosition = new Vector2(200, 150); // centre at (200,150)
        rt.localScale = new Vector2(0.5f, 0.5f);
        var child = s.Add("Child", panel, c => c.Stretch());
        s.canvas.ForceUpdateLayout();
        Assert.Equal(new RectF(150, 125, 100, 50), rt.canvasRect);
        // The child has no scale of its own; it fills the unscaled panel and takes the halving
        // from it.
        Assert.Equal(new RectF(150, 125, 100, 50), child.GetComponent<RectTransform>()!.canvasRect);
    }
}
