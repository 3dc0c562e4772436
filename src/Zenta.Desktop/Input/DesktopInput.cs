/*
 * Each Fill call turns one frame's mouse and keyboard snapshots into the InputState, while
 * characters gather in typed between calls. Wheel steps and key presses come from comparing with
 * lastWheel and lastDown, kept from the previous call. PointerTracker makes touches out of the
 * button, and Ctrl+V reads the Clipboard.
 */
using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Zenta.Engine.Input;
using NVector2 = System.Numerics.Vector2;

namespace Zenta.Desktop.Input;

/// <summary>
/// Fills the world's <see cref="InputState"/> from the window's mouse, keyboard
/// and text input, once before each frame.
/// </summary>
public sealed class DesktopInput
{
    private readonly PointerTracker pointers = new();
    private readonly StringBuilder typed = new();
    private readonly HashSet<string> lastDown = new(StringComparer.Ordinal);
    private int lastWheel;
    private bool firstFrame = true;

    /// <summary>Hooks the window's text input (SDL text events, so input methods work).</summary>
    public void Attach(GameWindow window) => window.TextInput += (_, e) => OnText(e.Character);

    internal void OnText(char c)
    {
        // Control characters arrive as keys (Backspace, Enter, Tab), not as text.
        if (c < ' ' || c == '\u007f') return;
        typed.Append(c);
    }

    public void Fill(InputState input, MouseState mouse, KeyboardState keyboard, NVector2 windowSize, bool windowActive, float dt)
    {
        input.screenSize = windowSize;
        var position = new NVector2(mouse.X, mouse.Y);
        var inside = position.X >= 0 && position.Y >= 0 && position.X < windowSize.X && position.Y < windowSize.Y;
        input.hoverPosition = windowActive && inside ? position : null;

        // ScrollWheelValue is a running total, so 240 after 120 gives 1 step; the first frame has
        // no earlier total to subtract.
        var wheelSteps = firstFrame ? 0 : (mouse.ScrollWheelValue - lastWheel) / 120f;
        lastWheel = mouse.ScrollWheelValue;
        firstFrame = false;

        input.keysDown.Clear();
        foreach (var key in keyboard.GetPressedKeys())
            if (KeyNames.Of(key) is { } name) input.keysDown.Add(name);
        // Names are compared, not keys: pressing right Shift while left Shift is held adds no new
        // press. lastDown must be refreshed only after this loop.
        foreach (var name in input.keysDown)
            if (!lastDown.Contains(name)) input.keysPressed.Add(name);
        lastDown.Clear();
        lastDown.UnionWith(input.keysDown);

        var ctrl = input.keysDown.Contains("Control");
        // An inactive window counts as button up, which ends a drag under way. With Ctrl held the
        // wheel pinches and leaves input.wheel alone.
        pointers.Update(input, windowActive && mouse.LeftButton == ButtonState.Pressed, position, ctrl, ctrl ? wheelSteps : 0, dt);
        if (!ctrl) input.wheel += wheelSteps;

        if (input.keysPressed.Contains("Escape")) input.backPressed = true;
        if (ctrl && input.keysPressed.Contains("V") && Clipboard.Text() is { } paste) input.pastedText = paste;

        if (typed.Length > 0)
        {
            input.typedText += typed.ToString();
            typed.Clear();
        }
    }
}
