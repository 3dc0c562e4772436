using System.Numerics;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Kit;

/// <summary>
/// Keeps a full-height column centred on its canvas, as wide as <see cref="maxWidth"/> or the
/// canvas less its margins, whichever is narrower: long text stays at a readable line length.
/// </summary>
public sealed class ReadingColumn : Component
{
    public float maxWidth = 760;
    public float margin = 24;

    protected override void LateUpdate()
    {
        if (node.GetComponent<RectTransform>() is not { } rt) return;
        var units = UiKit.CanvasUnits(node);
        var width = MathF.Max(0, MathF.Min(maxWidth, units.X - 2 * margin));
        rt.anchorMin = new Vector2(0.5f, rt.anchorMin.Y);
        rt.anchorMax = new Vector2(0.5f, rt.anchorMax.Y);
        rt.pivot = new Vector2(0.5f, rt.pivot.Y);
        rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
        rt.anchoredPosition = new Vector2(0, rt.anchoredPosition.Y);
    }
}
