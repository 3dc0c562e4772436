/*
 * Drives a ScrollRect through its normalised position, ScrollIntoView, the wheel, dragging and a
 * scroll bar, and reads the outcome from the content's anchored position. MakeList builds the
 * usual scene: a 200-unit view at the canvas's corner over a column of 50-unit items. Twenty items
 * make 1000 units, so the content's Y runs from 0 at the top to -800 at the bottom. Setting a
 * position acts at once, while wheel, drag, spring and inertia need frames, which UiScene's
 * pointer helpers run themselves.
 */
using System.Numerics;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Xunit;

namespace Zenta.Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 200×200 view at the canvas's top-left with a column of 50-unit items.</summary>
    internal static (ScrollRect scroll, Node content) MakeList(UiScene s, int items, MovementType movement = MovementType.Elastic)
    {
        var view = s.At("View", 0, 0, 200, 200);
        view.AddComponent<Image>().color = ColorRgba.Transparent;
        view.AddComponent<RectMask>();
        // The content hangs from the view's top edge, stretched to its width, with its pivot at
        // the top-left. That makes anchoredPosition.Y zero at the top and negative by the distance
        // scrolled, which the expected values depend on.
        var content = s.Add("Content", view, rt =>
        {
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = new Vector2(1, 0);
            rt.pivot = Vector2.Zero;
        });
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.childForceExpandWidth = true;
        // The column adds up its items' preferred heights and the fitter gives the content that
        // height, so the scroll range follows the number of active items.
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (var i = 0; i < items; i++)
        {
            var item = s.Add($"Item {i}", content);
            item.AddComponent<LayoutElement>().preferredHeight = 50;
            item.AddComponent<Image>();
        }
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.GetComponent<RectTransform>();
        scroll.movementType = movement;
        // Lays out before returning, so that callers can set a normalised position against real
        // content and view sizes.
        s.canvas.ForceUpdateLayout();
        return (scroll, content);
    }

    static float Top(Node content) => content.GetComponent<RectTransform>()!.anchoredPosition.Y;

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -800f)]   // 20 items: 1000 of content in 200 of view
    [InlineData(0.5f, -400f)]
    [InlineData(2f, 0f)]      // clamped to 0..1
    public void The_vertical_position_runs_from_one_at_the_top_to_zero_at_the_bottom(float normalised, float top)
    {
        var s = new UiScene();
        var (scroll, content) = MakeList(s, 20);
        scroll.verticalNormalizedPosition = normalised;
        // The offset is -(1 - position) × (1000 - 200), so 0.5 gives -400; a position of 2 is
        // first brought down to 1.
        Assert.Equal(top, Top(content), 2);
        Assert.Equal(Math.Clamp(normalised, 0, 1), scroll.verticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(1f, 10, -350f)]   // below the view: its bottom edge comes to the view's bottom
    [InlineData(0f, 2, -100f)]    // above it: its top edge comes to the view's top
    [InlineData(1f, 1, 0f)]       // already shown: nothing moves
    [InlineData(1f, 20, -850f)]   // a note shown this very frame after the last item: laid out first, then shown
    public void Scrolling_a_node_into_view_moves_the_content_the_least_that_shows_it_whole(float from, int item, float top)
    {
        var s = new UiScene();
        var (scroll, content) = MakeList(s, 20);
        var note = s.Add("Note", content);
        note.AddComponent<LayoutElement>().preferredHeight = 50;
        // An inactive node takes no room in the column, so the content is 1000 high until the note
        // is shown and 1050 after.
        note.SetActive(false);
        scroll.verticalNormalizedPosition = from;
        s.Frame();
        if (item == 20) note.SetActive(true);
        // Item 10 lies at 500..550, so its bottom meets the view's bottom at 550-200 = 350. The
        // note lies at 1000..1050 and needs 850, beyond the old limit of 800; no frame runs after
        // it is activated, so the call itself has to work with the new height.
        scroll.ScrollIntoView(RectTransform.Of(content.children[item]));
        Assert.Equal(top, Top(content), 2);
        // The list is elastic, so a position outside the bounds would spring back during these
        // frames.
        s.Frames(30);
        Assert.Equal(top, Top(content), 2); // and it stays there: inside the content's bounds
    }

    [Fact]
    public void Content_shorter_than_the_view_stays_at_the_top()
    {
        var s = new UiScene();
        var (scroll, content) = MakeList(s, 2, MovementType.Clamped);
        s.Frame();
        Assert.Equal(1, scroll.verticalNormalizedPosition);
        // Two items are only 100 high, so the drag starts below them, over the view's own image.
        s.Drag(new Vector2(50, 150), new Vector2(50, 20));
        s.Frames(5);
        Assert.Equal(0, Top(content), 2);
    }

    [Fact]
    public void The_wheel_scrolls_by_its_steps_and_stops_at_the_ends()
    {
        var s = new UiScene();
        var (scroll, content) = MakeList(s, 20);
        s.Frame();
        s.input.hoverPosition = new Vector2(50, 50);
        s.input.wheel = -3; // towards the user: further down the list
        s.Frame();
        // Three steps move 120 units, so one step is 40.
        Assert.Equal(-120, Top(content), 2);
        s.input.wheel = 10;
        // Ten steps up would be 400 units, but only 120 are left. The wheel stops dead at an end
        // even though this list is elastic.
        s.Frame();
        Assert.Equal(0, Top(content), 2);
        s.input.wheel = -100;
        s.Frame();
        Assert.Equal(-800, Top(content), 2);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Clamped_content_cannot_be_pulled_past_its_ends()
    {
        var s = new UiScene();
        var (_, content) = MakeList(s, 20, MovementType.Clamped);
        s.Frame();
        // The pointer stays down, so the moves below continue this same drag; a release would end
        // it.
        s.Drag(new Vector2(50, 20), new Vector2(50, 180), release: false);
        Assert.Equal(0, Top(content), 2);
        s.MoveTo(new Vector2(50, 10));
        var up = Top(content);
        Assert.True(up < 0);
        s.MoveTo(new Vector2(50, -20)); // 30 further: the content follows the finger exactly
        // Only the difference between two moves is compared: the finger goes from 10 to -20, so
        // the content must go 30 further. The pointer has left the view by then and the drag still
        // holds.
        Assert.Equal(up - 30, Top(content), 2);
        s.MoveTo(new Vector2(50, -2000));
        Assert.Equal(-800, Top(content), 2);
        s.Up(new Vector2(50, -2000));
    }

    [Fact]
    public void Elastic_content_follows_less_past_an_end_and_comes_back_without_overshooting()
    {
        var s = new UiScene();
        var (_, content) = MakeList(s, 20);
        s.Frame();
        s.Drag(new Vector2(50, 10), new Vector2(50, 190), steps: 6);
        var pulled = Top(content);
        // The finger moves 180 in all. Staying under that shows resistance, and being above 0
        // shows that the content did leave its bounds.
        Assert.InRange(pulled, 1, 179); // past the top, but by less than the finger moved
        var last = pulled;
        for (var i = 0; i < 60; i++)
        {
            s.Frame();
            var now = Top(content);
            // Each frame may only bring the content closer to 0 and never beyond it, with 0.001 of
            // slack for rounding.
            Assert.True(now <= last + 0.001f && now >= -0.001f, $"frame {i}: {now} after {last}");
            last = now;
        }
        Assert.Equal(0, last, 2);
    }

    [Fact]
    public void A_fling_coasts_on_and_slows_to_a_stop()
    {
        var s = new UiScene();
        var (scroll, content) = MakeList(s, 40);
        s.Frame();
        s.Drag(new Vector2(50, 190), new Vector2(50, 40), steps: 5);
        var released = Top(content);
        s.Frame();
        var afterOne = Top(content);
        Assert.True(afterOne < released, "no inertia after the release");
        s.Frames(600);
        var stopped = Top(content);
        s.Frames(10);
        // Compared without tolerance: the velocity has to reach exactly zero, not merely become
        // small, or the content would creep on.
        Assert.Equal(stopped, Top(content));
        Assert.Equal(Vector2.Zero, scroll.velocity);
        // Forty items are 2000 high, so the lower bound is -(2000-200) = -1800.
        Assert.InRange(stopped, -1800, afterOne);
    }

    [Fact]
    public void A_scroll_bar_follows_the_content_and_moves_it()
    {
        var s = new UiScene();
        var (scroll, content) = MakeList(s, 20);
        var barNode = s.At("Bar", 200, 0, 20, 200);
        barNode.AddComponent<Image>();
        var handle = s.Add("Handle", barNode);
        handle.AddComponent<Image>();
        var bar = barNode.AddComponent<Scrollbar>();
        bar.handleRect = handle.GetComponent<RectTransform>();
        scroll.verticalScrollbar = bar;
        scroll.enabled = false; scroll.enabled = true; // hooks the bar up
        s.Frame();
        // The handle's share of the bar is the view over the content: 200 / 1000.
        Assert.Equal(0.2f, bar.size, 3);
        Assert.Equal(1, bar.value, 3);

        scroll.verticalNormalizedPosition = 0;
        // The bar's value follows at once, but the handle's rectangle needs the frame below to be
        // laid out.
        Assert.Equal(0, bar.value, 3);
        s.Frame();
        // The handle is 0.2 × 200 = 40 high, and value 0 puts it at the bottom, at 200-40 = 160.
        Assert.Equal(new RectF(200, 160, 20, 40), handle.GetComponent<RectTransform>()!.rect);

        bar.value = 0.5f;
        Assert.Equal(-400, Top(content), 2);
    }

    [Fact]
    public void Items_outside_the_view_are_clipped_by_a_balanced_clip()
    {
        var s = new UiScene();
        MakeList(s, 20);
        var items = s.Draw()[0].drawList.items;
        var push = items.OfType<PushClip>().Single();
        Assert.Equal(new RectF(0, 0, 200, 200), push.rect);
        var pushAt = items.ToList().IndexOf(push);
        var popAt = items.ToList().FindIndex(c => c is PopClip);
        Assert.True(pushAt < popAt);
        // Four items fit in the view, yet all twenty are drawn between push and pop: the clip
        // hides the rest, and they are not left out of the draw list.
        Assert.Equal(20, items.Skip(pushAt).Take(popAt - pushAt).OfType<FillRect>().Count());
    }
}
