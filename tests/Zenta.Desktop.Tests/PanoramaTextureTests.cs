using Zenta.Desktop.Rendering;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Devices;

namespace Zenta.Desktop.Tests;

/// <summary>The window's picture decoder and its textures, without a window.</summary>
public sealed class PanoramaTextureTests
{
    [Theory]
    [InlineData(8192, 4096, 16384, 8192, 4096)]
    [InlineData(32768, 16384, 16384, 16384, 8192)]
    [InlineData(4096, 2048, 1024, 1024, 512)]
    [InlineData(300, 90000, 16384, 54, 16384)]
    [InlineData(1, 1, 1, 1, 1)]
    public void Sizes_fit_the_largest_texture_keeping_their_proportions(int w, int h, int max, int fw, int fh) =>
        Assert.Equal((fw, fh), TextureFit.Fit(w, h, max));

    [Fact]
    public void A_panorama_wider_than_the_GPU_takes_is_decoded_smaller_with_its_picture_and_all_mip_levels()
    {
        var decoder = new SkiaTextureDecoder { maxTextureSize = 1024 };
        var texture = Assert.IsType<GpuTexture>(decoder.Decode(FixtureLocale.Panorama(4096, 2048)));
        Assert.Equal((1024, 512), (texture.width, texture.height));
        Assert.True(texture.opaque);
        var levels = texture.TakeLevels(() => null)!;
        Assert.Equal(11, levels.Count); // 1024×512 down to 1×1
        Assert.Equal((1, 1), (levels[^1].width, levels[^1].height));
        var picture = new Picture(levels[0]);
        Assert.True(Picture.Near(picture[512, 256], FixtureLocale.North, 30), "north stays at the centre column");
        Assert.True(Picture.Near(picture[768, 256], FixtureLocale.East, 30), "east at three quarters");
        Assert.True(Picture.Near(new Picture(levels[1])[384, 128], FixtureLocale.East, 30), "the half level is the same picture");
    }

    [Fact]
    public void Bytes_that_are_no_picture_and_a_cut_off_JPEG_decode_to_nothing()
    {
        var decoder = new SkiaTextureDecoder();
        Assert.Null(decoder.Decode([]));
        Assert.Null(decoder.Decode("not a picture at all"u8.ToArray()));
        var jpeg = FixtureLocale.Panorama(512, 256);
        Assert.Null(decoder.Decode(jpeg[..(jpeg.Length / 2)])); // half a picture over grey is no picture
        Assert.NotNull(decoder.Decode(jpeg));
    }

    /// <summary>A small JPEG whose frame header claims another size: the header is all the decoder trusts before decoding.</summary>
    private static byte[] JpegClaiming(int width, int height)
    {
        var jpeg = FixtureLocale.Panorama(64, 32);
        for (var i = 2; i + 9 < jpeg.Length; i += 2 + ((jpeg[i + 2] << 8) | jpeg[i + 3]))
            if (jpeg[i + 1] is 0xC0 or 0xC2)
            {
                jpeg[i + 5] = (byte)(height >> 8); jpeg[i + 6] = (byte)height;
                jpeg[i + 7] = (byte)(width >> 8); jpeg[i + 8] = (byte)width;
                return jpeg;
            }
        throw new InvalidOperationException("no frame header");
    }

    [Fact]
    public void A_picture_whose_header_claims_more_than_the_GPU_shows_is_decoded_smaller_or_refused_without_a_full_size_decode()
    {
        var decoder = new SkiaTextureDecoder { maxTextureSize = 16384 };
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // 20000×10000 claimed, 64×32 of data: a full decode would take 800 MB of pixels (2.6 GB with its levels).
        Assert.Null(decoder.Decode(JpegClaiming(20000, 10000)));
        Assert.Null(decoder.Decode(JpegClaiming(8000, 4000))); // within the GPU's size, but not in these few bytes
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"took {watch.Elapsed}");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 16L * 1024 * 1024, "nothing was decoded");

        // A PNG cannot be decoded smaller: over the limit it is refused from its header.
        var png = ImageCodec.Encode(new RgbaImage(512, 256, new byte[512 * 256 * 4]), ImageFormat.Png);
        Assert.Null(new SkiaTextureDecoder { maxTextureSize = 256 }.Decode(png));
        Assert.NotNull(new SkiaTextureDecoder { maxTextureSize = 512 }.Decode(png));
    }

    [Fact]
    public void A_decoded_texture_hands_its_pixels_over_once_and_reads_back_only_on_the_uploading_thread()
    {
        var texture = Assert.IsType<GpuTexture>(new SkiaTextureDecoder().Decode(FixtureLocale.Panorama(64, 32)));
        Assert.Equal((64, 32), (texture.ReadPixels()!.width, texture.ReadPixels()!.height));
        var back = new RgbaImage(64, 32, new byte[64 * 32 * 4]);
        Assert.NotNull(texture.TakeLevels(() => back));
        Assert.Null(texture.TakeLevels(() => back));
        Assert.True(texture.uploaded);
        Assert.Same(back, texture.ReadPixels());
        // A thread of its own: a pool thread could be the very thread that uploaded.
        RgbaImage? offThread = back;
        var reader = new Thread(() => offThread = texture.ReadPixels());
        reader.Start();
        reader.Join();
        Assert.Null(offThread);
        texture.Destroy();
        Assert.True(texture.isDestroyed);
        Assert.Null(texture.ReadPixels());
    }

    [Fact]
    public void A_half_level_averages_each_2x2_block_and_rounds_odd_sides_down()
    {
        // 3×2: columns 0 and 1 make the one pixel; column 2 has no partner at this level.
        byte[] p = [10, 0, 0, 255, 30, 0, 0, 255, 200, 0, 0, 255, 50, 0, 0, 255, 70, 0, 0, 255, 200, 0, 0, 255];
        var half = MipLevels.Half(new RgbaImage(3, 2, p));
        Assert.Equal((1, 1), (half.width, half.height));
        Assert.Equal(40, half.pixels[0]);
        var tall = MipLevels.Half(new RgbaImage(1, 2, [0, 0, 0, 255, 100, 100, 100, 255]));
        Assert.Equal((1, 1), (tall.width, tall.height));
        Assert.Equal(50, tall.pixels[0]);
    }

    [Theory]
    [InlineData(512, 256, 16384)] // full size
    [InlineData(301, 157, 16384)] // odd sides: the levels round down as the GPU's do
    [InlineData(2048, 1024, 700)] // decoded at 3/8 to fit the GPU
    public void TurboJPEG_gives_the_same_picture_and_levels_as_the_SkiaSharp_decoder(int width, int height, int maxSide)
    {
        Assert.True(TurboJpeg.available, "libturbojpeg.so.0 is installed by scripts/setup.sh");
        var jpeg = FixtureLocale.Panorama(width, height);
        var turbo = Assert.IsType<GpuTexture>(new SkiaTextureDecoder { maxTextureSize = maxSide }.Decode(jpeg)).TakeLevels(() => null)!;
        var skia = Assert.IsType<GpuTexture>(new SkiaTextureDecoder { maxTextureSize = maxSide, useTurboJpeg = false }.Decode(jpeg)).TakeLevels(() => null)!;
        Assert.Equal(skia.Select(l => (l.width, l.height)), turbo.Select(l => (l.width, l.height)));
        for (var level = 0; level < skia.Count; level++)
        {
            long sum = 0;
            var worst = 0;
            for (var i = 0; i < skia[level].pixels.Length; i++)
            {
                var d = Math.Abs(skia[level].pixels[i] - turbo[level].pixels[i]);
                sum += d;
                worst = Math.Max(worst, d);
            }
            // Both are libjpeg-turbo; builds may differ by a rounding step in colour conversion or upsampling.
            Assert.True(sum <= skia[level].pixels.Length * 1.5, $"level {level}: mean difference {(double)sum / skia[level].pixels.Length:0.00}");
            Assert.True(worst <= 32, $"level {level}: a channel differs by {worst}");
        }
    }
}
