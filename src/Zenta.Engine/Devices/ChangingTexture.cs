namespace Zenta.Engine.Devices;

/// <summary>
/// A texture whose pixels change while it lives (a video frame). Each change moves
/// <see cref="version"/> on, so the window uploads the new pixels into the texture it
/// already has instead of making a new one every frame.
/// </summary>
public interface IChangingTexture : ITexture
{
    int version { get; }
}

/// <summary>A changing texture in main memory: the newest picture replaces the last one, size kept.</summary>
public sealed class ChangingCpuTexture(RgbaImage first) : IChangingTexture
{
    private readonly Lock gate = new();
    private RgbaImage? image = first;

    public int width { get; } = first.width;
    public int height { get; } = first.height;
    public int version { get; private set; }
    /// <summary>Every pixel opaque (a video frame): the window uploads the pixels as they are, with no premultiplied copy.</summary>
    public bool opaque { get; init; }

    public bool isDestroyed
    {
        get
        {
            lock (gate) return image is null;
        }
    }

    /// <summary>Takes a new picture of the same size (a different size needs a texture of its own).</summary>
    public void Update(RgbaImage next)
    {
        if (next.width != width || next.height != height)
            throw new ArgumentException($"A {next.width}×{next.height} picture cannot replace a {width}×{height} one.", nameof(next));
        lock (gate)
        {
            if (image is null) return;
            image = next;
            version++;
        }
    }

    /// <summary>
    /// The window copied this version's pixels to the GPU (main thread): whoever fills the pixels may take that
    /// memory back for a later picture.
    /// </summary>
    public event Action<int>? uploaded;

    /// <summary>Called by the window once it has copied <paramref name="uploadedVersion"/> to the GPU.</summary>
    public void Uploaded(int uploadedVersion) => uploaded?.Invoke(uploadedVersion);

    /// <summary>The newest pixels as they are (not a copy): the caller reads, never writes.</summary>
    public RgbaImage? CurrentPixels()
    {
        lock (gate) return image;
    }

    public void Destroy()
    {
        lock (gate) image = null;
    }

    public RgbaImage? ReadPixels()
    {
        lock (gate) return image is null ? null : new RgbaImage(width, height, (byte[])image.pixels.Clone());
    }
}
