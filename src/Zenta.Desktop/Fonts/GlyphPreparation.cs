using System.Diagnostics;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zenta.Engine.Logging;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Fonts;

/// <summary>
/// Puts glyphs into the font atlases a slice a frame, before any screen draws them: first one glyph of each
/// weight (making an atlas, a 2048×2048 texture, took some 12 ms each on a software renderer), then the
/// glyphs the last run drew (<see cref="GlyphRecord"/>). The text is "drawn" into a renderer that keeps
/// nothing, which rasterises and uploads each glyph exactly as a real draw would.
/// </summary>
public sealed class GlyphPreparation
{
    private readonly DesktopFonts fonts;
    private readonly Discard discard;
    private readonly Queue<(FontSpec font, string text)> work = new();
    private readonly Stopwatch spent = new();
    private readonly int glyphs;
    private int frames;

    /// <summary>A glyph run of at most this many characters is one step: small enough to stop near the budget.</summary>
    private const int CharactersPerStep = 24;

    public GlyphPreparation(DesktopFonts fonts, GraphicsDevice device, GlyphRecord lastRun)
    {
        this.fonts = fonts;
        discard = new Discard(device);
        work.Enqueue((new FontSpec(16, false), "A"));
        work.Enqueue((new FontSpec(16, true), "A"));
        foreach (var (size, bold, characters) in lastRun.fonts)
        {
            var i = 0;
            while (i < characters.Length)
            {
                // Never split a surrogate pair between two steps.
                var length = Math.Min(CharactersPerStep, characters.Length - i);
                if (i + length < characters.Length && char.IsHighSurrogate(characters[i + length - 1])) length++;
                work.Enqueue((new FontSpec(size, bold), characters.Substring(i, length)));
                i += length;
            }
        }
        glyphs = lastRun.count;
    }

    public bool done => work.Count == 0;

    /// <summary>Prepares glyphs for up to <paramref name="budget"/> (at least one step); logs once all are in.</summary>
    public void Step(TimeSpan budget)
    {
        if (done) return;
        frames++;
        var start = Stopwatch.GetTimestamp();
        spent.Start();
        while (work.Count > 0)
        {
            var (font, text) = work.Dequeue();
            fonts.Font(font).DrawText(discard, text, Vector2.Zero, Color.White);
            if (Stopwatch.GetElapsedTime(start) >= budget) break;
        }
        spent.Stop();
        if (done) Log.Line($"Fonts: {glyphs} glyphs of the last run prepared ahead in {spent.Elapsed.TotalMilliseconds:0} ms over {frames} frames");
    }

    /// <summary>A text renderer that keeps nothing: glyphs reach the atlas, no quad is drawn.</summary>
    private sealed class Discard(GraphicsDevice device) : IFontStashRenderer2
    {
        public GraphicsDevice GraphicsDevice { get; } = device;

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        {
        }
    }
}
