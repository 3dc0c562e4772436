using Zenta.Engine.Logging;

namespace Zenta.Engine.Devices;

/// <summary>
/// Makes and reads the GPU-ready form of pictures (<see cref="GpuReadyFile"/>: DXT1 mip levels), offered
/// as a world service where the GPU samples DXT1; where it does not, no service is set and pictures are
/// decoded from their files every time. Both operations read files and use the CPU for long: thread pool only.
/// </summary>
public sealed class GpuReadyPictures(Func<byte[], (List<RgbaImage>? levels, bool opaque)> decodeLevels)
{
    /// <summary>With the managed decoder (a world without a window: tests).</summary>
    public static GpuReadyPictures Headless() =>
        new(bytes => ImageCodec.Decode(bytes) is { } image ? (MipLevels.Chain(image), !HasAlpha(image)) : (null, false));

    /// <summary>Lends the arrays of the pictures this loads, and takes them back once they are on the GPU.</summary>
    public BlockBuffers buffers { get; } = new();

    /// <summary>How many cores one making may take; half of them, so the stage playing meanwhile keeps its frames.</summary>
    public int cores { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// Decodes the picture at <paramref name="sourcePath"/> and writes its GPU-ready file at
    /// <paramref name="readyPath"/>; false (and why) when it is no picture that can be kept so: not
    /// decodable, or with see-through pixels, which DXT1 without alpha cannot keep.
    /// </summary>
    public (bool made, string why) Make(string sourcePath, string readyPath)
    {
        var stamp = GpuReadyFile.Source.Stamp(sourcePath);
        var bytes = File.ReadAllBytes(sourcePath);
        var source = stamp with { hash = XxHash64.Of(bytes) };
        var (levels, opaque) = decodeLevels(bytes);
        bytes = null;
        if (levels is null) return (false, "the picture does not decode");
        if (!opaque) return (false, "the picture has see-through pixels");
        var compressed = new List<CompressedLevel>(levels.Count);
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            compressed.Add(new CompressedLevel(level.width, level.height, Dxt1.Encode(level, cores)));
            levels[i] = null!; // done with: a panorama's pixels are a hundred megabytes and more
        }
        GpuReadyFile.Write(readyPath, source, compressed);
        return (true, "");
    }

    /// <summary>Whether the GPU-ready file is there, whole, and made from the picture file as it is now (its hash compared too).</summary>
    public (GpuReadyFile.Problem problem, string why) Check(string sourcePath, string readyPath) =>
        File.Exists(readyPath) ? GpuReadyFile.Check(readyPath, GpuReadyFile.Source.Hashed(sourcePath)) : (GpuReadyFile.Problem.Absent, "there is none");

    /// <summary>
    /// The picture from its GPU-ready file, or null and why (absent, damaged, made from an older picture):
    /// the file's blocks are checked against their hash, the picture file by its length and write time.
    /// </summary>
    public (ITexture? texture, GpuReadyFile.Problem problem, string why) Load(string sourcePath, string readyPath)
    {
        if (!File.Exists(readyPath)) return (null, GpuReadyFile.Problem.Absent, "there is none");
        var (texture, problem, why) = GpuReadyFile.Read(readyPath, GpuReadyFile.Source.Stamp(sourcePath), buffers);
        if (texture is null && problem != GpuReadyFile.Problem.Absent)
            Log.Line("GPU-ready picture of \"" + Path.GetFileName(sourcePath) + "\" not used: " + why + ".");
        return (texture, problem, why);
    }

    private static bool HasAlpha(RgbaImage image)
    {
        var p = image.pixels;
        for (var i = 3; i < p.Length; i += 4)
            if (p[i] != 255) return true;
        return false;
    }
}
