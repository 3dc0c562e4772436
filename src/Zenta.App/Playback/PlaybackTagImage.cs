using System.Numerics;
using Zenta.App.Data;
using Zenta.App.View;
using Zenta.Engine.Devices;
using Zenta.Engine.UI;

namespace Zenta.App.Playback;

/// <summary>
/// The picture of an image tag, at its own aspect ratio: its long side at most 732, each side at least
/// 360. Touching or gazing at the picture closes the panel as its close button does.
/// </summary>
public sealed class PlaybackTagImage : PlaybackPanel
{
    public const float IMAGE_MIN_DIMENSION = 360;
    public const float IMAGE_MAX_DIMENSION = 732;

    public RawImage? tagImage;
    public AspectRatioFitter? aspectFitter;
    public VRCustomButton? tagImageButton;
    public Text? tagText;
    /// <summary>Room on the panel's canvas around the picture (caption, close button).</summary>
    public Vector2 margin = new(80, 250);

    protected override void OnCreate()
    {
        if (tagImageButton is not null) tagImageButton.buttonOnClickAction = _ => ImageButtonOnClick();
    }

    /// <summary>The panel's size for a picture of this size.</summary>
    public static Vector2 SizeFor(float width, float height)
    {
        Vector2 size;
        if (width > IMAGE_MAX_DIMENSION && width > height) size = new(IMAGE_MAX_DIMENSION, height / width * IMAGE_MAX_DIMENSION);
        else if (height > IMAGE_MAX_DIMENSION && height > width) size = new(width / height * IMAGE_MAX_DIMENSION, IMAGE_MAX_DIMENSION);
        else size = new(width, height);
        return Vector2.Max(size, new Vector2(IMAGE_MIN_DIMENSION, IMAGE_MIN_DIMENSION));
    }

    public void SetImage(ITexture? texture)
    {
        if (texture is null || tagImage is null) return;
        tagImage.texture = texture;
        tagImage.node.SetActive(true);
        if (aspectFitter is not null) aspectFitter.aspectRatio = texture.width / (float)Math.Max(1, texture.height);
        var size = SizeFor(texture.width, texture.height);
        var frame = tagImage.node.parent ?? tagImage.node;
        RectTransform.Of(frame).SetSize(size);
        if (node.GetComponent<Canvas>() is { } canvas) canvas.pixelSize = size + margin;
        // The caption runs along the bottom, as wide as the panel.
        if (tagText?.node.parent is { } box) RectTransform.Of(box).SetSize(new Vector2(size.X + margin.X - 64, 112));
        // The panel's picture is released with the screen, like every texture of the stage.
        Zenta.App.Data.ResourceController.instance.loadedTexture.Add(texture);
    }

    public void ImageButtonOnClick()
    {
        AudioController.instance.PlaySoundEffect(AudioController.SFX_BUTTON_CLICK);
        CloseButtonOnClick(tagImageButton!);
    }
}
