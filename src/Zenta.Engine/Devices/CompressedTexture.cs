namespace Zenta.Engine.Devices;

/// <summary>One mip level in the GPU's block format: its size in pixels and its blocks.</summary>
public sealed record CompressedLevel(int width, int height, byte[] blocks);

/// <summary>
/// A picture whose mip levels are already in a block format the GPU samples as it is (DXT1): it goes
/// up without any conversion, in a sixth of the memory of its pixels. Like a decoded picture it holds
/// its levels only until the window uploads them (<see cref="TakeLevels"/>); afterwards
/// <see cref="ReadPixels"/> asks the window, on the window's thread, to read the blocks back.
/// </summary>
public sealed class CompressedTexture : ITexture
{
    private List<CompressedLevel>? levels;
    private Func<byte[]?>? readBack;
    private int uploadThread = -1;
    private volatile bool destroyed;

    /// <param name="lender">Where the levels' arrays came from and go back to once unused (null: made for this texture alone).</param>
    public CompressedTexture(List<CompressedLevel> levels, BlockBuffers? lender = null)
    {
        this.lender = lender;
        if (levels is not { Count: > 0 }) throw new ArgumentException("A texture needs at least its full-size level.", nameof(levels));
        this.levels = levels;
        width = levels[0].width;
        height = levels[0].height;
        bytes = levels.Sum(l => (long)l.blocks.Length);
    }

    /// <summary>Where the levels' arrays go back once they are on the GPU or unused; null when they were made for this texture alone.</summary>
    public BlockBuffers? lender { get; }

    public int width { get; }
    public int height { get; }

    /// <summary>The size of all its levels, in bytes.</summary>
    public long bytes { get; }

    public bool isDestroyed => destroyed;

    /// <summary>Whether the memory copy is gone (the picture lives on the GPU).</summary>
    public bool uploaded => levels is null && readBack is not null;

    public void Destroy()
    {
        destroyed = true;
        // Never uploaded (a prepared picture nobody took): its arrays go back to be lent again.
        if (Interlocked.Exchange(ref levels, null) is { } unused)
            foreach (var level in unused) lender?.Return(level.blocks);
        readBack = null;
    }

    public RgbaImage? ReadPixels()
    {
        if (destroyed) return null;
        if (Volatile.Read(ref levels) is { } l) return Dxt1.Decode(l[0].blocks, width, height);
        if (readBack is { } read && Environment.CurrentManagedThreadId == uploadThread && read() is { } blocks)
            return Dxt1.Decode(blocks, width, height);
        return null;
    }

    /// <summary>The levels to upload, handed over once (the window's texture cache): the texture keeps none after this.</summary>
    public List<CompressedLevel>? TakeLevels(Func<byte[]?> readLevel0BackFromGpu)
    {
        if (destroyed || Interlocked.Exchange(ref levels, null) is not { } taken) return null;
        readBack = readLevel0BackFromGpu;
        uploadThread = Environment.CurrentManagedThreadId;
        return taken;
    }
}
