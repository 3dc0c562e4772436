/*
 * Drives the UI event system with simulated pointers and checks which node receives each event and
 * in what order. Every test builds its own UiScene, places nodes, and runs a Frame before it sends
 * input. The handlers append strings to a list, and the assertions compare that list as a
 * sequence, so a missing, extra or reordered event fails. MakeButton logs clicks by name, Recorder
 * logs the raw pointer callbacks, and WorldPanel prepares canvases that are hit by a ray instead
 * of a window position.
 */
using System.Numerics;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Xunit;

namespace Zenta.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// A raycast hit is a graphic, so the Image gives the pointer something to find and the Button
    /// on the same node then reacts to it. Clicks append the name to the shared log, which lets one
    /// list show the order across several buttons.
    /// </summary>
    static Button MakeButton(UiScene s, string name, float x, float y, float w, float h, List<string> log, Node? parent = null)
    {
        var n = s.At(name, x, y, w, h, parent);
        n.AddComponent<Image>();
        var b = n.AddComponent<Button>();
        b.onClick.AddListener(() => log.Add(name));
        return b;
    }

    [Fact]
    public void The_topmost_graphic_takes_the_click_by_sorting_order_then_tree_order()
    {
        var s = new UiScene();
        var log = new List<string>();
        MakeButton(s, "Under", 0, 0, 200, 200, log);
        MakeButton(s, "Over", 50, 50, 100, 100, log);

        var popupRoot = s.world.CreateNode("Popup");
        var popup = popupRoot.AddComponent<Canvas>();
        popup.sortingOrder = 10;
        MakeButton(s, "Popup button", 100, 100, 100, 100, log, popupRoot);
        s.Frame();

        // The first point lies in Under alone. The second lies in Under and Over, and the later
        // sibling wins. The third lies in all three rectangles (0..200, 50..150 and 100..200), and
        // the popup's sorting order of 10 decides.
        s.Click(new Vector2(20, 20));
        s.Click(new Vector2(60, 60));
        s.Click(new Vector2(120, 120));
        // Below the scene's own canvas the popup loses the same point, so the last click falls to
        // Over, which still beats Under by tree order.
        popup.sortingOrder = -10;
        s.Click(new Vector2(120, 120));
        Assert.Equal(["Under", "Over", "Popup button", "Over"], log);
    }

    [Fact]
    public void Canvas_groups_let_pointers_through_or_make_controls_deaf()
    {
        var s = new UiScene();
        var log = new List<string>();
        MakeButton(s, "Back", 0, 0, 300, 300, log);
        // The overlay has no graphic of its own, so Front is what stands between the pointer and
        // Back, and the group on the overlay governs Front as its descendant.
        var overlay = s.At("Overlay", 0, 0, 300, 300);
        var group = overlay.AddComponent<CanvasGroup>();
        MakeButton(s, "Front", 0, 0, 300, 300, log, overlay);
        s.Frame();

        s.Click(new Vector2(10, 10));
        group.interactable = false;   // still in the way, but does nothing
        s.Click(new Vector2(10, 10));
        group.blocksRaycasts = false; // pointers pass through to what is behind
        s.Click(new Vector2(10, 10));
        group.blocksRaycasts = true;
        group.interactable = true;
        group.alpha = 0;              // faded out completely: not there for pointers either
        s.Click(new Vector2(10, 10));
        // Four clicks give three entries. The second one hits Front while the group is not
        // interactable and is swallowed: it neither fires nor falls through to Back.
        Assert.Equal(["Front", "Back", "Back"], log);
    }

    [Fact]
    public void Masks_clip_hits_and_graphics_that_are_not_targets_are_ignored()
    {
        var s = new UiScene();
        var log = new List<string>();
        MakeButton(s, "Back", 0, 0, 400, 400, log);
        var view = s.At("View", 0, 0, 100, 100);
        view.AddComponent<RectMask>();
        // The button spans 50..250 on both axes but its parent view ends at 100, so most of it
        // lies outside the mask.
        MakeButton(s, "Inside", 50, 50, 200, 200, log, view);
        // The label covers both click points and comes last in the tree, so it would be the
        // topmost hit if its raycastTarget were left on.
        var label = s.At("Label", 0, 0, 400, 400);
        label.AddComponent<Text>().raycastTarget = false;
        s.Frame();

        s.Click(new Vector2(60, 60));   // inside the view
        s.Click(new Vector2(150, 150)); // the button reaches here, but is clipped
        Assert.Equal(["Inside", "Back"], log);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_control()
    {
        var s = new UiScene();
        var log = new List<string>();
        var a = MakeButton(s, "A", 0, 0, 100, 100, log);
        MakeButton(s, "B", 200, 0, 100, 100, log);
        s.Frame();

        s.Down(new Vector2(10, 10));
        Assert.Equal(SelectionState.Pressed, a.currentState);
        // The pointer travels from A to B while held, so B sees a release without a press and A a
        // press without a release over it. Neither counts as a click, and A must still leave its
        // pressed state.
        s.MoveTo(new Vector2(250, 10));
        s.Up(new Vector2(250, 10));
        Assert.Empty(log);
        Assert.NotEqual(SelectionState.Pressed, a.currentState);
    }

    [Fact]
    public void Button_states_tint_the_graphic_and_a_disabled_button_does_not_click()
    {
        var s = new UiScene();
        var log = new List<string>();
        var b = MakeButton(s, "B", 0, 0, 100, 100, log);
        b.highlightedColor = new ColorRgba(0.9f, 0.9f, 0.9f);
        b.pressedColor = new ColorRgba(0.5f, 0.5f, 0.5f);
        b.disabledColor = new ColorRgba(1, 1, 1, 0.4f);
        var image = b.node.GetComponent<Image>()!;
        s.Frame();

        // Setting the hover position only stores input. The Frame after it finds the button under
        // the mouse and applies the highlighted tint.
        s.input.hoverPosition = new Vector2(10, 10);
        s.Frame();
        Assert.Equal(b.highlightedColor, image.tint);
        s.Down(new Vector2(10, 10));
        Assert.Equal(b.pressedColor, image.tint);
        // The pointer is still over the button after the release, so the tint goes back to
        // highlighted and not to normal. This press and release also logs the one click counted at
        // the end.
        s.Up(new Vector2(10, 10));
        Assert.Equal(b.highlightedColor, image.tint);
        // The mouse still hovers here, so this also shows that the disabled colour takes
        // precedence over the highlighted one.
        b.interactable = false;
        s.Frame();
        Assert.Equal(b.disabledColor, image.tint);
        s.Click(new Vector2(10, 10));
        // The single entry comes from the press and release made while the button was enabled. The
        // click just above adds nothing.
        Assert.Single(log);
        // The tint reaches the drawing.
        var fill = s.Draw()[0].drawList.items.OfType<FillRect>().Single();
        // The alpha is that of disabledColor, compared to three decimal places because it is a
        // float.
        Assert.Equal(0.4f, fill.color.a, 3);
    }

    /// <summary>
    /// Logs each callback as a short string in arrival order. It needs a graphic on its node to be
    /// hit. Drags record the canvas X and scrolls the delta, so a test can check the values passed
    /// along as well as the kind of event.
    /// </summary>
    sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> events = new();
        public void OnPointerEnter(PointerEventData e) => events.Add("enter");
        public void OnPointerExit(PointerEventData e) => events.Add("exit");
        public void OnPointerDown(PointerEventData e) => events.Add("down");
        public void OnPointerUp(PointerEventData e) => events.Add("up");
        public void OnPointerClick(PointerEventData e) => events.Add("click");
        public void OnBeginDrag(PointerEventData e) => events.Add("begin-drag");
        public void OnDrag(PointerEventData e) => events.Add($"drag {e.canvasPosition.X}");
        public void OnEndDrag(PointerEventData e) => events.Add("end-drag");
        public void OnScroll(PointerEventData e) => events.Add($"scroll {e.scrollDelta}");
    }

    [Fact]
    public void Small_moves_still_click_and_a_move_past_the_threshold_drags_instead()
    {
        var s = new UiScene();
        var n = s.At("Pad", 0, 0, 300, 300);
        n.AddComponent<Image>();
        var r = n.AddComponent<Recorder>();
        s.Frame();

        // A single step of 5 px stays under the drag threshold, so the gesture ends as a plain
        // click with no drag events.
        s.Drag(new Vector2(100, 100), new Vector2(105, 100), steps: 1);
        Assert.Equal(["enter", "down", "up", "click"], r.events);
        r.events.Clear();

        // The drag begins 20 px out (past the 10 px threshold); the press and the drag are the same object, so it still clicks.
        s.Drag(new Vector2(100, 100), new Vector2(140, 100), steps: 2);
        // Two steps over 40 px give positions 120 and 140, and the first already passes the
        // threshold, so begin-drag and the first drag share that step. There is no second enter
        // because the pointer never left the pad after the first gesture. The click comes between
        // up and end-drag.
        Assert.Equal(["down", "begin-drag", "drag 120", "drag 140", "up", "click", "end-drag"], r.events);

        // The mouse hovers on until it leaves the window.
        s.Frame();
        Assert.Equal("exit", r.events[^1]);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_a_scroll_view_scrolls_and_does_not_click()
    {
        var s = new UiScene();
        var (scroll, content) = ScrollViewTests.MakeList(s, items: 20);
        var log = new List<string>();
        // Index 3 at 150..200 means items 50 px tall, so a press at y 170 lands inside this one.
        var button = content.children[3].AddComponent<Button>(); // at 150..200
        button.onClick.AddListener(() => log.Add("click"));
        s.Frame();
        s.Click(new Vector2(50, 170));
        Assert.Equal(["click"], log);

        // The pointer is kept down so that the button's state can be read in mid-drag. The button
        // has no drag handler of its own here, so the drag goes to the scroll view and the button
        // loses its press.
        s.Drag(new Vector2(50, 170), new Vector2(50, 90), steps: 4, release: false);
        Assert.Equal(SelectionState.Normal, button.currentState); // the press went to the drag
        s.Up(new Vector2(50, 90)); // over the same button again, which moved with the content
        // Confirms that the release happened over the pressed button. The missing click is
        // therefore due to the drag and not to the pointer ending up elsewhere.
        Assert.Equal(Button(content), Hovered(s, new Vector2(50, 90)));
        Assert.Equal(["click"], log);
        Assert.True(scroll.verticalNormalizedPosition < 1);
    }

    static Node Button(Node content) => content.children[3];
    /// <summary>
    /// Asks the event system for the topmost hit at this moment, and gives null when no graphic
    /// lies under the point.
    /// </summary>
    static Node? Hovered(UiScene s, Vector2 p) => s.events.Raycast(p)?.graphic.node;

    [Fact]
    public void The_wheel_goes_to_what_the_mouse_hovers()
    {
        var s = new UiScene();
        var n = s.At("Pad", 0, 0, 100, 100);
        n.AddComponent<Image>();
        var r = n.AddComponent<Recorder>();
        s.Frame();
        // The pad ends at 100, so the wheel step of 1 at (300, 300) has no receiver and must leave
        // no entry. Only the second frame hovers the pad, and there enter is delivered before the
        // scroll.
        s.input.hoverPosition = new Vector2(300, 300);
        s.input.wheel = 1;
        s.Frame();
        s.input.hoverPosition = new Vector2(50, 50);
        s.input.wheel = -2;
        s.Frame();
        Assert.Equal(["enter", "scroll -2"], r.events);
    }

    /// <summary>
    /// Builds a 1000×500 pixel canvas whose centre sits at the given position. The target fills its
    /// left half and top half, so rays up-left of the centre hit it and rays down-right pass
    /// through empty canvas. The recorder sits on the target, not on the panel.
    /// </summary>
    static (Node node, Recorder recorder) WorldPanel(UiScene s, Vector3 position)
    {
        var panel = s.world.CreateNode("Panel");
        panel.transform.localPosition = position;
        var c = panel.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        c.pixelSize = new Vector2(1000, 500);
        c.metresPerPixel = 0.001f; // 1 m × 0.5 m
        var target = s.At("Target", 0, 0, 500, 250, panel); // the top-left quarter
        target.AddComponent<Image>();
        return (panel, target.AddComponent<Recorder>());
    }

    [Fact]
    public void World_canvases_are_hit_by_the_ray_the_window_gives_and_the_nearest_one_wins()
    {
        var s = new UiScene();
        // With the screen canvas disabled, the world panels are the only canvases left to hit.
        s.root.GetComponent<Canvas>()!.enabled = false;
        var (_, far) = WorldPanel(s, new Vector3(0, 0, -3));
        var (_, near) = WorldPanel(s, new Vector3(0, 0, -2));
        // A camera at the origin looking down −Z; the pointer's x picks a direction.
        s.events.worldRay = p => (Vector3.Zero, Vector3.Normalize(new Vector3((p.position.X - 400) / 400f, 0.1f, -2)));
        s.Frame();

        // Up-left of centre on the near panel: (−0.25 m, +0.125 m) is pixel (250, 125), in the target.
        s.events.worldRay = _ => (Vector3.Zero, Vector3.Normalize(new Vector3(-0.25f, 0.125f, -2)));
        // The ray ignores the click position. It also crosses the far panel's target: at z −3 it
        // has spread to (−0.375 m, +0.1875 m), which is pixel (125, 62.5). Distance alone
        // therefore decides that the far recorder stays silent.
        s.Click(new Vector2(1, 1));
        Assert.Contains("click", near.events);
        Assert.DoesNotContain("click", far.events);

        var hit = s.events.RaycastWorld(Vector3.Zero, Vector3.Normalize(new Vector3(-0.25f, 0.125f, -2)));
        Assert.Equal(250, hit!.Value.canvasPoint.X, 2);
        // Canvas y grows downwards while world y grows upwards, so 0.125 m above the centre
        // becomes 250 − 125 = 125.
        Assert.Equal(125, hit.Value.canvasPoint.Y, 2);
        // Down-right of centre misses both targets.
        Assert.Null(s.events.RaycastWorld(Vector3.Zero, Vector3.Normalize(new Vector3(0.25f, -0.125f, -2))));
    }

    [Fact]
    public void In_gaze_mode_the_gaze_hovers_and_a_tap_anywhere_presses_where_the_user_looks()
    {
        var s = new UiScene();
        s.root.GetComponent<Canvas>()!.enabled = false;
        var (_, target) = WorldPanel(s, new Vector3(0, 0, -2));
        var look = Vector3.Normalize(new Vector3(-0.25f, 0.125f, -2));
        s.events.gazeMode = true;
        // The lambda captures the variable look, not its value, so assigning look later turns the
        // gaze without replacing the delegate.
        s.events.gazeRay = () => (Vector3.Zero, look);
        s.Frame();
        Assert.Equal(["enter"], target.events);
        Assert.Equal("Target", s.events.gazeTarget?.name);

        s.Click(new Vector2(790, 590)); // the tap's own position does not matter
        Assert.Equal(["enter", "down", "up", "click"], target.events);

        look = Vector3.Normalize(new Vector3(0.25f, -0.125f, -2)); // down-right: off the target
        // The new direction is picked up by a frame. Without this call the target would still
        // count as hovered.
        s.Frame();
        Assert.Equal("exit", target.events[^1]);
        Assert.Null(s.events.gazeTarget);
    }

    [Fact]
    public void A_handler_that_throws_is_reported_and_the_frame_goes_on()
    {
        var s = new UiScene();
        var errors = new List<string>();
        // Exceptions from handlers arrive here instead of reaching the test, and only the place of
        // failure is kept.
        s.world.callbackFailed += (where, _) => errors.Add(where);
        var n = s.At("Bad", 0, 0, 100, 100);
        n.AddComponent<Image>();
        n.AddComponent<Thrower>();
        var log = new List<string>();
        MakeButton(s, "Good", 200, 0, 100, 100, log);
        s.Frame();
        s.Click(new Vector2(10, 10));
        // This second click is the real check: the event system must still deliver input after the
        // earlier exception.
        s.Click(new Vector2(210, 10));
        Assert.NotEmpty(errors);
        Assert.Equal(["Good"], log);
    }

    /// <summary>
    /// Fails on the press alone. It has no other pointer callbacks, so the rest of the gesture has
    /// nothing to call on it.
    /// </summary>
    sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("boom");
    }
}
