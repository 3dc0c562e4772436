using Zenta.Desktop.Rendering;

namespace Zenta.Desktop.Tests;

/// <summary>What a software renderer draws a panorama with: the level a window of its size shows, one level a pixel, fewer triangles.</summary>
public sealed class PanoramaDetailTests
{
    private static readonly int[] Levels8K = [8192, 4096, 2048, 1024, 512];

    [Theory]
    // A 1280-wide magic window spreads about 5000 texels round the horizon: the 4096 level is what one-level sampling reads.
    [InlineData(1280, 720, false, 4096)]
    // Each eye of the headset view is half as wide.
    [InlineData(1280, 720, true, 4096)]
    // Full HD and wider need the whole picture; a small window a smaller level.
    [InlineData(1920, 1080, false, 8192)]
    [InlineData(3840, 2160, false, 8192)]
    [InlineData(640, 360, false, 2048)]
    // Portrait: the narrow view shows little of the horizon, so its 450 pixels still want the 4096 level.
    [InlineData(450, 800, false, 4096)]
    public void The_first_level_is_the_smallest_that_covers_the_view(int width, int height, bool headset, int expected) =>
        Assert.Equal(expected, Levels8K[PanoramaDetail.FirstLevel(Levels8K, width, height, headset)]);

    [Fact]
    public void A_picture_smaller_than_the_view_needs_goes_up_whole() =>
        Assert.Equal(0, PanoramaDetail.FirstLevel([2048, 1024, 512], 1920, 1080, false));

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0-18-amd64)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void Software_renderers_are_told_apart_by_their_name(string renderer, bool software) =>
        Assert.Equal(software, PanoramaDetail.For(renderer).software);
}
