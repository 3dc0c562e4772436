/*
 * Turns raw mouse, keyboard and window events into the app's per-frame input and checks the
 * result, then tests the names of keys, the clip stack and the camera's picking ray. Input tests
 * go frame by frame: a PointerTracker or DesktopInput fills the shared InputState, the test reads
 * it, and EndFrame closes the frame before the next fill. DesktopInput is driven in two ways, by
 * polled mouse and keyboard states or by posted events that it queues and may spread over several
 * frames. The clip and camera tests use none of that state.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Zenta.Desktop.Input;
using Zenta.Desktop.Rendering;
using Zenta.Desktop.Scene;
using Zenta.Engine.Scene;
using Zenta.Engine.Input;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Tests;

public sealed class InputMappingTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so both objects start fresh
    /// there; within one test they carry the state from frame to frame, and the order of the calls
    /// matters.
    /// </summary>
    private readonly InputState input = new();
    private readonly PointerTracker tracker = new();

    /// <summary>
    /// Runs one frame of the tracker and returns the pointers seen in it. The list is copied before
    /// EndFrame closes the frame, and sorted by id so that index 0 is the mouse's own finger and
    /// index 1 the added one.
    /// </summary>
    private List<Pointer> Frame(bool down, float x, float y, bool ctrl = false, float wheel = 0, float dt = 1f / 60)
    {
        tracker.Update(input, down, new Vector2(x, y), ctrl, wheel, dt);
        var seen = input.pointers.OrderBy(p => p.id).ToList();
        input.EndFrame();
        return seen;
    }

    [Fact]
    public void The_mouse_is_touch_0_through_its_phases()
    {
        Assert.Empty(Frame(false, 5, 5));
        // The mouse came here from (5, 5) with the button up, yet the delta is zero: movement
        // before the press does not count as dragging.
        Assert.Equal([new Pointer(0, new(10, 10), Vector2.Zero, PointerPhase.Began)], Frame(true, 10, 10));
        Assert.Equal([new Pointer(0, new(10, 10), Vector2.Zero, PointerPhase.Stationary)], Frame(true, 10, 10));
        Assert.Equal([new Pointer(0, new(15, 12), new(5, 2), PointerPhase.Moved)], Frame(true, 15, 12));
        // The release is reported for exactly one frame, as Ended at the last position; the frame
        // after it has no pointer.
        Assert.Equal([new Pointer(0, new(15, 12), Vector2.Zero, PointerPhase.Ended)], Frame(false, 15, 12));
        Assert.Empty(Frame(false, 15, 12));
    }

    [Fact]
    public void Ctrl_drag_adds_a_second_finger_mirrored_around_the_press_point()
    {
        var began = Frame(true, 100, 100, ctrl: true);
        Assert.Equal([PointerPhase.Began, PointerPhase.Began], began.Select(p => p.phase));
        var moved = Frame(true, 130, 90, ctrl: false); // letting go of Ctrl keeps the pinch going
        // Mirrored around the press point (100, 100): the mouse is at (130, 90), so the second
        // finger is at (200 - 130, 200 - 90) = (70, 110), and its delta is the mouse's (30, -10)
        // negated.
        Assert.Equal(new Vector2(70, 110), moved[1].position);
        Assert.Equal(new Vector2(-30, 10), moved[1].delta);
        var ended = Frame(false, 130, 90);
        Assert.Equal([PointerPhase.Ended, PointerPhase.Ended], ended.Select(p => p.phase));
    }

    [Fact]
    public void Ctrl_wheel_spreads_two_fingers_around_the_mouse_and_lifts_them_after_a_pause()
    {
        // No button is down here: the wheel with Ctrl alone puts the fingers down, 100 pixels left
        // and right of the mouse at x = 400. Further wheel steps widen that gap of 200.
        var began = Frame(false, 400, 300, ctrl: true, wheel: 1);
        Assert.Equal([new Vector2(300, 300), new Vector2(500, 300)], began.Select(p => p.position));
        var spread = Frame(false, 400, 300, ctrl: true, wheel: 2);
        Assert.True(spread[1].position.X - spread[0].position.X > 200);
        Assert.All(spread, p => Assert.Equal(PointerPhase.Moved, p.phase));
        // Frames without wheel movement add up: after 0.1 s the fingers still rest in place, and
        // after 0.2 s more they lift. Both are reported as Ended, so the gesture closes like a
        // real one.
        var held = Frame(false, 400, 300, ctrl: true, dt: 0.1f);
        Assert.All(held, p => Assert.Equal(PointerPhase.Stationary, p.phase));
        var lifted = Frame(false, 400, 300, ctrl: true, dt: 0.2f);
        Assert.All(lifted, p => Assert.Equal(PointerPhase.Ended, p.phase));
    }

    [Fact]
    public void The_window_fills_keys_text_back_and_wheel_for_one_frame()
    {
        var desktop = new DesktopInput();
        var size = new Vector2(1280, 720);
        var mouse = new MouseState(10, 10, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released,
            ButtonState.Released, ButtonState.Released);
        // A first frame with the wheel at 0 gives the next one something to compare with. The
        // mouse state holds a running total, so 240 there means two notches of 120, and the same
        // 240 in the third frame means no turn.
        desktop.Fill(input, mouse, new KeyboardState(), size, true, 0.016f);
        input.EndFrame();

        desktop.OnText('é');
        desktop.OnText('\b'); // Backspace comes as a key, not as text
        desktop.OnText('中');
        var scrolled = new MouseState(10, 10, 240, ButtonState.Released, ButtonState.Released, ButtonState.Released,
            ButtonState.Released, ButtonState.Released);
        desktop.Fill(input, scrolled, new KeyboardState(Keys.Escape, Keys.A, Keys.Back), size, true, 0.016f);
        Assert.Equal("é中", input.typedText);
        Assert.True(input.backPressed);
        Assert.Equal(2, input.wheel);
        Assert.Equal(new Vector2(10, 10), input.hoverPosition);
        Assert.Equal(["A", "Backspace", "Escape"], input.keysPressed.Order());
        input.EndFrame();

        desktop.Fill(input, scrolled, new KeyboardState(Keys.A), size, true, 0.016f);
        Assert.Equal(["A"], input.keysDown);
        Assert.Empty(input.keysPressed); // still held, not pressed again
        Assert.False(input.backPressed);
        Assert.Equal(0, input.wheel);
    }

    /// <summary>
    /// A resting mouse with no button down, so any touch that EventFrame reports comes from a
    /// posted event.
    /// </summary>
    private static readonly MouseState Still = new(10, 10, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released,
        ButtonState.Released, ButtonState.Released);

    /// <summary>One frame of the event path: what it pressed, held, typed and touched.</summary>
    private (string[] pressed, string[] down, string typed, PointerPhase[] touch) EventFrame(DesktopInput desktop)
    {
        // The polled keyboard is empty too, yet posted keys stay down until their Up event is
        // posted.
        desktop.Fill(input, Still, new KeyboardState(), new Vector2(1280, 720), true, 1f / 60);
        var seen = (input.keysPressed.Order().ToArray(), input.keysDown.Order().ToArray(), input.typedText,
            input.pointers.Select(p => p.phase).ToArray());
        input.EndFrame();
        return seen;
    }

    [Fact]
    public void Events_within_one_frame_all_count_in_order()
    {
        var desktop = new DesktopInput();
        // Ctrl+V typed within the frame: V with Ctrl held, though both are up again by the frame.
        desktop.Post(InputEvent.Down("Control", 224));
        desktop.Post(InputEvent.Down("V", 'v'));
        desktop.Post(InputEvent.Up("V", 'v'));
        desktop.Post(InputEvent.Up("Control", 224));
        // A click within the same frame: it waits for the next (Ctrl, let go, is down in this one), and there it is
        // pressed, and released in the one after; what came after the release waits for it.
        desktop.Post(InputEvent.Press(new Vector2(100, 50)));
        desktop.Post(InputEvent.Release(new Vector2(102, 50)));
        desktop.Post(InputEvent.Down("Enter", 13));
        var first = EventFrame(desktop);
        Assert.Equal(["Control", "V"], first.pressed);
        Assert.Equal(["Control", "V"], first.down);
        Assert.Empty(first.touch);
        Assert.Equal([PointerPhase.Began], EventFrame(desktop).touch);
        var second = EventFrame(desktop);
        Assert.Equal([PointerPhase.Ended], second.touch);
        Assert.Equal(["Enter"], second.pressed);
        Assert.Equal(["Enter"], second.down);

        // Three quick Backspaces are three presses, a frame each; text typed after them comes after them.
        desktop.Post(InputEvent.Typed("ab"));
        for (var i = 0; i < 3; i++)
        {
            desktop.Post(InputEvent.Down("Backspace", 8));
            desktop.Post(InputEvent.Up("Backspace", 8));
        }
        desktop.Post(InputEvent.Typed("c"));
        desktop.Post(InputEvent.Up("Enter", 13));
        var typed = EventFrame(desktop);
        Assert.Equal("ab", typed.typed);
        // Enter has been down since the earlier frame, as its Up is still to come in the queue; a
        // held key is no new press.
        Assert.Empty(typed.pressed);
        for (var i = 0; i < 3; i++) Assert.Equal(["Backspace"], EventFrame(desktop).pressed);
        Assert.Equal("c", EventFrame(desktop).typed);
        Assert.Empty(EventFrame(desktop).pressed);
    }

    [Fact]
    public void Held_editing_keys_repeat_and_letters_repeat_only_as_text()
    {
        var desktop = new DesktopInput();
        desktop.Post(InputEvent.Down("Backspace", 8));
        Assert.Equal(["Backspace"], EventFrame(desktop).pressed);
        Assert.Empty(EventFrame(desktop).pressed); // held, not pressed again
        desktop.Post(InputEvent.Down("Backspace", 8, repeat: true));
        desktop.Post(InputEvent.Down("A", 'a'));
        desktop.Post(InputEvent.Down("A", 'a', repeat: true));
        // Backspace has been down since the first frame, so its press here comes from the repeat
        // event alone.
        var repeated = EventFrame(desktop);
        Assert.Equal(["A", "Backspace"], repeated.pressed);
        Assert.Equal(["A", "Backspace"], repeated.down);
        desktop.Post(InputEvent.Up("Backspace", 8));
        Assert.Equal(["A"], EventFrame(desktop).down);
        // Left and right Shift are two keys of one name: Shift is down while either is.
        desktop.Post(InputEvent.Down("Shift", 225));
        desktop.Post(InputEvent.Down("Shift", 229));
        desktop.Post(InputEvent.Up("Shift", 225));
        // This frame's result is ignored because it proves nothing: a key let go in the frame of
        // its press still counts as down in it, as Control did above. Only the next frame shows
        // whether the other Shift holds the name down.
        EventFrame(desktop);
        Assert.Contains("Shift", EventFrame(desktop).down);
    }

    /// <summary>
    /// SDL gives a printable key its character as code, and other keys bit 30 plus a scancode, so
    /// F1 is 1073741824 + 58. Different codes may share a name, as the two for Enter do, and a key
    /// the app has no name for gives null.
    /// </summary>
    [Theory]
    [InlineData('q', "Q")]
    [InlineData('7', "7")]
    [InlineData(8, "Backspace")]
    [InlineData(13, "Enter")]
    [InlineData(27, "Escape")]
    [InlineData(127, "Delete")]
    [InlineData((1 << 30) | 58, "F1")]
    [InlineData((1 << 30) | 68, "F11")]
    [InlineData((1 << 30) | 80, "Left")]
    [InlineData((1 << 30) | 75, "PageUp")]
    [InlineData((1 << 30) | 88, "Enter")]
    [InlineData((1 << 30) | 98, "0")]
    [InlineData((1 << 30) | 229, "Shift")]
    [InlineData((1 << 30) | 57, null)] // Caps Lock
    [InlineData('[', null)]
    public void SDL_key_codes_go_by_the_same_names(int sym, string? name) => Assert.Equal(name, KeyNames.OfSdl(sym));

    [Theory]
    [InlineData(Keys.Left, "Left")]
    [InlineData(Keys.Enter, "Enter")]
    [InlineData(Keys.Back, "Backspace")]
    [InlineData(Keys.Delete, "Delete")]
    [InlineData(Keys.Home, "Home")]
    [InlineData(Keys.Q, "Q")]
    [InlineData(Keys.D7, "7")]
    [InlineData(Keys.RightControl, "Control")]
    public void Keys_go_by_the_names_the_app_uses(Keys key, string name)
    {
        Assert.Equal(name, KeyNames.Of(key));
        // Normalise restores the app's own spelling from lower case: "backspace" becomes
        // "Backspace".
        Assert.Equal(name, KeyNames.Normalise(name.ToLowerInvariant()));
    }

    [Fact]
    public void Nested_clips_intersect_and_a_stray_pop_is_harmless()
    {
        var clips = new ClipStack(new RectF(0, 0, 1280, 720));
        clips.Push(new RectF(100, 100, 400, 300));
        clips.Push(new RectF(300, 50, 400, 100));
        // The first clip spans x 100 to 500 and y 100 to 400, the second x 300 to 700 and y 50 to
        // 150; they share x 300 to 500 and y 100 to 150.
        Assert.Equal(new RectF(300, 100, 200, 50), clips.current);
        Assert.True(clips.Pop());
        Assert.Equal(new RectF(100, 100, 400, 300), clips.current);
        Assert.True(clips.Pop());
        // Only the base rectangle is left: Pop answers false and keeps it, so there is always a
        // current clip.
        Assert.False(clips.Pop());
        Assert.Equal(new RectF(0, 0, 1280, 720), clips.current);
        clips.Push(new RectF(10.5f, 10.2f, 5, 5));
        // Edges go outwards to whole pixels: x runs from 10.5 to 15.5 and becomes 10 to 16, so the
        // width is 6, not 5.
        Assert.Equal((10, 10, 6, 6), clips.PixelRect());
    }

    [Fact]
    public void The_camera_ray_through_a_pixel_hits_what_the_camera_draws_there()
    {
        using var host = new Zenta.Engine.HeadlessHost();
        var camera = host.world.CreateNode("Head").AddComponent<Camera>();
        camera.fieldOfView = 60;
        var look = new DesktopMotionSource();
        look.Look(35, -12);
        camera.transform.localRotation = look.attitude;
        // The pixel used below is off the centre (640, 360) on both axes and the camera is turned,
        // so a swapped sign or axis in either direction of the mapping would show.
        var size = new Vector2(1280, 720);
        var view = EyeView.For(camera, 1280, 720, headset: false)[0];
        var ray = camera.ScreenPointToRay(new Vector2(200, 500), size);
        var back = view.WorldToScreen(ray.GetPoint(3))!.Value;
        Assert.Equal(200, back.X, 1);
        Assert.Equal(500, back.Y, 1);
        // A point behind the camera has no place on the screen, so callers must expect null.
        Assert.Null(view.WorldToScreen(-look.forward));
    }
}
