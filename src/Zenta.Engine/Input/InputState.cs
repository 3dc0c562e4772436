using System.Numerics;
using Zenta.Engine.Rendering;

namespace Zenta.Engine.Input;

public enum PointerPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch (the mouse is touch 0; an emulated second finger is touch 1), in window pixels, y down.</summary>
/// <summary>The mouse pointer's look over what it hovers: the arrow, the I-beam over a text field, the hand over a pressable control.</summary>
public enum PointerShape { Arrow, Text, Hand }

public readonly record struct Pointer(int id, Vector2 position, Vector2 delta, PointerPhase phase);

/// <summary>
/// What the user did in this frame, filled by the host before the frame runs
/// (the window from mouse, keys and the motion source; tests by hand).
/// </summary>
public sealed class InputState
{
    public readonly List<Pointer> pointers = new();
    /// <summary>Keys held down, by name ("Left", "Right", "Up", "Down", "Enter", "Tab", "A", ...).</summary>
    public readonly HashSet<string> keysDown = new(StringComparer.Ordinal);
    /// <summary>Keys that went down in this frame.</summary>
    public readonly HashSet<string> keysPressed = new(StringComparer.Ordinal);
    /// <summary>Text typed in this frame (from the platform's text input, so input methods work).</summary>
    public string typedText = "";
    /// <summary>Scroll wheel steps in this frame (positive = away from the user).</summary>
    public float wheel;
    /// <summary>The back key (Escape on a desktop) went down in this frame.</summary>
    public bool backPressed;
    /// <summary>The mouse's position even when no button is held (for hover); null when outside the window.</summary>
    public Vector2? hoverPosition;
    /// <summary>The device's attitude from the motion source (identity when it has none).</summary>
    public Quaternion attitude = Quaternion.Identity;
    /// <summary>Window size in pixels.</summary>
    public Vector2 screenSize = new(1280, 720);
    /// <summary>Text put on the clipboard to paste (set by the host when the user pastes).</summary>
    public string? pastedText;
    /// <summary>
    /// Text a field copied or cut (Ctrl+C, Ctrl+X) for the system clipboard. Not cleared at the frame's end: the window
    /// takes it (and clears it) before its next frame; a host without a clipboard leaves it.
    /// </summary>
    public string? copiedText;
    /// <summary>The look the mouse pointer should have over what it hovers (set by the UI's event system each frame).</summary>
    public PointerShape pointerShape;
    /// <summary>
    /// Where the focused text field's caret is, in window pixels, while a field takes typed text; null while none does
    /// (set by the UI's event system each frame). The window turns its input method on and off by it and puts the
    /// input method's candidate list beside this rectangle. A field in the scene (a world canvas) gives an empty one.
    /// </summary>
    public RectF? textEntryCaret;
    /// <summary>
    /// The text an input method is composing and not yet committed (pinyin becoming 中文), with its cursor (in
    /// characters of it); empty while nothing is composed. Set by the host as the input method tells it; the focused
    /// field shows it at its caret. Not cleared at the frame's end: it lasts until the input method commits or drops it.
    /// </summary>
    public string composition = "";
    public int compositionCursor;

    /// <summary>Forgets the per-frame events; held keys, size and attitude stay.</summary>
    public void EndFrame()
    {
        pointers.RemoveAll(p => p.phase is PointerPhase.Ended or PointerPhase.Canceled);
        for (var i = 0; i < pointers.Count; i++) pointers[i] = pointers[i] with { phase = PointerPhase.Stationary, delta = Vector2.Zero };
        keysPressed.Clear();
        typedText = "";
        wheel = 0;
        backPressed = false;
        pastedText = null;
    }
}
