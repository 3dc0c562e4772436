using System.Globalization;
using Microsoft.Xna.Framework;

namespace Zenta.Desktop.Windowing;

/// <summary>
/// Where the window was when the app last closed: its size and place when it was neither maximised nor full
/// screen (what it goes back to from either), and whether it was maximised or full screen. Kept in the settings
/// store as "x,y,width,height,maximised,fullScreen".
/// </summary>
public sealed record SavedWindow(Rectangle bounds, bool maximised, bool fullScreen)
{
    /// <summary>The settings store's key of the window's place.</summary>
    public const string StoreKey = "windowPlacement";

    public string ToText() => string.Join(',', new[] { bounds.X, bounds.Y, bounds.Width, bounds.Height, maximised ? 1 : 0, fullScreen ? 1 : 0 }
        .Select(n => n.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The stored text read back; null when it is missing or damaged (then the window opens as on a first start).</summary>
    public static SavedWindow? FromText(string? text)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length != 6) return null;
        var numbers = new int[6];
        for (var i = 0; i < 6; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out numbers[i])) return null;
        if (numbers[2] <= 0 || numbers[3] <= 0) return null;
        return new SavedWindow(new Rectangle(numbers[0], numbers[1], numbers[2], numbers[3]), numbers[4] == 1, numbers[5] == 1);
    }
}
