using System.Numerics;
using Zenta.Engine.Input;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.UI;

/// <summary>
/// Turns the world's <see cref="InputState"/> into pointer events on UI nodes, once per frame
/// before Update. Screen canvases are hit first, top sorting order first; then world canvases,
/// nearest first, by the ray <see cref="worldRay"/> gives for a pointer (the window sets it from
/// its camera). In <see cref="gazeMode"/> (the headset) a gaze pointer hovers what the camera
/// looks at, and a tap anywhere that misses the screen canvases presses there.
/// A press that moves <see cref="dragThreshold"/> pixels on something draggable becomes a drag
/// and clicks nothing. One per world: <see cref="Of"/>.
/// </summary>
public sealed class EventSystem : IFrameStep
{
    /// <summary>The id of the gaze pointer in its events.</summary>
    public const int GazePointerId = -1;

    readonly World world;
    readonly Dictionary<int, PointerTrack> tracks = new();
    /// <summary>The pointers of the current step (kept, not made each frame).</summary>
    readonly HashSet<int> seenPointers = new();
    Node? focusedNode;
    Node? keyboardNode;

    EventSystem(World world) => this.world = world;

    /// <summary>The world's event system, made (and added as a frame step) on first use.</summary>
    public static EventSystem Of(World world)
    {
        // Made on first use: none yet is the usual case.
        if (world.Get<EventSystem>() is { } existing) return existing;
        var made = new EventSystem(world);
        world.SetService(made);
        world.AddFrameStep(made, order: -100);
        return made;
    }

    /// <summary>The ray (world metres) under a pointer, for world canvases; null: pointers do not reach them.</summary>
    public Func<Pointer, (Vector3 origin, Vector3 direction)?>? worldRay;
    /// <summary>The camera's forward ray, for <see cref="gazeMode"/>.</summary>
    public Func<(Vector3 origin, Vector3 direction)?>? gazeRay;
    public bool gazeMode;
    /// <summary>How far (canvas pixels) a press moves before it becomes a drag.</summary>
    public float dragThreshold = 10;

    /// <summary>The node with keyboard focus (an input field being edited), or null.</summary>
    public Node? focused => focusedNode is { isDestroyed: false, activeInHierarchy: true } ? focusedNode : null;

    /// <summary>
    /// The control the keyboard moved to (Tab, Shift+Tab), drawn with a ring in <see cref="focusRingColor"/>; Enter
    /// and Space press it. Null until Tab is first pressed, and again after a press with a pointer.
    /// </summary>
    public Node? keyboardFocus => keyboardNode is { isDestroyed: false, activeInHierarchy: true } ? keyboardNode : null;

    /// <summary>The focus ring's colour (the app gives its accent).</summary>
    public ColorRgba focusRingColor = new(0.055f, 0.486f, 0.525f);

    /// <summary>What the gaze pointer is on (the node whose handlers it reached), or null.</summary>
    public Node? gazeTarget => tracks.TryGetValue(GazePointerId, out var t) ? t.hoverHit?.graphic.node : null;

    /// <summary>
    /// Where the gaze meets the plane of the world canvas a node is drawn on, in that canvas's pixels (also off
    /// its edge, and whether or not the canvas takes pointers now); null outside the headset or when the gaze
    /// runs away from the plane.
    /// </summary>
    public Vector2? GazePointOn(Node node)
    {
        if (!gazeMode || gazeRay?.Invoke() is not { } r || FrameOf(node) is not { renderMode: RenderMode.WorldSpace } frame) return null;
        return UiRaycaster.OnPlane(frame, r.origin, r.direction)?.point;
    }

    /// <summary>True when the pointer is over UI or pressed on it (so the scene under it should not react).</summary>
    public bool IsPointerOverUi(int pointerId) => tracks.TryGetValue(pointerId, out var t) && (t.hoverHit != null || t.pressed);

    public void SetFocus(Node? node)
    {
        var old = focused;
        if (old == node) return;
        focusedNode = node;
        if (old != null) Each<IDeselectHandler>(old, h => h.OnDeselect());
        if (node != null) Each<ISelectHandler>(node, h => h.OnSelect());
    }

    /// <summary>The topmost hit under a window point on the screen canvases (world canvases through <see cref="worldRay"/>).</summary>
    public UiHit? Raycast(Vector2 screenPoint, Pointer? pointer = null)
    {
        var frames = UiTree.FrameCanvases(world);
        for (var i = frames.Count - 1; i >= 0; i--)
        {
            var frame = frames[i];
            if (frame.space != CanvasSpace.Screen) continue;
            if (UiRaycaster.Raycast(frame, screenPoint) is { } g) return new UiHit(g, frame, screenPoint, 0);
        }
        if (gazeMode || worldRay == null) return null;
        var ray = worldRay(pointer ?? new Pointer(0, screenPoint, Vector2.Zero, PointerPhase.Stationary));
        return ray is { } r ? RaycastWorld(r.origin, r.direction) : null;
    }

    /// <summary>The nearest hit of a ray on the world canvases.</summary>
    public UiHit? RaycastWorld(Vector3 origin, Vector3 direction)
    {
        UiHit? best = null;
        var frames = UiTree.FrameCanvases(world);
        for (var i = frames.Count - 1; i >= 0; i--)
        {
            var frame = frames[i];
            if (frame.space != CanvasSpace.World) continue;
            if (UiRaycaster.OnPlane(frame, origin, direction) is not { } on) continue;
            if (best is { } b && b.distance <= on.distance) continue;
            var size = frame.framePixelSize;
            if (on.point.X < 0 || on.point.Y < 0 || on.point.X >= size.X || on.point.Y >= size.Y) continue;
            if (UiRaycaster.Raycast(frame, on.point) is { } g) best = new UiHit(g, frame, on.point, on.distance);
        }
        return best;
    }

    void IFrameStep.Step()
    {
        // A host without a pointer or keys (a headless one that drives no input) gives no input state.
        var input = world.Get<InputState>();
        if (input == null) return;
        foreach (var top in UiTree.TopCanvases(UiTree.FrameCanvases(world))) UiLayout.LayOut(top);

        var seen = seenPointers;
        seen.Clear();
        foreach (var pointer in input.pointers.ToArray())
        {
            seen.Add(pointer.id);
            Process(pointer);
        }
        // A pointer that vanished while pressed (the window lost it): cancel its press.
        foreach (var (id, track) in tracks.ToArray())
        {
            if (id == GazePointerId || seen.Contains(id)) continue;
            if (track.pressed) Release(track, null, canceled: true);
            if (id == 0 && input.hoverPosition is { } hover) Hover(track, Raycast(hover), new Pointer(0, hover, Vector2.Zero, PointerPhase.Stationary));
            else Hover(track, null, new Pointer(id, Vector2.Zero, Vector2.Zero, PointerPhase.Canceled));
        }
        if (!seen.Contains(0) && input.hoverPosition is { } h && !tracks.ContainsKey(0))
            Hover(Track(0), Raycast(h), new Pointer(0, h, Vector2.Zero, PointerPhase.Stationary));

        if (gazeMode) Hover(Track(GazePointerId), GazeHit(), new Pointer(GazePointerId, input.screenSize / 2, Vector2.Zero, PointerPhase.Stationary));
        else if (tracks.TryGetValue(GazePointerId, out var gaze)) Hover(gaze, null, new Pointer(GazePointerId, Vector2.Zero, Vector2.Zero, PointerPhase.Canceled));

        if (input.wheel != 0) Scroll(input);
        if (!gazeMode) Navigate(input);
        input.pointerShape = tracks.TryGetValue(0, out var mouse) ? ShapeOver(mouse.hoverHit?.graphic.node) : PointerShape.Arrow;
        if (focusedNode is { } f && (f.isDestroyed || !f.activeInHierarchy)) SetFocus(null);
        // The window's input method is on while a field takes typed text, its candidates beside the caret.
        input.textEntryCaret = focused?.GetComponent<InputField>() is { } field && field.IsInteractable() ? field.CaretInWindow() : null;
    }

    /// <summary>Tab and Shift+Tab move the keyboard's focus in reading order; Enter and Space press the control it is on.</summary>
    void Navigate(InputState input)
    {
        if (input.keysPressed.Contains("Tab"))
        {
            var order = KeyboardOrder.Controls(world, this);
            if (order.Count == 0)
            {
                keyboardNode = null;
                return;
            }
            var back = input.keysDown.Contains("Shift");
            var at = keyboardFocus is { } current ? order.IndexOf(current) : -1;
            at = at < 0 ? (back ? order.Count - 1 : 0) : (at + (back ? -1 : 1) + order.Count) % order.Count;
            keyboardNode = order[at];
            // A text field the keyboard reaches is edited at once; leaving one ends its edit.
            SetFocus(keyboardNode.GetComponent<InputField>() != null ? keyboardNode : null);
            return;
        }
        if (keyboardFocus is not { } target) return;
        // A text field takes Enter (its edit ends), Space (typed) and the arrows (its caret) itself.
        if (target.GetComponent<InputField>() != null) return;
        // A slider takes Left and Right itself: a step down or up each (Up and Down still move the ring).
        if (target.GetComponent<Slider>() is { } slider && slider.IsInteractable()
            && (input.keysPressed.Contains("Left") || input.keysPressed.Contains("Right")))
        {
            slider.Step(input.keysPressed.Contains("Right") ? 1 : -1);
            return;
        }
        // The arrows move the ring to the control next to it that way (through grids and lists).
        foreach (var (key, direction) in Arrows)
        {
            if (!input.keysPressed.Contains(key)) continue;
            var controls = KeyboardOrder.Controls(world, this);
            // Only among the controls of the ring's own canvas: a panel in the scene and the screen do not share a plane.
            var frame = FrameOf(target);
            if (KeyboardOrder.Toward(target, direction, controls.Where(c => FrameOf(c) == frame).ToList()) is { } next) keyboardNode = next;
            return;
        }
        if (!input.keysPressed.Contains("Enter") && !input.keysPressed.Contains("Space")) return;
        // A control no longer within reach (its page went, a dialog came over it) is not pressed: the ring goes.
        if (!KeyboardOrder.Controls(world, this).Contains(target))
        {
            keyboardNode = null;
            return;
        }
        // As a click with the pointer on it: pressed, let go, clicked (controls that act on the release work too).
        var data = new PointerEventData { pointerId = 0, hovered = target };
        var down = Bubble<IPointerDownHandler>(target, x => x.OnPointerDown(data));
        data.pressed = down;
        if (down != null) Each<IPointerUpHandler>(down, x => x.OnPointerUp(data));
        if (Find<IPointerClickHandler>(target) is { } click) Each<IPointerClickHandler>(click, x => x.OnPointerClick(data));
        data.pressed = null;
    }

    static readonly (string key, Vector2 direction)[] Arrows =
        [("Left", -Vector2.UnitX), ("Right", Vector2.UnitX), ("Up", -Vector2.UnitY), ("Down", Vector2.UnitY)];

    static Canvas? FrameOf(Node node)
    {
        Canvas? frame = null;
        for (var n = node; n != null; n = n.parent)
            if (n.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled && c.isRootCanvas) { frame = c; break; }
        return frame;
    }

    UiHit? GazeHit() => gazeRay?.Invoke() is { } r ? RaycastWorld(r.origin, r.direction) : null;

    UiHit? HitFor(Pointer pointer)
    {
        if (!gazeMode) return Raycast(pointer.position, pointer);
        // The headset: screen canvases still take taps on them; any other tap acts where the user looks.
        var frames = UiTree.FrameCanvases(world);
        for (var i = frames.Count - 1; i >= 0; i--)
            if (frames[i].space == CanvasSpace.Screen && UiRaycaster.Raycast(frames[i], pointer.position) is { } g)
                return new UiHit(g, frames[i], pointer.position, 0);
        return GazeHit();
    }

    PointerTrack Track(int id)
    {
        if (!tracks.TryGetValue(id, out var t)) tracks[id] = t = new PointerTrack(id);
        return t;
    }

    void Process(Pointer pointer)
    {
        var track = Track(pointer.id);
        var hit = HitFor(pointer);
        // In the headset the gaze pointer does the hovering on world canvases; a tap only presses.
        Hover(track, gazeMode && hit is { canvas.space: CanvasSpace.World } ? null : hit, pointer);
        switch (pointer.phase)
        {
            case PointerPhase.Began:
                if (track.pressed) Release(track, null, canceled: true);
                Press(track, hit, pointer);
                break;
            case PointerPhase.Moved:
            case PointerPhase.Stationary:
                if (track.pressed) Move(track, pointer, hit);
                break;
            case PointerPhase.Ended:
            case PointerPhase.Canceled:
                if (track.pressed)
                {
                    Move(track, pointer, hit);
                    Release(track, hit, pointer.phase == PointerPhase.Canceled);
                }
                // A finger leaves nothing hovered; the mouse keeps hovering (next frame, from the hover position).
                if (pointer.id != 0) Hover(track, null, pointer);
                break;
        }
    }

    void Fill(PointerEventData data, Pointer pointer, UiHit? hit)
    {
        data.pointerId = pointer.id;
        data.delta = pointer.delta;
        data.position = pointer.position;
        data.hovered = hit?.graphic.node;
        data.used = false;
    }

    void Hover(PointerTrack track, UiHit? hit, Pointer pointer)
    {
        track.hoverHit = hit;
        var chain = Chain(hit?.graphic.node);
        if (chain.SequenceEqual(track.entered)) return;
        Fill(track.data, pointer, hit);
        if (hit is { } h) { track.data.canvasPosition = h.canvasPoint; track.data.canvas = h.canvas; }
        foreach (var n in track.entered.ToArray())
            if (!chain.Contains(n)) Each<IPointerExitHandler>(n, x => x.OnPointerExit(track.data));
        var before = track.entered;
        track.entered = chain;
        foreach (var n in Enumerable.Reverse(chain))
            if (!before.Contains(n)) Each<IPointerEnterHandler>(n, x => x.OnPointerEnter(track.data));
    }

    void Press(PointerTrack track, UiHit? hit, Pointer pointer)
    {
        var data = track.data;
        Fill(data, pointer, hit);
        data.dragging = false;
        data.canvas = hit?.canvas;
        data.canvasPosition = data.pressCanvasPosition = hit?.canvasPoint ?? pointer.position;
        data.canvasDelta = Vector2.Zero;
        track.pressed = true;
        track.pressOnWorld = hit is { } h0 && h0.canvas.space == CanvasSpace.World;
        track.eligibleForClick = true;

        var start = hit?.graphic.node;
        keyboardNode = null; // the pointer took over: no ring until Tab again
        SetFocus(Find<ISelectHandler>(start));
        track.downTarget = Bubble<IPointerDownHandler>(start, x => x.OnPointerDown(data));
        data.pressed = track.downTarget;
        track.clickTarget = Find<IPointerClickHandler>(start);
        track.dragTarget = Find<IDragHandler>(start) ?? Find<IBeginDragHandler>(start);
    }

    void Move(PointerTrack track, Pointer pointer, UiHit? hit)
    {
        var data = track.data;
        Fill(data, pointer, hit);
        data.pressed = track.downTarget;
        if (data.canvas != null && CanvasPoint(data.canvas, pointer, track.pressOnWorld) is { } p)
        {
            data.canvasDelta = p - data.canvasPosition;
            data.canvasPosition = p;
        }
        if (track.dragTarget == null) return;
        if (!data.dragging)
        {
            if (Vector2.Distance(data.canvasPosition, data.pressCanvasPosition) < dragThreshold) return;
            data.dragging = true;
            Each<IBeginDragHandler>(track.dragTarget, x => x.OnBeginDrag(data));
            // Dragging takes the press away from a control under the finger (a button in a scroll view).
            if (track.downTarget != null && track.downTarget != track.dragTarget)
            {
                Each<IPointerUpHandler>(track.downTarget, x => x.OnPointerUp(data));
                track.downTarget = null;
            }
            if (track.clickTarget != track.dragTarget) track.eligibleForClick = false;
        }
        if (data.canvasDelta != Vector2.Zero || pointer.phase == PointerPhase.Moved)
            Each<IDragHandler>(track.dragTarget, x => x.OnDrag(data));
    }

    void Release(PointerTrack track, UiHit? hit, bool canceled)
    {
        var data = track.data;
        data.hovered = hit?.graphic.node;
        if (track.downTarget != null) Each<IPointerUpHandler>(track.downTarget, x => x.OnPointerUp(data));
        if (!canceled && track.eligibleForClick && track.clickTarget is { } click && Chain(hit?.graphic.node).Contains(click))
            Each<IPointerClickHandler>(click, x => x.OnPointerClick(data));
        if (data.dragging && track.dragTarget != null) Each<IEndDragHandler>(track.dragTarget, x => x.OnEndDrag(data));
        data.dragging = false;
        track.pressed = false;
        track.downTarget = track.clickTarget = track.dragTarget = null;
        data.pressed = null;
    }

    void Scroll(InputState input)
    {
        var at = input.hoverPosition ?? input.pointers.FirstOrDefault().position;
        var hit = gazeMode ? GazeHit() : Raycast(at);
        if (hit is not { } h) return;
        var data = new PointerEventData
        {
            pointerId = 0, position = at, canvas = h.canvas, canvasPosition = h.canvasPoint,
            hovered = h.graphic.node, scrollDelta = input.wheel,
        };
        Bubble<IScrollHandler>(h.graphic.node, x => x.OnScroll(data));
    }

    /// <summary>Where a pointer is on a frame canvas's pixels now (a world one by its ray, even off its edge).</summary>
    Vector2? CanvasPoint(Canvas frame, Pointer pointer, bool onWorld)
    {
        if (!onWorld) return pointer.position;
        var ray = gazeMode ? gazeRay?.Invoke() : worldRay?.Invoke(pointer);
        return ray is { } r && UiRaycaster.OnPlane(frame, r.origin, r.direction) is { } on ? on.point : null;
    }

    /// <summary>The I-beam over a text field that can be edited, the hand over another control that can be pressed.</summary>
    static PointerShape ShapeOver(Node? node)
    {
        for (var n = node; n != null; n = n.parent)
            foreach (var c in n.GetComponents<Selectable>())
                if (c.IsInteractable()) return c is InputField ? PointerShape.Text : PointerShape.Hand;
        return PointerShape.Arrow;
    }

    /// <summary>The node and its ancestors, nearest first.</summary>
    static List<Node> Chain(Node? node)
    {
        var chain = new List<Node>();
        for (var n = node; n != null; n = n.parent) chain.Add(n);
        return chain;
    }

    static Node? Find<T>(Node? start) where T : class
    {
        for (var n = start; n != null; n = n.parent)
            foreach (var c in n.GetComponents<T>())
                if (c is Component { isActiveAndEnabled: true }) return n;
        return null;
    }

    /// <summary>Calls the first node up from <paramref name="start"/> that handles <typeparamref name="T"/>; returns it.</summary>
    Node? Bubble<T>(Node? start, Action<T> call) where T : class
    {
        var target = Find<T>(start);
        if (target != null) Each(target, call);
        return target;
    }

    void Each<T>(Node node, Action<T> call) where T : class
    {
        foreach (var c in node.GetComponents<T>())
        {
            if (c is not Component { isActiveAndEnabled: true } component) continue;
            try { call(c); }
            catch (Exception e) { world.ReportError($"{component} {typeof(T).Name}", e); }
        }
    }

    sealed class PointerTrack(int id)
    {
        public readonly PointerEventData data = new() { pointerId = id };
        public List<Node> entered = new();
        public UiHit? hoverHit;
        public bool pressed, pressOnWorld, eligibleForClick;
        public Node? downTarget, clickTarget, dragTarget;
    }
}
