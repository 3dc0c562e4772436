using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// Two buttons side by side at the left of their row, each <see cref="Width"/> wide, or in a row narrower than both
/// (a phone's 360) sharing its width, so the second does not run off the panel.
/// </summary>
public sealed class ActionPairLayout : Component
{
    public const float Width = 180;
    public Node? first, second;
    private float placed = Width;

    protected override void LateUpdate()
    {
        if (first is null || second is null || node.GetComponent<RectTransform>() is not { } row || row.rect.width <= 0) return;
        var width = MathF.Min(Width, MathF.Floor((row.rect.width - Theme.Space(2)) / 2));
        if (width == placed) return;
        placed = width;
        first.Place(new Vector2(0, 0.5f), new Vector2(width, Theme.ButtonHeight));
        second.Place(new Vector2(0, 0.5f), new Vector2(width, Theme.ButtonHeight), new Vector2(width + Theme.Space(2), 0));
    }
}
