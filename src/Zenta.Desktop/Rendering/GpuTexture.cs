using Zenta.Engine.Devices;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// A decoded picture on its way to the GPU: it holds its pixels (with mip levels) in memory only
/// until the window's <see cref="TextureCache"/> uploads it, then drops them. Afterwards
/// <see cref="ReadPixels"/> reads the picture back from the GPU — on the window's thread only, where
/// the GPU can be asked; on any other thread it returns null.
/// </summary>
public sealed class GpuTexture : ITexture
{
    private List<RgbaImage>? levels;
    private Func<RgbaImage?>? readBack;
    private int uploadThread = -1;
    private volatile bool destroyed;

    public GpuTexture(List<RgbaImage> levels, bool opaque)
    {
        if (levels is not { Count: > 0 }) throw new ArgumentException("A texture needs at least its full-size level.", nameof(levels));
        this.levels = levels;
        width = levels[0].width;
        height = levels[0].height;
        this.opaque = opaque;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>No pixel is see-through (a JPEG): the upload needs no premultiplying.</summary>
    public bool opaque { get; }

    public bool isDestroyed => destroyed;

    /// <summary>Whether the memory copy is gone (the picture lives on the GPU).</summary>
    public bool uploaded => levels is null && readBack is not null;

    public void Destroy()
    {
        destroyed = true;
        levels = null;
        readBack = null;
    }

    public RgbaImage? ReadPixels()
    {
        if (destroyed) return null;
        if (levels is { } l) return new RgbaImage(width, height, (byte[])l[0].pixels.Clone());
        return readBack is { } read && Environment.CurrentManagedThreadId == uploadThread ? read() : null;
    }

    /// <summary>The pixels to upload, handed over once: the texture keeps none after this.</summary>
    internal List<RgbaImage>? TakeLevels(Func<RgbaImage?> readBackFromGpu)
    {
        var taken = levels;
        if (taken is null || destroyed) return null;
        levels = null;
        readBack = readBackFromGpu;
        uploadThread = Environment.CurrentManagedThreadId;
        return taken;
    }
}
