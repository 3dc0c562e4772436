using System.Collections;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine;

namespace Zenta.App.Data;

/// <summary>Loading pictures from files, their dominant colour, copies and crops.</summary>
public static partial class Utility
{
    /// <summary>The picture at <paramref name="path"/> as a new texture; null when there is no file or it is no JPEG/PNG.</summary>
    public static ITexture? GetTextureByFilePath(ITextureDecoder decoder, string path)
    {
        if (!File.Exists(path)) return null;
        return decoder.Decode(File.ReadAllBytes(path));
    }

    /// <summary>
    /// A routine: when a file exists at <paramref name="path"/>, decodes it off the main
    /// thread, registers the texture with the resource controller and calls back on the
    /// main thread. No file, or no picture in it: the callback is never called (a file that
    /// cannot be read is logged; a decoder that throws goes to the world's failure report).
    /// A routine stopped before the picture arrived releases it.
    /// </summary>
    public static IEnumerator GetTextureOffline(World world, string path, Action<ITexture> callback)
    {
        if (!File.Exists(path)) yield break;
        var decoder = world.Require<ITextureDecoder>();
        var answered = false;
        var abandoned = false;
        ITexture? texture = null;
        world.mainThread.RunInBackground(() => decoder.Decode(File.ReadAllBytes(path)),
            decoded =>
            {
                answered = true;
                if (abandoned) decoded?.Destroy();
                else texture = decoded;
            },
            failure =>
            {
                answered = true;
                if (failure is IOException or UnauthorizedAccessException) Log.Line($"Picture {path} could not be read: {failure.Message}");
                else world.ReportFailure($"decoding the picture {path}", failure);
            });
        try
        {
            using (WorldActivity.Of(world).Begin("decoding a picture"))
                yield return new WaitUntil(() => answered);
        }
        finally
        {
            // Stopped while waiting (its owner went away): whatever arrives later is released at once.
            if (!answered) abandoned = true;
        }
        if (texture is null) yield break;
        ResourceController.InstanceOf(world).loadedTexture.Add(texture);
        callback(texture);
    }

    /// <summary>White for no texture or when every sampled pixel is white; else the dominant colour (0..1 each).</summary>
    public static (float r, float g, float b) GetDominantColor(ITexture? texture, int quality)
    {
        var pixels = texture?.ReadPixels();
        if (pixels is null || DominantColour.Of(pixels, quality) is not { } c) return (1f, 1f, 1f);
        return (c.r / 255f, c.g / 255f, c.b / 255f);
    }

    /// <summary>A readable copy of the same size.</summary>
    public static ITexture? duplicateTexture(ITextureDecoder decoder, ITexture? texture) =>
        texture?.ReadPixels() is { } pixels ? decoder.FromPixels(pixels) : null;

    /// <summary>A readable copy of the middle half: from a quarter of the width and height, half as wide and high.</summary>
    public static ITexture? centerCrop(ITextureDecoder decoder, ITexture? texture)
    {
        if (texture?.ReadPixels() is not { } source) return null;
        int x0 = source.width / 4, y0 = source.height / 4;
        int w = Math.Max(1, source.width / 2), h = Math.Max(1, source.height / 2);
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            Array.Copy(source.pixels, ((y0 + y) * source.width + x0) * 4, pixels, y * w * 4, w * 4);
        return decoder.FromPixels(new RgbaImage(w, h, pixels));
    }
}
