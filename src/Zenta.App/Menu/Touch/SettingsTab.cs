/*
 * Builds the settings panel's node tree and hands the created rows to the panel through its
 * fields. Build makes the panel and its scroll column, then fills one card per group: Group sizes
 * the card for a number of rows, and Row, Toggle or SoundRow places content in it by fixed
 * offsets. The row count given to Group and the indexes given to Row therefore have to be kept in
 * step by hand. Nothing is kept in this class between calls.
 */
using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Storage;
using System.Numerics;
using Zenta.App.Onboarding;
using Zenta.App.Kit;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>The settings tab's layout: groups of rows on white cards; each row is a settings button of the panel.</summary>
public static class SettingsTab
{
    /// <summary>
    /// Sets both the card height in Group and each row's offset in Row, so the two stay aligned:
    /// the row with index 2 starts 112 below the card's top.
    /// </summary>
    private const float RowHeight = 56;
    /// <summary>
    /// Shared by the value texts and the sound strip, so both take up the same space at the right
    /// of a row.
    /// </summary>
    private const float ValueWidth = 320;

    public static MainMenuPanelController Build(Node parent)
    {
        var panel = MenuKit.Panel<MainMenuSettingsPanel>(parent, "Settings");
        var (scroll, column) = MenuKit.ScrollColumn(panel.node, Theme.Space(2), Theme.Space(2));
        panel.scrollView = scroll;
        MenuKit.Header(column, "Settings", "Your school, your name and how Zenta looks are set here.");

        var you = Group(column, "You", 3);
        panel.schoolKeyButton = Row(you, 0, "SchoolKey", "School Key", true);
        panel.displayNameButton = Row(you, 1, "DisplayName", "Display Name", true);
        panel.joinClassButton = Row(you, 2, "JoinClass", "Join a class", true);

        // Each language is named in its own words, so a child who cannot read the current one finds theirs.
        var language = Group(column, "Language", 1);
        panel.languageChooser = LanguageChooser.Build(language);
        panel.languageChooser.sideMargin = Theme.CardPadding;
        // Anchored to the middle of the card's left edge, so it stays vertically centred in the
        // one-row card, in line with the other rows' labels.
        panel.languageChooser.node.Place(new Vector2(0, 0.5f), new Vector2(LanguageChooser.Width, Theme.MinTouchTarget), new Vector2(Theme.CardPadding, 0));

        var viewing = Group(column, "Viewing", 3);
        // The headset row's "Toggle" flag is set in magic-window viewing: its switch then reads Off.
        panel.headsetButton = Toggle(viewing, 0, "Headset", "Headset Viewing", onWhenFlag: false);
        panel.liteButton = Toggle(viewing, 1, "Lite", "Lite Mode", onWhenFlag: true);
        panel.fovButton = Row(viewing, 2, "FieldOfView", "Field of View", true);

        // The app's volume and mute, the same strip as in the stage's bar.
        var sound = Group(column, "Sound", 1);
        SoundRow(sound);

        // Four rows show: the app identifier row below them stays hidden.
        var help = Group(column, "Help", 4);
        panel.replayTutorialButton = Row(help, 0, "ReplayIntro", "Replay Intro", false);
        panel.contactSupportButton = Row(help, 1, "ContactSupport", "Contact Support", false);
        panel.aboutButton = Row(help, 2, "About", "About", false);
        panel.appVersionButton = Row(help, 3, "Version", "Version", true);
        // Index 4 puts this row at 4 × 56 = 224, exactly the height of the four-row card, so
        // showing it also needs the card raised to 280.
        panel.appIdentifierButton = Row(help, 4, "AppIdentifier", "App Identifier", true);
        // Found by the name that Row gives it; it exists because only index 0 goes without a
        // divider.
        panel.appIdentifierDivider = panel.appIdentifierButton.node.Find("Divider");
        if (panel.appIdentifierButton.secondaryText is { } id) id.text = "---";

        var data = Group(column, "Your Data", 3);
        panel.clearAnswesButton = Row(data, 0, "DeleteAnswers", "Delete Answers", false, Theme.Destructive);
        panel.clearCacheButton = Row(data, 1, "DeleteCache", "Delete Cache Files", false, Theme.Destructive);
        panel.clearAllDataButton = Row(data, 2, "DeleteAllData", "Delete All Data", false, Theme.Destructive);

        // Lets the panel create about lines later without knowing their layout. Each call makes a
        // new node in the parent's world, which the caller has to put in its list.
        panel.aboutLineTemplate = (title, detail) => AboutLine(parent.world, title, detail);
        return panel;
    }

    /// <summary>A heading and a white card that holds <paramref name="rows"/> rows.</summary>
    private static Node Group(Node column, string titleKey, int rows)
    {
        // The suffix keeps the heading's node name apart from the card's, which is the bare title
        // key; both stand in the same column.
        var heading = UiKit.Label(column, titleKey + "Heading", titleKey, Theme.Heading, Theme.Text);
        heading.node.AddComponent<LayoutElement>().minHeight = 32;
        var card = UiKit.Card(column, titleKey);
        var element = card.node.AddComponent<LayoutElement>();
        // Rows are placed by offset, so the card's height is stated here from their count: three
        // rows give 168.
        element.minHeight = element.preferredHeight = rows * RowHeight;
        return card.node;
    }

    /// <summary>
    /// Places a row by its zero-based index from the card's top. Without hasValue, secondaryText is
    /// left unset; without ink, the label takes the normal text colour.
    /// </summary>
    private static CustomButton Row(Node card, int index, string name, string key, bool hasValue, ColorRgba? ink = null)
    {
        var shape = UiKit.Panel(card, name, ColorRgba.Transparent, Theme.CardRadius);
        shape.node.TopBand(index * RowHeight, RowHeight);
        var button = shape.node.AddComponent<Button>();
        button.targetGraphic = shape;
        button.highlightedColor = ColorRgba.White;
        // The row's own shape is transparent, so the hover look comes from this veil, cut to the
        // same corner radius.
        HoverVeil.Add(button, shape.node, Theme.HoverOnLight, Theme.CardRadius);
        button.pressedColor = new ColorRgba(0.9f, 0.92f, 0.94f);
        var row = shape.node.AddComponent<CustomButton>();
        row.primaryButton = button;
        row.primaryText = UiKit.Label(shape.node, "Label", key, Theme.Body, ink ?? Theme.Text, TextAnchor.MiddleLeft);
        row.primaryText.node.Rect().Stretch(Theme.CardPadding, 0, Theme.CardPadding, 0);
        if (hasValue)
        {
            // Verbatim because values such as a name are not translation keys; it stays empty
            // until a value is written.
            row.secondaryText = UiKit.Verbatim(shape.node, "Value", "", Theme.Body, Theme.TextMuted, TextAnchor.MiddleRight);
            row.secondaryText.node.Place(new Vector2(1, 0.5f), new Vector2(ValueWidth, RowHeight), new Vector2(-Theme.CardPadding, 0));
        }
        if (index > 0)
        {
            var divider = UiKit.Panel(shape.node, "Divider", Theme.Divider);
            divider.node.TopBand(0, 1).Stretch(Theme.CardPadding, 0, 0, RowHeight - 1);
        }
        // Added to plain rows too; Toggle relies on it being there when it adds its states.
        row.animator = shape.node.AddComponent<UiAnimator>();
        return row;
    }

    /// <summary>The volume row: its name, and the mute button, the slider and the figure where a row's value stands.</summary>
    private static void SoundRow(Node card)
    {
        // A plain box instead of a Row, so the volume row is not itself a button around the mute
        // button and slider.
        var row = UiKit.Box(card, "Volume");
        row.TopBand(0, RowHeight);
        UiKit.Label(row, "Label", "Volume", Theme.Body, Theme.Text, TextAnchor.MiddleLeft).node.Rect().Stretch(Theme.CardPadding, 0, Theme.CardPadding, 0);
        var strip = UiKit.Box(row, "Strip");
        strip.Place(new Vector2(1, 0.5f), new Vector2(ValueWidth, SoundControl.Height), new Vector2(-Theme.CardPadding, 0));
        SoundControl.Build(strip, onDark: false);
    }

    /// <summary>A row whose value is a pill that switches too ("On" in the accent colour when on).</summary>
    private static CustomButton Toggle(Node card, int index, string name, string key, bool onWhenFlag)
    {
        // No value text is asked for, since the pill takes that place and its label becomes
        // secondaryText below.
        var row = Row(card, index, name, key, false);
        // The pill's own action is empty; it is reachable as the row's secondaryButton.
        var pill = UiKit.Button(row.node, "Switch", "Off", UiKit.ButtonStyle.Secondary, () => { });
        pill.node.Place(new Vector2(1, 0.5f), new Vector2(88, 36), new Vector2(-Theme.CardPadding, 0));
        var label = pill.node.Find("Label")!.GetComponent<Text>()!;
        // The label's text follows the panel (On/Off), not a fixed key.
        if (label.node.GetComponent<LocalisedText>() is { } fixedKey) fixedKey.Destroy();
        row.secondaryButton = pill;
        row.secondaryText = label;
        var fill = (Image)pill.targetGraphic!;
        // Fill and label change together, so the text keeps its contrast: light on the accent when
        // on, accent on the soft fill when off.
        row.animator!.AddState("On", UiTween.Colour(fill, Theme.Accent, Theme.QuickFadeDuration), UiTween.Colour(label, Theme.TextOnDark, Theme.QuickFadeDuration));
        row.animator.AddState("Off", UiTween.Colour(fill, Theme.AccentSoft, Theme.QuickFadeDuration), UiTween.Colour(label, Theme.Accent, Theme.QuickFadeDuration));
        // The first state applies when the flag is true, the second when it is false. Headset
        // passes onWhenFlag false, so a set flag shows "Off"; Lite passes true, so a set flag
        // shows "On".
        row.animator.AddBool(MainMenuSettingsPanel.TOGGLE, onWhenFlag ? "On" : "Off", onWhenFlag ? "Off" : "On");
        return row;
    }

    /// <summary>One line of the about list: a name and, under it, its licence or description.</summary>
    private static Node AboutLine(World world, string title, string detail)
    {
        // The outer node carries the layout size and is what gets returned; the card only
        // stretches to fill it.
        var card = UiKit.Card(world.CreateNode("AboutLine"), "Line");
        var node = card.node.parent!;
        var element = node.AddComponent<LayoutElement>();
        // An empty detail gives a shorter line, 44 instead of 64, and no second text is created.
        // Detail must not be null, as its length is read.
        element.minHeight = element.preferredHeight = detail.Length > 0 ? 64 : 44;
        card.node.Rect().Stretch();
        var name = UiKit.Verbatim(card.node, "Name", title, Theme.BodyBold, Theme.Text, TextAnchor.UpperLeft);
        name.node.Rect().Stretch(Theme.CardPadding, Theme.Space(1) + 4, Theme.CardPadding, 0);
        if (detail.Length > 0)
        {
            var text = UiKit.Verbatim(card.node, "Detail", detail, Theme.Caption, Theme.TextMuted, TextAnchor.UpperLeft);
            // Starts 36 down, under the name, which leaves 28 of the 64 for the detail.
            text.node.Rect().Stretch(Theme.CardPadding, 36, Theme.CardPadding, 0);
        }
        return node;
    }
}
