using SkiaSharp;

namespace Zenta.Server.Demo;

/// <summary>A short 360° H.264 video: the stage's panorama with a marker circling the horizon, encoded by ffmpeg.</summary>
public static class VideoMaker
{
    /// <summary>Writes the MP4 and answers true, or false (reason in error) when ffmpeg is missing or fails.</summary>
    public static bool TryMake(PanoramaScene scene, int width, int height, int fps, double seconds, string mp4Path, out string error)
    {
        using var background = PanoramaPainter.PaintEye(scene, width, height, null, 0);
        int frames = (int)Math.Round(fps * seconds);
        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var frame = new SKBitmap(info);
        using var canvas = new SKCanvas(frame);
        using var backgroundImage = SKImage.FromBitmap(background);
        using var marker = new SKPaint { Color = PanoramaPainter.MarkerColour, IsAntialias = true };
        var fonts = DemoFonts.Instance;

        string[] arguments =
        [
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "bgra", "-s", $"{width}x{height}", "-r", fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", "-",
            "-an", "-c:v", "libx264", "-preset", "veryfast", "-crf", "26", "-pix_fmt", "yuv420p", "-movflags", "+faststart",
            mp4Path,
        ];
        bool ok = ExternalTool.Run("ffmpeg", arguments, out error, input =>
        {
            for (int i = 0; i < frames; i++)
            {
                double t = i / (double)fps;
                canvas.DrawImage(backgroundImage, 0, 0);
                // One turn around the horizon over the clip, starting in front.
                float x = PanoramaPainter.YawToX(360 * t / seconds, width);
                float y = PanoramaPainter.PitchToY(12, height);
                canvas.DrawCircle(x, y, height / 30f, marker);
                fonts.DrawCentred(canvas, $"{t:0.0} s", PanoramaPainter.YawToX(0, width), PanoramaPainter.PitchToY(-45, height), height / 14f, SKColors.White, SKColors.Black);
                canvas.Flush();
                input.Write(frame.GetPixelSpan());
            }
        }, timeoutSeconds: 240);
        return ok && File.Exists(mp4Path) && new FileInfo(mp4Path).Length > 0;
    }
}
