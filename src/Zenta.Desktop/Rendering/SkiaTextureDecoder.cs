using System.Runtime.InteropServices;
using SkiaSharp;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// Decodes JPEG with libjpeg-turbo's own API where the library is installed (<see cref="TurboJpegLevels"/>) and PNG — or JPEG without that library — with SkiaSharp,
/// on whatever thread calls it, straight into the managed arrays the window uploads. The result waits in memory, with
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

    public ITexture? Decode(byte[] bytes) => DecodeLevels(bytes, out var opaque) is { } levels ? new GpuTexture(levels, opaque) : null;

    /// <summary>
    /// The picture with its mip levels as plain pixels (the GPU-ready files are made from them), or null —
    /// with the reason logged — when it is no picture this decoder can show. Any thread.
    /// </summary>
    public List<RgbaImage>? DecodeLevels(byte[] bytes, out bool opaque)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        opaque = false;
        if (bytes.Length == 0) return Refuse("the file is empty");
        using var data = SKData.CreateCopy(bytes);
        // The codec reads the header only: the picture's size is known before a pixel is decoded.
        using var codec = SKCodec.Create(data);
        if (codec is null) return Refuse("it is not a JPEG or PNG picture");
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0) return Refuse("its header gives no size");
        opaque = info.AlphaType == SKAlphaType.Opaque;
        if (codec.EncodedFormat == SKEncodedImageFormat.Jpeg && bytes.Length < (long)info.Width * info.Height / MinPixelsPerJpegByte)
            return Refuse($"its header says {info.Width}×{info.Height}, far more than its {bytes.Length} bytes can hold");
        if (codec.EncodedFormat == SKEncodedImageFormat.Jpeg && useTurboJpeg && TurboJpeg.available)
            return DecodeTurbo(bytes, info.Width, info.Height);
        if (DecodeSize(codec, maxTextureSize) is not { } size)
            return Refuse($"its header says {info.Width}×{info.Height}, larger than the {maxTextureSize} the GPU shows at full size, and it cannot be decoded smaller");
        var decoded = DecodeAt(codec, size, out var result);
        if (decoded is null) return Refuse($"decoding it failed ({result}): the file is cut short or damaged");
        return MipLevels.Chain(decoded);
    }

    /// <summary>
    /// A JPEG larger than <see cref="ITextureDecoder.PreviewSide"/> decoded at the largest eighth that fits
    /// (libjpeg-turbo scales while decoding: a quarter of an 8K panorama is a sixteenth of its pixels to
    /// convert and upload), with its mip levels; null for anything else.
    /// </summary>
    public ITexture? DecodePreview(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!useTurboJpeg || !TurboJpeg.available || TurboJpeg.Header(bytes) is not { } size) return null;
        var side = Math.Min(ITextureDecoder.PreviewSide, maxTextureSize);
        // Small enough (or decoded this small anyway for the GPU): the whole picture is as quick.
        if (TurboJpegLevels.DecodeSize(size.width, size.height, maxTextureSize) is not { } whole || (whole.width <= side && whole.height <= side)) return null;
        for (var eighths = 7; eighths >= 1; eighths--)
        {
            int w = TurboJpeg.Scaled(size.width, eighths), h = TurboJpeg.Scaled(size.height, eighths);
            if (w > side || h > side) continue;
            return TurboJpeg.Decode(bytes, w, h).image is { } image ? new GpuTexture(MipLevels.Chain(image), opaque: true) : null;
        }
        return null;
    }

    /// <summary>Whether JPEG goes to libjpeg-turbo's own API when it is installed (tests turn it off to compare with SkiaSharp).</summary>
    internal bool useTurboJpeg { get; init; } = true;

    private List<RgbaImage>? DecodeTurbo(byte[] bytes, int width, int height)
    {
        if (TurboJpegLevels.DecodeSize(width, height, maxTextureSize) is not { } size)
            return Refuse($"its header says {width}×{height}, larger than the {maxTextureSize} the GPU shows at full size, and it cannot be decoded smaller");
        var (levels, error) = TurboJpegLevels.Decode(bytes, size.width, size.height);
        return levels ?? Refuse($"decoding it failed ({error}): the file is cut short or damaged");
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

    private static List<RgbaImage>? Refuse(string why)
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
}
