namespace Zenta.Engine.Devices;

public enum ImageFormat { Jpeg, Png }

/// <summary>A picture in memory, 8-bit RGBA, rows from the top.</summary>
public sealed class RgbaImage(int width, int height, byte[] pixels)
{
    public int width { get; } = width;
    public int height { get; } = height;
    public byte[] pixels { get; } = pixels.Length == width * height * 4
        ? pixels
        : throw new ArgumentException("An RGBA image needs four bytes a pixel.", nameof(pixels));
}

/// <summary>A picture the app can show. Destroyed textures release their memory and stay destroyed.</summary>
public interface ITexture
{
    int width { get; }
    int height { get; }
    bool isDestroyed { get; }
    void Destroy();

    /// <summary>A copy of the pixels, or null when they cannot be read back (destroyed).</summary>
    RgbaImage? ReadPixels();
}

/// <summary>Turns encoded JPEG or PNG bytes into textures, and pixels back into files.</summary>
public interface ITextureDecoder
{
    /// <summary>The texture, or null when the bytes are no JPEG or PNG picture. Safe to call from any thread.</summary>
    ITexture? Decode(byte[] bytes);

    /// <summary>A texture made from pixels (copies, crops).</summary>
    ITexture FromPixels(RgbaImage image);

    /// <summary>
    /// A smaller picture of the same file (no side above <see cref="PreviewSide"/>), quick to decode and to
    /// upload: a panorama's first look while the whole picture decodes. Null when the picture is that small
    /// anyway, or this decoder makes none. Safe to call from any thread.
    /// </summary>
    ITexture? DecodePreview(byte[] bytes) => null;

    /// <summary>The largest side of a preview: 2048, a quarter of an 8K panorama's width.</summary>
    const int PreviewSide = 2048;
}

/// <summary>
/// Moves a decoded picture to the GPU ahead of its first draw, a slice a frame, so the frame that first
/// shows it has nothing left to upload. The window offers it; a headless world has none. Main thread only.
/// </summary>
public interface ITextureUploadAhead
{
    void UploadAhead(ITexture texture);

    /// <summary>Whether the texture is still on its way up ahead (false once it is on the GPU, or when it was never queued).</summary>
    bool IsGoingUp(ITexture texture);
}
