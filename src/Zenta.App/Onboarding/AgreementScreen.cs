using System.Numerics;
using Zenta.App.Onboarding;
using Zenta.App.View;
using Zenta.Engine.Logging;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Onboarding;

/// <summary>
/// The "Agreement" screen: a title, the agreement's text in a scrolling white card with a scroll bar (a
/// spinner while it loads, a clear message and a retry if it cannot), and the agree
/// button, which can be pressed only while the text is shown.
/// </summary>
public static class AgreementScreen
{
    public const float HeaderHeight = 112;
    public const float FooterHeight = 96;
    /// <summary>The scroll bar's width and the room it keeps beside the text.</summary>
    public const float ScrollBarWidth = 6;
    public const float ScrollBarGutter = 8;

    public static void Build(World world, Node root)
    {
        UiKit.ScreenCanvas(root);
        UiKit.Backdrop(root);
        var controller = root.AddComponent<AgreementController>();
        var view = root.AddComponent<AgreementView>();
        view.controller = controller;

        var header = ScreenHeader.Build(root, "User Agreement", "Please read this before you start.");
        LanguageChooser.Build(root);

        var card = UiKit.Card(root, "Card");
        header.content = card.node.Rect().Stretch(0, HeaderHeight, 0, FooterHeight);
        card.node.AddComponent<ReadingColumn>().maxWidth = Theme.ReadingWidth + 2 * Theme.CardPadding;

        var viewport = UiKit.Panel(card.node, "Viewport", Theme.Card.WithAlpha(0));
        viewport.node.Rect().Stretch(Theme.CardPadding, Theme.CardPadding, Theme.CardPadding + ScrollBarGutter, Theme.CardPadding);
        viewport.node.AddComponent<RectMask>();
        view.reveal = viewport.node.AddComponent<CanvasGroup>();
        var content = UiKit.Box(viewport.node, "Content");
        var contentRect = content.Rect();
        contentRect.anchorMin = new Vector2(0, 0);
        contentRect.anchorMax = new Vector2(1, 0);
        contentRect.pivot = new Vector2(0.5f, 0);
        contentRect.sizeDelta = Vector2.Zero;
        UiKit.Column(content, Theme.Space(1.5f), new Padding(Theme.Space(1), 0, Theme.Space(2), Theme.Space(1)));
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        // A slim bar in the card's right margin: where the reader is in a long text, and a handle to drag.
        var track = UiKit.Panel(card.node, "ScrollBar", Theme.Divider, ScrollBarWidth / 2);
        var trackRect = track.node.Rect();
        trackRect.anchorMin = new Vector2(1, 0);
        trackRect.anchorMax = new Vector2(1, 1);
        trackRect.pivot = new Vector2(1, 0.5f);
        trackRect.sizeDelta = new Vector2(ScrollBarWidth, -2 * Theme.CardPadding);
        trackRect.anchoredPosition = new Vector2(-(Theme.CardPadding - ScrollBarWidth) / 2, 0);
        var handle = UiKit.Panel(track.node, "Handle", Theme.TextMuted.WithAlpha(0.55f), ScrollBarWidth / 2);
        var bar = track.node.AddComponent<Scrollbar>();
        bar.handleRect = handle.node.Rect();
        bar.direction = SliderDirection.BottomToTop;

        // Drag with inertia, the wheel, and an elastic stop at both ends of the text.
        var scroll = viewport.node.AddComponent<ScrollRect>();
        scroll.enabled = false; // the bar is hooked up when the scroll view is enabled
        scroll.content = contentRect;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.scrollSensitivity = 48;
        scroll.verticalScrollbar = bar;
        scroll.enabled = true;
        view.content = content;
        view.scroll = scroll;
        view.scrollBar = bar;

        view.loading = UiKit.Waiting(card.node, "Loading", AgreementController.LOADING_TEXT);

        var failure = UiKit.Box(card.node, "Failure");
        // As wide as the card less its margins (a narrow window wraps the message instead of cutting it), centred.
        var failureRect = failure.Place(UiKit.Centre, new Vector2(0, 160));
        failureRect.anchorMin = new Vector2(0, 0.5f);
        failureRect.anchorMax = new Vector2(1, 0.5f);
        failureRect.sizeDelta = new Vector2(-2 * Theme.Space(4), 160);
        var message = UiKit.Label(failure, "Message", AgreementController.FAILED_TEXT, Theme.Body, Theme.Text, TextAnchor.UpperCenter);
        message.node.Rect().Stretch(0, 0, 0, Theme.ButtonHeight + Theme.Space(3));
        var retry = UiKit.Button(failure, "Retry", "Try Again", UiKit.ButtonStyle.Secondary, controller.LoadAgreement);
        retry.node.Place(UiKit.BottomCentre, new Vector2(200, Theme.ButtonHeight));
        view.failure = failure;
        view.failureMessage = message.node.GetComponent<LocalisedText>();

        var agree = UiKit.Button(root, "Agree", "I Agree", UiKit.ButtonStyle.Primary, controller.AgreeButtonOnClicked);
        view.agree = agree;
        agree.node.Place(UiKit.BottomCentre, new Vector2(280, Theme.ButtonHeight + Theme.Space(1)), new Vector2(0, -Theme.Space(3)));
    }
}

/// <summary>Shows the agreement controller's state: spinner, text or failure.</summary>
public sealed class AgreementView : Component
{
    public AgreementController? controller;
    public Node? content, loading, failure;
    public LocalisedText? failureMessage;
    public CanvasGroup? reveal;
    public ScrollRect? scroll;
    public Scrollbar? scrollBar;
    public Button? agree;
    private float revealTimer = -1;

    protected override void Start()
    {
        if (controller is null) return;
        controller.stateChanged += Show;
        Show(controller.state);
    }

    protected override void OnDestroy()
    {
        if (controller is not null) controller.stateChanged -= Show;
    }

    protected override void Update()
    {
        // The bar shows only while the text is longer than its card.
        if (scrollBar is not null && content is not null && scroll?.node.GetComponent<RectTransform>() is { } viewport)
            scrollBar.node.SetActive(content.activeSelf && content.Rect().rect.height > viewport.rect.height + 0.5f);
        if (revealTimer < 0 || reveal is null) return;
        revealTimer += clock.unscaledDeltaTime;
        var t = Math.Clamp(revealTimer / Theme.RevealDuration, 0, 1);
        reveal.alpha = 1 - (1 - t) * (1 - t); // ease-out
        if (t >= 1) revealTimer = -1;
    }

    private void Show(AgreementController.LoadState state)
    {
        loading?.SetActive(state == AgreementController.LoadState.Loading);
        failure?.SetActive(state == AgreementController.LoadState.Failed);
        if (failureMessage is not null && controller is not null) failureMessage.key = controller.failureText;
        content?.SetActive(state == AgreementController.LoadState.Loaded);
        if (agree is not null) agree.interactable = state == AgreementController.LoadState.Loaded;
        if (state != AgreementController.LoadState.Loaded || content is null || controller is null) return;
        foreach (var child in content.children) child.Destroy();
        // One column for the whole text: laid out once, drawn where it shows (an agreement may be long).
        var column = UiKit.Box(content, "Text").AddComponent<TextColumn>();
        column.spacing = Theme.Space(1.5f);
        column.paragraphs = controller.blocks.Select(Paragraph).ToList();
        Log.Line($"Agreement: the text is shown ({column.paragraphs.Count} paragraphs).");
        if (scroll is not null)
        {
            scroll.StopMovement();
            scroll.verticalNormalizedPosition = 1;
        }
        if (reveal is not null) reveal.alpha = 0;
        revealTimer = 0;
    }

    private static TextColumn.Paragraph Paragraph(AgreementBlock block) => block.kind switch
    {
        AgreementBlockKind.Title => new(block.text, Theme.Heading, Theme.Text),
        AgreementBlockKind.Heading => new(block.text, Theme.BodyBold, Theme.Accent),
        AgreementBlockKind.ListItem => new("•  " + block.text, Theme.Body, Theme.Text),
        _ => new(block.text, Theme.Body, Theme.Text),
    };
}
