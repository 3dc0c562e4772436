using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Zenta.Engine.Devices;

/// <summary>
/// S3TC DXT1 (BC1) without alpha: each 4×4 block of pixels in 8 bytes — two 5:6:5 end colours and a
/// 2-bit pick per pixel among them and the two colours a third and two thirds between — a sixth of an
/// RGBA picture, sampled by the GPU as it is. The encoder fits each block's end colours to the main
/// axis of its colours (then once more by least squares), always in the four-colour mode, so no pixel
/// ever turns black; blocks over the picture's edge repeat its last row and column.
/// </summary>
public static class Dxt1
{
    public const int BlockBytes = 8;

    /// <summary>Bytes of a <paramref name="width"/>×<paramref name="height"/> level.</summary>
    public static int SizeOf(int width, int height) => ((width + 3) / 4) * ((height + 3) / 4) * BlockBytes;

    /// <summary>The blocks of an RGBA picture (its alpha is ignored), rows of blocks spread over up to <paramref name="cores"/> cores (all by default).</summary>
    public static byte[] Encode(RgbaImage image, int cores = -1)
    {
        ArgumentNullException.ThrowIfNull(image);
        var (w, h) = (image.width, image.height);
        var across = (w + 3) / 4;
        var down = (h + 3) / 4;
        var output = GC.AllocateUninitializedArray<byte>(across * down * BlockBytes);
        var pixels = image.pixels;
        // A band of block rows a task: a single row of a small level is too little to hand out.
        var bands = Math.Min(down, Environment.ProcessorCount * 4);
        Parallel.For(0, bands, new ParallelOptions { MaxDegreeOfParallelism = cores }, band =>
        {
            var from = (int)((long)down * band / bands);
            var to = (int)((long)down * (band + 1) / bands);
            Span<int> block = stackalloc int[48];
            var source = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
            for (var by = from; by < to; by++)
            for (var bx = 0; bx < across; bx++)
            {
                for (var i = 0; i < 16; i++)
                {
                    var x = Math.Min(bx * 4 + (i & 3), w - 1);
                    var y = Math.Min(by * 4 + (i >> 2), h - 1);
                    var p = source[y * w + x];
                    // RGBA bytes in memory: red is the lowest byte of the little-endian word.
                    block[i * 3] = (int)(p & 0xFF);
                    block[i * 3 + 1] = (int)((p >> 8) & 0xFF);
                    block[i * 3 + 2] = (int)((p >> 16) & 0xFF);
                }
                EncodeBlock(block, output.AsSpan((by * across + bx) * BlockBytes, BlockBytes));
            }
        });
        return output;
    }

    /// <summary>The RGBA picture the blocks stand for (opaque), as a GPU decodes it.</summary>
    public static RgbaImage Decode(ReadOnlySpan<byte> blocks, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        DecodeInto(blocks, width, height, pixels);
        return new RgbaImage(width, height, pixels);
    }

    /// <summary>Decodes into <paramref name="pixels"/> (RGBA rows of <paramref name="width"/>, at least <paramref name="height"/> of them): no new array.</summary>
    public static void DecodeInto(ReadOnlySpan<byte> blocks, int width, int height, Span<byte> pixels)
    {
        var across = (width + 3) / 4;
        if (blocks.Length < SizeOf(width, height)) throw new ArgumentException("Too few blocks for the picture's size.", nameof(blocks));
        if (pixels.Length < width * height * 4) throw new ArgumentException("Too few bytes for the picture's pixels.", nameof(pixels));
        Span<int> palette = stackalloc int[12];
        for (var by = 0; by < (height + 3) / 4; by++)
        for (var bx = 0; bx < across; bx++)
        {
            var b = blocks.Slice((by * across + bx) * BlockBytes, BlockBytes);
            var c0 = BinaryPrimitives.ReadUInt16LittleEndian(b);
            var c1 = BinaryPrimitives.ReadUInt16LittleEndian(b[2..]);
            var picks = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]);
            Palette(c0, c1, palette);
            for (var i = 0; i < 16; i++)
            {
                var x = bx * 4 + (i & 3);
                var y = by * 4 + (i >> 2);
                if (x >= width || y >= height) continue;
                var k = (int)((picks >> (2 * i)) & 3);
                var o = (y * width + x) * 4;
                pixels[o] = (byte)palette[k * 3];
                pixels[o + 1] = (byte)palette[k * 3 + 1];
                pixels[o + 2] = (byte)palette[k * 3 + 2];
                pixels[o + 3] = 255;
            }
        }
    }

    /// <summary>The four colours of a block, RGB each; three-colour blocks (c0 ≤ c1) as the GPU reads them, black last.</summary>
    private static void Palette(ushort c0, ushort c1, Span<int> palette)
    {
        Expand(c0, palette[..3]);
        Expand(c1, palette.Slice(3, 3));
        for (var c = 0; c < 3; c++)
        {
            if (c0 > c1)
            {
                palette[6 + c] = (2 * palette[c] + palette[3 + c]) / 3;
                palette[9 + c] = (palette[c] + 2 * palette[3 + c]) / 3;
            }
            else
            {
                palette[6 + c] = (palette[c] + palette[3 + c]) / 2;
                palette[9 + c] = 0;
            }
        }
    }

    private static void Expand(ushort c, Span<int> rgb)
    {
        int r = c >> 11, g = (c >> 5) & 63, b = c & 31;
        rgb[0] = (r << 3) | (r >> 2);
        rgb[1] = (g << 2) | (g >> 4);
        rgb[2] = (b << 3) | (b >> 2);
    }

    private static ushort To565(float r, float g, float b)
    {
        static int Q(float v, int max) => Math.Clamp((int)MathF.Round(v * max / 255f), 0, max);
        return (ushort)((Q(r, 31) << 11) | (Q(g, 63) << 5) | Q(b, 31));
    }

    /// <summary>One block of 16 RGB pixels (48 ints) into its 8 bytes.</summary>
    private static void EncodeBlock(ReadOnlySpan<int> px, Span<byte> into)
    {
        float mr = 0, mg = 0, mb = 0;
        int minR = 255, minG = 255, minB = 255, maxR = 0, maxG = 0, maxB = 0;
        for (var i = 0; i < 48; i += 3)
        {
            int r = px[i], g = px[i + 1], b = px[i + 2];
            mr += r; mg += g; mb += b;
            minR = Math.Min(minR, r); minG = Math.Min(minG, g); minB = Math.Min(minB, b);
            maxR = Math.Max(maxR, r); maxG = Math.Max(maxG, g); maxB = Math.Max(maxB, b);
        }
        mr /= 16; mg /= 16; mb /= 16;
        if (minR == maxR && minG == maxG && minB == maxB)
        {
            // One colour: both ends the same nearest 5:6:5 colour, every pick the first.
            var solid = To565(mr, mg, mb);
            Write(into, solid, solid, 0);
            return;
        }

        // The main axis of the colours: a few rounds of power iteration on their covariance.
        float crr = 0, crg = 0, crb = 0, cgg = 0, cgb = 0, cbb = 0;
        for (var i = 0; i < 48; i += 3)
        {
            float r = px[i] - mr, g = px[i + 1] - mg, b = px[i + 2] - mb;
            crr += r * r; crg += r * g; crb += r * b; cgg += g * g; cgb += g * b; cbb += b * b;
        }
        float ar = maxR - minR, ag = maxG - minG, ab = maxB - minB;
        for (var k = 0; k < 4; k++)
        {
            var nr = crr * ar + crg * ag + crb * ab;
            var ng = crg * ar + cgg * ag + cgb * ab;
            var nb = crb * ar + cgb * ag + cbb * ab;
            var len = MathF.Max(MathF.Max(MathF.Abs(nr), MathF.Abs(ng)), MathF.Abs(nb));
            if (len < 1e-6f) break;
            (ar, ag, ab) = (nr / len, ng / len, nb / len);
        }

        // The end colours: the colours furthest along the axis either way.
        float lo = float.MaxValue, hi = float.MinValue;
        for (var i = 0; i < 48; i += 3)
        {
            var t = (px[i] - mr) * ar + (px[i + 1] - mg) * ag + (px[i + 2] - mb) * ab;
            lo = MathF.Min(lo, t);
            hi = MathF.Max(hi, t);
        }
        var axisLength = ar * ar + ag * ag + ab * ab;
        if (axisLength < 1e-12f) axisLength = 1;
        float Along(float t, float mean, float a) => mean + t * a / axisLength;
        var hiColour = (Along(hi, mr, ar), Along(hi, mg, ag), Along(hi, mb, ab));
        var loColour = (Along(lo, mr, ar), Along(lo, mg, ag), Along(lo, mb, ab));
        var c0 = To565(hiColour.Item1, hiColour.Item2, hiColour.Item3);
        var c1 = To565(loColour.Item1, loColour.Item2, loColour.Item3);
        var picks = Picks(px, ref c0, ref c1);

        // Once more: the end colours that fit the picks best (least squares), kept when they do better.
        if (Refit(px, picks, out var r0, out var r1))
        {
            var before = Error(px, c0, c1, picks);
            var picks2 = Picks(px, ref r0, ref r1);
            if (Error(px, r0, r1, picks2) < before) (c0, c1, picks) = (r0, r1, picks2);
        }
        Write(into, c0, c1, picks);
    }

    /// <summary>The nearest of the four colours for each pixel; the ends are ordered for the four-colour mode.</summary>
    private static uint Picks(ReadOnlySpan<int> px, ref ushort c0, ref ushort c1)
    {
        if (c0 == c1)
        {
            // Equal ends would mean the three-colour mode; one end moved a step keeps four colours.
            if (c1 > 0) c1--;
            else c0++;
        }
        if (c0 < c1) (c0, c1) = (c1, c0);
        Span<int> palette = stackalloc int[12];
        Palette(c0, c1, palette);
        uint picks = 0;
        for (var i = 0; i < 16; i++)
        {
            int r = px[i * 3], g = px[i * 3 + 1], b = px[i * 3 + 2];
            var best = 0;
            var bestDistance = int.MaxValue;
            for (var k = 0; k < 4; k++)
            {
                int dr = r - palette[k * 3], dg = g - palette[k * 3 + 1], db = b - palette[k * 3 + 2];
                var d = dr * dr + dg * dg + db * db;
                if (d < bestDistance) (bestDistance, best) = (d, k);
            }
            picks |= (uint)best << (2 * i);
        }
        return picks;
    }

    private static long Error(ReadOnlySpan<int> px, ushort c0, ushort c1, uint picks)
    {
        Span<int> palette = stackalloc int[12];
        Palette(c0, c1, palette);
        long sum = 0;
        for (var i = 0; i < 16; i++)
        {
            var k = (int)((picks >> (2 * i)) & 3);
            for (var c = 0; c < 3; c++)
            {
                var d = px[i * 3 + c] - palette[k * 3 + c];
                sum += d * d;
            }
        }
        return sum;
    }

    /// <summary>End colours a and b minimising Σ|p − (wa·a + wb·b)|² for the given picks; false when the picks give no fit.</summary>
    private static bool Refit(ReadOnlySpan<int> px, uint picks, out ushort c0, out ushort c1)
    {
        float aa = 0, bb = 0, ab = 0;
        float ar = 0, ag = 0, abl = 0, br = 0, bg = 0, bbl = 0;
        for (var i = 0; i < 16; i++)
        {
            var k = (picks >> (2 * i)) & 3;
            var wa = k switch { 0 => 1f, 1 => 0f, 2 => 2f / 3, _ => 1f / 3 };
            var wb = 1 - wa;
            aa += wa * wa; bb += wb * wb; ab += wa * wb;
            ar += wa * px[i * 3]; ag += wa * px[i * 3 + 1]; abl += wa * px[i * 3 + 2];
            br += wb * px[i * 3]; bg += wb * px[i * 3 + 1]; bbl += wb * px[i * 3 + 2];
        }
        var det = aa * bb - ab * ab;
        if (MathF.Abs(det) < 1e-6f)
        {
            c0 = c1 = 0;
            return false;
        }
        var f = 1 / det;
        c0 = To565((ar * bb - br * ab) * f, (ag * bb - bg * ab) * f, (abl * bb - bbl * ab) * f);
        c1 = To565((br * aa - ar * ab) * f, (bg * aa - ag * ab) * f, (bbl * aa - abl * ab) * f);
        return true;
    }

    private static void Write(Span<byte> into, ushort c0, ushort c1, uint picks)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(into, c0);
        BinaryPrimitives.WriteUInt16LittleEndian(into[2..], c1);
        BinaryPrimitives.WriteUInt32LittleEndian(into[4..], picks);
    }
}
