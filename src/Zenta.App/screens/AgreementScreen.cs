/*
 * Builds the agreement page once and then lets AgreementView switch between spinner, text and
 * failure message. Build puts controller and view on the same root and hands the view the nodes it
 * toggles. The view follows the controller's stateChanged event, while the retry and agree buttons
 * call the controller directly.
 */
using System.Numerics;
using Zenta.App.Onboarding;
using Zenta.App.Screens.Kit;
using Zenta.App.View;
using Zenta.Engine;
using Zenta.Engine.UI;

namespace Zenta.App.Screens;

/// <summary>
/// The "Agreement" screen: a title, the agreement's text in a scrolling white card (a
/// spinner while it loads, a clear message and a retry if it cannot), and the agree
/// button, which works at any moment.
/// </summary>
public static class AgreementScreen
{
    /// <summary>
    /// Kept free above the card for the title and subtitle; the card takes it as its top inset.
    /// </summary>
    public const float HeaderHeight = 112;
    public const float FooterHeight = 96;

    public static void Build(World world, Node root)
    {
        UiKit.ScreenCanvas(root);
        UiKit.Backdrop(root);
        var controller = root.AddComponent<AgreementController>();
        var view = root.AddComponent<AgreementView>();
        view.controller = controller;

        var title = UiKit.Label(root, "Title", "User Agreement", Theme.Title, Theme.Text, TextAnchor.UpperCenter);
        title.node.Rect().Place(UiKit.TopCentre, new Vector2(Theme.ReadingWidth, 40), new Vector2(0, Theme.Space(4)));
        var subtitle = UiKit.Label(root, "Subtitle", "Please read this before you start.", Theme.Body, Theme.TextMuted, TextAnchor.UpperCenter);
        // The 44 is the title's height of 40 plus a gap of 4, so it must change with the title.
        subtitle.node.Rect().Place(UiKit.TopCentre, new Vector2(Theme.ReadingWidth, 24), new Vector2(0, Theme.Space(4) + 44));
        LanguageChooser.Build(root);

        var card = UiKit.Card(root, "Card");
        card.node.Rect().Stretch(0, HeaderHeight, 0, FooterHeight);
        // Adds the padding of both sides, so the viewport inside it comes out ReadingWidth wide at
        // most.
        card.node.AddComponent<ReadingColumn>().maxWidth = Theme.ReadingWidth + 2 * Theme.CardPadding;

        var viewport = UiKit.Panel(card.node, "Viewport", Theme.Card.WithAlpha(0));
        viewport.node.Rect().Stretch(Theme.CardPadding, Theme.CardPadding, Theme.CardPadding, Theme.CardPadding);
        viewport.node.AddComponent<RectMask>();
        view.reveal = viewport.node.AddComponent<CanvasGroup>();
        var scroll = viewport.node.AddComponent<ScrollArea>();
        var content = UiKit.Box(viewport.node, "Content");
        var contentRect = content.Rect();
        // Anchored to the full width of the viewport's top edge: the width follows the viewport,
        // and the height comes from the ContentSizeFitter as blocks are added.
        contentRect.anchorMin = new Vector2(0, 0);
        contentRect.anchorMax = new Vector2(1, 0);
        contentRect.pivot = new Vector2(0.5f, 0);
        contentRect.sizeDelta = Vector2.Zero;
        UiKit.Column(content, Theme.Space(1.5f), new Padding(Theme.Space(1), 0, Theme.Space(2), Theme.Space(1)));
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = contentRect;
        view.content = content;
        view.scroll = scroll;

        view.loading = UiKit.Waiting(card.node, "Loading", AgreementController.LOADING_TEXT);

        var failure = UiKit.Box(card.node, "Failure");
        failure.Place(UiKit.Centre, new Vector2(Theme.ReadingWidth - Theme.Space(8), 160));
        var message = UiKit.Label(failure, "Message", AgreementController.FAILED_TEXT, Theme.Body, Theme.Text, TextAnchor.UpperCenter);
        // The bottom inset leaves room for the retry button and a gap above it.
        message.node.Rect().Stretch(0, 0, 0, Theme.ButtonHeight + Theme.Space(3));
        var retry = UiKit.Button(failure, "Retry", "Try Again", UiKit.ButtonStyle.Secondary, controller.LoadAgreement);
        retry.node.Place(UiKit.BottomCentre, new Vector2(200, Theme.ButtonHeight));
        view.failure = failure;

        var agree = UiKit.Button(root, "Agree", "I Agree", UiKit.ButtonStyle.Primary, controller.AgreeButtonOnClicked);
        agree.node.Place(UiKit.BottomCentre, new Vector2(280, Theme.ButtonHeight + Theme.Space(1)), new Vector2(0, -Theme.Space(3)));
    }
}

/// <summary>Shows the agreement controller's state: spinner, text or failure.</summary>
public sealed class AgreementView : Component
{
    public AgreementController? controller;
    public Node? content, loading, failure;
    public CanvasGroup? reveal;
    public ScrollArea? scroll;
    /// <summary>
    /// Seconds since the text's fade-in began; negative means no fade is running.
    /// </summary>
    private float revealTimer = -1;

    protected override void Start()
    {
        if (controller is null) return;
        controller.stateChanged += Show;
        // The event does not repeat earlier changes, so a state reached before Start is shown
        // here.
        Show(controller.state);
    }

    protected override void OnDestroy()
    {
        // Otherwise the controller would go on calling a destroyed view.
        if (controller is not null) controller.stateChanged -= Show;
    }

    protected override void Update()
    {
        if (revealTimer < 0 || reveal is null) return;
        // Unscaled time keeps the fade running at its own pace whatever the time scale is.
        revealTimer += clock.unscaledDeltaTime;
        var t = Math.Clamp(revealTimer / Theme.RevealDuration, 0, 1);
        // Halfway through, t = 0.5 gives 1 - 0.25 = 0.75; the clamp makes the last step exactly 1
        // before the timer is switched off.
        reveal.alpha = 1 - (1 - t) * (1 - t); // ease-out
        if (t >= 1) revealTimer = -1;
    }

    private void Show(AgreementController.LoadState state)
    {
        loading?.SetActive(state == AgreementController.LoadState.Loading);
        failure?.SetActive(state == AgreementController.LoadState.Failed);
        content?.SetActive(state == AgreementController.LoadState.Loaded);
        if (state != AgreementController.LoadState.Loaded || content is null || controller is null) return;
        // Removes the blocks of an earlier load, so a second Loaded state does not append the text
        // twice.
        foreach (var child in content.children) child.Destroy();
        foreach (var block in controller.blocks) AddBlock(content, block);
        scroll?.ScrollTo(0);
        // Hidden at once, so the new text is not seen at full strength before Update starts the
        // fade.
        if (reveal is not null) reveal.alpha = 0;
        revealTimer = 0;
    }

    private static void AddBlock(Node parent, AgreementBlock block)
    {
        // A kind without a case of its own is set as plain body text; only list items have their
        // text changed, by a bullet in front.
        var (font, colour, text) = block.kind switch
        {
            AgreementBlockKind.Title => (Theme.Heading, Theme.Text, block.text),
            AgreementBlockKind.Heading => (Theme.BodyBold, Theme.Accent, block.text),
            AgreementBlockKind.ListItem => (Theme.Body, Theme.Text, "•  " + block.text),
            _ => (Theme.Body, Theme.Text, block.text),
        };
        UiKit.Verbatim(parent, block.kind.ToString(), text, font, colour);
    }
}
