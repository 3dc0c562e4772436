using System.Numerics;
using Zenta.App.Menu.Touch;
using Zenta.App.Playback.Playfield;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The locale panel's face, on the frame every VR panel shares: the locale's name as the title with the
/// school under it, a strip of three stage previews that pages left and right, the description and the
/// facts under the strip, and a row of six labelled gaze buttons along the bottom (download or open,
/// submit, update, voice memos, reset, delete).
/// Node names (stable, for window tests): "LocalePanel", "Title", "SchoolName", "Description", "Facts/…Value",
/// "Pages", "PreviousPageButton", "NextPageButton", "LoadingSpinner", "EmptyResultReminder", "BackButton",
/// and the buttons "DownloadLocaleButton", "SubmitAnswerButton", "UpdateLocaleButton", "VoiceMemoButton",
/// "ResetLocaleButton", "DeleteLocaleButton".
/// </summary>
public partial class VRLocalePanel
{
    public static readonly VRPanelLayout Layout = new()
    {
        columns = 3, rows = 1, tileSize = new Vector2(300, 180), gap = 20, backButton = true, titleVerbatim = true,
        pageTop = VRPanelKit.HeaderHeight, // the facts and the buttons are laid out under the strip
    };

    private static float Margin => (VRPanelKit.PanelSize.X - Layout.pageSize.X) / 2;
    private static float BelowStrip => VRPanelKit.HeaderHeight + Layout.pageSize.Y + 20;
    private const float FactRow = 44;
    private const float FactSize = 30;
    public const float ActionButtonSize = 96;

    public static VRLocalePanel Build(Node parent)
    {
        var frame = VRCatalogueKit.Frame(parent, "LocalePanel", "", Layout);
        var panel = VRPanelKit.Attach<VRLocalePanel>(frame);
        var root = frame.root;
        var width = VRPanelKit.PanelSize.X;
        panel.localeNameText = frame.title;
        panel.backButton = frame.backButton;
        // Shown as it stands in every language, as on the touch menu's previews.
        frame.emptyResultReminder.text = LocalePreview.NO_PREVIEW;
        panel.emptyReminder = frame.emptyResultReminder.node;
        panel.previewTileTemplate = PreviewTile;

        // Under the strip: the school and the description on the left, the facts on the right.
        var half = (width - 2 * Margin - 30) / 2;
        panel.schoolNameText = PlayfieldItemKit.Words(root, "SchoolName", FactSize + 4, Theme.TextOnDark, TextAnchor.UpperLeft, bold: true);
        panel.schoolNameText.node.Place(UiKit.TopLeft, new Vector2(half, FactRow), new Vector2(Margin, BelowStrip));
        panel.schoolNameText.bestFit = true;
        panel.schoolNameText.minFontSize = 22;
        panel.descriptionText = PlayfieldItemKit.Words(root, "Description", FactSize, Theme.TextOnDark, TextAnchor.UpperLeft);
        panel.descriptionText.node.Place(UiKit.TopLeft, new Vector2(half, 4 * FactRow), new Vector2(Margin, BelowStrip + FactRow + 6));
        panel.descriptionText.bestFit = true;
        panel.descriptionText.minFontSize = 22;

        var facts = UiKit.Box(root, "Facts");
        facts.Place(UiKit.TopLeft, new Vector2(half, 5 * FactRow), new Vector2(Margin + half + 30, BelowStrip));
        panel.authorValueText = Fact(facts, "Author", 0);
        panel.klaValueText = Fact(facts, "Subject", 1);
        panel.downloadsValueText = Fact(facts, "Downloads", 2);
        panel.createdValueText = Fact(facts, "Created", 3);
        panel.updatedValueText = Fact(facts, "Updated", 4);

        // Along the bottom: the six actions, each a disc with its label under it.
        var rowWidth = width - 60;
        var row = UiKit.Box(root, "Actions");
        row.Place(UiKit.BottomCentre, new Vector2(rowWidth, ActionButtonSize + LabelHeight), new Vector2(0, -12));
        var step = rowWidth / 6;
        Vector2 At(int i) => new(step * i + (step - ActionButtonSize) / 2, 0);
        panel.downloadLocaleButton = ActionButton<VRConfirmButton>(row, "DownloadLocaleButton", IconShape.Download, "Get", At(0));
        panel.downloadButton = DownloadFaces(panel.downloadLocaleButton);
        panel.submitAnswerButton = ActionButton<VRSubmitAnswerButton>(row, "SubmitAnswerButton", IconShape.Upload, "Submit Answer", At(1));
        panel.updateLocaleButton = ActionButton<VRUpdateLocaleButton>(row, "UpdateLocaleButton", IconShape.Refresh, "Update ZENTAS", At(2));
        panel.voiceMemoButton = ActionButton<VRConfirmButton>(row, "VoiceMemoButton", IconShape.Memo, "Voice Memo", At(3));
        panel.resetLocaleButton = ActionButton<VRConfirmButton>(row, "ResetLocaleButton", IconShape.Replay, "Reset ZENTAS", At(4));
        panel.deleteLocaleButton = ActionButton<VRConfirmButton>(row, "DeleteLocaleButton", IconShape.Trash, "Delete ZENTAS", At(5));
        return panel;
    }

    /// <summary>Where an action button's centre is on the panel, canvas pixels (0 download … 5 delete): for looking at it.</summary>
    public static Vector2 ActionButtonCentre(int index)
    {
        var rowWidth = VRPanelKit.PanelSize.X - 60;
        var step = rowWidth / 6;
        var top = VRPanelKit.PanelSize.Y - 12 - (ActionButtonSize + LabelHeight);
        return new Vector2(30 + step * index + step / 2, top + ActionButtonSize / 2);
    }

    /// <summary>Two lines of an action's label under its disc.</summary>
    private const float LabelHeight = 80;

    private static Text Fact(Node facts, string key, int index)
    {
        var label = UiKit.Label(facts, key + "Label", key, new FontSpec(FactSize), Theme.TextOnDark.WithAlpha(0.7f), TextAnchor.MiddleLeft);
        label.node.Place(UiKit.TopLeft, new Vector2(160, FactRow), new Vector2(0, index * FactRow));
        label.bestFit = true;
        label.minFontSize = 24;
        var value = PlayfieldItemKit.Words(facts, key + "Value", FactSize, Theme.TextOnDark, TextAnchor.MiddleLeft, bold: true);
        var valueRect = value.node.Rect();
        valueRect.anchorMin = new Vector2(0, 0);
        valueRect.anchorMax = new Vector2(1, 0);
        valueRect.pivot = new Vector2(0, 0);
        valueRect.sizeDelta = new Vector2(-170, FactRow);
        valueRect.anchoredPosition = new Vector2(170, index * FactRow);
        value.bestFit = true;
        value.minFontSize = 20;
        return value;
    }

    /// <summary>A round gaze button with an icon and, under it, a label of up to two lines that shrinks to fit.</summary>
    public static T ActionButton<T>(Node row, string name, IconShape shape, string key, Vector2 at) where T : VRConfirmButton, new()
    {
        var disc = UiKit.Panel(row, name, Theme.DarkPanel, ActionButtonSize / 2);
        disc.outlineColor = Theme.TextOnDark;
        disc.outlineThickness = 3;
        disc.node.Place(UiKit.TopLeft, new Vector2(ActionButtonSize, ActionButtonSize), at);
        var ring = UiKit.Panel(disc.node, "Ring", Theme.Accent, ActionButtonSize / 4);
        ring.raycastTarget = false;
        ring.node.Place(UiKit.Centre, new Vector2(ActionButtonSize / 2, ActionButtonSize / 2));
        // The ring starts empty: a button made on an active node has woken before it was given its ring.
        ring.rectTransform.localScale = Vector2.Zero;
        var (icon, label) = Face(disc.node, "Face", shape, key);
        disc.node.AddComponent<Button>().highlightedColor = new ColorRgba(1.15f, 1.15f, 1.15f);
        disc.node.AddComponent<DisabledLook>().group = disc.node.AddComponent<CanvasGroup>();
        var button = disc.node.AddComponent<T>();
        button.progressImage = ring;
        button.iconImage = icon;
        button.buttonText = label;
        return button;
    }

    /// <summary>An icon on the disc and its label under it, together in one node (a face a button can swap).</summary>
    private static (Icon icon, Text label) Face(Node disc, string name, IconShape shape, string key)
    {
        var face = UiKit.Box(disc, name);
        face.Rect().Stretch();
        var icon = UiKit.Box(face, "Icon").AddComponent<Icon>();
        icon.shape = shape;
        icon.color = Theme.TextOnDark;
        icon.node.Place(UiKit.Centre, new Vector2(ActionButtonSize * 0.5f, ActionButtonSize * 0.5f));
        var label = UiKit.Label(face, "Label", key, new FontSpec(30), Theme.TextOnDark, TextAnchor.UpperCenter);
        label.raycastTarget = false;
        label.node.Place(UiKit.BottomCentre, new Vector2(184, LabelHeight), new Vector2(0, LabelHeight + 4));
        label.bestFit = true;
        label.minFontSize = 20;
        return (icon, label);
    }

    /// <summary>The download button's four faces (what pressing does now), and a bar that fills while the files come.</summary>
    private static DownloadButton DownloadFaces(VRConfirmButton button)
    {
        var downloads = button.node.AddComponent<DownloadButton>();
        downloads.faces[0] = button.buttonText!.node.parent;
        downloads.faces[1] = Face(button.node, "PendingFace", IconShape.Hourglass, "Pending").label.node.parent;
        var progress = Face(button.node, "ProgressFace", IconShape.Hourglass, "Downloading").label.node.parent!;
        downloads.faces[2] = progress;
        downloads.faces[3] = Face(button.node, "OpenFace", IconShape.Play, "Open").label.node.parent;
        var bar = UiKit.Panel(progress, "ProgressBar", Theme.Accent, 4);
        bar.raycastTarget = false;
        bar.node.Place(UiKit.BottomCentre, new Vector2(ActionButtonSize - 24, 10), new Vector2(0, -12));
        bar.type = ImageType.Filled;
        bar.fillAmount = 0;
        downloads.progressBar = bar;
        for (var i = 1; i < 4; i++) downloads.faces[i]!.SetActive(false);
        return downloads;
    }

    /// <summary>A stage preview filling its slot, its name on a bar along the bottom.</summary>
    public static LocalePreview PreviewTile(Node slot)
    {
        var preview = MainMenuDetails.BuildPreview(slot);
        preview.node.Rect().Stretch();
        var bar = preview.stageNameBG!.node.Rect();
        bar.sizeDelta = new Vector2(0, 52);
        preview.stageNameText!.fontSize = 30;
        preview.stageNameText.bestFit = true;
        preview.stageNameText.minFontSize = 24;
        return preview;
    }
}

/// <summary>A gaze button that cannot be pressed now is drawn faint.</summary>
public sealed class DisabledLook : Component
{
    public CanvasGroup? group;
    private VRCustomButton? button;

    protected override void LateUpdate()
    {
        button ??= node.GetComponent<VRCustomButton>();
        if (group is not null && button is not null) group.alpha = button.IsInteractable() ? 1 : 0.4f;
    }
}
