using System.Numerics;
using Zenta.App.Kit;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The fades at the clipped edges of a strip that scrolls sideways (the subject chips): over its last
/// <see cref="Width"/> pixels the page's background covers the chip that the edge cuts, so the strip reads as
/// going on that way. A side shows its fade only while more of the strip lies beyond it; none shows when
/// everything fits. The fades take no pointer: a press on the cut chip still chooses it.
/// </summary>
public sealed class StripEdgeFade : Component
{
    public const float Width = 56;
    private const int Steps = 8;

    public ScrollRect? strip;
    public Node? left, right;

    /// <summary>Puts the fades over <paramref name="stripNode"/> (after its content, so drawn over it).</summary>
    public static StripEdgeFade Attach(Node stripNode, ScrollRect scroll, ColorRgba background)
    {
        var fade = stripNode.AddComponent<StripEdgeFade>();
        fade.strip = scroll;
        fade.left = Side(stripNode, "FadeLeft", background, towardsRight: false);
        fade.right = Side(stripNode, "FadeRight", background, towardsRight: true);
        fade.Refresh();
        return fade;
    }

    /// <summary>True while the side shows its fade.</summary>
    public bool showsLeft => left?.activeSelf == true;
    public bool showsRight => right?.activeSelf == true;

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (strip?.content is not { } content || left is null || right is null) return;
        var overflow = content.rect.width - RectTransform.Of(strip.node).rect.width > 1;
        var at = strip.horizontalNormalizedPosition;
        Show(left, overflow && at > 0.001f);
        Show(right, overflow && at < 0.999f);
    }

    private static void Show(Node side, bool shown)
    {
        if (side.activeSelf != shown) side.SetActive(shown);
    }

    /// <summary>A side's fade: thin bands of the background, clear inside and whole at the edge.</summary>
    private static Node Side(Node strip, string name, ColorRgba background, bool towardsRight)
    {
        var side = UiKit.Box(strip, name);
        var rect = side.Rect();
        rect.anchorMin = new Vector2(towardsRight ? 1 : 0, 0);
        rect.anchorMax = new Vector2(towardsRight ? 1 : 0, 1);
        rect.pivot = new Vector2(towardsRight ? 1 : 0, 0.5f);
        rect.sizeDelta = new Vector2(Width, 0);
        for (var i = 0; i < Steps; i++)
        {
            var towardsEdge = towardsRight ? i : Steps - 1 - i;
            var band = UiKit.Panel(side, "Band" + i, background.WithAlpha((towardsEdge + 1f) / Steps));
            band.raycastTarget = false;
            var b = band.node.Rect();
            b.anchorMin = new Vector2((float)i / Steps, 0);
            b.anchorMax = new Vector2((float)(i + 1) / Steps, 1);
            b.sizeDelta = Vector2.Zero;
        }
        return side;
    }
}
