/*
 * Paints demo pictures with SkiaSharp and writes bitmaps to disk as JPEG or PNG. Cover and
 * TagPicture each layer a new opaque bitmap from back to front, with positions and text sizes as
 * fractions of width and height, so one layout serves many sizes. Cover divides its name with
 * SplitName and sends each line through DrawLeft. The returned bitmap belongs to the caller, who
 * disposes it once the save methods have read it.
 */
using SkiaSharp;

namespace Zenta.Server.Demo;

/// <summary>
/// Covers (5:3) and the pictures of image tags, drawn from the locale's theme. A cover's lower part stays
/// free of text: the app's cards lay the name and school over it.
/// </summary>
public static class PictureCards
{
    public static SKBitmap Cover(string name, string theme, int width, int height)
    {
        var fonts = DemoFonts.Instance;
        var t = Themes.Get(theme);
        var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var canvas = new SKCanvas(bitmap);
        using (var bg = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [t.SkyTop, t.SkyHorizon, t.GroundHorizon], [0, 0.62f, 1], SKShaderTileMode.Clamp) })
            canvas.DrawRect(0, 0, width, height, bg);
        using (var sun = new SKPaint { Color = t.Sun.WithAlpha(220), IsAntialias = true })
            canvas.DrawCircle(width * 0.78f, height * 0.28f, height * 0.13f, sun);
        using (var hill = new SKPaint { Color = t.Skyline, IsAntialias = true })
        using (var path = new SKPath())
        {
            // QuadTo bends towards its middle point without touching it: the first hill tops out
            // near 0.56 of the height, not 0.45. The two bottom corners then close the shape, so
            // everything below is filled.
            path.MoveTo(0, height * 0.7f);
            path.QuadTo(width * 0.25f, height * 0.45f, width * 0.5f, height * 0.66f);
            path.QuadTo(width * 0.75f, height * 0.5f, width, height * 0.62f);
            path.LineTo(width, height);
            path.LineTo(0, height);
            path.Close();
            canvas.DrawPath(path, hill);
        }
        // Names: English part and Chinese part on their own lines.
        SplitName(name, out string english, out string chinese);
        // y is a text baseline that moves on with each wrapped line: two English lines sit at 0.22
        // and 0.33 of the height, and the Chinese part follows at 0.46.
        float y = height * 0.22f;
        foreach (string line in fonts.Wrap(english, height * 0.09f, width * 0.6f))
        {
            DrawLeft(canvas, fonts, line, width * 0.06f, y, height * 0.09f, SKColors.White);
            y += height * 0.11f;
        }
        if (chinese.Length > 0)
            DrawLeft(canvas, fonts, chinese, width * 0.06f, y + height * 0.02f, height * 0.085f, SKColors.White);
        return bitmap;
    }

    public static SKBitmap TagPicture(string caption, string theme, int seed, int width, int height)
    {
        var fonts = DemoFonts.Instance;
        var t = Themes.Get(theme);
        // The seed fixes the sequence, so the same seed repeats the same shapes; adding or
        // reordering the NextDouble calls changes them.
        var random = new Random(seed);
        var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0xF6, 0xF7, 0xFB));
        var frame = new SKRect(width * 0.05f, height * 0.05f, width * 0.95f, height * 0.75f);
        // The stops 0.55 and 0.56 almost touch, which gives a sharp horizon instead of a slow
        // blend from sky to ground.
        using (var bg = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, frame.Top), new SKPoint(0, frame.Bottom), [t.SkyTop, t.SkyHorizon, t.GroundHorizon, t.GroundBottom], [0, 0.55f, 0.56f, 1], SKShaderTileMode.Clamp) })
            canvas.DrawRoundRect(frame, width / 40f, width / 40f, bg);
        // A few simple shapes stand for the subject of the picture.
        for (int i = 0; i < 5; i++)
        {
            using var shape = new SKPaint { Color = i % 2 == 0 ? t.Skyline : t.Sun, IsAntialias = true };
            float cx = frame.Left + (float)(0.15 + 0.7 * random.NextDouble()) * frame.Width;
            float cy = frame.Top + (float)(0.35 + 0.5 * random.NextDouble()) * frame.Height;
            // A centre lies at most 0.85 down the frame and r stays below 0.13 of its height, so
            // shapes end above the lower edge.
            float r = (float)(0.05 + 0.08 * random.NextDouble()) * frame.Height;
            if (i % 2 == 0) canvas.DrawCircle(cx, cy, r, shape);
            else canvas.DrawRect(cx - r, cy - r, 2 * r, 2 * r, shape);
        }
        // The two baselines fall at 0.84 and 0.915 of the height; a third would land at 0.99, so
        // longer captions are cut.
        float y = height * 0.84f;
        foreach (string line in fonts.Wrap(caption, height * 0.055f, width * 0.88f).Take(2))
        {
            fonts.DrawCentred(canvas, line, width / 2f, y, height * 0.055f, new SKColor(0x1F, 0x24, 0x30));
            y += height * 0.075f;
        }
        return bitmap;
    }

    /// <summary>
    /// Cuts before the first character above U+2E80: "Park 公園" gives "Park" and "公園". Without such
    /// a character, or with one at index 0, the whole name goes to english and chinese is empty,
    /// never null.
    /// </summary>
    public static void SplitName(string name, out string english, out string chinese)
    {
        int i = name.IndexOf(name.FirstOrDefault(c => c > '\u2E80'));
        if (name.Any(c => c > '\u2E80') && i > 0)
        {
            english = name[..i].Trim();
            chinese = name[i..].Trim();
        }
        else
        {
            english = name;
            chinese = "";
        }
    }

    /// <summary>
    /// The shadow is drawn first, offset by a twentieth of the size (2 pixels at size 40), so the
    /// text lies over it and stands out from a pale sky.
    /// </summary>
    static void DrawLeft(SKCanvas canvas, DemoFonts fonts, string text, float x, float y, float size, SKColor colour)
    {
        using var font = fonts.Font(text, size);
        using var shadow = new SKPaint { Color = SKColors.Black.WithAlpha(110), IsAntialias = true };
        canvas.DrawText(text, x + size / 20, y + size / 20, SKTextAlign.Left, font, shadow);
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        canvas.DrawText(text, x, y, SKTextAlign.Left, font, paint);
    }

    /// <summary>
    /// Replaces an existing file; the folder must already exist.
    /// </summary>
    public static void SaveJpeg(SKBitmap bitmap, string path, int quality = 85)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        using var output = File.Create(path);
        data.SaveTo(output);
    }

    public static void SavePng(SKBitmap bitmap, string path)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var output = File.Create(path);
        data.SaveTo(output);
    }
}
