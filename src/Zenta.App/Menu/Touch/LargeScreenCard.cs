using System.Numerics;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// On a very wide grid (a wall screen or an ultra-wide window: the card's parent wider than
/// <see cref="LargeParentWidth"/> units) a card's text bar, its two lines and its download button grow
/// by <see cref="LargeScale"/>, so they stay readable on a card that wide; a narrower grid gives the
/// card its usual sizes back.
/// </summary>
public sealed class LargeScreenCard : Component
{
    /// <summary>3000 units of a canvas with 750-unit columns, on ours with its 340-unit columns.</summary>
    public const float LargeParentWidth = 3000f * 340 / 750;
    public const float LargeScale = 1.5f;

    public RectTransform? textBar, title, subtitle, downloadButton;
    public Text? titleText, subtitleText;
    public bool isLarge { get; private set; }

    private float lastWidth = -1;
    private (Vector2 min, Vector2 max) titleRect, subtitleRect;
    private float barHeight, titleSize, subtitleSize;
    private bool taken;

    protected override void LateUpdate()
    {
        if (node.parent is not { } parent) return;
        var width = RectTransform.Of(node).rect.width;
        if (width == lastWidth) return; // only when the card's size changes
        lastWidth = width;
        Apply(RectTransform.Of(parent).rect.width > LargeParentWidth);
    }

    private void Take()
    {
        if (taken) return;
        taken = true;
        if (textBar is not null) barHeight = textBar.sizeDelta.Y;
        if (title is not null) titleRect = (title.offsetMin, title.offsetMax);
        if (subtitle is not null) subtitleRect = (subtitle.offsetMin, subtitle.offsetMax);
        titleSize = titleText?.fontSize ?? 0;
        subtitleSize = subtitleText?.fontSize ?? 0;
    }

    public void Apply(bool large)
    {
        Take();
        if (large == isLarge) return;
        isLarge = large;
        var k = large ? LargeScale : 1;
        if (textBar is not null) textBar.sizeDelta = textBar.sizeDelta with { Y = barHeight * k };
        if (title is not null) (title.offsetMin, title.offsetMax) = (titleRect.min * k, titleRect.max * k);
        if (subtitle is not null) (subtitle.offsetMin, subtitle.offsetMax) = (subtitleRect.min * k, subtitleRect.max * k);
        if (titleText is not null) titleText.fontSize = titleSize * k;
        if (subtitleText is not null) subtitleText.fontSize = subtitleSize * k;
        if (downloadButton is not null) downloadButton.localScale = new Vector2(k, k);
    }
}
