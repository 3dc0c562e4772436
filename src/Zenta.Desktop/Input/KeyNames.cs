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
