using Microsoft.Xna.Framework.Graphics;
using Zenta.Desktop.Fonts;
using Zenta.Engine;

namespace Zenta.Desktop.Frames;

/// <summary>
/// The glyphs the last run drew, put into the font atlases a slice a frame once the window's first frame is out
/// (making the atlases must not hold up the start), and this run's glyphs kept for the next start when the window closes.
/// </summary>
public sealed class GlyphsAhead(World world, string recordPath) : FramePart
{
    /// <summary>Before the first screen shows (the fade before the menu) there is time to spare.</summary>
    public static readonly TimeSpan BudgetBeforeScreen = TimeSpan.FromMilliseconds(12);

    /// <summary>Once a screen shows, a little a frame.</summary>
    public static readonly TimeSpan BudgetOnScreen = TimeSpan.FromMilliseconds(2);

    private DesktopFonts? fonts;
    /// <summary>The glyphs the last run drew, read once at the start: prepared ahead, and kept behind this run's at the end.</summary>
    private GlyphRecord? lastRun;
    private GlyphPreparation? preparation;
    private bool frameOut;

    /// <summary>Reads the last run's glyphs once the fonts and the graphics device exist.</summary>
    public void Start(DesktopFonts loaded, GraphicsDevice device)
    {
        fonts = loaded;
        lastRun = GlyphRecord.Load(recordPath);
        preparation = new GlyphPreparation(loaded, device, lastRun);
    }

    public override void BeforeDraw()
    {
        if (frameOut) preparation?.Step(string.IsNullOrEmpty(world.screens.activeScreen) ? BudgetBeforeScreen : BudgetOnScreen);
    }

    public override void AfterPresent() => frameOut = true;

    /// <summary>This run's glyphs, then those prepared from the last run and not drawn this time, for the next start.</summary>
    public override void Exiting()
    {
        if (fonts is null) return;
        if (lastRun is not null) fonts.drawn.AddAfter(lastRun);
        fonts.drawn.Save(recordPath);
    }
}
