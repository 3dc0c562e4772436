/*
 * Shows one locale in an overlay and keeps a strip of stage previews that arrives later from the
 * server. A caller stores the locale with SetLocaleData and then calls Refresh, which writes the
 * texts and resets the strip to a single placeholder. When a preview reply for the same locale
 * arrives, OnStagePreviews replaces the placeholder and a routine adds one box per frame. Boxes
 * are kept in a pool and reused, with previewImagePoolIndex as the border between used and spare
 * ones. LateUpdate watches the strip's width and has the boxes sized again when it changes.
 */
using Zenta.Engine.Messaging;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Net;
using Zenta.App.Onboarding;
using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The overlay about one locale: name, school, its size and stages, description and facts (author, learning
/// area, downloads, dates), its download button, the row of locale actions, and a strip of stage previews
/// the server lists for it.
/// </summary>
public sealed class MainMenuDetailsPanel : MainMenuPanelController
{
    public TopBar? topBar;
    public Text? localeName, schoolName, localeDesc;
    public LayoutElement? localeDescRect;
    public CustomButton? authorButton, klaButton, downloadCountButton, createdButton, updatedButton;
    /// <summary>The trip's size and stages ("12 MB · 5 stages") above its Get button; shown only when the server told them.</summary>
    public Text? sizeText;
    public Button? actionButton;
    public Node? micOffButton;
    public DownloadButton? downloadButton;
    public LocaleData? localeData;
    public LocaleActionController? localeActionController;
    public LayoutElement? previewImageContainer;
    public Node? previewImageList;
    public HorizontalLayoutGroup? previewLayout;
    public ScrollRect? previewScrollRect;
    /// <summary>
    /// Makes a new box under the given node; called only when the pool has no spare one.
    /// </summary>
    public Func<Node, LocalePreview>? previewTemplate;
    public readonly List<LocalePreview> previewImagePool = new();
    /// <summary>
    /// The next pool slot to fill: boxes below it are in use, those from it on are hidden and free.
    /// </summary>
    public int previewImagePoolIndex;
    /// <summary>
    /// Starting width, used until the strip has been laid out and AdjustPreviewImageLayout can work
    /// out the real one.
    /// </summary>
    public float previewImageElementWidth = 984;
    public DetectCanvasDimensionChange? canvasDimension;

    private Routine? previewFill;
    /// <summary>
    /// Id of the locale the strip was last reset for, 0 for none. Replies are checked against it
    /// and thumbnails are requested with it.
    /// </summary>
    private long previewsFor;

    protected override void Awake()
    {
        base.Awake();
        isOverlay = true;
    }

    protected override void Start()
    {
        base.Start();
        topBar?.leftButton?.primaryButton?.onClick.AddListener(() => Hide(-1));
        topBar?.rightButton?.primaryButton?.onClick.AddListener(() => Hide(-1));
        // Reads localeData at the time of the click, so one listener serves whichever locale is
        // shown then.
        actionButton?.onClick.AddListener(() => { if (localeData is not null) MainMenuController.instance.ShowLocaleAction(localeData.id, null); });
        // micOffButton is the whole row, so the button to listen to is searched for among its
        // children.
        micOffButton?.GetComponentInChildren<Button>()?.onClick.AddListener(() => PermissionController.instance.RequestMicrophonePermission());
        var m = MessageDispatcher.Of(world);
        m.AddListener<ReplyArrived>(OnReplyArrived);
        m.AddListener<PermissionRequest>(OnPermissionRequest);
        if (canvasDimension is not null) canvasDimension.canvasDimensionChangeDelegate += OnCanvasDimensionChange;
        // Sets the microphone row's first state; the handler does not read its message, so null
        // will do.
        OnPermissionRequest(null);
    }

    /// <summary>
    /// Takes back the subscriptions made in Start, so that neither the dispatcher nor the canvas
    /// watcher calls a destroyed panel.
    /// </summary>
    protected override void OnDestroy()
    {
        var m = MessageDispatcher.Of(world);
        m.RemoveListener<ReplyArrived>(OnReplyArrived);
        m.RemoveListener<PermissionRequest>(OnPermissionRequest);
        if (canvasDimension is not null) canvasDimension.canvasDimensionChangeDelegate -= OnCanvasDimensionChange;
    }

    /// <summary>
    /// Asks for the current permission instead of reading the message, so it gives the right state
    /// whatever triggered it.
    /// </summary>
    private void OnPermissionRequest(PermissionRequest? m) => micOffButton?.SetActive(!PermissionController.HasMicrophonePermission(world));

    /// <summary>
    /// Only stores the locale and passes its id to the action tiles; the visible texts change with
    /// the next Refresh.
    /// </summary>
    public void SetLocaleData(LocaleData data)
    {
        localeData = data;
        if (localeActionController is not null) localeActionController.localeId = data.id;
    }

    public void ScrollPreviewsToStart()
    {
        if (previewScrollRect is not null) previewScrollRect.horizontalNormalizedPosition = 0;
    }

    public override void Refresh()
    {
        ScrollToTop();
        AdjustPreviewImageLayout();
        if (localeData is { } data)
        {
            topBar?.SetTitle(data.locale_name ?? "");
            if (localeName is not null) localeName.text = data.locale_name ?? "";
            if (schoolName is not null) schoolName.text = data.school_name ?? "";
            if (localeDesc is not null) localeDesc.text = data.description ?? "";
            SetFact(authorButton, data.user_display_name ?? "");
            SetFact(klaButton, Localisation.Texts.Get(world, Utility.KlaIdToString(data.kla)));
            SetFact(downloadCountButton, data.download_count.ToString(CultureInfo.InvariantCulture));
            SetFact(createdButton, DatePart(data.date_created));
            SetFact(updatedButton, DatePart(data.date_update));
            if (sizeText is not null)
            {
                sizeText.text = Menu.Shared.LocaleSizeText.Of(world, data);
                // An empty text means size and stages are unknown; hiding the node then also
                // closes the gap in the column.
                sizeText.node.SetActive(sizeText.text.Length > 0);
            }
            localeActionController?.RefreshActionButton();
            downloadButton?.SetLocaleData(data);
            downloadButton?.RefreshStatus();
        }
        // The old fill must stop before the pool is reset, or it would go on adding the previous
        // locale's stages to the new strip.
        StopRoutine(previewFill);
        foreach (var preview in previewImagePool) preview.node.SetActive(false);
        previewImagePoolIndex = 0;
        previewsFor = localeData?.id ?? 0;
        // An empty path means nothing is fetched, so this one box stays a placeholder until the
        // server's list arrives.
        AddItemToPreviewList(LocalePreview.NO_PREVIEW, "", StageData.PanoramaFormat.MONO);
    }

    private static void SetFact(CustomButton? row, string value)
    {
        if (row?.secondaryText is { } text) text.text = value;
    }

    /// <summary>The date of "yyyy-MM-dd HH:mm:ss": the text up to its first blank.</summary>
    public static string DatePart(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // In the full form the blank is at index 10, so the first ten characters remain; a text
        // without a blank is returned whole.
        var blank = text.IndexOf(' ');
        return blank < 0 ? text : text[..blank];
    }

    private void OnReplyArrived(ReplyArrived m)
    {
        if (m.Cmd == Net.APIController.GET_STAGE_PREVIEW) OnStagePreviews(m.Body);
    }

    /// <summary>
    /// Fills the strip from the server's list. A reply for another locale than the one shown (an
    /// earlier card's, arriving late) is not shown.
    /// </summary>
    public void OnStagePreviews(JsonNode reply)
    {
        // A reply with no list, or an empty one, leaves the placeholder standing.
        if (reply["result"] is not JsonArray { Count: > 0 }) return;
        if (!StagePreviewList.IsFor(reply, previewsFor)) return;
        StopRoutine(previewFill);
        // Read into a list at once, because the fill walks through it over several frames.
        var entries = StagePreviewList.Read(reply).Select(e => (e.stageName, e.tnPath, e.format)).ToList();
        if (entries.Count == 0) return;
        foreach (var preview in previewImagePool) preview.node.SetActive(false);
        previewImagePoolIndex = 0;
        if (isActiveAndEnabled) previewFill = StartRoutine(FillPreviews(entries));
    }

    /// <summary>
    /// Adds one box per frame, so a long list does not build all its boxes and start all its loads
    /// at once. Five stages are spread over five frames.
    /// </summary>
    private IEnumerator FillPreviews(List<(string name, string path, StageData.PanoramaFormat format)> entries)
    {
        foreach (var (name, path, format) in entries)
        {
            AddItemToPreviewList(name, path, format);
            yield return null;
        }
    }

    /// <summary>
    /// Takes the next pooled box or builds one: with three boxes in the pool and the index at 3, a
    /// fourth is made and added.
    /// </summary>
    public void AddItemToPreviewList(string stageName, string thumbnailPath, StageData.PanoramaFormat format)
    {
        LocalePreview preview;
        if (previewImagePoolIndex < previewImagePool.Count)
        {
            preview = previewImagePool[previewImagePoolIndex];
            preview.node.SetActive(true);
        }
        else
        {
            // Leaves before the index moves on, so the index never passes the number of boxes in
            // the pool.
            if (previewTemplate is null || previewImageList is null) return;
            preview = previewTemplate(previewImageList);
            previewImagePool.Add(preview);
        }
        previewImagePoolIndex++;
        SizePreview(preview);
        // A reused box may still hold another stage's picture, so it is cleared before the new one
        // is requested.
        preview.SetPlaceholder();
        preview.SetStageName(stageName);
        if (thumbnailPath.Length > 0) preview.GetPreviewImage(previewsFor, thumbnailPath, format);
    }

    /// <summary>
    /// Minimum and preferred size are set alike, so the row cannot squeeze a box when there are
    /// many. The height comes from the container, which must therefore be sized first.
    /// </summary>
    private void SizePreview(LocalePreview preview)
    {
        if (preview.node.GetComponent<LayoutElement>() is { } element)
        {
            element.minWidth = element.preferredWidth = (int)previewImageElementWidth;
            element.minHeight = element.preferredHeight = previewImageContainer?.minHeight ?? 0;
        }
    }

    /// <summary>Preview boxes of 3 : 2 whose height is a third of the strip's width, but never above a third of the window's height.</summary>
    public static (int height, int width) PreviewBox(float containerWidth, float padding, float screenHeight)
    {
        // A strip of 1000 without padding gives a height of 333 and a width of 499, so about two
        // boxes fit. If the window is only 600 high, the limit of 200 wins and the box is 300
        // wide. Fractions are cut off, not rounded.
        var w = containerWidth - padding;
        var height = Math.Min((int)(w / 3), (int)screenHeight / 3);
        return (height, (int)(height * 1.5f));
    }

    public void AdjustPreviewImageLayout()
    {
        if (previewImageContainer is null) return;
        var width = RectTransform.Of(previewImageContainer.node).rect.width;
        // Before the first layout the width is 0; the starting sizes then stay until LateUpdate
        // sees a real width.
        if (width <= 0) return;
        // Despite the variable's name this is the height of the panel's own rectangle.
        var screenHeight = (RectTransform.Of(node).rect.height);
        var (height, boxWidth) = PreviewBox(width, previewLayout?.padding.horizontal ?? 0, screenHeight);
        previewImageContainer.minHeight = previewImageContainer.preferredHeight = height;
        previewImageElementWidth = boxWidth;
        foreach (var preview in previewImagePool) SizePreview(preview);
    }

    private void OnCanvasDimensionChange() => AdjustPreviewImageLayout();

    protected override void LateUpdate()
    {
        // The strip's width is known once laid out; follow it (first show, resizes).
        if (previewImageContainer is not null && RectTransform.Of(previewImageContainer.node).rect.width is var w && w > 0
            && MathF.Abs(w - lastStripWidth) > 0.5f)
        {
            // Stored first, so the sizes are worked out once per change; differences of up to half
            // a unit are ignored.
            lastStripWidth = w;
            AdjustPreviewImageLayout();
        }
        isDraggingWithinPanel = previewScrollRect?.isDragging ?? false;
    }

    /// <summary>
    /// The strip width the boxes were last sized for. It starts at 0, so the first real width
    /// counts as a change.
    /// </summary>
    private float lastStripWidth;
}
