using SkiaSharp;
using Zenta.Server.Demo;

namespace Zenta.Server.Tests;

/// <summary>The generated panoramas must show their compass labels where a viewer looks for them.</summary>
public class PanoramaTests
{
    const int W = 1024, H = 512;

    /// <summary>Share of pure white pixels (the labels' fill) in a box around a point.</summary>
    static double WhiteShare(SKBitmap bitmap, float cx, float top, float bottom, float halfWidth)
    {
        int white = 0, all = 0;
        for (int y = (int)top; y < (int)bottom; y++)
            for (int x = (int)(cx - halfWidth); x < (int)(cx + halfWidth); x++)
            {
                var c = bitmap.GetPixel(((x % W) + W) % W, y);
                all++;
                if (c.Red > 245 && c.Green > 245 && c.Blue > 245)
                    white++;
            }
        return white / (double)all;
    }

    [Theory]
    [InlineData(0, 0.5)]
    [InlineData(90, 0.75)]
    [InlineData(180, 0.0)]
    [InlineData(270, 0.25)]
    public void Compass_yaw_maps_to_the_expected_column(double yaw, double fraction) =>
        Assert.Equal(fraction * W, PanoramaPainter.YawToX(yaw, W), 3);

    [Fact]
    public void Letters_and_chinese_labels_stand_at_their_bearings_and_nowhere_between()
    {
        using var bitmap = PanoramaPainter.Paint(new PanoramaScene("Test", "Test", "wetland", 5, []), W, H, 0);
        float horizon = H / 2f;
        foreach (var (yaw, _, _) in PanoramaPainter.Compass)
        {
            float x = PanoramaPainter.YawToX(yaw, W);
            // The big letter stands on the horizon, the Chinese name below it.
            Assert.True(WhiteShare(bitmap, x, horizon - H / 7f, horizon - H / 28f, H / 30f) > 0.15, $"no letter at yaw {yaw}");
            Assert.True(WhiteShare(bitmap, x, horizon + H / 15f, horizon + H / 7.5f, H / 40f) > 0.10, $"no Chinese name at yaw {yaw}");
        }
        foreach (double between in new[] { 45.0, 135, 225, 315 })
            Assert.True(WhiteShare(bitmap, PanoramaPainter.YawToX(between, W), horizon - H / 7f, horizon - H / 28f, H / 30f) < 0.02, $"label-like pixels at yaw {between}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_eye_of_a_stereo_panorama_has_the_north_label(int format)
    {
        using var bitmap = PanoramaPainter.Paint(new PanoramaScene("Test", "Test", "space", 5, []), W, H, format);
        // Over-under: eyes stacked; side by side: eyes next to each other, each half as wide.
        var eyes = format == 1
            ? new[] { (X: W / 2f, Horizon: H / 4f, Scale: 0.5f), (X: W / 2f, Horizon: H * 3 / 4f, Scale: 0.5f) }
            : [(X: W / 4f, Horizon: H / 2f, Scale: 1f), (X: W * 3 / 4f, Horizon: H / 2f, Scale: 1f)];
        foreach (var eye in eyes)
        {
            float eyeH = W / 2f * eye.Scale;
            Assert.True(WhiteShare(bitmap, eye.X, eye.Horizon - eyeH / 7f, eye.Horizon - eyeH / 28f, W / 2f / 60f) > 0.15);
        }
    }
}
