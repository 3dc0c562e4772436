using Zenta.Engine.Devices;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Tests.Support;

/// <summary>A screenshot read back for checking pixels.</summary>
public sealed class Picture(RgbaImage image)
{
    public int width => image.width;
    public int height => image.height;

    public static Picture Load(string path) =>
        new(ImageCodec.Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException($"{path} is no picture."));

    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            var i = (y * image.width + x) * 4;
            return (image.pixels[i], image.pixels[i + 1], image.pixels[i + 2]);
        }
    }

    /// <summary>A theme colour as "#RRGGBB", for the colour checks.</summary>
    public static string Hex(ColorRgba c) =>
        $"#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}";

    public static bool Near((byte r, byte g, byte b) c, string hex, int tolerance = 12)
    {
        var h = hex.TrimStart('#');
        int P(int i) => Convert.ToInt32(h.Substring(i, 2), 16);
        return Math.Abs(c.r - P(0)) <= tolerance && Math.Abs(c.g - P(2)) <= tolerance && Math.Abs(c.b - P(4)) <= tolerance;
    }

    /// <summary>Share of pixels in the rectangle that are near the colour.</summary>
    public double Share(int x, int y, int w, int h, string hex, int tolerance = 12)
    {
        var hits = 0;
        for (var j = y; j < y + h; j++)
        for (var i = x; i < x + w; i++)
            if (Near(this[i, j], hex, tolerance)) hits++;
        return (double)hits / (w * h);
    }

    /// <summary>Pixels in the rectangle darker than <paramref name="level"/> in every channel (ink of text).</summary>
    public int DarkPixels(int x, int y, int w, int h, int level = 110)
    {
        var n = 0;
        for (var j = y; j < y + h; j++)
        for (var i = x; i < x + w; i++)
        {
            var (r, g, b) = this[i, j];
            if (r < level && g < level && b < level) n++;
        }
        return n;
    }

    /// <summary>Pixels in the rectangle lighter than <paramref name="level"/> in every channel (white ink on a dark panel).</summary>
    public int LightPixels(int x, int y, int w, int h, int level = 200)
    {
        var n = 0;
        for (var j = y; j < y + h; j++)
        for (var i = x; i < x + w; i++)
        {
            var (r, g, b) = this[i, j];
            if (r > level && g > level && b > level) n++;
        }
        return n;
    }

    /// <summary>How many distinct colours the picture has (a blank window has one).</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < image.pixels.Length; i += 4)
            seen.Add(image.pixels[i] << 16 | image.pixels[i + 1] << 8 | image.pixels[i + 2]);
        return seen.Count;
    }

    /// <summary>How many distinct colours a rectangle of the picture has (a plain panel has one or two).</summary>
    public int DistinctColours(int x, int y, int w, int h)
    {
        var seen = new HashSet<(byte, byte, byte)>();
        for (var j = y; j < y + h && j < height; j++)
            for (var i = x; i < x + w && i < width; i++)
                seen.Add(this[i, j]);
        return seen.Count;
    }
}
