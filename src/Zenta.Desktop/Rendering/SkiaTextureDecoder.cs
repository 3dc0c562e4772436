using System.Runtime.InteropServices;
using SkiaSharp;
using Zenta.Engine.Devices;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// Decodes JPEG and PNG with SkiaSharp (libjpeg-turbo inside; about twice as fast as the managed
/// decoder on an 8192×4096 panorama), on whatever thread calls it, straight into managed memory. The result waits in memory, with
/// its mip levels, until the window uploads it; then the memory copy is dropped. A picture larger than
/// <see cref="maxTextureSize"/> is scaled down to fit, keeping its proportions.
/// </summary>
public sealed class SkiaTextureDecoder : ITextureDecoder
{
    /// <summary>The largest side the GPU takes; the window sets it from the device before the app starts.</summary>
    public int maxTextureSize { get; set; } = 16384;

    public ITexture? Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null) return null;
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0) return null;
        var opaque = info.AlphaType == SKAlphaType.Opaque;
        var fit = TextureFit.Fit(info.Width, info.Height, maxTextureSize);

        // libjpeg scales by eighths while decoding: far cheaper than decoding whole and shrinking.
        var size = fit == (info.Width, info.Height) ? info.Size : codec.GetScaledDimensions(fit.width / (float)info.Width);
        if (size.Width < fit.width || size.Height < fit.height) size = info.Size;
        var decoded = DecodeAt(codec, size);
        if (decoded is null) return null;
        var level0 = decoded.width == fit.width && decoded.height == fit.height ? decoded : TextureCache.Scale(decoded, fit.width, fit.height);
        return new GpuTexture(MipChain(level0), opaque);
    }

    public ITexture FromPixels(RgbaImage image) => new CpuTexture(image);

    /// <summary>Decodes straight into managed memory (no copy of the largest buffer); null when the codec gives up.</summary>
    private static RgbaImage? DecodeAt(SKCodec codec, SKSizeI size)
    {
        var target = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = GC.AllocateUninitializedArray<byte>(size.Width * size.Height * 4);
        SKCodecResult result;
        var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            result = codec.GetPixels(target, pin.AddrOfPinnedObject());
        }
        finally
        {
            pin.Free();
        }
        // A truncated file still shows what arrived; anything else is no picture.
        return result is SKCodecResult.Success or SKCodecResult.IncompleteInput ? new RgbaImage(size.Width, size.Height, pixels) : null;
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
