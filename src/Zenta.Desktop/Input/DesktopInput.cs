using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Zenta.Engine.Input;
using NVector2 = System.Numerics.Vector2;

namespace Zenta.Desktop.Input;

/// <summary>
/// Fills the world's <see cref="InputState"/> from the window's mouse, keyboard and text input, once before each
/// frame. Keys, the left button and typed text come as the events they were (<see cref="SdlInputEvents"/>), so a
/// press released within a frame still counts: each frame takes the events in order until one would undo or repeat
/// what the frame already got (a second press of a key, the button's release after its press, text after Backspace);
/// the rest waits for the next frames. A key pressed in a frame is down for that frame even when already let go
/// (Ctrl+V typed within a frame is still Ctrl with V). Without the watch, the state is read once a frame.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    /// <summary>Keys whose holding repeats them, as letters repeat by the system's typing repeat.</summary>
    private static readonly HashSet<string> RepeatingKeys = new(StringComparer.Ordinal) { "Backspace", "Delete", "Left", "Right", "Up", "Down" };

    /// <summary>Keys that edit or move in a text field: typed text and these are never taken into one frame out of order.</summary>
    private static readonly HashSet<string> EditingKeys = new(StringComparer.Ordinal)
        { "Backspace", "Delete", "Left", "Right", "Up", "Down", "Home", "End", "Enter", "Tab" };

    private readonly PointerTracker pointers = new();
    private readonly StringBuilder typed = new();
    private readonly HashSet<string> lastDown = new(StringComparer.Ordinal);
    private readonly Queue<InputEvent> pending = new();
    private readonly Dictionary<int, string> held = new();
    private SdlInputEvents? events;
    private SystemCursors? cursors;
    private readonly TextEntryWindow textEntry = new();
    private bool queued;
    private bool buttonHeld;
    private int lastWheel;
    private bool firstFrame = true;

    /// <summary>Hooks the window's input: SDL's event queue where it can be watched, else the window's text input.</summary>
    public void Attach(GameWindow window)
    {
        events = SdlInputEvents.Start();
        cursors = new SystemCursors();
        if (events is not null) queued = true;
        else window.TextInput += (_, e) => OnText(e.Character);
    }

    /// <summary>One event as it came (what the event watch gives; tests give their own).</summary>
    internal void Post(InputEvent e)
    {
        queued = true;
        pending.Enqueue(e);
    }

    internal void OnText(char c)
    {
        // Control characters arrive as keys (Backspace, Enter, Tab), not as text.
        if (c < ' ' || c == '\u007f') return;
        typed.Append(c);
    }

    public void Fill(InputState input, MouseState mouse, KeyboardState keyboard, NVector2 windowSize, bool windowActive, float dt)
    {
        input.screenSize = windowSize;
        // What a field copied in the last frame goes to the system clipboard.
        if (input.copiedText is { } copied)
        {
            Clipboard.SetText(copied);
            input.copiedText = null;
        }
        // The pointer's look over what the last frame found under it.
        cursors?.Show(input.pointerShape);
        // The input method on while a field takes text (as the last frame left the focus); off, it composes nothing.
        if (textEntry.Follow(input.textEntryCaret))
        {
            input.composition = "";
            input.compositionCursor = 0;
        }
        var position = new NVector2(mouse.X, mouse.Y);
        var inside = position.X >= 0 && position.Y >= 0 && position.X < windowSize.X && position.Y < windowSize.Y;
        input.hoverPosition = windowActive && inside ? position : null;

        var wheelSteps = firstFrame ? 0 : (mouse.ScrollWheelValue - lastWheel) / 120f;
        lastWheel = mouse.ScrollWheelValue;
        firstFrame = false;

        input.keysDown.Clear();
        bool buttonDown;
        if (queued)
        {
            events?.DrainInto(pending);
            if (TakeEvents(input) is { } at) position = at;
            buttonDown = buttonHeld;
        }
        else
        {
            foreach (var key in keyboard.GetPressedKeys())
                if (KeyNames.Of(key) is { } name) input.keysDown.Add(name);
            foreach (var name in input.keysDown)
                if (!lastDown.Contains(name)) input.keysPressed.Add(name);
            lastDown.Clear();
            lastDown.UnionWith(input.keysDown);
            buttonDown = windowActive && mouse.LeftButton == ButtonState.Pressed;
        }

        var ctrl = input.keysDown.Contains("Control");
        pointers.Update(input, buttonDown, position, ctrl, ctrl ? wheelSteps : 0, dt);
        if (!ctrl) input.wheel += wheelSteps;

        if (input.keysPressed.Contains("Escape")) input.backPressed = true;
        if (ctrl && input.keysPressed.Contains("V") && Clipboard.Text() is { } paste) input.pastedText = paste;

        if (typed.Length > 0)
        {
            input.typedText += typed.ToString();
            typed.Clear();
        }
    }

    /// <summary>Takes this frame's share of the waiting events; returns where the button went down or up, if it did.</summary>
    private NVector2? TakeEvents(InputState input)
    {
        NVector2? buttonAt = null;
        var pressed = new HashSet<string>(StringComparer.Ordinal);
        var textTaken = false;
        var editingPressed = false;
        var tapped = false; // a key pressed and let go in this frame: it counts as down here, so no click may follow it here
        while (pending.TryPeek(out var e))
        {
            switch (e.kind)
            {
                case InputEventKind.KeyDown:
                    if (e.repeat && !RepeatingKeys.Contains(e.key)) break; // letters repeat as text
                    if (pressed.Contains(e.key) || (textTaken && EditingKeys.Contains(e.key))) goto done;
                    pressed.Add(e.key);
                    editingPressed |= EditingKeys.Contains(e.key);
                    held[e.code] = e.key;
                    break;
                case InputEventKind.KeyUp:
                    if (held.Remove(e.code, out var name) && pressed.Contains(name)) tapped = true;
                    break;
                case InputEventKind.ButtonDown or InputEventKind.ButtonUp:
                    var down = e.kind == InputEventKind.ButtonDown;
                    if (buttonAt is not null || tapped) goto done; // its release (or next press) is the next frame's
                    if (down == buttonHeld) break;
                    buttonHeld = down;
                    buttonAt = e.position;
                    break;
                case InputEventKind.Text:
                    if (editingPressed) goto done;
                    textTaken = true;
                    typed.Append(e.key);
                    break;
                case InputEventKind.Composition:
                    input.composition = e.key;
                    input.compositionCursor = e.code;
                    break;
            }
            pending.Dequeue();
        }
        done:
        input.keysPressed.UnionWith(pressed);
        input.keysDown.UnionWith(held.Values);
        input.keysDown.UnionWith(pressed);
        return buttonAt;
    }

    public void Dispose() => events?.Dispose();
}
