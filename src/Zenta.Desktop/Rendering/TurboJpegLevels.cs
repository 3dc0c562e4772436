using Zenta.Engine.Devices;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// A JPEG and its mip levels decoded with libjpeg-turbo. The levels are averaged down from the full
/// picture: decoding the half size straight from the file (libjpeg's DCT scaling) costs nearly as much
/// as the whole picture on a detailed panorama — reading the file's bits is most of the work — and
/// running it alongside slowed the full decode by half.
/// </summary>
internal static class TurboJpegLevels
{
    /// <summary>The size to decode at: the picture's own when it fits, else the largest eighth that fits; null when none does.</summary>
    public static (int width, int height)? DecodeSize(int width, int height, int maxSide)
    {
        for (var eighths = 8; eighths >= 1; eighths--)
        {
            int w = TurboJpeg.Scaled(width, eighths), h = TurboJpeg.Scaled(height, eighths);
            if (w <= maxSide && h <= maxSide) return (w, h);
        }
        return null;
    }

    /// <summary>The mip chain, or null with libjpeg's reason when the file does not decode whole.</summary>
    public static (List<RgbaImage>? levels, string? error) Decode(byte[] jpeg, int width, int height)
    {
        var first = TurboJpeg.Decode(jpeg, width, height);
        return first.image is { } level0 ? (MipLevels.Chain(level0), null) : (null, first.error);
    }
}
