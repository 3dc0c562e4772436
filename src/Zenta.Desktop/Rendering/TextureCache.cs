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
public sealed class TextureCache(GraphicsDevice device, int maxTextureSize) : ITextureUploadAhead, IDisposable
{
    private readonly Dictionary<ITexture, Texture2D> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<IChangingTexture, int> versions = new(ReferenceEqualityComparer.Instance);
    private readonly List<ITexture> doomed = new();

    public TextureCache(GraphicsDevice device) : this(device, GpuLimits.MaxTextureSize())
    {
    }

    /// <summary>The largest side this cache uploads at.</summary>
    public int maxTextureSize { get; } = maxTextureSize;

    /// <summary>How GPU-ready pictures go up for this renderer (<see cref="PanoramaDetail"/>): as they are, or decoded from the level the window shows.</summary>
    public PanoramaDetail detail { get; init; } = PanoramaDetail.Gpu;

    /// <summary>The window's drawing area and view mode now, for the level a software renderer's picture starts at.</summary>
    public Func<(int width, int height, bool headset)> windowView { get; init; } = () => (1280, 720, false);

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
        if (ahead.Find(p => ReferenceEquals(p.texture, texture)) is { } started)
        {
            // Drawn before its upload ahead was through: the rest goes up now.
            ahead.Remove(started);
            Finish(started);
            gpu = started.gpu;
        }
        else gpu = texture switch
        {
            GpuTexture decoded => UploadLevels(Begin(decoded)),
            CompressedTexture compressed => UploadLevels(Begin(compressed)),
            _ => UploadCopy(texture),
        };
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
        // An opaque frame is its own premultiplied form: no new frame-sized array every frame.
        gpu.SetData(texture is ChangingCpuTexture { opaque: true } ? image.pixels : Premultiply(image.pixels));
        versions[texture] = texture.version;
        (texture as ChangingCpuTexture)?.Uploaded(texture.version);
        refreshes++;
    }

    /// <summary>How many times a changing texture's pixels were refilled in place.</summary>
    public int refreshes { get; private set; }

    /// <summary>A picture this large (a panorama) leaves its decoded copy behind in the large-object heap.</summary>
    private const long LargeUploadBytes = 32L * 1024 * 1024;

    private bool largeUploadSinceSweep;

    private Texture2D? UploadLevels(LevelUpload? upload)
    {
        if (upload is null) return null;
        Finish(upload);
        return upload.gpu;
    }

    /// <summary>Takes the picture's levels and makes its GPU texture; nothing is uploaded yet.</summary>
    private LevelUpload? Begin(GpuTexture texture)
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
        return new LevelUpload(texture, gpu, levels.Select(l => new Level(l.width, l.height, l.pixels, l.width * 4, l.height, 1)).ToList(),
            premultiply: !texture.opaque);
    }

    /// <summary>Takes a GPU-ready picture's DXT1 levels and makes its GPU texture; nothing is uploaded yet.</summary>
    private LevelUpload? Begin(CompressedTexture texture)
    {
        Texture2D? gpu = null;
        // A picture that went up decoded (a software renderer's) has no blocks to read back: it reads as unreadable.
        var levels = texture.TakeLevels(() => gpu is { IsDisposed: false, Format: SurfaceFormat.Dxt1 } g ? ReadBackBlocks(g) : null);
        if (levels is null) return null;
        var first = levels.FindIndex(l => l.width <= maxTextureSize && l.height <= maxTextureSize);
        if (first > 0)
            Log.Line($"Textures: a {levels[0].width}×{levels[0].height} picture is larger than the GPU's {maxTextureSize}; drawn at {levels[first].width}×{levels[first].height}.");
        if (detail.software)
        {
            // Only what the window can show goes up, as plain pixels (see PanoramaDetail).
            var (width, height, headset) = windowView();
            first = Math.Max(first, PanoramaDetail.FirstLevel(levels.Select(l => l.width).ToList(), width, height, headset));
        }
        if (first > 0)
        {
            foreach (var unused in levels.Take(first)) texture.lender?.Return(unused.blocks);
            levels = levels.GetRange(first, levels.Count - first);
        }
        if (detail.software)
        {
            gpu = new Texture2D(device, levels[0].width, levels[0].height, levels.Count > 1, SurfaceFormat.Color);
            // Decoded on the way up, a band of block rows at a time.
            return new LevelUpload(texture, gpu, levels.Select(l => new Level(l.width, l.height, l.blocks, (l.width + 3) / 4 * Dxt1.BlockBytes,
                (l.height + 3) / 4, 4, decodeBlocks: true)).ToList(), premultiply: false);
        }
        gpu = new Texture2D(device, levels[0].width, levels[0].height, levels.Count > 1, SurfaceFormat.Dxt1);
        // A row of blocks covers four rows of pixels; the levels go up whole (sub-rectangles of blocks are not asked of the driver).
        return new LevelUpload(texture, gpu, levels.Select(l => new Level(l.width, l.height, l.blocks, l.blocks.Length, 1, l.height)).ToList(),
            premultiply: false);
    }

    private static byte[] ReadBackBlocks(Texture2D gpu)
    {
        var blocks = new byte[Zenta.Engine.Devices.Dxt1.SizeOf(gpu.Width, gpu.Height)];
        gpu.GetData(0, null, blocks, 0, blocks.Length);
        return blocks;
    }

    private void Finish(LevelUpload upload)
    {
        upload.Step(long.MaxValue);
        if (upload.bytes >= LargeUploadBytes) largeUploadSinceSweep = true;
    }

    /// <summary>What a picture of a frame's slice takes: 16 MB, two rows of 512 of an 8192-wide picture's top level.</summary>
    public const long AheadBytesPerFrame = 16L * 1024 * 1024;

    private readonly List<LevelUpload> ahead = new();

    /// <summary>Pictures whose upload ahead has not finished.</summary>
    public int uploadsAhead => ahead.Count;

    /// <summary>
    /// Queues a decoded opaque picture to go up a slice a frame (<see cref="StepAhead"/>) before anything
    /// draws it; other textures go up when first drawn, as always.
    /// </summary>
    public void UploadAhead(ITexture texture)
    {
        if (texture.isDestroyed || uploaded.ContainsKey(texture) || ahead.Exists(p => ReferenceEquals(p.texture, texture))) return;
        var upload = texture switch
        {
            GpuTexture { opaque: true } decoded => Begin(decoded),
            CompressedTexture compressed => Begin(compressed),
            _ => null,
        };
        if (upload is not null) ahead.Add(upload);
    }

    public bool IsGoingUp(ITexture texture) => ahead.Exists(p => ReferenceEquals(p.texture, texture));

    /// <summary>Uploads up to <paramref name="budget"/> bytes of the queued pictures (once a frame).</summary>
    public void StepAhead(long budget)
    {
        while (budget > 0 && ahead.Count > 0)
        {
            var upload = ahead[0];
            if (upload.texture.isDestroyed)
            {
                upload.gpu.Dispose();
                ahead.RemoveAt(0);
                continue;
            }
            budget -= upload.Step(budget);
            if (!upload.done) return;
            if (upload.bytes >= LargeUploadBytes) largeUploadSinceSweep = true;
            ahead.RemoveAt(0);
            uploaded[upload.texture] = upload.gpu;
            uploads++;
        }
    }

    /// <summary>One level's data: <paramref name="rows"/> rows of <paramref name="rowBytes"/> bytes, each covering <paramref name="pixelRows"/> rows of pixels.</summary>
    /// <param name="decodeBlocks">The data are DXT1 blocks that go up as RGBA pixels (a row of blocks, four rows of pixels).</param>
    private sealed record Level(int width, int height, byte[] data, int rowBytes, int rows, int pixelRows, bool decodeBlocks = false);

    /// <summary>A picture's levels going up in slices of whole rows, the smallest levels first.</summary>
    private sealed class LevelUpload(ITexture texture, Texture2D gpu, List<Level> levels, bool premultiply)
    {
        public readonly ITexture texture = texture;
        public readonly Texture2D gpu = gpu;
        public readonly long bytes = levels.Sum(l => (long)l.data.Length);
        // The GPU's chain may be shorter than ours (sizes that are not powers of two round differently).
        private int level = Math.Min(levels.Count, gpu.LevelCount) - 1;
        private int row;

        public bool done => level < 0;

        /// <summary>Uploads whole rows worth up to <paramref name="budget"/> bytes (at least one row); the bytes it took.</summary>
        public long Step(long budget)
        {
            long spent = 0;
            while (level >= 0 && spent < budget)
            {
                var image = levels[level];
                // What a row costs: its bytes, or the pixels it decodes to.
                long cost = image.decodeBlocks ? (long)image.width * 4 * image.pixelRows : image.rowBytes;
                var rows = (int)Math.Clamp((budget - spent) / cost, 1, image.rows - row);
                if (premultiply)
                {
                    // Straight alpha becomes premultiplied on the way; only a whole level is ever asked for here.
                    gpu.SetData(level, null, Premultiply(image.data), 0, image.data.Length);
                    rows = image.rows - row;
                }
                else if (image.decodeBlocks)
                    DecodeRows(image, rows);
                else if (rows == image.rows)
                    gpu.SetData(level, null, image.data, 0, image.data.Length);
                else
                {
                    var top = row * image.pixelRows;
                    var area = new Microsoft.Xna.Framework.Rectangle(0, top, image.width, Math.Min(rows * image.pixelRows, image.height - top));
                    gpu.SetData(level, area, image.data, row * image.rowBytes, rows * image.rowBytes);
                }
                spent += rows * cost;
                row += rows;
                if (row < image.rows) continue;
                // Uploaded: its pixels may go; a GPU-ready picture's arrays are lent to the next one.
                if (texture is CompressedTexture { lender: { } lender }) lender.Return(image.data);
                levels[level] = null!;
                level--;
                row = 0;
            }
            return spent;
        }

        /// <summary>At most this many pixel bytes are decoded at a time (the buffer is reused across the picture's bands).</summary>
        private const int DecodeBytes = 1 << 20;

        private byte[]? decoded;

        /// <summary>Decodes <paramref name="rows"/> rows of blocks from the current one and uploads their pixels, a band at a time.</summary>
        private void DecodeRows(Level image, int rows)
        {
            var bandRows = Math.Max(1, DecodeBytes / (image.width * 4 * image.pixelRows));
            decoded ??= new byte[Math.Max(DecodeBytes, image.width * 4 * image.pixelRows)];
            if (decoded.Length < image.width * 4 * image.pixelRows) decoded = new byte[image.width * 4 * image.pixelRows];
            for (var done = 0; done < rows; done += bandRows)
            {
                var count = Math.Min(bandRows, rows - done);
                var top = (row + done) * image.pixelRows;
                var height = Math.Min(count * image.pixelRows, image.height - top);
                Dxt1.DecodeInto(image.data.AsSpan((row + done) * image.rowBytes, count * image.rowBytes), image.width, height, decoded);
                gpu.SetData(level, new Microsoft.Xna.Framework.Rectangle(0, top, image.width, height), decoded, 0, image.width * height * 4);
            }
            if (level == 0 && row + rows >= image.rows) decoded = null;
        }
    }

    private Texture2D? UploadCopy(ITexture texture)
    {
        // A video frame's pixels are read as they are: a copy (and a premultiplied one) of a frame this
        // large would stay in the large-object heap, twice, long after the upload.
        var changing = texture as ChangingCpuTexture;
        if ((changing is not null ? changing.CurrentPixels() : texture.ReadPixels()) is not { } image || image.width <= 0 || image.height <= 0)
            return null;
        var (w, h) = TextureFit.Fit(image.width, image.height, maxTextureSize);
        if ((w, h) != (image.width, image.height))
        {
            Log.Line($"Textures: a {image.width}×{image.height} picture is larger than the GPU's {maxTextureSize}; drawn at {w}×{h}.");
            image = Scale(image, w, h);
        }
        var gpu = new Texture2D(device, image.width, image.height, false, SurfaceFormat.Color);
        gpu.SetData(changing is { opaque: true } ? image.pixels : Premultiply(image.pixels));
        changing?.Uploaded(changing.version);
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
        foreach (var upload in ahead) upload.gpu.Dispose();
        ahead.Clear();
        foreach (var gpu in uploaded.Values) gpu.Dispose();
        uploaded.Clear();
    }
}
