using System.Collections;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// A scroll view's vertical scroll bar that shows while the list is moved or the bar is touched and
/// fades out <see cref="FadeOutDelay"/> seconds after the last of it ("Normal", "Highlighted",
/// "Pressed" show it; "Disabled" is faded out). Without an animator on the bar it does nothing.
/// </summary>
public sealed class CustomScrollRect : Component, IBeginDragHandler, IEndDragHandler, IScrollHandler
{
    public const float FadeOutDelay = 2;
    public const string NORMAL = "Normal", HIGHLIGHTED = "Highlighted", PRESSED = "Pressed", DISABLED = "Disabled";

    public ScrollRect? scrollRect;
    public UiAnimator? verticalScrollBarAnimator;
    public bool isScrollbarDragging;
    private Routine? fadeOut;

    /// <summary>A fade-out is scheduled and has not fired yet.</summary>
    public bool fadeOutPending => fadeOut is { isRunning: true };

    protected override void Awake()
    {
        scrollRect ??= node.GetComponent<ScrollRect>();
        if (scrollRect?.verticalScrollbar is not { } bar || bar.node.GetComponent<ScrollbarEventTrigger>() is not { } trigger) return;
        verticalScrollBarAnimator ??= bar.node.GetComponent<UiAnimator>();
        trigger.onBeginDragDelegate = _ =>
        {
            isScrollbarDragging = true;
            CancelFadeOut();
        };
        trigger.onEndDragDelegate = _ =>
        {
            isScrollbarDragging = false;
            ScheduleFadeOut();
        };
        trigger.onPointerEnterDelegate = _ =>
        {
            if (isScrollbarDragging) return;
            CancelFadeOut();
            Show(HIGHLIGHTED);
        };
        trigger.onPointerExitDelegate = _ =>
        {
            if (isScrollbarDragging) return;
            ScheduleFadeOut();
            Show(NORMAL);
        };
        trigger.onPointerDownDelegate = _ =>
        {
            CancelFadeOut();
            Show(PRESSED);
        };
        trigger.onPointerUpDelegate = _ =>
        {
            ScheduleFadeOut();
            Show(NORMAL);
        };
    }

    public void OnBeginDrag(PointerEventData e)
    {
        CancelFadeOut();
        Show(NORMAL);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!isScrollbarDragging) ScheduleFadeOut();
    }

    /// <summary>The wheel moves the list as a drag does: the bar shows and fades out after it.</summary>
    public void OnScroll(PointerEventData e)
    {
        if (fadeOutPending) return;
        Show(NORMAL);
        ScheduleFadeOut();
    }

    private void Show(string trigger) => verticalScrollBarAnimator?.SetTrigger(trigger);

    private void CancelFadeOut()
    {
        StopRoutine(fadeOut);
        fadeOut = null;
    }

    private void ScheduleFadeOut()
    {
        if (verticalScrollBarAnimator is null || fadeOutPending || !isActiveAndEnabled) return;
        fadeOut = StartRoutine(FadeOutLater());
    }

    private IEnumerator FadeOutLater()
    {
        yield return new WaitForSeconds(FadeOutDelay);
        verticalScrollBarAnimator?.SetTrigger(DISABLED);
        fadeOut = null;
    }
}
