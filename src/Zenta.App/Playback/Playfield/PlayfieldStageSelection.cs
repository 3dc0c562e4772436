using static Zenta.App.Playback.Playfield.PlayfieldItemKit;

namespace Zenta.App.Playback.Playfield;

/// <summary>
/// The stage selection's panel: a title with back and unlock-all buttons, and pages of 3 × 3 stage tiles
/// between a previous and a next page button. It is no wider than a portrait window shows at the
/// panel's distance. In the magic window the touch bar carries back and unlock all, so the panel's own are left out.
/// </summary>
public static class PlayfieldStageSelection
{
    public static readonly Vector2 PanelSize = new(1000, 664);
    public static readonly Vector2 TileSize = new(260, 160);
    private const float Gap = 16;
    private const float NameHeight = 52;
    private static readonly Vector2 PageSize = new(3 * 260 + 2 * Gap, 3 * 160 + 2 * Gap);
    private const float PageTop = 124;
    private static readonly Vector2 PillSize = new(236, 76);

    public static StageSelectionPanel Build(Node layer)
    {
        var node = PlayfieldDialogs.DialogCanvas(layer, "StageSelectionPanel", PanelSize, out var title);
        title.node.SetActive(false);
        var heading = UiKit.Label(node, "Title", "Choose a Stage", new FontSpec(44, true), Theme.TextOnDark, TextAnchor.MiddleCenter);
        heading.node.Place(UiKit.TopCentre, new Vector2(PanelSize.X - 2 * (PillSize.X + 28), 80), new Vector2(0, 24));
        heading.bestFit = true;
        heading.minFontSize = 28;

        var pages = UiKit.Box(node, "Pages");
        pages.Place(UiKit.TopCentre, PageSize, new Vector2(0, PageTop));
        pages.AddComponent<RectMask>();
        var previous = IconButton(node, "PreviousPage", IconShape.Back, 68, out _);
        previous.node.Place(UiKit.TopLeft, new Vector2(68, 68), new Vector2(14, PageTop + (PageSize.Y - 68) / 2));
        var next = IconButton(node, "NextPage", IconShape.Forward, 68, out _);
        next.node.Place(UiKit.TopRight, new Vector2(68, 68), new Vector2(-14, PageTop + (PageSize.Y - 68) / 2));

        var panel = node.AddComponent<StageSelectionPanel>();
        panel.pageParent = pages;
        panel.previousPageButton = previous.node;
        panel.nextPageButton = next.node;
        panel.tileGridTemplate = Page;
        panel.stageTileTemplate = (w, p) => StageTile<PortalTile>(w, p, withConfirm: true);
        panel.stageTileTemplateNonVR = (w, p) => StageTile<PortalTileNonVR>(w, p, withConfirm: false);
        panel.stageLockTileTemplate = LockedTile;
        panel.backButton = Pill(node, "Back", IconShape.Back, "Back", UiKit.TopLeft, new Vector2(24, 26));
        panel.unlockButton = Pill(node, "UnlockAll", IconShape.Unlock, "Unlock All", UiKit.TopRight, new Vector2(-24, 26));
        return panel;
    }

    /// <summary>A button with its icon (and gaze ring) at the left and its label beside it.</summary>
    private static VRConfirmButton Pill(Node parent, string name, IconShape shape, string key, Vector2 anchor, Vector2 at)
    {
        var back = UiKit.Panel(parent, name, Theme.DarkPanel, PillSize.Y / 2);
        back.outlineColor = Theme.TextOnDark;
        back.outlineThickness = 3;
        back.node.Place(anchor, PillSize, at);
        var ring = UiKit.Panel(back.node, "Ring", Theme.Accent, 16);
        ring.raycastTarget = false;
        ring.node.Place(UiKit.TopLeft, new Vector2(32, 32), new Vector2(22, (PillSize.Y - 32) / 2));
        var icon = UiKit.Box(back.node, "Icon").AddComponent<Icon>();
        icon.shape = shape;
        icon.color = Theme.TextOnDark;
        icon.node.Place(UiKit.TopLeft, new Vector2(40, 40), new Vector2(18, (PillSize.Y - 40) / 2));
        var label = UiKit.Label(back.node, "Label", key, new FontSpec(30), Theme.TextOnDark, TextAnchor.MiddleLeft);
        label.node.Rect().Stretch(70, 6, 16, 6);
        label.bestFit = true;
        label.minFontSize = 22;
        back.node.AddComponent<Button>().highlightedColor = new ColorRgba(1.15f, 1.15f, 1.15f);
        var button = back.node.AddComponent<VRConfirmButton>();
        button.progressImage = ring;
        button.iconImage = icon;
        button.buttonText = label;
        return button;
    }

    /// <summary>One page: nine slots in three rows, moved and faded by the paged panel's triggers.</summary>
    private static Node Page(World world, Node? parent)
    {
        var page = world.CreateNode("StagePage", parent);
        var rect = page.Rect().Stretch();
        var group = page.AddComponent<CanvasGroup>();
        VRPageAnimations.Define(page.AddComponent<UiAnimator>(), rect, group, PageSize.X + 2 * Gap);
        var grid = page.AddComponent<VRTileGrid>();
        for (var i = 0; i < 9; i++)
        {
            var slot = UiKit.Box(page, "Slot" + i);
            slot.Place(UiKit.TopLeft, TileSize, new Vector2((i % 3) * (TileSize.X + Gap), (i / 3) * (TileSize.Y + Gap)));
            grid.tileArray.Add(slot.AddComponent<VRTile>());
        }
        return page;
    }

    /// <summary>An entered stage: its picture and name; tapped in the magic window, chosen by gaze on its confirm button in the headset.</summary>
    private static Node StageTile<TTile>(World world, Node? parent, bool withConfirm) where TTile : PortalTile, new()
    {
        var back = UiKit.Panel(parent!, "StageTile", Theme.Card, Theme.CardRadius);
        back.node.Rect().Stretch();
        var group = back.node.AddComponent<CanvasGroup>();
        back.node.AddComponent<Button>().highlightedColor = Theme.AccentSoft;
        var picture = UiKit.Box(back.node, "Thumbnail").AddComponent<RawImage>();
        picture.color = ColorRgba.White;
        picture.raycastTarget = false;
        picture.node.Rect().Stretch(6, 6, 6, NameHeight);
        var name = Words(back.node, "StageName", 28, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        name.node.Rect().Stretch(12, TileSize.Y - NameHeight, 12, 2);
        name.bestFit = true;
        name.minFontSize = 22;
        var tile = back.node.AddComponent<TTile>();
        tile.stageNameText = name;
        tile.thumbnailImage = picture;
        tile.group = group;
        if (withConfirm)
        {
            var confirm = IconButton(back.node, "Confirm", IconShape.Portal, 56, out _);
            // Over the picture's corner, so the name has the tile's whole width.
            confirm.node.Place(UiKit.TopRight, new Vector2(56, 56), new Vector2(-10, 10));
            tile.confirmButton = confirm;
        }
        return back.node;
    }

    /// <summary>A stage not yet entered: a faint tile with a padlock, taking no input.</summary>
    private static Node LockedTile(World world, Node? parent)
    {
        var back = UiKit.Panel(parent!, "LockedStageTile", ColorRgba.Hex("#FFFFFF", 0.16f), Theme.CardRadius);
        back.node.Rect().Stretch();
        back.raycastTarget = false;
        var icon = UiKit.Box(back.node, "Lock").AddComponent<Icon>();
        icon.shape = IconShape.Lock;
        icon.color = ColorRgba.Hex("#FFFFFF", 0.7f);
        icon.node.Place(UiKit.Centre, new Vector2(56, 56));
        return back.node;
    }
}
