using Zenta.Engine.Messaging;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine;

namespace Zenta.App.Data;

/// <summary>Writes cover and preview images into the cache folder, and has the GPU-ready panoramas of a locale made once it is installed.</summary>
public sealed class CacheController : SingleInstance<CacheController>
{
    protected override void OnAwake() =>
        MessageDispatcher.Of(world).AddListener<DownloadFinish>(OnDownloadFinish);

    protected override void OnDestroy() => MessageDispatcher.Of(world).RemoveListener<DownloadFinish>(OnDownloadFinish);

    /// <summary>A locale was installed (or updated): its panoramas are made GPU-ready in the background.</summary>
    private void OnDownloadFinish(DownloadFinish message) => PanoramaCache.Of(world).MakeLocale(message.LocaleId);

    /// <summary>
    /// Encodes the texture by the file's extension (".jpg"/".jpeg" as JPEG, ".png"
    /// as PNG) and writes it. Any other extension is not an image file we keep: logged, nothing written.
    /// </summary>
    public void saveTexture(ITexture? texture, string filePath)
    {
        if (texture is null) return;
        var extension = Path.GetExtension(filePath).ToLowerInvariant();
        ImageFormat? format = extension switch
        {
            ".jpg" or ".jpeg" => ImageFormat.Jpeg,
            ".png" => ImageFormat.Png,
            _ => null,
        };
        if (format is null)
        {
            Log.Line("Not caching an image without a .jpg, .jpeg or .png name: " + filePath);
            return;
        }
        var pixels = texture.ReadPixels();
        if (pixels is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            // Through a temporary file, so a crash never leaves half a picture that later loads would trust.
            var temporary = filePath + ".part";
            File.WriteAllBytes(temporary, ImageCodec.Encode(pixels, format.Value));
            File.Move(temporary, filePath, overwrite: true);
        }
        catch (IOException e)
        {
            Log.Line("Could not cache " + filePath + ": " + e.Message);
        }
    }
}
