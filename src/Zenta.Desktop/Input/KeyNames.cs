using Microsoft.Xna.Framework.Input;

namespace Zenta.Desktop.Input;

/// <summary>The names the app knows keys by ("Left", "Enter", "A", "0", "F11", "Shift", ...).</summary>
public static class KeyNames
{
    public static string? Of(Keys key) => key switch
    {
        >= Keys.A and <= Keys.Z => key.ToString(),
        >= Keys.D0 and <= Keys.D9 => ((char)('0' + (key - Keys.D0))).ToString(),
        >= Keys.NumPad0 and <= Keys.NumPad9 => ((char)('0' + (key - Keys.NumPad0))).ToString(),
        >= Keys.F1 and <= Keys.F24 => key.ToString(),
        Keys.Left or Keys.Right or Keys.Up or Keys.Down or Keys.Enter or Keys.Tab or Keys.Delete or Keys.Home
            or Keys.End or Keys.Escape or Keys.Space or Keys.PageUp or Keys.PageDown or Keys.Insert => key.ToString(),
        Keys.Back => "Backspace",
        Keys.LeftShift or Keys.RightShift => "Shift",
        Keys.LeftControl or Keys.RightControl => "Control",
        Keys.LeftAlt or Keys.RightAlt => "Alt",
        _ => null,
    };

    private const int ScancodeKey = 1 << 30; // SDL's key codes for keys without a character: the scancode with this bit

    /// <summary>The app's name of an SDL key code (SDL_Keycode: the character for character keys), or null for one it has no use for.</summary>
    public static string? OfSdl(int sym) => sym switch
    {
        >= 'a' and <= 'z' => ((char)(sym - 32)).ToString(),
        >= '0' and <= '9' => ((char)sym).ToString(),
        8 => "Backspace",
        9 => "Tab",
        13 => "Enter",
        27 => "Escape",
        32 => "Space",
        127 => "Delete",
        _ when (sym & ScancodeKey) == 0 => null,
        _ => (sym & ~ScancodeKey) switch
        {
            >= 58 and <= 69 and var f => $"F{f - 57}",
            >= 104 and <= 115 and var f => $"F{f - 91}",
            73 => "Insert",
            74 => "Home",
            75 => "PageUp",
            77 => "End",
            78 => "PageDown",
            79 => "Right",
            80 => "Left",
            81 => "Down",
            82 => "Up",
            88 => "Enter",
            >= 89 and <= 97 and var k => ((char)('1' + k - 89)).ToString(),
            98 => "0",
            224 or 228 => "Control",
            225 or 229 => "Shift",
            226 or 230 => "Alt",
            _ => null,
        },
    };

    private static readonly Dictionary<string, Keys> ByName = BuildByName();

    private static Dictionary<string, Keys> BuildByName()
    {
        var map = new Dictionary<string, Keys>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<Keys>())
            if (Of(key) is { } name) map.TryAdd(name, key);
        map["Return"] = Keys.Enter;
        map["Esc"] = Keys.Escape;
        map["Ctrl"] = Keys.LeftControl;
        return map;
    }

    /// <summary>A key name as the app spells it ("enter" → "Enter"), or null for a name the app has no key for.</summary>
    public static string? Normalise(string name) => ByName.TryGetValue(name, out var key) ? Of(key) : null;
}
