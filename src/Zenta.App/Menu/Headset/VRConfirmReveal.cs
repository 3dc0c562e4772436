using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// Keeps a tile's confirm button small and faint while nobody looks at the tile, and grows it to its full
/// size and strength (ease-out, <see cref="Theme.QuickFadeDuration"/>) while the gaze or a finger rests on
/// the tile or the button is filling its ring: a page of tiles shows its pictures and names, not a row of
/// discs, and the tile looked at shows clearly where to rest the eyes. The button grows about its centre,
/// so a look at that centre finds it at rest too.
/// </summary>
public sealed class VRConfirmReveal : Component
{
    /// <summary>The button's size at rest, as a share of its full size.</summary>
    public const float RestScale = 0.45f;
    private const float RestDisc = 0.55f, RestOutline = 0.35f, RestIcon = 0.7f;

    private VRCustomButton? tile;
    private VRConfirmButton? confirm;
    private Image? disc;
    private ColorRgba discColour, outlineColour, iconColour;
    private float amount, shownAmount = -1;

    /// <summary>How far the button is grown: 0 at rest, 1 while its tile is looked at.</summary>
    public float revealed => amount;

    /// <summary>Ties the reveal to a tile and its confirm button (the node this sits on) and shows the rest look at once.</summary>
    public void Bind(VRCustomButton owner, VRConfirmButton button)
    {
        tile = owner;
        confirm = button;
        disc = button.node.GetComponent<Image>();
        if (disc is not null) (discColour, outlineColour) = (disc.color, disc.outlineColor);
        if (button.iconImage is { } icon) iconColour = icon.color;
        amount = 0;
        Apply();
    }

    protected override void Update()
    {
        if (confirm is null) return;
        var looked = tile?.isPointerResting == true || confirm.isPointerResting || confirm.updateProgress;
        var step = clock.deltaTime / Theme.QuickFadeDuration;
        amount = looked ? MathF.Min(1, amount + step) : MathF.Max(0, amount - step);
        if (amount != shownAmount) Apply();
    }

    private void Apply()
    {
        shownAmount = amount;
        if (confirm is null) return;
        var eased = 1 - (1 - amount) * (1 - amount);
        var scale = RestScale + (1 - RestScale) * eased;
        RectTransform.Of(confirm.node).localScale = new Vector2(scale, scale);
        if (disc is not null)
        {
            disc.color = discColour.WithAlpha(discColour.a * Mix(RestDisc, eased));
            disc.outlineColor = outlineColour.WithAlpha(outlineColour.a * Mix(RestOutline, eased));
        }
        if (confirm.iconImage is { } icon) icon.color = iconColour.WithAlpha(iconColour.a * Mix(RestIcon, eased));
    }

    private static float Mix(float rest, float eased) => rest + (1 - rest) * eased;
}
