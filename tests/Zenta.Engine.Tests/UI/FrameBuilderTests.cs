/*
 * Checks the draw lists that a UI tree turns into. Each test arranges nodes in a UiScene and calls
 * Draw, which returns one frame per active canvas in sorting order, each with its space, pixel
 * size and a flat list of draw items. The assertions compare those items by type, geometry, colour
 * and order. Clips appear in the list as push and pop pairs around the content they limit, so
 * their balance is checked too.
 */
using System.Numerics;
using Zenta.Engine.Devices;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Xunit;

namespace Zenta.Engine.Tests.UI;

public class FrameBuilderTests
{
    /// <summary>
    /// Supplies a size, which is what an aspect-preserving image needs, and no pixels. It does not
    /// override equality, so an expected DrawImage matches only when it holds this same instance.
    /// </summary>
    sealed class FakeTexture(int w, int h) : ITexture
    {
        public int width => w;
        public int height => h;
        public bool isDestroyed => false;
        public void Destroy() { }
        public RgbaImage? ReadPixels() => null;
    }

    [Fact]
    public void Masked_cards_scrolled_out_of_their_view_are_not_walked_but_their_own_graphics_and_those_in_view_draw()
    {
        var s = new UiScene();
        var view = s.At("View", 0, 100, 400, 200);
        view.AddComponent<RectMask>();
        // Cards 150 tall at y 0, 150, …, 750 of the view: the first two show (one only partly), the rest lie below.
        var titles = new List<string>();
        // Each card has a mask, a fill and a title child. The title shows whether the builder went
        // down into the card, and the fill shows that the card itself was visited.
        for (var i = 0; i < 6; i++)
        {
            var card = s.At("Card" + i, 0, i * 150, 400, 150, view);
            card.AddComponent<RectMask>();
            card.AddComponent<Image>().color = ColorRgba.White;
            var title = s.At("Title", 10, 10, 300, 30, card).AddComponent<Text>();
            title.text = "Card " + i;
        }
        var items = Assert.Single(s.Draw()).drawList.items;
        Assert.Equal(["Card 0", "Card 1"], items.OfType<DrawText>().Select(t => t.text));
        // Every card's own fill still draws (a shadow could reach into the view), and the clips stay balanced.
        Assert.Equal(6, items.OfType<FillRect>().Count());
        Assert.Equal(items.OfType<PushClip>().Count(), items.OfType<PopClip>().Count());
        // One clip belongs to the view and one to each of the two visible cards. The four cards
        // outside push none.
        Assert.Equal(3, items.OfType<PushClip>().Count());

        // Scrolled by 300: cards 2 and 3 are in view, 0 and 1 now lie above it.
        foreach (var card in view.children) RectTransform.Of(card).anchoredPosition += new Vector2(0, -300);
        // The shift puts card 2 at 0..150 and card 3 at 150..300 of a view 200 tall, so card 3 is
        // cut off but its title at 160..190 still shows.
        Assert.Equal(["Card 2", "Card 3"], s.Draw()[0].drawList.items.OfType<DrawText>().Select(t => t.text));
    }

    [Fact]
    public void A_small_panel_draws_in_tree_order_with_group_alpha_and_balanced_clips()
    {
        // Nodes are placed in units and items come out in pixels, so the expected values below are
        // doubled: the panel at 10, 10 sized 200×150 becomes 20, 20 sized 400×300, and the corner
        // radius 12 becomes 24.
        var s = new UiScene(scaleFactor: 2);
        var panel = s.At("Panel", 10, 10, 200, 150);
        var group = panel.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var bg = panel.AddComponent<Image>();
        bg.color = ColorRgba.Hex("#FFFFFF", 0.8f);
        bg.cornerRadius = 12;
        var title = s.At("Title", 10, 10, 180, 30, panel).AddComponent<Text>();
        title.text = "Hello";
        var list = s.At("List", 0, 50, 200, 100, panel);
        list.AddComponent<RectMask>();
        var inner = s.At("Inner", 0, 0, 200, 100, list);
        inner.AddComponent<CanvasGroup>().alpha = 0.5f;
        var photo = inner.AddComponent<Image>();
        var texture = new FakeTexture(400, 100);
        photo.texture = texture;
        photo.preserveAspect = true;
        var hidden = s.At("Hidden", 0, 0, 10, 10, panel);
        hidden.AddComponent<Image>();
        // An inactive node must add no item. The collection below lists exactly five, so a sixth
        // would fail it.
        hidden.SetActive(false);

        var frame = Assert.Single(s.Draw());
        Assert.Equal(CanvasSpace.Screen, frame.space);
        Assert.Equal(new Vector2(800, 600), frame.pixelSize);
        var items = frame.drawList.items;
        // Alphas multiply down the tree: the background has 0.8 × 0.5 = 0.4, the title 1 × 0.5,
        // and the photo sits under both groups with 0.5 × 0.5 = 0.25.
        Assert.Collection(items,
            c => Assert.Equal(new FillRect(new RectF(20, 20, 400, 300), new ColorRgba(1, 1, 1, 0.4f), 24), c),
            c => Assert.Equal(new DrawText("Hello", new Vector2(40, 40), new FontSpec(36), new ColorRgba(0, 0, 0, 0.5f)), c),
            c => Assert.Equal(new PushClip(new RectF(20, 120, 400, 200)), c),
            // 4:1 inside 200×100 units: 200×50, centred.
            c => Assert.Equal(new DrawImage(texture, new RectF(20, 170, 400, 100), new RectF(0, 0, 1, 1), new ColorRgba(1, 1, 1, 0.25f)), c),
            c => Assert.IsType<PopClip>(c));

        // At zero the whole subtree is left out, the list's clip pair included, but the canvas
        // still yields a frame with an empty list.
        group.alpha = 0;
        Assert.Empty(s.Draw()[0].drawList.items);
    }

    /// <summary>
    /// The bar is 200×40. A quarter of its width is 50, starting at 0 from the start or at 200 − 50
    /// = 150 from the end. Half its height is 20, and filling from the end puts it at the bottom,
    /// from y 20.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, true, 0.25f, 0f, 0f, 50f, 40f)]
    [InlineData(FillMethod.Horizontal, false, 0.25f, 150f, 0f, 50f, 40f)]
    [InlineData(FillMethod.Vertical, false, 0.5f, 0f, 20f, 200f, 20f)]
    public void Filled_bars_draw_only_their_share(FillMethod method, bool fromStart, float amount, float x, float y, float w, float h)
    {
        var s = new UiScene();
        var bar = s.At("Bar", 0, 0, 200, 40).AddComponent<Image>();
        bar.type = ImageType.Filled;
        bar.fillMethod = method;
        bar.fillFromStart = fromStart;
        bar.fillAmount = amount;
        var fill = Assert.IsType<FillRect>(Assert.Single(s.Draw()[0].drawList.items));
        Assert.Equal(new RectF(x, y, w, h), fill.rect);
    }

    [Fact]
    public void A_radial_fill_is_an_arc_clockwise_from_the_top_and_raw_images_keep_their_uv_rect()
    {
        var s = new UiScene();
        var ring = s.At("Ring", 0, 0, 100, 100).AddComponent<Image>();
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0.25f;
        ring.ringThickness = 8;
        var raw = s.At("Raw", 100, 0, 50, 50).AddComponent<RawImage>();
        var texture = new FakeTexture(10, 10);
        raw.texture = texture;
        raw.uvRect = new RectF(0.5f, 0, 0.5f, 1);
        var items = s.Draw()[0].drawList.items;
        // The centre and radius come from half the 100 px square. A fill of 0.25 is a quarter of a
        // full turn, so the sweep is π/2, and the angle 0 stands for the top.
        var arc = Assert.IsType<DrawArc>(items[0]);
        Assert.Equal(new Vector2(50, 50), arc.center);
        Assert.Equal(50, arc.radius);
        Assert.Equal(8, arc.thickness);
        Assert.Equal(0, arc.startAngle);
        Assert.Equal(MathF.PI / 2, arc.sweep, 4);
        // The uv rectangle is in fractions of the texture, so this one selects the right half, and
        // it must reach the item unchanged.
        Assert.Equal(new DrawImage(texture, new RectF(100, 0, 50, 50), new RectF(0.5f, 0, 0.5f, 1), ColorRgba.White), items[1]);
    }

    [Fact]
    public void Canvases_come_in_sorting_order_and_a_world_canvas_carries_its_matrix()
    {
        var s = new UiScene();
        s.canvas.sortingOrder = 3;
        var panel = s.world.CreateNode("Panel");
        panel.transform.localPosition = new Vector3(0, 1, -2);
        var c = panel.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        c.pixelSize = new Vector2(1000, 500);
        c.metresPerPixel = 0.002f;
        c.sortingOrder = -1;
        var frames = s.Draw();
        // The panel was added after the scene's canvas but sorts first, because −1 is below 3.
        Assert.Equal([-1, 3], frames.Select(f => f.sortingOrder));
        var world = frames[0];
        Assert.Equal(CanvasSpace.World, world.space);
        Assert.Equal(new Vector2(1000, 500), world.pixelSize);
        // The top-left pixel is up-left of the centre; the centre pixel is at the node.
        Assert.Equal(new Vector3(-1, 1.5f, -2), Vector3.Transform(Vector3.Zero, world.worldMatrix));
        // At 0.002 m a pixel, half the canvas is 1 m wide and 0.5 m high. That puts pixel (0, 0)
        // at x 0 − 1 and y 1 + 0.5, and pixel (500, 250) exactly on the node.
        Assert.Equal(new Vector3(0, 1, -2), Vector3.Transform(new Vector3(500, 250, 0), world.worldMatrix));

        // An inactive canvas gives no frame at all, unlike one that is merely empty, so the world
        // panel's frame remains alone.
        s.root.SetActive(false);
        Assert.Single(s.Draw());
    }
}
