using SkiaSharp;

namespace Zenta.Server.Publishing;

/// <summary>Small JPEG previews of still panoramas, keeping their stereo packing (the app crops by format).</summary>
public static class PreviewMaker
{
    public const int PreviewWidth = 1024;

    /// <summary>Writes the preview; false when the picture cannot be decoded.</summary>
    public static bool TryMake(string panoramaFile, string previewFile)
    {
        using var source = SKBitmap.Decode(panoramaFile);
        if (source is null || source.Width == 0)
            return false;
        int width = Math.Min(PreviewWidth, source.Width);
        int height = Math.Max(1, (int)Math.Round(source.Height * (double)width / source.Width));
        using var scaled = source.Resize(new SKImageInfo(width, height), new SKSamplingOptions(SKCubicResampler.Mitchell));
        using var image = SKImage.FromBitmap(scaled);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 82);
        using var output = File.Create(previewFile);
        data.SaveTo(output);
        return true;
    }
}
