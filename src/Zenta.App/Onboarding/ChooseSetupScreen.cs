using System.Numerics;
using Zenta.App.Onboarding;
using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Onboarding;

/// <summary>
/// The "Choose_Setup" screen: two large choice cards (phone, headset) side by side — one
/// above the other in a narrow window — and a quiet button to replay the tutorial.
/// </summary>
public static class ChooseSetupScreen
{
    public static readonly Vector2 ChoiceSize = new(360, 248);

    public static void Build(World world, Node root)
    {
        UiKit.ScreenCanvas(root);
        UiKit.Backdrop(root);
        var setup = root.AddComponent<ChooseSetup>();
        LanguageChooser.Build(root);

        var header = ScreenHeader.Build(root, "How will you use Zenta?", "You can change this later in Settings.", Theme.Space(10));

        var choices = UiKit.Box(root, "Choices");
        var layout = choices.AddComponent<ChoiceLayout>();
        layout.header = header;
        layout.first = Choice(choices, "Phone", IconShape.Phone, "Phone",
            "Hold the screen in front of you and move it, or drag, to look around.", setup.PhoneButtonOnClick);
        layout.second = Choice(choices, "Headset", IconShape.Headset, "Headset",
            "Put the phone in a viewer. You choose things by looking at them.", setup.HeadsetButtonOnClick);

        var replay = UiKit.Button(root, "ReplayTutorial", "Replay Tutorial", UiKit.ButtonStyle.Quiet, setup.ReplayTutorialButtonOnClick);
        replay.node.Place(UiKit.BottomCentre, new Vector2(240, Theme.ButtonHeight), new Vector2(0, -Theme.Space(3)));
    }

    private static Node Choice(Node parent, string name, IconShape icon, string titleKey, string textKey, Action onClick)
    {
        var card = UiKit.Card(parent, name);
        var button = card.node.AddComponent<Button>();
        button.highlightedColor = new Zenta.Engine.Rendering.ColorRgba(0.97f, 0.97f, 0.97f);
        button.pressedColor = new Zenta.Engine.Rendering.ColorRgba(0.9f, 0.9f, 0.9f);
        button.onClick.AddListener(onClick);

        var disc = UiKit.Panel(card.node, "IconDisc", Theme.AccentSoft, 36);
        disc.raycastTarget = false;
        disc.node.Place(UiKit.TopCentre, new Vector2(72, 72), new Vector2(0, Theme.Space(3)));
        var glyph = UiKit.Box(disc.node, "Icon").AddComponent<Icon>();
        glyph.shape = icon;
        glyph.node.Place(UiKit.Centre, new Vector2(40, 40));

        var textTop = Theme.Space(3) + 72 + Theme.Space(2);
        var inner = ChoiceSize.X - 2 * Theme.Space(3);
        UiKit.Label(card.node, "Title", titleKey, Theme.Heading, Theme.Text, TextAnchor.UpperCenter).node
            .Place(UiKit.TopCentre, new Vector2(inner, 32), new Vector2(0, textTop));
        UiKit.Label(card.node, "Text", textKey, Theme.Body, Theme.TextMuted, TextAnchor.UpperCenter).node
            .Place(UiKit.TopCentre, new Vector2(inner, 64), new Vector2(0, textTop + 40));
        return card.node;
    }
}

/// <summary>Places the two choice cards: side by side when the window is wide enough, else stacked.</summary>
public sealed class ChoiceLayout : Component
{
    public Node? first, second;
    public ScreenHeader? header;

    protected override void LateUpdate()
    {
        if (first is null || second is null) return;
        var units = UiKit.CanvasUnits(node);
        var size = ChooseSetupScreen.ChoiceSize;
        var gap = Theme.Space(3);
        var top = (header?.bottom ?? 0) + Theme.Space(5);
        if (units.X >= 2 * size.X + gap + Theme.Space(6))
        {
            node.Place(UiKit.TopCentre, new Vector2(2 * size.X + gap, size.Y), new Vector2(0, top));
            first.Place(UiKit.TopLeft, size);
            second.Place(UiKit.TopRight, size);
        }
        else
        {
            var width = MathF.Min(size.X, units.X - Theme.Space(6));
            var height = size.Y - Theme.Space(2);
            node.Place(UiKit.TopCentre, new Vector2(width, 2 * height + gap), new Vector2(0, top));
            first.Place(UiKit.TopLeft, new Vector2(width, height));
            second.Place(UiKit.BottomLeft, new Vector2(width, height));
        }
    }
}
