using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Kit;

/// <summary>The app's building blocks for screens, styled by <see cref="Theme"/>.</summary>
public static class UiKit
{
    /// <summary>An empty UI node (a rect transform filling its parent).</summary>
    public static Node Box(Node parent, string name)
    {
        var node = parent.world.CreateNode(name, parent);
        RectTransform.Of(node);
        return node;
    }

    public static RectTransform Rect(this Node node) => RectTransform.Of(node);

    /// <summary>Makes <paramref name="node"/> a screen canvas that draws with the app's canvas scale.</summary>
    public static Canvas ScreenCanvas(Node node, int sortingOrder = 0)
    {
        RectTransform.Of(node);
        var canvas = node.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        node.AddComponent<CanvasScaleFollower>();
        return canvas;
    }

    /// <summary>A screen's calm background over the whole window.</summary>
    public static Image Backdrop(Node canvas) => Panel(canvas, "Background", Theme.Background);

    public static Image Panel(Node parent, string name, ColorRgba color, float radius = 0)
    {
        var image = Box(parent, name).AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        return image;
    }

    /// <summary>A white card with the theme's radius and a hairline edge.</summary>
    public static Image Card(Node parent, string name)
    {
        var card = Panel(parent, name, Theme.Card, Theme.CardRadius);
        card.outlineColor = Theme.Divider;
        card.outlineThickness = 1;
        return card;
    }

    /// <summary>A text showing its key in the display language.</summary>
    public static Text Label(Node parent, string name, string key, FontSpec font, ColorRgba color,
        TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var node = Box(parent, name);
        var text = Plain(node, font, color, alignment);
        node.AddComponent<LocalisedText>().key = key;
        return text;
    }

    /// <summary>A text shown as given (content from the server, names).</summary>
    public static Text Verbatim(Node parent, string name, string content, FontSpec font, ColorRgba color,
        TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var text = Plain(Box(parent, name), font, color, alignment);
        text.text = content;
        return text;
    }

    private static Text Plain(Node node, FontSpec font, ColorRgba color, TextAnchor alignment)
    {
        var text = node.AddComponent<Text>();
        text.fontSize = font.size;
        text.bold = font.bold;
        text.color = color;
        text.alignment = alignment;
        text.raycastTarget = false;
        return text;
    }

    public enum ButtonStyle { Primary, Secondary, Quiet, OnDark }

    /// <summary>A rounded button with a centred label; the whole shape takes the press.</summary>
    public static Button Button(Node parent, string name, string key, ButtonStyle style, Action onClick)
    {
        var (fill, ink) = style switch
        {
            ButtonStyle.Primary => (Theme.Accent, Theme.TextOnDark),
            ButtonStyle.Secondary => (Theme.AccentSoft, Theme.Accent),
            ButtonStyle.OnDark => (Theme.DarkPanel, Theme.TextOnDark),
            _ => (ColorRgba.Transparent, Theme.Accent),
        };
        var shape = Panel(parent, name, fill, Theme.ButtonRadius);
        var button = shape.node.AddComponent<Button>();
        button.targetGraphic = shape;
        if (style == ButtonStyle.Quiet)
        {
            // No fill to tint: the label itself darkens when pressed.
            button.targetGraphic = null;
        }
        else
        {
            button.highlightedColor = ColorRgba.White;
            button.pressedColor = new ColorRgba(0.8f, 0.8f, 0.8f);
        }
        // Under the mouse: a coloured button a step lighter, a light or bare one washed with the accent.
        HoverVeil.Add(button, shape.node, style is ButtonStyle.Primary or ButtonStyle.OnDark ? Theme.HoverOnColour : Theme.HoverOnLight, Theme.ButtonRadius);
        var label = Label(shape.node, "Label", key, Theme.BodyBold, ink, TextAnchor.MiddleCenter);
        label.node.Rect().Stretch(Theme.Space(2), 0, Theme.Space(2), 0);
        if (style == ButtonStyle.Quiet) button.targetGraphic = label;
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>Places a node at a fixed size at an anchor point of its parent (pivot at the same point).</summary>
    public static RectTransform Place(this Node node, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        node.Rect().Place(anchor, size, position);

    /// <summary>A band across the parent's full width, <paramref name="top"/> units from its top.</summary>
    public static RectTransform TopBand(this Node node, float top, float height)
    {
        var rect = node.Rect();
        rect.anchorMin = new Vector2(0, 0);
        rect.anchorMax = new Vector2(1, 0);
        rect.pivot = new Vector2(0.5f, 0);
        rect.sizeDelta = new Vector2(0, height);
        rect.anchoredPosition = new Vector2(0, top);
        return rect;
    }

    /// <summary>
    /// The size of the canvas a node is drawn on, in the units screens are laid out in (pixels over the
    /// canvas scale); the reference size before the node is on a canvas.
    /// </summary>
    public static Vector2 CanvasUnits(Node node)
    {
        for (var n = node; n != null; n = n.parent)
            if (n.GetComponent<Canvas>() is { } canvas)
                return canvas.topCanvas.framePixelSize / canvas.topCanvas.effectiveScale;
        return Theme.ReferenceSize;
    }

    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 TopCentre = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomCentre = new(0.5f, 1);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    /// <summary>A spinner with a caption under it, centred in its parent.</summary>
    public static Node Waiting(Node parent, string name, string key)
    {
        var box = Box(parent, name);
        box.Place(Centre, new Vector2(Theme.ReadingWidth / 2, Theme.SpinnerSize + Theme.Space(6)));
        Box(box, "Spinner").AddComponent<Spinner>().node.Place(TopCentre, new Vector2(Theme.SpinnerSize, Theme.SpinnerSize));
        var caption = Label(box, "Caption", key, Theme.Body, Theme.TextMuted, TextAnchor.UpperCenter);
        caption.node.Rect().Stretch(0, Theme.SpinnerSize + Theme.Space(2), 0, 0);
        return box;
    }

    /// <summary>A vertical stack that sizes its children's heights from their content.</summary>
    public static VerticalLayoutGroup Column(Node node, float spacing, Padding padding = default)
    {
        var column = node.AddComponent<VerticalLayoutGroup>();
        column.spacing = spacing;
        column.padding = padding;
        column.childControlWidth = true;
        column.childControlHeight = true;
        column.childForceExpandWidth = true;
        return column;
    }
}
