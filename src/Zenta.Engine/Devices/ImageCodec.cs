using StbImageSharp;
using StbImageWriteSharp;

namespace Zenta.Engine.Devices;

/// <summary>JPEG and PNG to and from RGBA pixels.</summary>
public static class ImageCodec
{
    /// <summary>The pixels, or null when the bytes are not a JPEG or PNG picture.</summary>
    public static RgbaImage? Decode(byte[] bytes)
    {
        if (!ImageHeader.TryRead(bytes, out _, out _, out _)) return null;
        try
        {
            var result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new RgbaImage(result.Width, result.Height, result.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            return null; // a truncated or corrupt picture
        }
    }

    public static byte[] Encode(RgbaImage image, ImageFormat format, int jpegQuality = 90)
    {
        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        if (format == ImageFormat.Png)
            writer.WritePng(image.pixels, image.width, image.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        else
            writer.WriteJpg(image.pixels, image.width, image.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, jpegQuality);
        return stream.ToArray();
    }
}
