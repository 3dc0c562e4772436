using System.Runtime.InteropServices;
using SkiaSharp;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// Decodes JPEG and PNG with SkiaSharp (libjpeg-turbo inside; about twice as fast as the managed
/// decoder on an 8192×4096 panorama), on whatever thread calls it, straight into managed memory. The result waits in memory, with
/// its mip levels, until the window uploads it; then the memory copy is dropped. A picture larger than
/// <see cref="maxTextureSize"/> is decoded smaller where the codec can (JPEG) and refused where it cannot;
/// a file cut short or damaged is refused, not shown in part.
/// </summary>
public sealed class SkiaTextureDecoder : ITextureDecoder
{
    /// <summary>The largest side the GPU takes; the window sets it from the device before the app starts.</summary>
    public int maxTextureSize { get; set; } = 16384;

    /// <summary>
    /// Even a JPEG of one flat colour spends about a bit per 8×8 block and channel (some 60 pixels a
    /// byte); a file with a thousand pixels or more per byte is a header that lies, and decoding it would
    /// only fill hundreds of megabytes with grey.
    /// </summary>
    private const long MinPixelsPerJpegByte = 1000;

    public ITexture? Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) return Refuse("the file is empty");
        using var data = SKData.CreateCopy(bytes);
        // The codec reads the header only: the picture's size is known before a pixel is decoded.
        using var codec = SKCodec.Create(data);
        if (codec is null) return Refuse("it is not a JPEG or PNG picture");
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0) return Refuse("its header gives no size");
        var opaque = info.AlphaType == SKAlphaType.Opaque;
        if (codec.EncodedFormat == SKEncodedImageFormat.Jpeg && bytes.Length < (long)info.Width * info.Height / MinPixelsPerJpegByte)
            return Refuse($"its header says {info.Width}×{info.Height}, far more than its {bytes.Length} bytes can hold");
        if (DecodeSize(codec, maxTextureSize) is not { } size)
            return Refuse($"its header says {info.Width}×{info.Height}, larger than the {maxTextureSize} the GPU shows at full size, and it cannot be decoded smaller");
        var decoded = DecodeAt(codec, size, out var result);
        if (decoded is null) return Refuse($"decoding it failed ({result}): the file is cut short or damaged");
        return new GpuTexture(MipChain(decoded), opaque);
    }

    /// <summary>
    /// The size to decode at: the picture's own when it fits the GPU, else the largest size the codec can
    /// decode to directly that fits (libjpeg scales by eighths while decoding, far cheaper than decoding
    /// whole and shrinking); null when there is none (PNG does not scale).
    /// </summary>
    internal static SKSizeI? DecodeSize(SKCodec codec, int maxSide)
    {
        var full = codec.Info.Size;
        if (full.Width <= maxSide && full.Height <= maxSide) return full;
        for (var eighths = 7; eighths >= 1; eighths--)
        {
            var size = codec.GetScaledDimensions(eighths / 8f);
            if (size.Width <= maxSide && size.Height <= maxSide && size.Width > 0 && size.Height > 0 && size != full) return size;
        }
        return null;
    }

    private static ITexture? Refuse(string why)
    {
        Log.Line("Picture not shown: " + why + ".");
        return null;
    }

    public ITexture FromPixels(RgbaImage image) => new CpuTexture(image);

    /// <summary>Decodes straight into managed memory (no copy of the largest buffer); null unless the whole picture decoded.</summary>
    private static RgbaImage? DecodeAt(SKCodec codec, SKSizeI size, out SKCodecResult result)
    {
        var target = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = GC.AllocateUninitializedArray<byte>(size.Width * size.Height * 4);
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            result = codec.GetPixels(target, pin.AddrOfPinnedObject());
        }
        finally
        {
            pin.Free();
        }
        // A file cut short would show its top part over grey: that is no picture either.
        return result == SKCodecResult.Success ? new RgbaImage(size.Width, size.Height, pixels) : null;
    }

    /// <summary>Level 0 and each half down to 1×1: made here, off the window's thread, so uploading is all the window does.</summary>
    internal static List<RgbaImage> MipChain(RgbaImage level0)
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
    internal static RgbaImage Half(RgbaImage source)
    {
        int sw = source.width, sh = source.height;
        int w = Math.Max(1, sw / 2), h = Math.Max(1, sh / 2);
        var src = source.pixels;
        var dst = GC.AllocateUninitializedArray<byte>(w * h * 4);
        Parallel.For(0, h, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, y =>
        {
            var r0 = Math.Min(2 * y, sh - 1) * sw * 4;
            var r1 = Math.Min(2 * y + 1, sh - 1) * sw * 4;
            var o = y * w * 4;
            for (var x = 0; x < w; x++)
            {
                var c0 = Math.Min(2 * x, sw - 1) * 4;
                var c1 = Math.Min(2 * x + 1, sw - 1) * 4;
                for (var c = 0; c < 4; c++)
                    dst[o + x * 4 + c] = (byte)((src[r0 + c0 + c] + src[r0 + c1 + c] + src[r1 + c0 + c] + src[r1 + c1 + c] + 2) >> 2);
            }
        });
        return new RgbaImage(w, h, dst);
    }
}
