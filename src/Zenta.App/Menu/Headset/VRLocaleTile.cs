using Zenta.App.HeadsetControls;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.App.View;
using Zenta.Engine.Devices;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// A locale on a VR page: its cover with a text bar coloured after the cover's bottom ninth (name and
/// school), and a marker when answers wait to be submitted or an update is out. Chosen by tapping it or
/// by resting the gaze anywhere on it, cover or title: the ring of its confirm button fills while the gaze
/// stays on the tile. A tile that came under a resting gaze (the menu opened there) waits until the gaze
/// moves or comes back (<see cref="GazeArrival"/>). The cover loads a given delay after the tile is filled,
/// counted only while the tile is shown, so a page filled out of view loads its covers when it comes in.
/// </summary>
public class VRLocaleTile : VRTile
{
    public LocaleData? localeData;
    public Text? title, subtitle;
    public Image? textBar;
    public RawImage? tnImage;
    public AspectRatioFitter? tnAspect;
    public Node? actionReminder;
    public VRConfirmButton? confirmButton;
    /// <summary>Opens the locale panel for the tile's locale; set by the menu that owns the page.</summary>
    public Action<LocaleData>? showLocalePanel;

    /// <summary>Seconds the tile still has to be shown before its cover loads; null when no load is due.</summary>
    public float? coverDelay;
    private Routine? coverLoad;
    private ITexture? cover;

    public bool hasCover => cover is not null;

    protected override void OnCreate() => buttonOnClickAction = _ => CoverButtonOnClick();

    /// <summary>The gaze on the cover or the title fills the confirm ring as the gaze on the ring itself does.</summary>
    public override void Highlighted()
    {
        base.Highlighted();
        confirmButton?.Hold(this);
    }

    public override void Normal()
    {
        base.Normal();
        confirmButton?.Release(this);
    }

    protected override void OnEnable() => RefreshActionReminder();

    protected override void OnDisable()
    {
        base.OnDisable();
        if (coverLoad is null) return;
        // Put away mid-load: the load starts again when the tile is shown.
        StopRoutine(coverLoad);
        coverLoad = null;
        coverDelay = 0;
    }

    protected override void OnDestroy() => ReleaseCover();

    protected override void Update()
    {
        base.Update();
        if (coverDelay is not { } left) return;
        left -= clock.deltaTime;
        if (left > 0)
        {
            coverDelay = left;
            return;
        }
        coverDelay = null;
        LoadCover();
    }

    public void RefreshDisplay(LocaleData? newData, float delay)
    {
        var sameCover = newData is not null && localeData is not null && newData.id == localeData.id &&
                        newData.file_tn_path == localeData.file_tn_path && cover is not null;
        localeData = newData;
        if (newData is null) return;
        if (title is not null) title.text = newData.locale_name ?? "";
        if (subtitle is not null) subtitle.text = newData.school_name ?? "";
        RefreshActionReminder();
        if (sameCover) return;
        ReleaseCover();
        coverDelay = Math.Max(0, delay);
    }

    public void RefreshActionReminder()
    {
        if (actionReminder is null || localeData is null) return;
        actionReminder.SetActive(LocalLibrary.instance.IsAnswerListExistInLocal(localeData.id) || LocalLibrary.instance.IsUpdateNeeded(localeData.id));
    }

    public void CoverButtonOnClick()
    {
        if (localeData is null) return;
        APIController.POSTRequest(world, APIController.GET_STAGE_PREVIEW,
            RecordJson.ToText(new System.Text.Json.Nodes.JsonObject { ["locale_id"] = GameDataController.Decimal(localeData.id) }));
        showLocalePanel?.Invoke(localeData);
    }

    private void LoadCover()
    {
        if (localeData is null) return;
        var shown = localeData;
        coverLoad = StartRoutine(CoverCache.Load(world, CoverCache.CoverPath(world, shown.id, shown.file_tn_path), shown.file_tn_path, picture =>
        {
            coverLoad = null;
            if (shown.id != localeData?.id)
            {
                ResourceController.instance.loadedTexture.Remove(picture.texture);
                picture.texture.Destroy();
                return;
            }
            SetCoverSprite(picture.texture);
        }));
    }

    /// <summary>Shows a cover and colours the text bar after its bottom ninth: black text on a light bar, white on a dark one.</summary>
    public void SetCoverSprite(ITexture? texture)
    {
        if (texture is null) return;
        if (!ReferenceEquals(texture, cover)) ReleaseCover();
        cover = texture;
        if (tnImage is not null)
        {
            tnImage.texture = texture;
            tnImage.color = ColorRgba.White;
        }
        if (tnAspect is not null && texture.height > 0) tnAspect.aspectRatio = (float)texture.width / texture.height;
        var (r, g, b) = BottomNinthColour(texture.ReadPixels());
        if (textBar is not null) textBar.color = new ColorRgba(r, g, b, 0.9f);
        var ink = LocaleItem.TextColourOn(r, g, b);
        if (title is not null) title.color = ink;
        if (subtitle is not null) subtitle.color = ink;
    }

    /// <summary>The dominant colour of the picture's bottom ninth; white when there is none.</summary>
    public static (float r, float g, float b) BottomNinthColour(RgbaImage? image)
    {
        if (image is null || image.height < 9) return (1, 1, 1);
        var rows = image.height / 9;
        var strip = new byte[image.width * rows * 4];
        Array.Copy(image.pixels, (image.height - rows) * image.width * 4, strip, 0, strip.Length);
        if (DominantColour.Of(new RgbaImage(image.width, rows, strip), 80) is not { } c) return (1, 1, 1);
        return (c.r / 255f, c.g / 255f, c.b / 255f);
    }

    private void ReleaseCover()
    {
        if (coverLoad is not null) StopRoutine(coverLoad);
        coverLoad = null;
        coverDelay = null;
        if (tnImage is not null)
        {
            tnImage.texture = null;
            tnImage.color = Theme.Divider;
        }
        if (cover is null) return;
        // Quiet: released as the screen goes; at quit the app-wide controllers may go first.
        ResourceController.instanceOrNull?.loadedTexture.Remove(cover);
        cover.Destroy();
        cover = null;
    }
}

/// <summary>The magic window's twin of <see cref="VRLocaleTile"/>.</summary>
public sealed class VRLocaleTileNonVR : VRLocaleTile;
