/*
 * Holds a fixed list of people and paints a square RGBA picture from a background colour. Avatar
 * tests each pixel's centre against a disc, then a head circle and a shoulder ellipse, and passes
 * the filled buffer to the decoder to become a texture. Nothing is cached, so each call paints
 * afresh.
 */
using Zenta.App.Data;
using Zenta.Engine.Storage;
using Zenta.App.View;
using Zenta.Engine.Devices;
using Zenta.Engine.Rendering;

namespace Zenta.App.Menu.Headset;

/// <summary>The people shown behind "About", and the round picture drawn for each (a figure on their colour).</summary>
public static class AboutPeople
{
    public static readonly VRPersonEntry[] All =
    [
        new("Mei Ling Chan", "Project Lead", "Zenta", ColorRgba.Hex("#0E7C86")),
        new("Daniel Wong", "Teacher Adviser", "Harbour Primary School", ColorRgba.Hex("#F2994A")),
        new("Priya Natarajan", "Developer", "Zenta", ColorRgba.Hex("#2E9E5B")),
        new("Tom Leung", "Designer", "Zenta", ColorRgba.Hex("#6C5CE7")),
        new("Ka Yan Ho", "Field Trip Author", "Peak Secondary School", ColorRgba.Hex("#D64545")),
        new("Sam Cheung", "Sound and Music", "Zenta", ColorRgba.Hex("#2D9CDB")),
        new("Grace Lam", "Teacher Adviser", "Island Secondary School", ColorRgba.Hex("#9B51E0")),
        new("Jonah Fischer", "Developer", "Zenta", ColorRgba.Hex("#27AE60")),
        new("Lok Hin Tsang", "Tester", "Zenta", ColorRgba.Hex("#EB5757")),
        new("Ivy Kwok", "Field Trip Author", "Bay Primary School", ColorRgba.Hex("#F2C94C")),
    ];

    public const int AvatarSize = 128;

    /// <summary>A disc of the person's colour with a light head and shoulders on it; outside the disc is clear.</summary>
    public static ITexture Avatar(ColorRgba background, ITextureDecoder decoder)
    {
        const int n = AvatarSize;
        var pixels = new byte[n * n * 4];
        var figure = Theme.TextOnDark;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                // Skipped pixels keep the new array's zeros, so their alpha is 0 and the corners
                // stay clear.
                if (dx * dx + dy * dy > n * n / 4f) continue;
                var head = dx * dx + (dy + n * 0.12f) * (dy + n * 0.12f) < n * n * 0.032f;
                // With n = 128 the ellipse is centred at dy 53.8 and reaches up to about 19.9; the
                // cut at 20.5 flattens its top slightly. The head ends near 7.5, which leaves a
                // strip of background as the neck gap.
                var shoulders = dy > n * 0.16f && dx * dx / (n * n * 0.09f) + (dy - n * 0.42f) * (dy - n * 0.42f) / (n * n * 0.07f) < 1;
                var c = head || shoulders ? figure : background;
                var i = (y * n + x) * 4;
                // The cast truncates, so 0.5 becomes 127; the colour's own alpha is ignored.
                pixels[i] = (byte)(c.r * 255);
                pixels[i + 1] = (byte)(c.g * 255);
                pixels[i + 2] = (byte)(c.b * 255);
                pixels[i + 3] = 255;
            }
        return decoder.FromPixels(new RgbaImage(n, n, pixels));
    }
}
