using Zenta.Engine.Devices;
using System.Numerics;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine.Logging;
using Zenta.Engine.UI;
using Zenta.Engine;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Playback;

/// <summary>
/// A tag in the panorama: a label that only shows its text, an image tag that opens a picture, or an
/// audio tag that opens a small player. The panel is made at the first selection and reused; while it is
/// open the tag's icon takes no input.
/// </summary>
public sealed class TagController : PlaybackItem
{
    public const int TAG_AUDIO = 1;
    public const int TAG_IMAGE = 2;
    public const int TAG_VIDEO = 3;
    /// <summary>The image panel of a tag with image size 1 is this much larger.</summary>
    public const float LARGE_IMAGE_SCALE = 1.8f;

    public IconShape labelIcon = IconShape.Label;
    public IconShape imageIcon = IconShape.Picture;
    public IconShape audioIcon = IconShape.Sound;
    public Text? descriptionText;
    public Icon? tagKindIcon;
    public Template? tagImageTemplate;
    public Template? tagAudioTemplate;
    public int tagKind;
    public string filename = "";
    public long fileId;
    public int triggerMode;
    public float surround_sound;
    public int image_size;
    public PlaybackPanel? tagAttachment;


    public override void InitWithPlaybackData(PlaybackData data)
    {
        base.InitWithPlaybackData(data);
        triggerMode = data.trigger_mode;
        this.SetLifetime(data);
        SetCaption(descriptionText, data.content);
        if (ItemPayload.Parse(data.payload) is { } payload)
        {
            if (payload.ContainsKey("kind"))
            {
                tagKind = JsonToInt(payload["kind"]);
                if (tagKindIcon is not null) tagKindIcon.shape = IconOf(tagKind);
            }
            if (payload.ContainsKey("file_id"))
            {
                fileId = JsonToLong(payload["file_id"]);
                if (fileId > 0 && LocaleVisit.instance.GetFileDataByFileId(fileId) is { } file) filename = file.filename ?? "";
            }
            if (payload.ContainsKey("surround_sound")) surround_sound = JsonToInt(payload["surround_sound"]) == 1 ? 0.85f : 0;
            if (payload.ContainsKey("image_size")) image_size = JsonToInt(payload["image_size"]);
        }
        if (descriptionText is not null) AdjustTextboxSize(descriptionText, tagKind == 0);
        if (triggerMode == 1) IconButtonOnClick(iconButton!);
    }

    public IconShape IconOf(int kind) => kind switch
    {
        TAG_AUDIO => audioIcon,
        TAG_IMAGE => imageIcon,
        _ => labelIcon,
    };

    public override void IconButtonOnClick(VRCustomButton button)
    {
        base.IconButtonOnClick(button);
        if (tagAttachment is not null && tagKind is TAG_IMAGE or TAG_AUDIO)
        {
            tagAttachment.FadeIn();
        }
        else if (tagAttachment is null && filename != "")
        {
            if (tagKind == TAG_IMAGE) OpenImage();
            else if (tagKind == TAG_AUDIO) OpenAudio();
        }
        if (tagAttachment is not null) ToggleIconButton(false);
        // A tag that paused the stage and opens nothing lets go once it has been selected.
        else ReleaseStage();
    }

    /// <summary>Closing the panel gives the icon back and lets go of a stage the tag paused.</summary>
    public override void PanelOnClose()
    {
        base.PanelOnClose();
        ReleaseStage();
    }

    private void OpenImage()
    {
        if (tagImageTemplate is null) return;
        var panel = ItemPanels.Create<PlaybackTagImage>(this, tagImageTemplate, ItemPanels.TAG_SORTING_ORDER);
        if (image_size == 1) panel.transform.localScale *= LARGE_IMAGE_SCALE;
        panel.closeButtonOnClickAction = PanelOnClose;
        SetCaption(panel.tagText, playbackData?.content);
        var path = ItemPayload.LocaleFilePath(LocaleVisit.instance, filename);
        panel.SetImage(path == "" ? null : Utility.GetTextureByFilePath(world.Require<ITextureDecoder>(), path));
        tagAttachment = panel;
        panel.FadeIn();
    }

    private void OpenAudio()
    {
        if (tagAudioTemplate is null) return;
        var panel = ItemPanels.Create<PlaybackTagAudio>(this, tagAudioTemplate, ItemPanels.TAG_SORTING_ORDER);
        if (panel.audioSource is { } source)
        {
            source.spatialBlend = surround_sound;
            source.position = node.children.Count > 0 ? node.children[0].transform.position : Vector3.Zero;
        }
        panel.closeButtonOnClickAction = PanelOnClose;
        SetCaption(panel.tagText, playbackData?.content);
        var path = ItemPayload.LocaleFilePath(LocaleVisit.instance, filename);
        if (path == "") Log.Line("Sound of tag " + playbackData?.id + " lies outside the locale's folder.");
        // The clip's load belongs to the tag: it ends if the tag goes first.
        else StartRoutine(panel.LoadAudioClip(path, autoPlay: true));
        tagAttachment = panel;
        panel.FadeIn();
    }
}
