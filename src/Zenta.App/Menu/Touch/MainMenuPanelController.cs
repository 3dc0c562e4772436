using Zenta.Engine.Messaging;
using System.Numerics;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The base of every panel of the touch menu (tab panels and the list and details overlays):
/// shows and hides itself with a fade that slides in from the side it comes from, and hands
/// its scroll position to the panel that fills lists.
/// </summary>
public class MainMenuPanelController : Component
{
    public UiAnimator? animator;
    /// <summary>The panel's fade; hidden panels take no touches.</summary>
    public CanvasGroup? group;
    public bool visible;
    /// <summary>A drag inside the panel (a horizontal strip) is running: the menu takes no swipe meanwhile.</summary>
    public bool isDraggingWithinPanel;
    public ScrollRect? scrollView;
    public VerticalLayoutGroup? verticalLayoutGroup;
    public Action? panelOnHideDelegate;
    /// <summary>Overlay panels report "PANEL_VISIBLE" to the menu.</summary>
    public bool isOverlay;

    protected override void Awake()
    {
        group ??= node.GetComponent<CanvasGroup>();
        animator ??= node.GetComponent<UiAnimator>();
    }

    protected override void Start() => scrollView?.onValueChanged.AddListener(OnScrollViewValueChanged);

    public virtual void Refresh() { }

    /// <summary>
    /// Shows a failure note and scrolls it into view: a note under a long list (the user scrolled up while
    /// the page was on its way) would otherwise say nothing to anyone.
    /// </summary>
    protected void RevealFailure(Node? note)
    {
        if (note is null) return;
        note.SetActive(true);
        if (scrollView is not null && note.activeInHierarchy) scrollView.ScrollIntoView(RectTransform.Of(note));
    }

    /// <summary>
    /// A hidden panel's content is switched off once it has faded out, so the frames of the shown tab do
    /// not lay out (nor keep listening for) the cards of the hidden ones; it comes back as the panel shows.
    /// </summary>
    private Routine? switchOff;

    private void ContentOn(bool on)
    {
        StopRoutine(switchOff);
        if (scrollView is null) return;
        if (on) scrollView.node.SetActive(true);
        else if (isActiveAndEnabled) switchOff = StartRoutine(SwitchOffAfterFade());
        else scrollView.node.SetActive(false);
    }

    private System.Collections.IEnumerator SwitchOffAfterFade()
    {
        yield return new WaitForSecondsRealtime(View.Theme.QuickFadeDuration + 0.05f);
        if (!visible) scrollView?.node.SetActive(false);
    }

    public virtual void Show(int direction)
    {
        ContentOn(true);
        Refresh();
        visible = true;
        if (group is not null) group.blocksRaycasts = group.interactable = true;
        animator?.SetTrigger("Fade In " + (direction < 0 ? "Left" : "Right"));
        if (isOverlay) MessageDispatcher.Of(world).Send(new PanelVisible(this, true));
    }

    public virtual void Hide(int direction)
    {
        visible = false;
        ContentOn(false);
        if (group is not null) group.blocksRaycasts = group.interactable = false;
        animator?.SetTrigger("Fade Out " + (direction < 0 ? "Right" : "Left"));
        panelOnHideDelegate?.Invoke();
        if (isOverlay) MessageDispatcher.Of(world).Send(new PanelVisible(this, false));
    }

    public virtual void OnScrollViewValueChanged(Vector2 position) { }

    public void ScrollToTop()
    {
        if (scrollView is null) return;
        scrollView.StopMovement();
        scrollView.verticalNormalizedPosition = 1;
    }

    /// <summary>Shows at once, without the fade (the tab the screen opens on).</summary>
    public void ShowAtOnce()
    {
        ContentOn(true);
        Refresh();
        visible = true;
        if (group is not null)
        {
            group.alpha = 1;
            group.blocksRaycasts = group.interactable = true;
        }
    }
}

/// <summary>The title bar of an overlay panel, with a back button on the left and one on the right.</summary>
public sealed class TopBar : Component
{
    /// <summary>The side buttons' width, and theirs in a bar narrower than <see cref="NarrowBar"/> (a phone's 360), where the title needs the room.</summary>
    public const float SideWidth = 132, NarrowSideWidth = 104, NarrowBar = 480;

    public CustomButton? leftButton, rightButton;
    public Text? title;
    /// <summary>The box the title is cut to, between the side buttons.</summary>
    public RectTransform? titleClip;
    private float placedSide;

    protected override void LateUpdate()
    {
        if (titleClip is null || node.GetComponent<RectTransform>() is not { } bar) return;
        var side = bar.rect.width < NarrowBar ? NarrowSideWidth : SideWidth;
        if (side == placedSide) return;
        placedSide = side;
        leftButton?.node.Rect().SetSize(new Vector2(side, Theme.ButtonHeight));
        rightButton?.node.Rect().SetSize(new Vector2(side, Theme.ButtonHeight));
        titleClip.Stretch(side + Theme.Space(2), 0, side + Theme.Space(2), 0);
    }

    public void SetTitle(string value) { if (title is not null) title.text = value; }
    public void SetLeftButtonPrimaryText(string value) { if (leftButton?.primaryText is { } t) t.text = value; }
    public void SetRightButtonPrimaryText(string value) { if (rightButton?.primaryText is { } t) t.text = value; }
    public void ToggleTitle(bool on) => title?.node.SetActive(on);
    public void ToggleLeftButton(bool on) => leftButton?.node.SetActive(on);
    public void ToggleRightButton(bool on) => rightButton?.node.SetActive(on);
}
