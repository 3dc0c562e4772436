namespace Zenta.Engine.Devices;

/// <summary>
/// The dominant colour of a picture: pixels are sampled every <c>quality</c>-th
/// one, grouped into coarse colour boxes (4 bits a channel), and the average of
/// the fullest box is the answer. Near-white and transparent pixels are ignored,
/// so a cover on a white page still gets its own colour.
/// </summary>
public static class DominantColour
{
    public static (byte r, byte g, byte b)? Of(RgbaImage image, int quality)
    {
        var step = Math.Max(1, quality);
        var counts = new Dictionary<int, (int n, long r, long g, long b)>();
        var p = image.pixels;
        for (var i = 0; i < image.width * image.height; i += step)
        {
            int r = p[i * 4], g = p[i * 4 + 1], b = p[i * 4 + 2], a = p[i * 4 + 3];
            if (a < 125 || (r > 250 && g > 250 && b > 250)) continue;
            var box = (r >> 4 << 8) | (g >> 4 << 4) | (b >> 4);
            counts.TryGetValue(box, out var c);
            counts[box] = (c.n + 1, c.r + r, c.g + g, c.b + b);
        }
        if (counts.Count == 0) return null;
        var best = counts.Values.MaxBy(c => c.n);
        return ((byte)(best.r / best.n), (byte)(best.g / best.n), (byte)(best.b / best.n));
    }
}
