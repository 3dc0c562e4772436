/*
 * Checks the path from a picture to a file of DXT1 blocks and back, with the hash used along the
 * way. The first tests encode and decode in memory and measure the colour error. The file tests go
 * through Made, which writes a JPEG and makes the ready file from it, then spoil one of the two
 * and expect Load and Check to name the problem. Pictures come from fixed seeds, so each run sees
 * the same pixels.
 */
using System.Buffers.Binary;
using Zenta.Engine.Devices;

namespace Zenta.Engine.Tests.Media;

/// <summary>DXT1 blocks keep a picture close to its pixels; a GPU-ready file is used only whole and made from the picture as it is.</summary>
public sealed class GpuReadyPictureTests : IDisposable
{
    /// <summary>
    /// xUnit builds and disposes an instance for each test case, so every case has its own folder
    /// and the fixed file names in it can't collide.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-gpu-ready-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A photo-like picture: smooth gradients, a hard edge and a little noise.</summary>
    internal static RgbaImage Photo(int width, int height, int seed = 3)
    {
        // The same seed gives the same noise, and another seed gives a picture of the same size
        // with other bytes, which the stale case relies on.
        var random = new Random(seed);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var i = (y * width + x) * 4;
            var edge = x > width / 3 ? 90 : 0;
            pixels[i] = (byte)Math.Clamp(40 + x * 150 / width + random.Next(10), 0, 255);
            pixels[i + 1] = (byte)Math.Clamp(30 + y * 180 / height + edge / 3 + random.Next(10), 0, 255);
            pixels[i + 2] = (byte)Math.Clamp(200 - x * 100 / width + edge + random.Next(10), 0, 255);
            pixels[i + 3] = 255;
        }
        return new RgbaImage(width, height, pixels);
    }

    private static RgbaImage Solid(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        return new RgbaImage(width, height, pixels);
    }

    /// <summary>Mean and worst difference of the colour channels.</summary>
    internal static (double mean, int worst) Difference(RgbaImage a, RgbaImage b)
    {
        // Sizes are compared first because the loop indexes both arrays with one offset. Alpha is
        // left out of the sum.
        Assert.Equal((a.width, a.height), (b.width, b.height));
        long sum = 0;
        var worst = 0;
        for (var i = 0; i < a.pixels.Length; i += 4)
        for (var c = 0; c < 3; c++)
        {
            var d = Math.Abs(a.pixels[i + c] - b.pixels[i + c]);
            sum += d;
            worst = Math.Max(worst, d);
        }
        return ((double)sum / (a.width * a.height * 3), worst);
    }

    public static TheoryData<string, int, int, double, int> Pictures => new()
    {
        // picture, width, height, largest mean difference, largest difference of one channel
        { "photo", 64, 48, 3.0, 24 },
        { "photo", 61, 29, 3.0, 24 }, // blocks over the edge repeat the last row and column
        { "solid", 9, 5, 2.5, 4 }, // only the 5:6:5 rounding
        { "black and white", 8, 8, 0.0, 0 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Dxt1_blocks_decode_close_to_the_picture(string kind, int width, int height, double mean, int worst)
    {
        var picture = kind switch
        {
            "photo" => Photo(width, height),
            "solid" => Solid(width, height, 203, 117, 61),
            _ => Checkers(width, height),
        };
        var blocks = Dxt1.Encode(picture);
        // Blocks cover 4×4 pixels, and sizes round up: 61×29 needs 16×8 blocks of 8 bytes, 1024
        // bytes in all.
        Assert.Equal(Dxt1.SizeOf(width, height), blocks.Length);
        var back = Dxt1.Decode(blocks, width, height);
        var (seenMean, seenWorst) = Difference(picture, back);
        Assert.True(seenMean <= mean && seenWorst <= worst, $"{kind} {width}×{height}: mean {seenMean:0.00}, worst {seenWorst}");
        // A block starts with two 5:6:5 colours of 2 bytes each, then 4 bytes of indices, two bits
        // for each pixel. The first colour being larger selects the four-colour mode; index bits
        // that are all zero pick the first colour everywhere, so the mode no longer matters.
        for (var b = 0; b < blocks.Length; b += Dxt1.BlockBytes)
        {
            // Never the three-colour mode with a black fourth colour unless the block is one colour (its first).
            var c0 = BinaryPrimitives.ReadUInt16LittleEndian(blocks.AsSpan(b));
            var c1 = BinaryPrimitives.ReadUInt16LittleEndian(blocks.AsSpan(b + 2));
            Assert.True(c0 > c1 || BinaryPrimitives.ReadUInt32LittleEndian(blocks.AsSpan(b + 4)) == 0, $"block {b / 8} is in the three-colour mode");
        }
    }

    private static RgbaImage Checkers(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            // Black and white survive 5:6:5 rounding exactly, which is why this picture is allowed
            // no error at all.
            var v = (byte)(((i % width) + (i / width)) % 2 == 0 ? 255 : 0);
            (pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]) = (v, v, v, 255);
        }
        return new RgbaImage(width, height, pixels);
    }

    private string source => Path.Combine(folder, "pano.jpg");
    private string ready => Path.Combine(folder, "pano.jpg.gpu");

    private GpuReadyPictures Made(RgbaImage picture)
    {
        // The source goes through JPEG, which is lossy, so the stored pixels already differ from
        // the drawn ones. Comparisons with the ready file must use the decoded source, not the
        // picture passed in.
        File.WriteAllBytes(source, ImageCodec.Encode(picture, ImageFormat.Jpeg, 95));
        var pictures = GpuReadyPictures.Headless();
        Assert.Equal((true, ""), pictures.Make(source, ready));
        return pictures;
    }

    [Fact]
    public void A_made_file_gives_the_pictures_levels_and_is_valid_until_it_or_its_picture_changes()
    {
        var pictures = Made(Photo(40, 20));
        var (texture, problem, _) = pictures.Load(source, ready);
        Assert.Equal(GpuReadyFile.Problem.None, problem);
        var compressed = Assert.IsType<CompressedTexture>(texture);
        Assert.Equal((40, 20), (compressed.width, compressed.height));
        var decoded = ImageCodec.Decode(File.ReadAllBytes(source))!;
        Assert.True(Difference(decoded, compressed.ReadPixels()!).mean < 3.5, "the file holds the picture");
        var levels = compressed.TakeLevels(() => null)!;
        // Each level halves both sides, rounding down but never below 1, and the chain stops at
        // 1×1: 5 becomes 2, and 2×1 becomes 1×1.
        Assert.Equal([(40, 20), (20, 10), (10, 5), (5, 2), (2, 1), (1, 1)], levels.Select(l => (l.width, l.height)));
        Assert.All(levels, l => Assert.Equal(Dxt1.SizeOf(l.width, l.height), l.blocks.Length));
        // The file is the header and the blocks of the levels, with nothing between or after them.
        Assert.Equal(GpuReadyFile.HeaderBytes + levels.Sum(l => l.blocks.Length), new FileInfo(ready).Length);
    }

    public static TheoryData<string, GpuReadyFile.Problem> Damages => new()
    {
        { "none", GpuReadyFile.Problem.Absent },
        { "cut short", GpuReadyFile.Problem.Damaged },
        { "one byte of a block changed", GpuReadyFile.Problem.Damaged },
        { "not a GPU-ready file", GpuReadyFile.Problem.Damaged },
        { "empty", GpuReadyFile.Problem.Damaged },
        { "made from an older picture", GpuReadyFile.Problem.Stale },
        { "the picture grew a byte", GpuReadyFile.Problem.Stale },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_absent_or_stale_file_gives_no_picture_and_says_why(string damage, GpuReadyFile.Problem expected)
    {
        // Every case starts from a valid pair of files and changes just one of them, so the
        // problem reported can only come from that change.
        var pictures = Made(Photo(24, 16));
        var bytes = File.ReadAllBytes(ready);
        switch (damage)
        {
            case "none": File.Delete(ready); break;
            case "cut short": File.WriteAllBytes(ready, bytes[..^5]); break;
            case "one byte of a block changed":
                // Flips one bit past the header. The length stays the same and the block would
                // still decode, so only a look at the contents can find it.
                bytes[GpuReadyFile.HeaderBytes + 9] ^= 0x40;
                File.WriteAllBytes(ready, bytes);
                break;
            case "not a GPU-ready file": File.WriteAllBytes(ready, File.ReadAllBytes(source)); break;
            case "empty": File.WriteAllBytes(ready, []); break;
            case "made from an older picture": File.WriteAllBytes(source, ImageCodec.Encode(Photo(24, 16, seed: 9), ImageFormat.Jpeg, 95)); break;
            // A byte after the end of the JPEG leaves its pixels alone, yet the file counts as
            // stale: it is the source's bytes that matter, not how the picture looks.
            case "the picture grew a byte": File.AppendAllText(source, "\n"); break;
        }
        var (texture, problem, why) = pictures.Load(source, ready);
        Assert.Null(texture);
        Assert.Equal(expected, problem);
        Assert.NotEmpty(why);
        // Check must agree with Load on all these cases; the two differ only where a change keeps
        // both length and time, as the next test shows.
        Assert.Equal(expected, pictures.Check(source, ready).problem);
    }

    [Fact]
    public void A_picture_changed_in_place_keeping_its_length_and_time_is_found_by_the_check_that_hashes_it()
    {
        var pictures = Made(Photo(24, 16));
        var written = File.GetLastWriteTimeUtc(source);
        var bytes = File.ReadAllBytes(source);
        bytes[bytes.Length / 2] ^= 0x21;
        File.WriteAllBytes(source, bytes);
        // Must follow the write, which sets a new time itself. With the old time put back, the
        // length and time no longer give the change away.
        File.SetLastWriteTimeUtc(source, written);
        // A stage load looks at the length and time only (a new picture is a new file); the making looks closer.
        Assert.Equal(GpuReadyFile.Problem.None, pictures.Load(source, ready).problem);
        Assert.Equal(GpuReadyFile.Problem.Stale, pictures.Check(source, ready).problem);
    }

    /// <summary>
    /// XXH64 works in stripes of 32 bytes, so 31 and 32 sit on either side of the first full one.
    /// Pieces of 7 keep straddling stripes, and 100,003 bytes in pieces of 4096 end with a short
    /// one of 1699.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(31, 1)]
    [InlineData(32, 1)]
    [InlineData(1000, 7)]
    [InlineData(100_003, 4096)]
    public void Our_xxh64_gives_the_reference_hash_fed_whole_or_in_pieces(int length, int piece)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var hash = new XxHash64();
        // For length 0 the loop never runs, so the hash is read with nothing appended.
        for (var i = 0; i < length; i += piece) hash.Append(data.AsSpan(i, Math.Min(piece, length - i)));
        var expected = System.IO.Hashing.XxHash64.HashToUInt64(data);
        Assert.Equal(expected, hash.Hash());
        Assert.Equal(expected, XxHash64.Of(data));
    }

    [Fact]
    public void A_picture_with_see_through_pixels_is_not_made_gpu_ready()
    {
        var picture = Photo(8, 8);
        // Byte 3 is the alpha of the first pixel: one pixel that is not opaque is enough for a
        // refusal. The picture is saved as PNG because JPEG would drop the alpha.
        picture.pixels[3] = 10;
        File.WriteAllBytes(source, ImageCodec.Encode(picture, ImageFormat.Png));
        var (made, why) = GpuReadyPictures.Headless().Make(source, ready);
        Assert.False(made);
        Assert.Contains("see-through", why);
        // A refusal must leave no ready file behind.
        Assert.False(File.Exists(ready));
    }
}
