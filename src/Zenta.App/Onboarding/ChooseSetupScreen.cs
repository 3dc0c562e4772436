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

        UiKit.Label(card.node, "Title", titleKey, Theme.Heading, Theme.Text, TextAnchor.UpperCenter);
        UiKit.Label(card.node, "Text", textKey, Theme.Body, Theme.TextMuted, TextAnchor.UpperCenter);
        ChoiceLayout.Upright(card.node);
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
            if (compact)
            {
                compact = false;
                Upright(first);
                Upright(second);
            }
            node.Place(UiKit.TopCentre, new Vector2(2 * size.X + gap, size.Y), new Vector2(0, top));
            first.Place(UiKit.TopLeft, size);
            second.Place(UiKit.TopRight, size);
        }
        else
        {
            var width = MathF.Min(size.X, units.X - Theme.Space(6));
            var height = size.Y - Theme.Space(2);
            // The replay button's top, and a little room above it.
            var room = units.Y - Theme.Space(3) - Theme.ButtonHeight - Theme.Space(1) - top;
            var low = 2 * height + gap > room;
            if (low)
            {
                // A short window (a phone's 640): the cards lie down, the icon beside the words.
                top = (header?.bottom ?? 0) + Theme.Space(2);
                height = MathF.Max(CompactHeight, (units.Y - Theme.Space(3) - Theme.ButtonHeight - Theme.Space(1) - top - gap) / 2);
            }
            if (low != compact)
            {
                compact = low;
                foreach (var card in new[] { first, second })
                    if (low) Lying(card);
                    else Upright(card);
            }
            node.Place(UiKit.TopCentre, new Vector2(width, 2 * height + gap), new Vector2(0, top));
            first.Place(UiKit.TopLeft, new Vector2(width, height));
            second.Place(UiKit.BottomLeft, new Vector2(width, height));
        }
    }

    /// <summary>Whether the cards lie down now (changed only when the window's height calls for it).</summary>
    private bool compact;

    /// <summary>The lying card's height: its title and three lines of text beside the icon.</summary>
    public const float CompactHeight = 152;

    /// <summary>A card standing up: the icon on top, the words centred under it.</summary>
    public static void Upright(Node card)
    {
        var textTop = Theme.Space(3) + 72 + Theme.Space(2);
        var inner = ChooseSetupScreen.ChoiceSize.X - 2 * Theme.Space(3);
        card.Find("IconDisc")?.Place(UiKit.TopCentre, new Vector2(72, 72), new Vector2(0, Theme.Space(3)));
        if (card.Find("Title")?.GetComponent<Text>() is { } title)
        {
            title.alignment = TextAnchor.UpperCenter;
            title.node.Place(UiKit.TopCentre, new Vector2(inner, 32), new Vector2(0, textTop));
        }
        if (card.Find("Text")?.GetComponent<Text>() is { } text)
        {
            text.alignment = TextAnchor.UpperCenter;
            text.node.Place(UiKit.TopCentre, new Vector2(inner, 64), new Vector2(0, textTop + 40));
        }
    }

    /// <summary>A card lying down: the icon at the left, the title and the text beside it, from the left.</summary>
    public static void Lying(Node card)
    {
        var left = Theme.Space(2) + 72 + Theme.Space(2);
        card.Find("IconDisc")?.Place(new Vector2(0, 0.5f), new Vector2(72, 72), new Vector2(Theme.Space(2), 0));
        if (card.Find("Title")?.GetComponent<Text>() is { } title)
        {
            title.alignment = TextAnchor.UpperLeft;
            var band = title.node.Rect();
            band.anchorMin = Vector2.Zero;
            band.anchorMax = new Vector2(1, 0);
            band.pivot = new Vector2(0, 0);
            band.offsetMin = new Vector2(left, Theme.Space(2));
            band.offsetMax = new Vector2(-Theme.Space(2), Theme.Space(2) + 32);
        }
        if (card.Find("Text")?.GetComponent<Text>() is { } text)
        {
            text.alignment = TextAnchor.UpperLeft;
            text.node.Rect().Stretch(left, Theme.Space(2) + 36, Theme.Space(2), Theme.Space(1));
        }
    }
}
