using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// GPU copies of the app's textures: uploaded the first time one is drawn, kept while the texture
/// lives, released once it reports itself destroyed. A decoded picture (<see cref="GpuTexture"/>)
/// goes up with its mip levels and hands its memory copy over; any other texture is copied. A texture
/// larger than the GPU takes is scaled down to fit on the way.
/// </summary>
public sealed class TextureCache(GraphicsDevice device, int maxTextureSize) : IDisposable
{
    private readonly Dictionary<ITexture, Texture2D> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IChangingTexture, int> versions = new(ReferenceEqualityComparer.Instance);
    private readonly List<ITexture> doomed = new();

    public TextureCache(GraphicsDevice device) : this(device, GpuLimits.MaxTextureSize())
    {
    }

    /// <summary>The largest side this cache uploads at.</summary>
    public int maxTextureSize { get; } = maxTextureSize;

    /// <summary>How many uploads happened so far (a texture drawn every frame counts once).</summary>
    public int uploads { get; private set; }
    public int count => uploaded.Count;

    /// <summary>The GPU texture, or null for a destroyed texture or one whose pixels cannot be read.</summary>
    public Texture2D? Get(ITexture texture)
    {
        if (texture.isDestroyed)
        {
            Release(texture);
            return null;
        }
        if (uploaded.TryGetValue(texture, out var gpu))
        {
            if (texture is IChangingTexture changing) Refresh(changing, gpu);
            return gpu;
        }
        gpu = texture is GpuTexture decoded ? UploadDecoded(decoded) : UploadCopy(texture);
        if (gpu is null) return null;
        uploaded[texture] = gpu;
        if (texture is IChangingTexture first) versions[first] = first.version;
        uploads++;
        return gpu;
    }

    /// <summary>A changed video frame goes into the texture already on the GPU (same size), not into a new one.</summary>
    private void Refresh(IChangingTexture texture, Texture2D gpu)
    {
        if (versions.TryGetValue(texture, out var seen) && seen == texture.version) return;
        var image = texture is ChangingCpuTexture cpu ? cpu.CurrentPixels() : texture.ReadPixels();
        if (image is null || image.width != gpu.Width || image.height != gpu.Height) return;
        gpu.SetData(Premultiply(image.pixels));
        versions[texture] = texture.version;
        refreshes++;
    }

    /// <summary>How many times a changing texture's pixels were refilled in place.</summary>
    public int refreshes { get; private set; }

    /// <summary>A picture this large (a panorama) leaves its decoded copy behind in the large-object heap.</summary>
    private const long LargeUploadBytes = 32L * 1024 * 1024;

    private bool largeUploadSinceSweep;

    private Texture2D? UploadDecoded(GpuTexture texture)
    {
        Texture2D? gpu = null;
        var levels = texture.TakeLevels(() => gpu is { IsDisposed: false } g ? ReadBack(g, texture.opaque) : null);
        if (levels is null) return null;
        if (levels[0].width > maxTextureSize || levels[0].height > maxTextureSize)
        {
            // Decoded for a larger GPU than this one: only the levels that fit go up.
            var first = levels.FindIndex(l => l.width <= maxTextureSize && l.height <= maxTextureSize);
            Log.Line($"Textures: a {levels[0].width}×{levels[0].height} picture is larger than the GPU's {maxTextureSize}; drawn at {levels[first].width}×{levels[first].height}.");
            levels = levels.GetRange(first, levels.Count - first);
        }
        gpu = new Texture2D(device, levels[0].width, levels[0].height, levels.Count > 1, SurfaceFormat.Color);
        // The GPU's chain may be shorter than ours (sizes that are not powers of two round differently).
        long bytes = 0;
        for (var i = 0; i < Math.Min(levels.Count, gpu.LevelCount); i++)
        {
            gpu.SetData(i, null, texture.opaque ? levels[i].pixels : Premultiply(levels[i].pixels), 0, levels[i].pixels.Length);
            bytes += levels[i].pixels.Length;
        }
        if (bytes >= LargeUploadBytes) largeUploadSinceSweep = true;
        return gpu;
    }

    private Texture2D? UploadCopy(ITexture texture)
    {
        if (texture.ReadPixels() is not { } image || image.width <= 0 || image.height <= 0) return null;
        var (w, h) = TextureFit.Fit(image.width, image.height, maxTextureSize);
        if ((w, h) != (image.width, image.height))
        {
            Log.Line($"Textures: a {image.width}×{image.height} picture is larger than the GPU's {maxTextureSize}; drawn at {w}×{h}.");
            image = Scale(image, w, h);
        }
        var gpu = new Texture2D(device, image.width, image.height, false, SurfaceFormat.Color);
        gpu.SetData(Premultiply(image.pixels));
        return gpu;
    }

    /// <summary>A picture scaled to <paramref name="width"/>×<paramref name="height"/> (bilinear).</summary>
    internal static RgbaImage Scale(RgbaImage image, int width, int height)
    {
        var info = new SKImageInfo(image.width, image.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var source = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(image.pixels, 0, source.GetPixels(), image.pixels.Length);
        using var target = new SKBitmap(info.WithSize(width, height));
        source.ScalePixels(target, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        var bytes = new byte[width * height * 4];
        System.Runtime.InteropServices.Marshal.Copy(target.GetPixels(), bytes, 0, bytes.Length);
        return new RgbaImage(width, height, bytes);
    }

    private static RgbaImage ReadBack(Texture2D gpu, bool opaque)
    {
        var pixels = new byte[gpu.Width * gpu.Height * 4];
        gpu.GetData(pixels);
        if (!opaque) Unpremultiply(pixels);
        return new RgbaImage(gpu.Width, gpu.Height, pixels);
    }

    /// <summary>Frees the copies of textures destroyed since the last sweep; called once a frame.</summary>
    public void Sweep()
    {
        foreach (var t in uploaded.Keys)
            if (t.isDestroyed) doomed.Add(t);
        foreach (var t in doomed) Release(t);
        doomed.Clear();
        if (largeUploadSinceSweep)
        {
            largeUploadSinceSweep = false;
            ReturnLargeBuffers();
        }
    }

    /// <summary>
    /// Once a panorama is on the GPU its decoded pixels are garbage of a hundred megabytes and more,
    /// which the runtime would keep for later; a stage load is a pause anyway, so give it back now
    /// (measured after 50 stage changes: a working set of about 1040 MB without, 750 MB with).
    /// </summary>
    private static void ReturnLargeBuffers()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    private void Release(ITexture texture)
    {
        if (uploaded.Remove(texture, out var gpu)) gpu.Dispose();
        if (texture is IChangingTexture changing) versions.Remove(changing);
    }

    /// <summary>The drawing blends premultiplied colour; pictures arrive with straight alpha.</summary>
    internal static byte[] Premultiply(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            result[i] = (byte)((rgba[i] * a + 127) / 255);
            result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            result[i + 3] = a;
        }
        return result;
    }

    private static void Unpremultiply(byte[] rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a is 0 or 255) continue;
            for (var c = 0; c < 3; c++) rgba[i + c] = (byte)Math.Min(255, (rgba[i + c] * 255 + a / 2) / a);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in uploaded.Values) gpu.Dispose();
        uploaded.Clear();
    }
}
