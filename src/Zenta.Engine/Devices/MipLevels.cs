using System.Runtime.InteropServices;

namespace Zenta.Engine.Devices;

/// <summary>A picture's mip levels, made on the CPU off the window's thread, so uploading is all the window does.</summary>
public static class MipLevels
{
    /// <summary>Level 0 and each half down to 1×1.</summary>
    public static List<RgbaImage> Chain(RgbaImage level0)
    {
        var levels = new List<RgbaImage> { level0 };
        var current = level0;
        while (current.width > 1 || current.height > 1)
        {
            current = Half(current);
            levels.Add(current);
        }
        return levels;
    }

    /// <summary>The picture at half its size (rounded down, as the GPU sizes its levels), each pixel the mean of the 2×2 above it; a side of 1 stays 1.</summary>
    public static RgbaImage Half(RgbaImage source)
    {
        int sw = source.width, sh = source.height;
        int w = Math.Max(1, sw / 2), h = Math.Max(1, sh / 2);
        var src = source.pixels;
        var dst = GC.AllocateUninitializedArray<byte>(w * h * 4);
        // Rows in bands, one band a task: a row alone is too little work to hand out.
        var bands = Math.Min(h, Environment.ProcessorCount * 4);
        Parallel.For(0, bands, band =>
        {
            var from = (int)((long)h * band / bands);
            var to = (int)((long)h * (band + 1) / bands);
            var above = MemoryMarshal.Cast<byte, uint>(src.AsSpan());
            var below = above;
            var into = MemoryMarshal.Cast<byte, uint>(dst.AsSpan());
            for (var y = from; y < to; y++)
            {
                var r0 = Math.Min(2 * y, sh - 1) * sw;
                var r1 = Math.Min(2 * y + 1, sh - 1) * sw;
                var o = y * w;
                var wide = sw >= 2;
                for (var x = 0; x < w; x++)
                {
                    var c0 = 2 * x;
                    var c1 = wide ? c0 + 1 : c0;
                    into[o + x] = Mean(above[r0 + c0], above[r0 + c1], below[r1 + c0], below[r1 + c1]);
                }
            }
        });
        return new RgbaImage(w, h, dst);
    }

    /// <summary>
    /// The rounded mean of four RGBA pixels, channel by channel, two channels at a time in 16-bit lanes
    /// (four bytes and the rounding sum to at most 1022, which fits).
    /// </summary>
    private static uint Mean(uint a, uint b, uint c, uint d)
    {
        const uint Lanes = 0x00FF00FF;
        var even = (a & Lanes) + (b & Lanes) + (c & Lanes) + (d & Lanes) + 0x00020002;
        var odd = ((a >> 8) & Lanes) + ((b >> 8) & Lanes) + ((c >> 8) & Lanes) + ((d >> 8) & Lanes) + 0x00020002;
        return ((even >> 2) & Lanes) | (((odd >> 2) & Lanes) << 8);
    }
}
