using System.Numerics;

namespace Zenta.Desktop.Input;

public enum InputEventKind { KeyDown, KeyUp, ButtonDown, ButtonUp, Text, Composition }

/// <summary>
/// One press, release or piece of typed text as the window's library told it, in the order it came:
/// <see cref="key"/> is the app's key name (or the text), <see cref="code"/> the physical key (left and right
/// Shift are two keys of one name), <see cref="position"/> where the mouse was for a button. For an input method's
/// composition <see cref="key"/> is the text being composed (empty when it ends) and <see cref="code"/> its cursor.
/// </summary>
public readonly record struct InputEvent(InputEventKind kind, string key, int code = 0, Vector2 position = default, bool repeat = false)
{
    public static InputEvent Down(string key, int code = 0, bool repeat = false) => new(InputEventKind.KeyDown, key, code == 0 ? key.GetHashCode() : code, repeat: repeat);
    public static InputEvent Up(string key, int code = 0) => new(InputEventKind.KeyUp, key, code == 0 ? key.GetHashCode() : code);
    public static InputEvent Press(Vector2 at) => new(InputEventKind.ButtonDown, "", position: at);
    public static InputEvent Release(Vector2 at) => new(InputEventKind.ButtonUp, "", position: at);
    public static InputEvent Typed(string text) => new(InputEventKind.Text, text);
    public static InputEvent Composing(string text, int cursor) => new(InputEventKind.Composition, text, cursor);
}
