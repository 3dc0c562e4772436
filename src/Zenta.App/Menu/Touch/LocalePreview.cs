/*
 * Shows a stage's cropped preview picture with its name, or a placeholder when there is none.
 * GetPreviewImage starts a CoverCache load, which is given Cut to trim the pixels and
 * SetPreviewImage to receive the finished texture. The component holds one texture at a time in
 * picture, and Release takes it off the image before destroying it. SetPlaceholder writes over the
 * name text, so SetStageName has to come after it for the name to show.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.View;
using Zenta.Engine.Devices;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>A stage preview of the details panel: the middle of the stage's picture (one eye of a stereo one) with its name.</summary>
public sealed class LocalePreview : Component
{
    public const string NO_PREVIEW = "No Preview Available";

    public RawImage? previewImage;
    public Text? stageNameText;
    public Image? stageNameBG;
    public ColorRgba placeholderBGColor = new(0.914f, 0.914f, 0.914f, 1);
    public StageData.PanoramaFormat panoramaFormat;
    private ITexture? picture;
    private Routine? load;

    protected override void OnDestroy() => Release();

    /// <summary>
    /// Stops the load first, since a picture arriving later would replace the placeholder.
    /// </summary>
    public void SetPlaceholder()
    {
        StopRoutine(load);
        if (stageNameText is not null) { stageNameText.text = NO_PREVIEW; stageNameText.color = Theme.Text; }
        if (stageNameBG is not null) stageNameBG.color = ColorRgba.White.WithAlpha(0.3f);
        Release();
        if (previewImage is not null) previewImage.color = placeholderBGColor;
    }

    public void SetStageName(string name) { if (stageNameText is not null) stageNameText.text = name; }

    public void GetPreviewImage(long localeId, string tnPath, StageData.PanoramaFormat format)
    {
        panoramaFormat = format;
        // Runs even when the component is inactive, so the previous stage's load can't deliver its
        // picture over the new one.
        StopRoutine(load);
        if (!isActiveAndEnabled) return;
        load = StartRoutine(CoverCache.Load(world, CoverCache.PreviewPath(world, localeId, tnPath), tnPath, SetPreviewImage, pixels => Cut(pixels, format)));
    }

    /// <summary>One eye of a stereo picture (left of side-by-side, lower half of over-under), then its middle half each way.</summary>
    public static RgbaImage Cut(RgbaImage source, StageData.PanoramaFormat format)
    {
        var (x, y, w, h) = format switch
        {
            StageData.PanoramaFormat.STEREO_SBS => (0, 0, source.width / 2, source.height),
            StageData.PanoramaFormat.STEREO_OU => (0, source.height - source.height / 2, source.width, source.height / 2),
            _ => (0, 0, source.width, source.height),
        };
        // The quarter offsets centre the half-size window: a 4096 x 2048 side-by-side picture
        // gives a 2048 x 2048 eye, cropped to 1024 x 1024 from (512, 512). The minimum of 1 keeps
        // a tiny source from yielding an empty image.
        return Crop(source, x + w / 4, y + h / 4, Math.Max(1, w / 2), Math.Max(1, h / 2));
    }

    private static RgbaImage Crop(RgbaImage source, int x0, int y0, int w, int h)
    {
        var pixels = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
            Array.Copy(source.pixels, ((y0 + row) * source.width + x0) * 4, pixels, row * w * 4, w * 4);
        return new RgbaImage(w, h, pixels);
    }

    private void SetPreviewImage(CachedPicture loaded)
    {
        // The old texture goes before the field is overwritten, or its reference would be lost
        // undestroyed.
        Release();
        picture = loaded.texture;
        if (previewImage is not null)
        {
            previewImage.texture = picture;
            previewImage.color = ColorRgba.White;
        }
        if (stageNameText is not null) stageNameText.color = Theme.TextOnDark;
        if (stageNameBG is not null) stageNameBG.color = ColorRgba.Black.WithAlpha(0.3f);
    }

    private void Release()
    {
        if (previewImage is not null) previewImage.texture = null;
        if (picture is null) return;
        // Quiet: released as the screen goes; at quit the app-wide controllers may go first.
        ResourceController.instanceOrNull?.loadedTexture.Remove(picture);
        picture.Destroy();
        picture = null;
    }
}
