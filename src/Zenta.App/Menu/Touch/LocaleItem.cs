using Zenta.Engine.Messaging;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.View;
using Zenta.Engine.Devices;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// A locale card: the cover with a text bar coloured after it (name and school), the download
/// button, a marker when answers wait to be submitted or an update is out, and the selection
/// overlay of the downloads panel. Cards are recycled through <see cref="LocaleItemPool"/>; a card
/// holds at most one cover, so memory follows the cards shown, not the length of the list.
/// </summary>
public sealed class LocaleItem : Component
{
    /// <summary>Texts on a bar lighter than this turn black.</summary>
    public const float LIGHT_BAR_LUMINANCE = 0.7f;

    public LocaleData? localeData;
    public Button? coverButton, detailButton, selectButton;
    public RawImage? tnImage;
    public AspectRatioFitter? tnAspect;
    public CanvasGroup? selectOverlay;
    public Text? title, subtitle;
    public Image? textBar;
    public DownloadButton? downloadButton;
    public Button? actionButton;
    public Node? localeActionAvailable;
    public bool selected;
    public Action<long, bool>? SelectButtonOnClickAction;

    private Routine? coverLoad;
    private ITexture? cover;
    private bool hooked;

    protected override void Start() => Hook();

    private void Hook()
    {
        if (hooked) return;
        hooked = true;
        coverButton?.onClick.AddListener(() => downloadButton?.StatusButtonOnClick());
        detailButton?.onClick.AddListener(DetailButtonOnClick);
        selectButton?.onClick.AddListener(() => SelectLocale(!selected));
        actionButton?.onClick.AddListener(() => { if (localeData is not null) MainMenuController.instance.ShowLocaleAction(localeData.id, null); });
    }

    protected override void OnEnable()
    {
        Follow(true);
        // Back in view (its panel shown again): what it missed meanwhile, and a cover it could not load while away.
        if (localeData is null) return;
        RefreshActionButton();
        if (cover is null) LoadCover();
    }

    protected override void OnDisable() => Follow(false);

    private void Follow(bool listening)
    {
        var m = MessageDispatcher.Of(world);
        m.SetListening<UploadFinish>(OnLocaleMessage, listening);
        m.SetListening<DownloadFinish>(OnLocaleMessage, listening);
        m.SetListening<LocaleDelete>(OnLocaleMessage, listening);
    }

    protected override void OnDestroy() => ReleaseCover();

    /// <summary>Cards farther than this many view heights outside their list's view let go of their cover and draw nothing.</summary>
    public const float KeptViewHeights = 1;

    private ScrollRect? list;
    private bool listLooked;
    private bool away;

    /// <summary>
    /// A long list keeps only the cards near its view alive: a card far outside puts its parts away and
    /// releases its cover (memory follows the view, not the list), and takes them back as it comes near.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!listLooked)
        {
            listLooked = true;
            for (var p = node.parent; p is not null && list is null; p = p.parent) list = p.GetComponent<ScrollRect>();
        }
        if (list is null || localeData is null) return;
        var view = (list.viewport ?? RectTransform.Of(list.node)).canvasRect;
        var card = RectTransform.Of(node).canvasRect;
        if (view.height <= 0 || card.height <= 0) return;
        var margin = view.height * KeptViewHeights;
        var near = card.y + card.height >= view.y - margin && card.y <= view.y + view.height + margin;
        if (near == !away) return;
        if (near) ComeBack();
        else
        {
            away = true;
            putAway.Clear();
            foreach (var child in node.children)
                if (child.activeSelf) { putAway.Add(child); child.SetActive(false); }
            ReleaseCover();
        }
    }

    private readonly List<Node> putAway = new();

    private void ComeBack()
    {
        away = false;
        foreach (var child in putAway) if (!child.isDestroyed) child.SetActive(true);
        putAway.Clear();
        if (localeData is not null && cover is null) LoadCover();
        RefreshActionButton();
        downloadButton?.RefreshStatus();
    }

    /// <summary>The card is far outside its list's view and has put its parts away.</summary>
    public bool isAway => away;

    private void OnLocaleMessage(LocaleMessage m)
    {
        if (localeData is not null && m.LocaleId == localeData.id) RefreshActionButton();
    }

    /// <summary>The card shows its cover picture.</summary>
    public bool hasCover => cover is not null;

    public void DetailButtonOnClick()
    {
        var menu = MainMenuController.instance;
        if (localeData is null || menu.mainMenuDetailsPanel?.visible == true) return;
        APIController.POSTRequest(world, APIController.GET_STAGE_PREVIEW,
            RecordJson.ToText(new System.Text.Json.Nodes.JsonObject { ["locale_id"] = GameDataController.Decimal(localeData.id) }));
        menu.SetLocaleToDetailsPanel(localeData);
        menu.ShowDetailsPanel();
    }

    public void SelectLocale(bool value)
    {
        selected = value;
        if (selectOverlay is not null) selectOverlay.alpha = value ? 1 : 0;
        if (localeData is not null) SelectButtonOnClickAction?.Invoke(localeData.id, value);
    }

    /// <summary>Lets the selection overlay take touches (selection mode) or not.</summary>
    public void SetSelectable(bool on) => selectButton?.node.SetActive(on);

    public void RefreshDisplay(LocaleData? newData)
    {
        Hook();
        node.SetActive(true);
        // Refilled while away (a pooled card reused): back in one piece; the next frame decides again.
        if (away) ComeBack();
        var reloadCover = true;
        if (newData is not null && localeData is not null && newData.id == localeData.id)
        {
            reloadCover = newData.file_tn_path != localeData.file_tn_path || cover is null;
            localeData = newData;
        }
        else
        {
            ReleaseCover();
            if (textBar is not null) textBar.color = ColorRgba.White.WithAlpha(0.9f);
            if (title is not null) { title.text = ""; title.color = Theme.Text; }
            if (subtitle is not null) { subtitle.text = ""; subtitle.color = Theme.Text; }
            localeActionAvailable?.SetActive(false);
            localeData = newData;
            if (newData is null) return;
        }
        downloadButton?.SetLocaleData(newData);
        downloadButton?.RefreshStatus();
        if (title is not null) title.text = newData.locale_name ?? "";
        if (subtitle is not null) subtitle.text = Shared.LocaleSizeText.SchoolLine(world, newData);
        if (reloadCover) LoadCover();
        RefreshActionButton();
    }

    public void RefreshActionButton()
    {
        if (away) return; // it looks again when it comes back
        if (localeData is null) return;
        localeActionAvailable?.SetActive(LocalLibrary.instance.IsAnswerListExistInLocal(localeData.id) || LocalLibrary.instance.IsUpdateNeeded(localeData.id));
    }

    private void LoadCover()
    {
        StopRoutine(coverLoad);
        if (localeData is null || !isActiveAndEnabled) return;
        var shown = localeData;
        coverLoad = StartRoutine(CoverCache.Load(world, CoverCache.CoverPath(world, shown.id, shown.file_tn_path), shown.file_tn_path, picture =>
        {
            if (!ReferenceEquals(shown, localeData) && shown.id != localeData?.id) return;
            SetCoverSprite(picture);
        }));
    }

    public void SetCoverSprite(CachedPicture picture)
    {
        ReleaseCover();
        cover = picture.texture;
        if (tnImage is not null)
        {
            tnImage.texture = cover;
            tnImage.color = ColorRgba.White;
        }
        if (tnAspect is not null && cover.height > 0) tnAspect.aspectRatio = (float)cover.width / cover.height;
        var (r, g, b) = picture.bottomColour;
        if (textBar is not null) textBar.color = new ColorRgba(r, g, b, 0.9f);
        var ink = TextColourOn(r, g, b);
        if (title is not null) title.color = ink;
        if (subtitle is not null) subtitle.color = ink;
    }

    /// <summary>Black on a light bar (luminance above 0.7), white otherwise.</summary>
    public static ColorRgba TextColourOn(float r, float g, float b) =>
        0.299f * r + 0.587f * g + 0.114f * b > LIGHT_BAR_LUMINANCE ? Theme.Text : Theme.TextOnDark;

    private void ReleaseCover()
    {
        StopRoutine(coverLoad);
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

/// <summary>The cards waiting for reuse, first in first out; a card is made from the template when none waits.</summary>
public sealed class LocaleItemPool : SingleInstance<LocaleItemPool>
{
    public Func<Node, LocaleItem>? template;
    public readonly List<LocaleItem> localeItemList = new();

    public LocaleItem FetchItemFromPool(Node? parent)
    {
        LocaleItem item;
        if (localeItemList.Count > 0)
        {
            item = localeItemList[0];
            localeItemList.RemoveAt(0);
        }
        else
        {
            item = (template ?? throw new InvalidOperationException("The card pool has no template."))(node);
        }
        item.node.SetActive(true);
        if (parent is not null) item.node.SetParent(parent);
        return item;
    }

    public void ReturnItemToPool(LocaleItem item)
    {
        item.node.SetActive(false);
        item.node.SetParent(node);
        localeItemList.Add(item);
    }
}
