/*
 * Builds the probe's two canvases, one in the world and one on the screen, from public constants
 * that the pixel tests read too, so drawing and expectation move together. ProbeProgram hands
 * Build to the window as its drawing callback. The places are fixed pixels for a 1280×720 window
 * and do not scale with the size passed in. The build counter and the changing texture are static,
 * so they carry on from call to call for the life of the process.
 */
using System.Numerics;
using Zenta.Engine.Devices;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Tests.Probe;

/// <summary>
/// Known drawing for the pixel tests: every kind of command at a known place, and
/// a world canvas 1 m × 0.5 m straight ahead at 2.5 m.
/// </summary>
public static class ProbeScene
{
    /// <summary>
    /// Red, green and teal are repeated as raw bytes in Quadrants and in the calls of Solid; change
    /// both together or the picture checks fail.
    /// </summary>
    public const string Teal = "#0E7C86";
    public const string Orange = "#F2994A";
    public const string Red = "#D64545";
    public const string Green = "#2E9E5B";
    public const string Ink = "#1F2430";
    public const string Background = "#F6F7FB";

    public static readonly RectF TealCard = new(80, 80, 320, 160);
    public const float TealRadius = 40;
    public static readonly RectF TextClip = new(480, 80, 220, 70);
    public static readonly Vector2 TextAt = new(480, 90);
    public static readonly Vector2 ChineseAt = new(480, 200);
    public const string ChineseText = "简体中文 繁體中文";
    public static readonly RectF ImageRect = new(80, 320, 200, 200);
    public static readonly Vector2 ArcCentre = new(1100, 160);
    public const float ArcRadius = 60;
    public static readonly Vector2[] Triangle = [new(1000, 600), new(1200, 600), new(1100, 450)];

    /// <summary>
    /// With the matrix below, pixel (0, 0) lands at (-0.5, 0.25, -2.5) and (400, 200) at (0.5,
    /// -0.25, -2.5). Another size needs another translation to stay centred.
    /// </summary>
    public static readonly Vector2 WorldCanvasPixels = new(400, 200);
    /// <summary>Canvas pixels to metres: 2.5 mm a pixel, y flipped (canvas y is down), centred 2.5 m ahead.</summary>
    public static readonly Matrix4x4 WorldCanvasMatrix =
        Matrix4x4.CreateScale(0.0025f, -0.0025f, 0.0025f) * Matrix4x4.CreateTranslation(-0.5f, 0.25f, -2.5f);

    /// <summary>
    /// Rows run from the top, four bytes a texel: red and green above, teal and white below.
    /// </summary>
    public static readonly CpuTexture Quadrants = new(new RgbaImage(2, 2,
    [
        0xD6, 0x45, 0x45, 0xFF, 0x2E, 0x9E, 0x5B, 0xFF,
        0x0E, 0x7C, 0x86, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF,
    ]));

    /// <summary>A changing picture, like a video frame: red for the first two frames, green from the third on.</summary>
    public static readonly ChangingCpuTexture Blinker = new(Solid(0xD6, 0x45, 0x45));
    public static readonly RectF BlinkerRect = new(300, 320, 100, 100);
    private static int builds;

    private static RgbaImage Solid(byte r, byte g, byte b) => new(2, 2, [r, g, b, 0xFF, r, g, b, 0xFF, r, g, b, 0xFF, r, g, b, 0xFF]);

    public static IReadOnlyList<CanvasFrame> Build(Vector2 windowSize)
    {
        // From the third call on, each build updates the texture again, even though the colour
        // stays green: ten builds make eight updates, which the refresh count relies on.
        if (++builds >= 3) Blinker.Update(Solid(0x2E, 0x9E, 0x5B));
        var world = new DrawList();
        world.Add(new FillRect(new RectF(0, 0, WorldCanvasPixels.X, WorldCanvasPixels.Y), ColorRgba.Hex(Orange), 24));
        world.Add(new DrawText("World", new Vector2(40, 60), new FontSpec(48, bold: true), ColorRgba.White));

        var screen = new DrawList();
        screen.Add(new FillRect(TealCard, ColorRgba.Hex(Teal), TealRadius));
        // Grown by 8 on each side, to x 72 and width 336; the radius grows by the same 8 so that
        // the corners stay concentric with the card's.
        screen.Add(new StrokeRect(new RectF(TealCard.x - 8, TealCard.y - 8, TealCard.width + 16, TealCard.height + 16), ColorRgba.Hex(Ink), 2, TealRadius + 8));
        // Two nested clips need two pops. The arc drawn later is centred at x 1100, outside this
        // 1000-wide clip, so a clip left on would cut it away.
        screen.Add(new PushClip(new RectF(0, 0, 1000, 720)));
        screen.Add(new PushClip(TextClip));
        screen.Add(new DrawText("Clipped text runs far beyond its box", TextAt, new FontSpec(40), ColorRgba.Hex(Ink)));
        screen.Add(new PopClip());
        screen.Add(new PopClip());
        screen.Add(new DrawText(ChineseText, ChineseAt, new FontSpec(40), ColorRgba.Hex(Ink)));
        screen.Add(new DrawImage(Quadrants, ImageRect, new RectF(0, 0, 1, 1), ColorRgba.White));
        screen.Add(new DrawImage(Blinker, BlinkerRect, new RectF(0, 0, 1, 1), ColorRgba.White));
        // The sweep from 0 to π covers the right half only: a pixel 54 right of the centre is
        // teal, one 54 left is background.
        screen.Add(new DrawArc(ArcCentre, ArcRadius, 12, 0, MathF.PI, ColorRgba.Hex(Teal)));
        screen.Add(new FillPolygon(Triangle, ColorRgba.Hex(Green)));
        return
        [
            new CanvasFrame(CanvasSpace.World, 0, WorldCanvasPixels, WorldCanvasMatrix, world),
            new CanvasFrame(CanvasSpace.Screen, 1, windowSize, Matrix4x4.Identity, screen),
        ];
    }
}
