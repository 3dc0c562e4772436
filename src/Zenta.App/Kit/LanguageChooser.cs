using System.Numerics;
using Zenta.App.Localisation;
using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Kit;

/// <summary>
/// The three display languages as a row of buttons in the drop-down's order
/// ("繁體中文", "简体中文", "ENGLISH"); the one in use is marked. Each names itself in its
/// own language, so a child who cannot read the current one still finds theirs.
/// </summary>
public sealed class LanguageChooser : Component
{
    public const float OptionWidth = 104;
    /// <summary>The row's width and where its bottom edge lies, in canvas units from the top right.</summary>
    public const float Width = 3 * OptionWidth + 2 * Theme.Grid;
    public const float Bottom = 3 * Theme.Grid + Theme.MinTouchTarget;

    private readonly List<(Image pill, Text label)> options = new();
    private LanguageController? controller;

    /// <summary>The room the row leaves at each side of its parent (the screen's margin, or a card's padding in Settings).</summary>
    public float sideMargin = Theme.Space(3);
    private float placedOptionWidth = OptionWidth;

    /// <summary>In a parent narrower than the row and its margins (a phone's 360), the three options share what there is.</summary>
    protected override void LateUpdate()
    {
        if (node.parent?.GetComponent<RectTransform>() is not { } parent || parent.rect.width <= 0) return;
        var width = MathF.Min(OptionWidth, MathF.Floor((parent.rect.width - 2 * sideMargin - 2 * Theme.Grid) / 3));
        if (width == placedOptionWidth || width < Theme.MinTouchTarget) return;
        placedOptionWidth = width;
        node.Rect().SetSize(new Vector2(3 * width + 2 * Theme.Grid, Theme.MinTouchTarget));
        for (var i = 0; i < options.Count; i++)
            options[i].pill.node.Place(UiKit.TopLeft, new Vector2(width, Theme.MinTouchTarget), new Vector2(i * (width + Theme.Space(1)), 0));
    }

    public static LanguageChooser Build(Node parent)
    {
        var row = UiKit.Box(parent, "Language");
        row.Place(UiKit.TopRight, new Vector2(Width, Theme.MinTouchTarget), new Vector2(-Theme.Space(3), Bottom - Theme.MinTouchTarget));
        var chooser = row.AddComponent<LanguageChooser>();
        var names = LanguageController.options;
        for (var i = 0; i < names.Count; i++)
        {
            var index = i;
            var pill = UiKit.Panel(row, "Option" + i, Theme.Card.WithAlpha(0), Theme.ButtonRadius);
            pill.outlineThickness = 1;
            pill.node.Place(UiKit.TopLeft, new Vector2(OptionWidth, Theme.MinTouchTarget), new Vector2(i * (OptionWidth + Theme.Space(1)), 0));
            var button = pill.node.AddComponent<Button>();
            button.highlightedColor = Zenta.Engine.Rendering.ColorRgba.White;
            HoverVeil.Add(button, pill.node, Theme.HoverOnLight, Theme.ButtonRadius);
            button.onClick.AddListener(() => LanguageController.InstanceOf(pill.world).LocaleSelected(index));
            var label = UiKit.Verbatim(pill.node, "Label", names[i], Theme.Body, Theme.TextMuted, TextAnchor.MiddleCenter);
            chooser.options.Add((pill, label));
        }
        return chooser;
    }

    // The options exist only after the component was added: show the choice once they do.
    protected override void Start() => Show(controller?.selectedIndex ?? LanguageController.DEFAULT_INDEX);

    protected override void OnEnable()
    {
        controller = LanguageController.instance;
        if (controller is not null) controller.selectionChanged += Show;
        Show(controller?.selectedIndex ?? LanguageController.DEFAULT_INDEX);
    }

    protected override void OnDisable()
    {
        if (controller is not null) controller.selectionChanged -= Show;
    }

    private void Show(int selected)
    {
        for (var i = 0; i < options.Count; i++)
        {
            var on = i == selected;
            options[i].pill.color = on ? Theme.Card : Theme.Card.WithAlpha(0);
            options[i].pill.outlineColor = on ? Theme.Divider : Theme.Divider.WithAlpha(0);
            options[i].label.color = on ? Theme.Accent : Theme.TextMuted;
            options[i].label.bold = on;
        }
    }
}
