using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.UI;

namespace Zenta.App.HeadsetControls;

/// <summary>
/// The standard moves of a page of tiles: a page slides one page width in 0.35 s between left, centre
/// and right, fading in as it arrives from outside and out as it leaves; the side pages stay faint.
/// </summary>
public static class VRPageAnimations
{
    /// <summary>How visible a neighbour page is beside the centre one.</summary>
    public const float SideAlpha = 0.25f;

    public static void Define(UiAnimator animator, RectTransform page, CanvasGroup group, float pageWidth, float sideAlpha = SideAlpha)
    {
        var d = Theme.VrPageMoveDuration;
        Vector2 At(float pages) => new(pages * pageWidth, 0);
        animator
            .AddState("Center", UiTween.Slide(page, At(0), d), UiTween.Fade(group, 1, d))
            .AddState("Left", UiTween.Slide(page, At(-1), d), UiTween.Fade(group, sideAlpha, d))
            .AddState("Right", UiTween.Slide(page, At(1), d), UiTween.Fade(group, sideAlpha, d))
            .AddState("Instant Left", UiTween.Slide(page, At(-1), 0), UiTween.Fade(group, sideAlpha, 0))
            .AddState("Instant Right", UiTween.Slide(page, At(1), 0), UiTween.Fade(group, sideAlpha, 0))
            .AddState("Fade In Left", UiTween.Slide(page, At(-1), d, At(-2)), UiTween.Fade(group, sideAlpha, d, 0))
            .AddState("Fade In Right", UiTween.Slide(page, At(1), d, At(2)), UiTween.Fade(group, sideAlpha, d, 0))
            .AddState("Fade Out Left", UiTween.Slide(page, At(-2), d), UiTween.Fade(group, 0, d))
            .AddState("Fade Out Right", UiTween.Slide(page, At(2), d), UiTween.Fade(group, 0, d))
            .AddState(VRTileGrid.STATE_FADE_IN_LEFT, UiTween.Slide(page, At(-1), d, At(-2)), UiTween.Fade(group, sideAlpha, d, 0))
            .AddState(VRTileGrid.STATE_INSTANT_CENTER, UiTween.Slide(page, At(0), 0), UiTween.Fade(group, 1, 0))
            .AddState(VRTileGrid.STATE_FADE_IN_RIGHT, UiTween.Slide(page, At(1), d, At(2)), UiTween.Fade(group, sideAlpha, d, 0));
    }
}
