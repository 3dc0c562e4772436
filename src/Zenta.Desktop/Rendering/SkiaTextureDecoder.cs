using SkiaSharp;
using Zenta.Engine.Devices;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// Decodes JPEG and PNG with SkiaSharp (libjpeg-turbo inside; about twice as fast as the managed
/// decoder on an 8192×4096 panorama), on whatever thread calls it. The result waits in memory, with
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
        using var decoded = DecodeAt(codec, size);
        if (decoded is null) return null;
        var level0 = decoded.Width == fit.width && decoded.Height == fit.height ? decoded : Resize(decoded, fit.width, fit.height);
        try
        {
            return new GpuTexture(MipChain(level0), opaque);
        }
        finally
        {
            if (!ReferenceEquals(level0, decoded)) level0.Dispose();
        }
    }

    public ITexture FromPixels(RgbaImage image) => new CpuTexture(image);

    private static SKBitmap? DecodeAt(SKCodec codec, SKSizeI size)
    {
        var target = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(target);
        var result = codec.GetPixels(target, bitmap.GetPixels());
        // A truncated file still shows what arrived; anything else is no picture.
        if (result is SKCodecResult.Success or SKCodecResult.IncompleteInput) return bitmap;
        bitmap.Dispose();
        return null;
    }

    private static SKBitmap Resize(SKBitmap source, int width, int height)
    {
        var target = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        source.ScalePixels(target, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        return target;
    }

    /// <summary>Level 0 and each half down to 1×1: made here, off the window's thread, so uploading is all the window does.</summary>
    private static List<RgbaImage> MipChain(SKBitmap level0)
    {
        var levels = new List<RgbaImage> { ToImage(level0) };
        var current = level0;
        while (current.Width > 1 || current.Height > 1)
        {
            var next = Resize(current, Math.Max(1, current.Width / 2), Math.Max(1, current.Height / 2));
            levels.Add(ToImage(next));
            if (!ReferenceEquals(current, level0)) current.Dispose();
            current = next;
        }
        if (!ReferenceEquals(current, level0)) current.Dispose();
        return levels;
    }

    private static RgbaImage ToImage(SKBitmap bitmap)
    {
        var bytes = new byte[bitmap.Width * bitmap.Height * 4];
        System.Runtime.InteropServices.Marshal.Copy(bitmap.GetPixels(), bytes, 0, bytes.Length);
        return new RgbaImage(bitmap.Width, bitmap.Height, bytes);
    }
}
