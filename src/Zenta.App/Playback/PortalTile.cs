using Zenta.Engine.Storage;
using System.Collections;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;

namespace Zenta.App.Playback;

/// <summary>A stage to go to: its name and a picture of it, tapped or chosen by resting the gaze on its confirm button.</summary>
public class PortalTile : VRTile
{
    public Text? stageNameText;
    public RawImage? thumbnailImage;
    public VRConfirmButton? confirmButton;
    public CanvasGroup? group;
    public StageData.PanoramaFormat panoramaFormat;

    public void ToggleTile(bool active) => node.SetActive(active);

    /// <summary>Shows a picture cut to the tile's shape from its middle.</summary>
    public void SetCoverSprite(ITexture? texture)
    {
        if (texture is null || thumbnailImage is null) return;
        thumbnailImage.texture = texture;
        var rect = thumbnailImage.rectTransform.rect;
        var tileAspect = rect.height > 0 ? rect.width / rect.height : 16f / 9f;
        var aspect = texture.width / (float)Math.Max(1, texture.height);
        thumbnailImage.uvRect = aspect > tileAspect
            ? new RectF((1 - tileAspect / aspect) / 2, 0, tileAspect / aspect, 1)
            : new RectF(0, (1 - aspect / tileAspect) / 2, 1, aspect / tileAspect);
        ResourceController.instance.loadedTexture.Add(texture);
    }

    /// <summary>The preview of a stage: one eye's half of a stereo picture, cut to its middle.</summary>
    public void GetPreviewTexture(string path, StageData.PanoramaFormat format)
    {
        panoramaFormat = format;
        StartRoutine(LoadPreview(path, format));
    }

    private IEnumerator LoadPreview(string path, StageData.PanoramaFormat format)
    {
        ITexture? loaded = null;
        yield return Utility.GetTextureOffline(world, path, t => loaded = t);
        if (loaded is null) yield break;
        var eye = format switch
        {
            StageData.PanoramaFormat.STEREO_SBS => Crop(loaded, loaded.width / 2, loaded.height),
            StageData.PanoramaFormat.STEREO_OU => Crop(loaded, loaded.width, loaded.height / 2),
            _ => loaded,
        };
        SetCoverSprite(Utility.centerCrop(world.Require<ITextureDecoder>(), eye));
        if (!ReferenceEquals(eye, loaded)) eye?.Destroy();
        loaded.Destroy();
    }

    /// <summary>A copy of the picture's first <paramref name="w"/> × <paramref name="h"/> pixels: the left eye's half, or the upper one.</summary>
    public ITexture? Crop(ITexture texture, int w, int h)
    {
        if (texture.ReadPixels() is not { } source || w <= 0 || h <= 0) return null;
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++) Array.Copy(source.pixels, y * source.width * 4, pixels, y * w * 4, w * 4);
        return world.Require<ITextureDecoder>().FromPixels(new RgbaImage(w, h, pixels));
    }
}

/// <summary>The magic window's twin of <see cref="PortalTile"/>.</summary>
public sealed class PortalTileNonVR : PortalTile;
