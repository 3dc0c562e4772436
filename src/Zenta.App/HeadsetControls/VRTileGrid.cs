/*
 * Lets a paged panel slide, fade or jump one page of tiles by firing named triggers on the page's
 * animator. The animator is settled in Awake and the starting state plays in Start. After that the
 * Move and Fade methods only set triggers, so the animator's own states must answer to these exact
 * names; without an animator the calls do nothing.
 */
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.HeadsetControls;

/// <summary>One page of tiles; the paged panel moves it between the page positions with its animation triggers.</summary>
public class VRTileGrid : Component
{
    public const string STATE_FADE_IN_LEFT = "vr_page_fade_in_left";
    public const string STATE_INSTANT_CENTER = "instant vr_page_center";
    public const string STATE_FADE_IN_RIGHT = "vr_page_fade_in_right";

    public UiAnimator? animator;
    /// <summary>The tile slots of the page, in order.</summary>
    public List<VRTile> tileArray = new();
    public string defaultAnimationState = "";

    protected override void Awake() => animator ??= node.GetComponent<UiAnimator>();

    protected override void Start()
    {
        if (defaultAnimationState != "") animator?.Play(defaultAnimationState);
    }

    /// <summary>
    /// Only stores the name, which Start reads once, so a call after Start moves nothing.
    /// </summary>
    public void SetDefaultAnimationState(string state) => defaultAnimationState = state;

    public void MoveToCenter() => animator?.SetTrigger("Center");
    public void MoveToLeft() => animator?.SetTrigger("Left");
    public void MoveToRight() => animator?.SetTrigger("Right");
    public void MoveToLeftInstant() => animator?.SetTrigger("Instant Left");
    public void MoveToRightInstant() => animator?.SetTrigger("Instant Right");
    public void FadeInLeft() => animator?.SetTrigger("Fade In Left");
    public void FadeInRight() => animator?.SetTrigger("Fade In Right");
    public void FadeOutLeft() => animator?.SetTrigger("Fade Out Left");
    public void FadeOutRight() => animator?.SetTrigger("Fade Out Right");
}
