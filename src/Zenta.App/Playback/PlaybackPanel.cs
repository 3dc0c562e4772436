using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// The base of every window an item opens: it fades in and out with the "Fade In" and "Fade Out"
/// animations, and its close button runs the owning item's close action before fading out.
/// The fades' callbacks let each panel act once its animation is over.
/// </summary>
public class PlaybackPanel : Component
{
    public Action? closeButtonOnClickAction;
    public VRCustomButton? closeButton;
    public UiAnimator? animator;

    protected sealed override void Awake()
    {
        animator ??= node.GetComponent<UiAnimator>();
        animator?.onStateFinished.AddListener(OnAnimationFinished);
        if (closeButton is not null) closeButton.buttonOnClickAction = CloseButtonOnClick;
        OnCreate();
    }

    /// <summary>The creation step of a panel kind.</summary>
    protected virtual void OnCreate() { }

    public virtual void FadeIn() => animator?.SetTrigger("Fade In");
    public virtual void FadeOut() => animator?.SetTrigger("Fade Out");

    public virtual void CloseButtonOnClick(VRCustomButton button)
    {
        closeButtonOnClickAction?.Invoke();
        FadeOut();
    }

    public virtual void FadeInCallback() { }
    public virtual void FadeOutCallback() { }

    private void OnAnimationFinished(string state)
    {
        if (state == "Fade In") FadeInCallback();
        else if (state == "Fade Out") FadeOutCallback();
    }
}
