/*
 * Tests a panel that pages through its items nine at a time, by button, by direct call and by
 * arrow key. The panel keeps its pages in five places: place 2 holds the current page, 1 the
 * previous and 3 the next, and a move shifts them along. NumberPanel notes the first item each
 * page was filled from, so a test can compare the places with tileIndex. Panel builds the scene
 * but does not create the pages; a test that needs them calls InitPages first.
 */
using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Tests.VrControls;

public class PagedPanelTests
{
    /// <summary>A panel whose pages record which items they were filled from.</summary>
    private sealed class NumberPanel : VRPanelController
    {
        /// <summary>
        /// Keyed by the page's grid and not by its place, so the number stays with a page when a
        /// move shifts it to another place.
        /// </summary>
        public readonly Dictionary<VRTileGrid, int> firstItemOf = new();
        public override void FillPage(VRTileGrid tileGrid, int tileStartIndex) => firstItemOf[tileGrid] = tileStartIndex;
        /// <summary>
        /// Null means the place is empty. A page that is there but was never filled throws, as it
        /// has no entry.
        /// </summary>
        public int? At(int position) => pages[position] is { } p ? firstItemOf[p] : null;
    }

    /// <summary>
    /// The panel calls this as its template for each page it needs. The animations are defined on
    /// the rect and the group, so both must exist before Define. Nine tiles match the step
    /// tileIndex takes in these tests.
    /// </summary>
    private static Node Page(World world, Node? parent)
    {
        var page = world.CreateNode("Page", parent);
        var rect = RectTransform.Of(page);
        var group = page.AddComponent<CanvasGroup>();
        var animator = page.AddComponent<UiAnimator>();
        VRPageAnimations.Define(animator, rect, group, 900);
        var grid = page.AddComponent<VRTileGrid>();
        for (var i = 0; i < 9; i++) grid.tileArray.Add(world.CreateNode("Tile" + i, page).AddComponent<VRTile>());
        return page;
    }

    /// <summary>
    /// Parent, buttons, template and item count are all set before the first frame runs on the
    /// panel. The caller must dispose the scene.
    /// </summary>
    private static (VrScene scene, NumberPanel panel) Panel(int items)
    {
        var scene = new VrScene(ViewMode.Cardboard);
        var node = scene.world.CreateNode("Paged", scene.panel);
        var previous = scene.world.CreateNode("Previous", node);
        previous.AddComponent<VRCustomButton>();
        var next = scene.world.CreateNode("Next", node);
        next.AddComponent<VRCustomButton>();
        var panel = node.AddComponent<NumberPanel>();
        panel.pageParent = scene.world.CreateNode("Pages", node);
        panel.previousPageButton = previous;
        panel.nextPageButton = next;
        panel.tileGridTemplate = Page;
        panel.pageItemCount = items;
        scene.Frame();
        return (scene, panel);
    }

    [Fact]
    public void The_arrow_keys_page_a_shown_panel_only_while_its_page_button_could_be_pressed()
    {
        // Twenty items make pages starting at 0, 9 and 18, the only values tileIndex takes below.
        var (scene, panel) = Panel(20);
        using var _ = scene;
        panel.InitPages();
        scene.Frames(10);
        // Presses the key for one frame, then runs two more, so that the asserts see the settled
        // result.
        void Key(string key)
        {
            scene.input.keysPressed.Add(key);
            scene.Frame();
            scene.Frames(2);
        }

        Key("Right"); // not shown (never faded in): the key is not the panel's
        Assert.Equal(0, panel.tileIndex);
        Assert.False(VRPageKeys.TakeArrows(scene.world));
        panel.Show();
        Assert.True(VRPageKeys.TakeArrows(scene.world));
        Key("Left"); // no previous page
        Assert.Equal(0, panel.tileIndex);
        Key("Right");
        Assert.Equal(9, panel.tileIndex);
        // The first press goes from 9 to 18; the second must change nothing.
        Key("Right");
        Key("Right"); // the last page: its next button is gone
        Assert.Equal(18, panel.tileIndex);
        Key("Left");
        Assert.Equal(9, panel.tileIndex);

        // A dialog over the panel (its group no longer takes the gaze) and a text field with the focus keep the arrows.
        var group = panel.node.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Key("Right");
        Assert.Equal(9, panel.tileIndex);
        group.blocksRaycasts = true;
        var field = scene.world.CreateNode("Field", scene.panel);
        RectTransform.Of(field);
        field.AddComponent<InputField>().Focus();
        Key("Left");
        Assert.Equal(9, panel.tileIndex);
        field.GetComponent<InputField>()!.Unfocus();
        Key("Left");
        Assert.Equal(0, panel.tileIndex);

        panel.Hide();
        Key("Right");
        Assert.Equal(0, panel.tileIndex);
        Assert.False(VRPageKeys.TakeArrows(scene.world));
    }

    [Fact]
    public void Twenty_items_in_pages_of_nine_start_at_0_9_and_18_and_going_back_shows_9_to_17()
    {
        var (scene, panel) = Panel(20);
        using var _ = scene;
        panel.InitPages();
        scene.Frames(10);
        // At the start there is no page before the first, and the next one is already filled
        // before anyone asks for it.
        Assert.Equal((null, 0, 9), (panel.At(1), panel.At(2), panel.At(3)));
        Assert.False(panel.previousPageButton!.activeSelf);
        Assert.True(panel.nextPageButton!.activeSelf);

        // The page buttons' clicks are the panel's own page moves.
        panel.nextPageButton.GetComponent<VRCustomButton>()!.Click();
        scene.Frames(10);
        Assert.Equal((0, 9, 18), (panel.At(1), panel.At(2), panel.At(3)));
        // The move does not need the button that asked for it, so null will do.
        panel.GoToNextPage(null!);
        scene.Frames(10);
        Assert.Equal(18, panel.tileIndex);
        // The last page starts at 18 and holds only items 18 and 19, so no page follows it and the
        // next button goes.
        Assert.Equal((9, 18, null), (panel.At(1), panel.At(2), panel.At(3)));
        Assert.False(panel.nextPageButton.activeSelf);
        Assert.True(panel.previousPageButton.activeSelf);

        panel.GoToPreviousPage(null!);
        // No frame has run since the call: the index, places and buttons change at once, and only
        // the animation takes time.
        Assert.Equal(9, panel.tileIndex);
        Assert.Equal((0, 9, 18), (panel.At(1), panel.At(2), panel.At(3)));
        Assert.True(panel.previousPageButton.activeSelf);
        Assert.True(panel.nextPageButton.activeSelf);

        // Pages that left the panel are destroyed once they are out of the five places.
        scene.Frames(20);
        Assert.True(panel.pageParent!.children.Count <= 5);
        Assert.Equal(1f, panel.pages[2]!.node.GetComponent<CanvasGroup>()!.alpha, 0.001f);

        panel.ClearPanel();
        // The pages must be gone straight after the call, without a frame in between.
        Assert.Empty(panel.pageParent.children);
        Assert.Equal((0, 0), (panel.tileIndex, panel.pageItemCount));
        Assert.False(panel.nextPageButton.activeSelf);
    }

    [Fact]
    public void The_next_page_near_the_end_clamps_the_first_item_to_the_last_one()
    {
        var (scene, panel) = Panel(12);
        using var _ = scene;
        // The state is set by hand and InitPages is never called, so the move must also cope with
        // empty places. The 12 given above is replaced by 10 items: 9 + 9 would be 18, past the
        // last index 10 - 1 = 9, so the index stays at 9.
        panel.tileIndex = 9;
        panel.pageItemCount = 10;
        panel.GoToNextPage(null!);
        Assert.Equal(9, panel.tileIndex);
        Assert.False(panel.nextPageButton!.activeSelf);
    }
}
