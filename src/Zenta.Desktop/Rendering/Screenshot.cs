using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zenta.Engine.Devices;

namespace Zenta.Desktop.Rendering;

/// <summary>Reads the drawn frame back from the GPU, so pictures need no screen-capture tool.</summary>
public static class Screenshot
{
    /// <summary>The back buffer as it stands (call after drawing, before the frame is shown).</summary>
    public static RgbaImage Capture(GraphicsDevice device)
    {
        var pp = device.PresentationParameters;
        var w = pp.BackBufferWidth;
        var h = pp.BackBufferHeight;
        var pixels = new Color[w * h];
        device.GetBackBufferData(pixels);
        var bytes = new byte[w * h * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            bytes[4 * i] = c.R;
            bytes[4 * i + 1] = c.G;
            bytes[4 * i + 2] = c.B;
            bytes[4 * i + 3] = 255; // the window is opaque whatever alpha the blending left behind
        }
        return new RgbaImage(w, h, bytes);
    }

    public static void SavePng(RgbaImage image, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, ImageCodec.Encode(image, ImageFormat.Png));
    }
}
