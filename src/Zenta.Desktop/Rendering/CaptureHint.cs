using System.Diagnostics;
using Zenta.Engine.Rendering;
using NVector2 = System.Numerics.Vector2;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// A short note at the bottom of the window while the headset view holds the pointer for
/// mouse-look: which key lets it go. Shown for a few seconds each time the pointer is taken.
/// </summary>
public sealed class CaptureHint(DrawListRenderer lists, IFontMeasurer fonts, Zenta.Engine.World world)
{
    public const double ShowSeconds = 4;
    private static readonly FontSpec Font = new(16);
    private readonly DrawList list = new();
    private readonly Stopwatch shown = new();
    private bool wasCaptured;

    /// <summary>Whether the next <see cref="Draw"/> shows the hint (it shows for a while after each capture, then goes).</summary>
    public bool Shows(bool captured) => captured && (!wasCaptured || (shown.IsRunning && shown.Elapsed.TotalSeconds <= ShowSeconds));

    public void Draw(bool captured, string key, int width, int height)
    {
        if (captured && !wasCaptured) shown.Restart();
        wasCaptured = captured;
        if (!captured || !shown.IsRunning || shown.Elapsed.TotalSeconds > ShowSeconds) return;
        // The key's name is part of the text's key, so each language words it naturally.
        var text = Zenta.App.Localisation.Texts.Get(world, $"Mouse-look: move the mouse to look around. {key} frees the pointer.");
        var size = fonts.Measure(text, Font);
        var box = new RectF((width - size.X) / 2 - 16, height - size.Y - 40, size.X + 32, size.Y + 16);
        list.Clear();
        list.Add(new FillRect(box, ColorRgba.Hex("#101820", 0.85f), 8));
        list.Add(new DrawText(text, new NVector2(box.x + 16, box.y + 8), Font, ColorRgba.White));
        lists.Render(list, new NVector2(width, height));
    }
}
