/*
 * Paints synthetic panoramas from a scene, a size and a stereo layout. Paint calls PaintEye once
 * for mono, or twice for stereo and then scales each result into its half. PaintEye works from
 * back to front, so later layers cover earlier ones: sky and ground, stars or sun, skyline, grid,
 * compass, titles, markers. Each call seeds its own Random from the scene, which gives both eyes
 * the same background; only the shifted titles, rings and eye label differ. Colours come from the
 * Themes table and text is drawn through DemoFonts.
 */
using SkiaSharp;

namespace Zenta.Server.Demo;

/// <summary>
/// Positions run from -1 to 1 across the picture, with PosY pointing up. PosX 0.5 in a picture 4000
/// wide lands at 3000, which is due east; PosY 0 lies on the horizon.
/// </summary>
public sealed record PanoramaMarker(double PosX, double PosY, string Label);

/// <summary>
/// Theme is a key of the Themes table, and Seed fixes the stars and the skyline, so equal scenes
/// repeat the same background.
/// </summary>
public sealed record PanoramaScene(string Title, string Subtitle, string Theme, int Seed, IReadOnlyList<PanoramaMarker> Markers);

/// <summary>
/// Equirectangular test panoramas a viewer can check by eye. Yaw 0 (north) is the centre column and yaw
/// grows to the right, so E is at 3/4 of the width, S at both edges and W at 1/4; pitch 0 is the middle row.
/// Degree marks every 15°, latitude lines every 30°, the stage's items drawn as rings where they sit
/// (x = (1 + pos_x)/2 of the width, y = (1 − pos_y)/2 of the height).
/// </summary>
public static class PanoramaPainter
{
    public static readonly (double Yaw, string Letter, string Chinese)[] Compass =
    [
        (0, "N", "北"), (90, "E", "東"), (180, "S", "南"), (270, "W", "西"),
    ];

    public static readonly SKColor LabelColour = SKColors.White;
    public static readonly SKColor MarkerColour = new(0xF2, 0x99, 0x4A);

    /// <summary>
    /// The second modulo is there for negative yaws, because % keeps the sign in C#: -270 gives
    /// -0.25, then 0.75, the same column as 90. Yaw 180 wraps to 0, not to width, so the right edge
    /// needs DrawWrapped.
    /// </summary>
    public static float YawToX(double yawDegrees, int width) => (float)((((0.5 + yawDegrees / 360.0) % 1) + 1) % 1 * width);
    /// <summary>
    /// Pitch is neither wrapped nor clamped: 90 is row 0, -90 is the full height, and 45 in a
    /// picture 2000 high is row 500.
    /// </summary>
    public static float PitchToY(double pitchDegrees, int height) => (float)((0.5 - pitchDegrees / 180.0) * height);

    /// <summary>The whole picture: mono (0), over-under (1, left eye on top) or side by side (2, left eye on the left).</summary>
    public static SKBitmap Paint(PanoramaScene scene, int width, int height, int panoramaFormat)
    {
        // The caller owns the returned bitmap in every layout. Values other than 0 and 1 end up
        // side by side.
        if (panoramaFormat == 0)
            return PaintEye(scene, width, height, null, 0);
        var result = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var canvas = new SKCanvas(result);
        // Each eye is painted at full panorama proportions and then squeezed into its half, so that
        // the app's stretching back gives round letters.
        int eyeW = width, eyeH = width / 2;
        using var left = PaintEye(scene, eyeW, eyeH, "LEFT EYE", 0);
        // Moving the right eye's foreground left makes it look nearer than the background. The
        // shift is 1/400 of the width, or 0.9° of yaw: about 10 pixels at 4096.
        using var right = PaintEye(scene, eyeW, eyeH, "RIGHT EYE", -eyeW / 400f);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        using var leftImage = SKImage.FromBitmap(left);
        using var rightImage = SKImage.FromBitmap(right);
        if (panoramaFormat == 1)
        {
            canvas.DrawImage(leftImage, new SKRect(0, 0, width, height / 2f), sampling);
            canvas.DrawImage(rightImage, new SKRect(0, height / 2f, width, height), sampling);
        }
        else
        {
            canvas.DrawImage(leftImage, new SKRect(0, 0, width / 2f, height), sampling);
            canvas.DrawImage(rightImage, new SKRect(width / 2f, 0, width, height), sampling);
        }
        return result;
    }

    /// <summary>One eye's picture; foreground (title, rings) moved by shift pixels for a little depth.</summary>
    public static SKBitmap PaintEye(PanoramaScene scene, int w, int h, string? eyeLabel, float shift)
    {
        var fonts = DemoFonts.Instance;
        var theme = Themes.Get(scene.Theme);
        var bitmap = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var canvas = new SKCanvas(bitmap);
        float horizon = h / 2f;

        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, horizon), [theme.SkyTop, theme.SkyHorizon], SKShaderTileMode.Clamp) })
            canvas.DrawRect(0, 0, w, horizon, sky);
        using (var ground = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, horizon), new SKPoint(0, h), [theme.GroundHorizon, theme.GroundBottom], SKShaderTileMode.Clamp) })
            canvas.DrawRect(0, horizon, w, h - horizon, ground);

        // The order of draws from this generator matters: the 600 stars take three numbers each
        // before DrawSkyline takes its own. Changing the star count therefore changes the skyline
        // of starry themes for the same seed.
        var random = new Random(scene.Seed);
        if (theme.Stars)
            using (var star = new SKPaint { Color = SKColors.White.WithAlpha(200), IsAntialias = true })
                for (int i = 0; i < 600; i++)
                    canvas.DrawCircle((float)random.NextDouble() * w, (float)random.NextDouble() * horizon * 0.95f, (float)(random.NextDouble() * h / 900 + 0.5), star);
        else
            DrawSun(canvas, w, h, theme);
        DrawSkyline(canvas, w, h, theme, random);

        // Latitude lines every 30°.
        using (var line = new SKPaint { Color = SKColors.White.WithAlpha(70), StrokeWidth = Math.Max(1, h / 1000f), IsAntialias = true })
            foreach (int pitch in new[] { -60, -30, 30, 60 })
            {
                float y = PitchToY(pitch, h);
                canvas.DrawLine(0, y, w, y, line);
                // These yaws fall at odd eighths of the width, between the compass letters and
                // away from the edges, so the labels need no wrapping. Negative numbers bring
                // their own sign; only the plus is added.
                foreach (double yaw in new[] { 45.0, 135, 225, 315 })
                    fonts.DrawCentred(canvas, (pitch > 0 ? "+" : "") + pitch + "°", YawToX(yaw, w), y - h / 200f, h / 60f, SKColors.White.WithAlpha(170));
            }

        using (var horizonPaint = new SKPaint { Color = SKColors.White, StrokeWidth = Math.Max(2, h / 400f), IsAntialias = true })
            canvas.DrawLine(0, horizon, w, horizon, horizonPaint);

        // Degree marks every 15°, longer every 45°.
        using (var tick = new SKPaint { Color = SKColors.White, StrokeWidth = Math.Max(1, h / 700f), IsAntialias = true })
            for (int yaw = 0; yaw < 360; yaw += 15)
            {
                float x = YawToX(yaw, w);
                float length = yaw % 45 == 0 ? h / 30f : h / 60f;
                canvas.DrawLine(x, horizon - length, x, horizon + length, tick);
                // The label is placed from the end of the tick, so those at multiples of 45° sit
                // lower than the rest.
                DrawWrapped(w, x, wx => fonts.DrawCentred(canvas, yaw + "°", wx, horizon + length + h / 45f, h / 48f, SKColors.White, SKColors.Black.WithAlpha(160)));
            }

        foreach (var (yaw, letter, chinese) in Compass)
        {
            float x = YawToX(yaw, w);
            // S has x = 0, so it is painted at 0 and again at w: each edge holds one half, and the
            // halves meet in the viewer.
            DrawWrapped(w, x, wx =>
            {
                fonts.DrawCentred(canvas, letter, wx, horizon - h / 28f, h / 7f, LabelColour, SKColors.Black);
                fonts.DrawCentred(canvas, chinese, wx, horizon + h / 7.5f, h / 16f, LabelColour, SKColors.Black);
            });
        }

        // The stage name high in front and behind, so it is found whichever way one looks first.
        foreach (double yaw in new[] { 0.0, 180 })
            DrawWrapped(w, YawToX(yaw, w) + shift, wx =>
            {
                // The shift is already in wx, applied before wrapping, so the rear title in the
                // right eye, centred at -w/400, also gets its copy at w - w/400. Pitches 46 and 40
                // keep both texts between the 30° and 60° lines.
                fonts.DrawCentred(canvas, scene.Title, wx, PitchToY(46, h), h / 22f, SKColors.White, SKColors.Black.WithAlpha(180));
                fonts.DrawCentred(canvas, scene.Subtitle, wx, PitchToY(40, h), h / 40f, SKColors.White, SKColors.Black.WithAlpha(160));
            });

        using (var ring = new SKPaint { Color = MarkerColour, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(2, h / 300f), IsAntialias = true })
            foreach (var marker in scene.Markers)
            {
                // Only x goes through DrawWrapped; y is captured once, so both copies of a ring
                // near the seam share the same row.
                float x = (float)((1 + marker.PosX) / 2 * w) + shift, y = (float)((1 - marker.PosY) / 2 * h);
                DrawWrapped(w, x, wx =>
                {
                    canvas.DrawCircle(wx, y, h / 40f, ring);
                    fonts.DrawCentred(canvas, marker.Label, wx, y + h / 40f + h / 50f, h / 60f, MarkerColour, SKColors.Black.WithAlpha(180));
                });
            }

        // Only stereo layouts pass a label, which lets a viewer confirm by closing one eye that
        // the halves are not swapped.
        if (eyeLabel is not null)
            fonts.DrawCentred(canvas, eyeLabel, YawToX(0, w) + shift, PitchToY(-55, h), h / 26f, SKColors.White, SKColors.Black);
        return bitmap;
    }

    /// <summary>Anything near an edge is drawn again one width over, so it continues across the seam.</summary>
    static void DrawWrapped(int w, float x, Action<float> draw)
    {
        // The callback must place everything relative to the x it receives. With w = 4000, x = 100
        // draws at 100 and 4100, x = 3700 at 3700 and -300, and x = 2000 once. Content reaching
        // more than 15% of the width from its centre can be cut at the seam without a second copy.
        draw(x);
        if (x < w * 0.15f)
            draw(x + w);
        if (x > w * 0.85f)
            draw(x - w);
    }

    static void DrawSun(SKCanvas canvas, int w, int h, Theme theme)
    {
        // The sun's centre is at 7/8 of the width. In a 2:1 picture the glow radius of h/8 is 1/16
        // of the width, so it ends at 15/16 and needs no wrapping.
        float x = YawToX(135, w), y = PitchToY(40, h);
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), h / 8f, [theme.Sun, theme.Sun.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        canvas.DrawCircle(x, y, h / 8f, glow);
        using var disc = new SKPaint { Color = theme.Sun, IsAntialias = true };
        canvas.DrawCircle(x, y, h / 28f, disc);
    }

    /// <summary>Hills or roofs along the horizon: a periodic outline, so it joins at the seam.</summary>
    static void DrawSkyline(SKCanvas canvas, int w, int h, Theme theme, Random random)
    {
        float horizon = h / 2f;
        // Whole-number frequencies, 2 to 13, make each sine complete full cycles across the width,
        // so the heights at both edges agree. ToArray is essential: a lazy sequence would draw
        // fresh random numbers on each enumeration, giving every point a different set of waves.
        var waves = Enumerable.Range(0, 6).Select(i => (Freq: random.Next(2, 14), Phase: random.NextDouble() * Math.PI * 2, Amp: random.NextDouble())).ToArray();
        double ampSum = waves.Sum(x => x.Amp);
        using var path = new SKPath();
        path.MoveTo(0, horizon);
        // The step gives roughly 512 points, 8 pixels apart at 4096, and is held to at least 1 so
        // that the loop advances in pictures narrower than 512.
        for (int x = 0; x <= w; x += Math.Max(1, w / 512))
        {
            double t = x / (double)w * Math.PI * 2;
            // Each sine is moved from -1..1 to 0..1, and dividing by the sum of amplitudes makes v
            // a weighted average that stays in 0..1. A peak can therefore rise at most
            // SkylineHeight of the picture: 180 pixels for 0.09 at a height of 2000.
            double v = waves.Sum(wv => wv.Amp * (Math.Sin(t * wv.Freq + wv.Phase) + 1) / 2) / ampSum;
            path.LineTo(x, horizon - (float)(v * h * theme.SkylineHeight));
        }
        path.LineTo(w, horizon);
        path.Close();
        using var paint = new SKPaint { Color = theme.Skyline, IsAntialias = true };
        canvas.DrawPath(path, paint);
    }
}

/// <summary>
/// SkylineHeight is a fraction of the picture height. Sun is drawn only when Stars is false.
/// </summary>
public sealed record Theme(SKColor SkyTop, SKColor SkyHorizon, SKColor GroundHorizon, SKColor GroundBottom,
    SKColor Skyline, float SkylineHeight, SKColor Sun, bool Stars = false);

static class Themes
{
    /// <summary>
    /// Splits 0xRRGGBB into bytes, the casts dropping the higher bits: 0x3A78B8 becomes 0x3A, 0x78,
    /// 0xB8, with full opacity.
    /// </summary>
    static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    static readonly Dictionary<string, Theme> All = new()
    {
        ["wetland"] = new(C(0x3A78B8), C(0xBFE3F2), C(0x6F9B4E), C(0x3E5A2A), C(0x4C7A3A), 0.05f, C(0xFFF3C4)),
        ["harbour"] = new(C(0x2F6DB0), C(0xCDE8F5), C(0x3B7EA1), C(0x1B3F5C), C(0x7A6A58), 0.04f, C(0xFFF1C1)),
        ["city"] = new(C(0x1C2B5A), C(0xF2A65A), C(0x3A3F4B), C(0x16181D), C(0x23262E), 0.09f, C(0xFFD38A)),
        ["mountain"] = new(C(0x4A86C5), C(0xE3F0F7), C(0x8A9A5B), C(0x4B5530), C(0x5E6B45), 0.10f, C(0xFFF6D5)),
        ["volcano"] = new(C(0x3B2A3F), C(0xE36B3A), C(0x3A2B26), C(0x120C0A), C(0x241815), 0.08f, C(0xFFB070)),
        ["space"] = new(C(0x02030A), C(0x0D1640), C(0x5A5A60), C(0x1E1E22), C(0x3A3A40), 0.03f, C(0xFFFFFF), Stars: true),
        ["ruins"] = new(C(0x5B8FCC), C(0xF5E6C8), C(0xC9A46A), C(0x7D6137), C(0xB8A48A), 0.07f, C(0xFFF0C0)),
        ["museum"] = new(C(0x5E5A55), C(0xE9E2D6), C(0xB89F7E), C(0x6B5840), C(0x8C7C68), 0.12f, C(0xFFFBEA)),
        ["market"] = new(C(0x6A8FB5), C(0xF4E3C3), C(0x9A8B77), C(0x4E463C), C(0xC7533E), 0.08f, C(0xFFF4D0)),
        ["forest"] = new(C(0x2E6B4A), C(0xBFE0B8), C(0x3F6B2E), C(0x1F3517), C(0x24502A), 0.14f, C(0xF8FFD8)),
        ["studio"] = new(C(0x6B4F3A), C(0xF3E8D5), C(0xA67C52), C(0x5A3E26), C(0x7B5A3C), 0.10f, C(0xFFF7E4)),
        ["palace"] = new(C(0x4F7FC0), C(0xF1E4C4), C(0xA33A2C), C(0x5C1E16), C(0xD9A514), 0.07f, C(0xFFF2C6)),
        ["lab"] = new(C(0x2B3A4A), C(0xD7E4EE), C(0x6F7F8C), C(0x2E3840), C(0x0E7C86), 0.09f, C(0xFFFFFF)),
        ["stadium"] = new(C(0x2D6FC2), C(0xD9ECFA), C(0xB5523B), C(0x6A2C1E), C(0x9AA3AD), 0.11f, C(0xFFF6D8)),
        ["ocean"] = new(C(0x0B4F7A), C(0x58B7D8), C(0x1D7A8C), C(0x07323F), C(0xE0766B), 0.06f, C(0xE8FBFF)),
        ["gallery"] = new(C(0x1F2430), C(0x6C5B9E), C(0x2B2E3A), C(0x101218), C(0xF2994A), 0.10f, C(0xFFE7C2)),
    };

    /// <summary>
    /// Lookup is case-sensitive, so "Forest" gets the wetland colours, as does any unknown name.
    /// The "wetland" entry must stay in the table, or this fallback throws; a null name throws as
    /// well.
    /// </summary>
    public static Theme Get(string name) => All.TryGetValue(name, out var theme) ? theme : All["wetland"];
}
