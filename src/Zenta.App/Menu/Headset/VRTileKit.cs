using Zenta.App.HeadsetControls;
using System.Numerics;
using Zenta.App.Playback.Playfield;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// Builds the VR menu's tiles in a page slot: a dark rounded card filling the slot, 40-pixel text, and a
/// round confirm button linked to the tile, so resting the gaze there chooses it: in the tile's centre on a
/// locale or category tile, in the bottom right corner on the others. A tile's confirm button is small and
/// faint until the tile is looked at (<see cref="VRConfirmReveal"/>); a memo's play button always shows.
/// The magic window's twins are built alike.
/// </summary>
public static class VRTileKit
{
    public const float TextSize = 40;
    public const float ConfirmSize = 96;

    /// <summary>The tiles' spacing and sizes inside a page slot (pixels of the world canvas).</summary>
    private static class Layout
    {
        /// <summary>The narrow margin: the confirm button's from the tile's corner, a text bar's sides, a badge's corner.</summary>
        public const float Edge = 16;
        /// <summary>The wide margin of icons and names from the tile's edges.</summary>
        public const float Inset = 24;
        /// <summary>A cover's height before its picture sets its aspect.</summary>
        public const float CoverHeight = 180;
        /// <summary>A locale's name and school in the text bar: their tops and the space each leaves below.</summary>
        public const float TitleTop = 6;
        public const float TitleBottom = 50;
        public const float SubtitleTop = 56;
        public const float SubtitleBottom = 4;
        public const float SubtitleScale = 0.9f;
        /// <summary>The smallest a name may shrink to before it ends with "…".</summary>
        public const float TitleMinFont = 34;
        public const float SubtitleMinFont = 30;
        public const float LineMinFont = 22;
        public const float PersonMinFont = 26;
        public const float ReminderSize = 28;
        public const float ReminderRadius = 14;
        /// <summary>A memo's lines: the time's top, the length's top and their sizes.</summary>
        public const float TimestampTop = 16;
        public const float DurationTop = 64;
        public const float TimestampScale = 0.9f;
        public const float DurationScale = 0.8f;
        /// <summary>A line's height beyond its text's line height.</summary>
        public const float LineSlack = 4;
        public const float TrackHeight = 16;
        public const float TrackRadius = 8;
        public const float TrackAlpha = 0.25f;
        /// <summary>A settings tile: its icon, and the tops and bottom margins of its two texts.</summary>
        public const float SettingsIconSize = 80;
        public const float PrimaryTop = 120;
        public const float PrimaryBottom = 80;
        public const float SecondaryTop = 180;
        /// <summary>The secondary text keeps clear of the confirm button by this much.</summary>
        public const float ConfirmClearance = 32;
        /// <summary>A person: the picture, then the name and title bands under it.</summary>
        public const float AvatarSize = 100;
        public const float NameTop = 124;
        public const float PersonTitleTop = 180;
        public const float PersonBandHeight = 52;
        public const float PersonSides = 16;
        /// <summary>A bottom-bar tab: its icon's top and the label's margin.</summary>
        public const float TabIconTop = 12;
        public const float TabLabelMargin = 8;
        public const float TabIconShare = 0.4f;
        /// <summary>A category's name keeps this much from the tile's bottom.</summary>
        public const float KlaNameBottom = 8;
    }

    private static T Card<T>(Node slot, string name) where T : VRTile, new()
    {
        var card = UiKit.Panel(slot, name, Theme.DarkPanel, Theme.CardRadius).node;
        card.Rect().Stretch();
        card.AddComponent<Button>().highlightedColor = new ColorRgba(1.1f, 1.1f, 1.1f);
        return card.AddComponent<T>();
    }

    private static VRConfirmButton Confirm(VRTile tile, IconShape shape, bool reveal = true)
    {
        var confirm = PlayfieldItemKit.IconButton(tile.node, "ConfirmButton", shape, ConfirmSize, out _);
        confirm.node.Place(UiKit.BottomRight, new Vector2(ConfirmSize, ConfirmSize), new Vector2(-Layout.Edge, -Layout.Edge));
        confirm.linkedButton = tile;
        if (reveal) confirm.node.AddComponent<VRConfirmReveal>().Bind(tile, confirm);
        return confirm;
    }

    /// <summary>
    /// Puts the confirm button in the tile's centre, <paramref name="lift"/> pixels higher, where the eyes go to
    /// choose the tile: grown while the tile is looked at, it covers the tile's centre.
    /// </summary>
    private static void Centred(VRConfirmButton confirm, float lift = 0) =>
        confirm.node.Place(UiKit.Centre, new Vector2(ConfirmSize, ConfirmSize), new Vector2(0, -lift));

    /// <summary>A locale tile's text bar along its bottom, over the cover's lower edge: one line of name, one of school.</summary>
    public const float LocaleBarHeight = 108;

    private static Text Words(Node parent, string name, float size, bool bold, float left, float top, float right, float bottom)
    {
        var text = PlayfieldItemKit.Words(parent, name, size, Theme.TextOnDark, TextAnchor.UpperLeft, bold);
        text.raycastTarget = false;
        text.node.Rect().Stretch(left, top, right, bottom);
        return text;
    }

    public static T LocaleTile<T>(Node slot) where T : VRLocaleTile, new()
    {
        var tile = Card<T>(slot, "LocaleTile");
        tile.node.AddComponent<RectMask>(); // a tall cover runs past the tile's bottom: cut at the tile's edge
        // The cover spans the tile's width from its top, whole across (the title painted on it reads to both
        // edges); its height follows the picture's aspect, and the text bar lies over its lower part.
        var cover = UiKit.Box(tile.node, "Cover");
        var place = cover.Rect();
        place.anchorMin = Vector2.Zero;
        place.anchorMax = new Vector2(1, 0);
        place.pivot = new Vector2(0.5f, 0);
        place.sizeDelta = new Vector2(0, Layout.CoverHeight);
        tile.tnImage = cover.AddComponent<RawImage>();
        tile.tnImage.raycastTarget = false;
        tile.tnImage.color = Theme.Divider;
        tile.tnAspect = cover.AddComponent<AspectRatioFitter>();
        tile.tnAspect.aspectMode = AspectMode.WidthControlsHeight;
        tile.tnAspect.aspectRatio = CoverAspect;
        tile.textBar = UiKit.Panel(tile.node, "TextBar", ColorRgba.White.WithAlpha(0.9f));
        tile.textBar.raycastTarget = false;
        var bar = tile.textBar.node.Rect();
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1);
        bar.sizeDelta = new Vector2(0, LocaleBarHeight);
        // The names have the bar's whole width; the confirm button sits over the cover, in the tile's centre.
        tile.title = Words(tile.textBar.node, "Title", TextSize, true, Layout.Edge, Layout.TitleTop, Layout.Edge, Layout.TitleBottom);
        tile.subtitle = Words(tile.textBar.node, "Subtitle", TextSize * Layout.SubtitleScale, false,
            Layout.Edge, Layout.SubtitleTop, Layout.Edge, Layout.SubtitleBottom);
        tile.title.color = tile.subtitle.color = Theme.Text;
        // A long name is drawn a little smaller to stay whole on its line; a longer one ends with "…".
        (tile.title.bestFit, tile.title.minFontSize, tile.title.ellipsis) = (true, Layout.TitleMinFont, true);
        (tile.subtitle.bestFit, tile.subtitle.minFontSize, tile.subtitle.ellipsis) = (true, Layout.SubtitleMinFont, true);
        var reminder = UiKit.Panel(tile.node, "ActionReminder", Theme.Warm, Layout.ReminderRadius);
        reminder.raycastTarget = false;
        reminder.node.Place(UiKit.TopLeft, new Vector2(Layout.ReminderSize, Layout.ReminderSize), new Vector2(Layout.Edge, Layout.Edge));
        reminder.node.SetActive(false);
        tile.actionReminder = reminder.node;
        tile.confirmButton = Confirm(tile, IconShape.Tick);
        Centred(tile.confirmButton);
        // The whole tile is the gaze's target, so the one straight ahead as the menu opens must not choose itself.
        tile.confirmButton.arrival = tile.node.AddComponent<GazeArrival>();
        return tile;
    }

    /// <summary>A cover's width over its height until its picture says otherwise.</summary>
    public const float CoverAspect = 5f / 3f;

    /// <summary>
    /// A memo: its time on one line (shrinking to fit the slot), its length and stage under it, and along
    /// the bottom the progress bar (shown while it plays) beside the play button.
    /// </summary>
    public static T VoiceMemoTile<T>(Node slot) where T : VRVoiceMemoTile, new()
    {
        var tile = Card<T>(slot, "VoiceMemoTile");
        tile.timestampText = Line(tile.node, "Timestamp", TextSize * Layout.TimestampScale, true, Layout.TimestampTop);
        tile.durationText = Line(tile.node, "Duration", TextSize * Layout.DurationScale, false, Layout.DurationTop);
        var track = UiKit.Panel(tile.node, "PlaybackProgress", ColorRgba.Hex("#FFFFFF", Layout.TrackAlpha), Layout.TrackRadius);
        track.raycastTarget = false;
        var bar = track.node.Rect();
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0, 0.5f);
        // From the wide margin to the play button, which sits in the bottom right corner; level with its middle.
        bar.sizeDelta = new Vector2(-(Layout.Inset + ConfirmSize + Layout.Edge + Layout.Inset), Layout.TrackHeight);
        bar.anchoredPosition = new Vector2(Layout.Inset, -Layout.Edge - ConfirmSize / 2);
        var fill = UiKit.Panel(track.node, "Fill", Theme.Accent, Layout.TrackRadius);
        fill.raycastTarget = false;
        tile.playbackProgress = track.node.AddComponent<Slider>();
        tile.playbackProgress.fillRect = fill.rectTransform;
        tile.playbackProgress.interactable = false;
        tile.confirmButton = Confirm(tile, IconShape.Play, reveal: false);
        return tile;
    }

    /// <summary>One line of text across the tile, <paramref name="top"/> from its top, shrinking to fit the width.</summary>
    private static Text Line(Node parent, string name, float size, bool bold, float top)
    {
        var text = PlayfieldItemKit.Words(parent, name, size, Theme.TextOnDark, TextAnchor.UpperLeft, bold);
        text.raycastTarget = false;
        var rect = text.node.TopBand(top, size * Theme.LineHeight + Layout.LineSlack);
        rect.sizeDelta = new Vector2(-2 * Layout.Inset, rect.sizeDelta.Y);
        text.bestFit = true;
        text.minFontSize = Layout.LineMinFont;
        return text;
    }

    public static T KlaTile<T>(Node slot) where T : VRKlaTile, new()
    {
        var tile = Card<T>(slot, "KlaTile");
        tile.klaIcon = UiKit.Box(tile.node, "Icon").AddComponent<Icon>();
        tile.klaIcon.color = Theme.TextOnDark;
        // Icon at the top left, the name along the bottom (up to two lines), the confirm button between them
        // (above the tile's centre, clear of a two-line name at rest).
        tile.klaIcon.node.Place(UiKit.TopLeft, new Vector2(KlaIconSize, KlaIconSize), new Vector2(Layout.Inset, Layout.Inset));
        tile.klaText = Words(tile.node, "Name", TextSize, true, Layout.Inset, KlaNameTop, Layout.Inset, Layout.KlaNameBottom);
        tile.klaText.alignment = TextAnchor.LowerLeft;
        tile.confirmButton = Confirm(tile, IconShape.Search);
        Centred(tile.confirmButton, KlaConfirmLift);
        return tile;
    }

    public const float KlaIconSize = 80;
    /// <summary>The top of a category tile's name box (two lines of 40 at line height 1.3), from the tile's top.</summary>
    public const float KlaNameTop = 132;
    /// <summary>How far above the tile's centre a category tile's confirm button sits.</summary>
    public const float KlaConfirmLift = 30;

    public static T SettingsTile<T>(Node slot) where T : VRSettingsTile, new()
    {
        var tile = Card<T>(slot, "SettingsTile");
        tile.settingsIcon = UiKit.Box(tile.node, "Icon").AddComponent<Icon>();
        tile.settingsIcon.color = Theme.TextOnDark;
        tile.settingsIcon.node.Place(UiKit.TopLeft, new Vector2(Layout.SettingsIconSize, Layout.SettingsIconSize), new Vector2(Layout.Inset, Layout.Inset));
        tile.settingsPrimaryText = Words(tile.node, "Primary", TextSize, true, Layout.Inset, Layout.PrimaryTop, Layout.Inset, Layout.PrimaryBottom);
        tile.settingsSecondaryText = Words(tile.node, "Secondary", TextSize, false, Layout.Inset, Layout.SecondaryTop,
            ConfirmSize + Layout.ConfirmClearance, Layout.Edge);
        tile.confirmButton = Confirm(tile, IconShape.Tick);
        return tile;
    }

    public static VRPersonTile PersonTile(Node slot)
    {
        var tile = Card<VRPersonTile>(slot, "PersonTile");
        var avatar = UiKit.Box(tile.node, "Avatar");
        avatar.Place(UiKit.TopCentre, new Vector2(Layout.AvatarSize, Layout.AvatarSize), new Vector2(0, Layout.Edge));
        tile.avatarImage = avatar.AddComponent<RawImage>();
        tile.avatarImage.raycastTarget = false;
        // Name and title one line each under the picture; a long one is drawn smaller rather than cut.
        tile.nameText = Words(tile.node, "Name", TextSize, true, 0, 0, 0, 0);
        tile.titleText = Words(tile.node, "Title", TextSize * Layout.SubtitleScale, false, 0, 0, 0, 0);
        var band = new Vector2(-2 * Layout.PersonSides, Layout.PersonBandHeight);
        tile.nameText.node.TopBand(Layout.NameTop, Layout.PersonBandHeight).sizeDelta = band;
        tile.titleText.node.TopBand(Layout.PersonTitleTop, Layout.PersonBandHeight).sizeDelta = band;
        tile.nameText.alignment = tile.titleText.alignment = TextAnchor.UpperCenter;
        foreach (var line in new[] { tile.nameText, tile.titleText })
        {
            line.horizontalOverflow = HorizontalWrapMode.Overflow;
            line.bestFit = true;
            line.minFontSize = Layout.PersonMinFont;
        }
        return tile;
    }

    /// <summary>A bottom-bar tab: an icon over its name, the gaze ring behind them.</summary>
    public static VRBottomTile BottomTile(Node bar, string name, IconShape shape, string key, Vector2 size, Vector2 at,
        Action<VRCustomButton> onClick)
    {
        var back = UiKit.Panel(bar, name, Theme.DarkPanel, Theme.CardRadius);
        back.node.Place(UiKit.TopLeft, size, at);
        var ring = UiKit.Panel(back.node, "Ring", Theme.Accent, size.Y / 4);
        ring.raycastTarget = false;
        ring.node.Place(UiKit.Centre, new Vector2(size.Y / 2, size.Y / 2));
        var icon = UiKit.Box(back.node, "Icon").AddComponent<Icon>();
        icon.shape = shape;
        icon.color = Theme.TextOnDark;
        icon.node.Place(UiKit.TopCentre, new Vector2(size.Y * Layout.TabIconShare, size.Y * Layout.TabIconShare), new Vector2(0, Layout.TabIconTop));
        var label = UiKit.Label(back.node, "Label", key, new FontSpec(TextSize), Theme.TextOnDark, TextAnchor.LowerCenter);
        label.raycastTarget = false;
        label.node.Rect().Stretch(Layout.TabLabelMargin, 0, Layout.TabLabelMargin, Layout.TabLabelMargin);
        back.node.AddComponent<Button>().highlightedColor = new ColorRgba(1.15f, 1.15f, 1.15f);
        var tile = back.node.AddComponent<VRBottomTile>();
        tile.progressImage = ring;
        // The ring starts empty: a button made on an active node has woken before it was given its ring.
        ring.rectTransform.localScale = System.Numerics.Vector2.Zero;
        tile.iconImage = icon;
        tile.buttonText = label;
        tile.buttonOnClickAction = onClick;
        return tile;
    }
}
