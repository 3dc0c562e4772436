/*
 * Builds the touch menu's node tree under a root and hands the finished pieces to one
 * MainMenuController. Build runs once, from top to bottom: canvas and card pool, the controller,
 * the four tab panels and two overlays that share the "Tabs" box, then the bottom bar and the
 * dialogs directly under the root. Each builder returns its panel or writes into the controller's
 * fields, so nothing is looked up by node name here. What the panels do afterwards is left to the
 * controller and to the panels themselves.
 */
using Zenta.App.Kit;
using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The "Main_Menu" screen: four tab panels (downloads, discover, search, settings) over a bottom bar
/// of five buttons (the fifth enters the headset menu), the list and details overlays, and the dialogs.
/// </summary>
public static class MainMenuScreen
{
    /// <summary>
    /// The order is kept in bottomBarButtonArray and bottomBarAnimators, so moving an entry changes
    /// its index in both. Each key serves as the cell's node name and as its label's text. The last
    /// entry has no panel: there are five buttons but only four tab panels.
    /// </summary>
    public static readonly (string key, IconShape icon)[] BottomBarButtons =
    [
        ("Downloads", IconShape.Download),
        ("Discover", IconShape.Discover),
        ("Search", IconShape.Search),
        ("Settings", IconShape.Settings),
        ("VR Mode", IconShape.Headset),
    ];

    /// <summary>Builds the settings tab.</summary>
    public static Func<Node, MainMenuPanelController> buildSettingsPanel = SettingsTab.Build;

    public static void Build(World world, Node root)
    {
        UiKit.ScreenCanvas(root);
        UiKit.Backdrop(root);
        var dimension = root.AddComponent<DetectCanvasDimensionChange>();
        // The search tab fetches its cards from LocaleItemPool and does not check for null, so the
        // pool is made before any panel. Its node is inactive to keep pooled cards out of sight,
        // and the template is a function that builds a card, not a card.
        var pool = UiKit.Box(root, "CardPool").AddComponent<LocaleItemPool>();
        pool.node.SetActive(false);
        pool.template = LocaleCardTemplate.Build;

        var tabs = UiKit.Box(root, "Tabs");
        // Stretch takes left, top, right and bottom insets; the last one keeps the panels clear of
        // the bottom bar.
        tabs.Rect().Stretch(0, 0, 0, Theme.BottomBarHeight);
        tabs.AddComponent<SafeAreaPadding>();
        var menu = root.AddComponent<MainMenuController>();
        menu.openOnDownloads = SceneController.InstanceOf(world).showLocalLocale;
        menu.canvasDimension = dimension;
        menu.panelControllerArray[MainMenuController.MAIN_MENU_DOWNLOADS] = MainMenuTabs.BuildDownloads(tabs);
        menu.panelControllerArray[MainMenuController.MAIN_MENU_DISCOVER] = MainMenuTabs.BuildDiscover(tabs);
        menu.panelControllerArray[MainMenuController.MAIN_MENU_SEARCH] = MainMenuTabs.BuildSearch(tabs);
        // Called through the replaceable field, so another builder must be assigned before Build
        // runs.
        menu.panelControllerArray[MainMenuController.MAIN_MENU_SETTINGS] = buildSettingsPanel(tabs);
        menu.mainMenuListPanel = BuildListPanel(tabs);
        menu.mainMenuDetailsPanel = MainMenuDetails.Build(tabs, dimension);
        BuildBottomBar(root, menu);
        MainMenuDialogs.Build(root, menu);
    }

    private static void BuildBottomBar(Node root, MainMenuController menu)
    {
        var bar = UiKit.Panel(root, "BottomBar", Theme.Card);
        var rect = bar.node.Rect();
        // Anchors and pivot at y = 1 pin the bar to the bottom edge, and a width delta of 0 makes
        // it span the screen.
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = new Vector2(1, 1);
        rect.pivot = new Vector2(0.5f, 1);
        rect.sizeDelta = new Vector2(0, Theme.BottomBarHeight);
        bar.node.AddComponent<SafeAreaPadding>().liftByBottom = true;
        var line = UiKit.Panel(bar.node, "Line", Theme.Divider);
        // A bottom inset one unit short of the bar's height leaves a line one unit thick along the
        // top edge.
        line.node.Rect().Stretch(0, 0, 0, Theme.BottomBarHeight - 1);
        // Without this the row layout added below would treat the line as a sixth cell beside the
        // buttons.
        line.node.AddComponent<LayoutElement>().ignoreLayout = true;
        var row = bar.node.AddComponent<HorizontalLayoutGroup>();
        row.childForceExpandWidth = true;
        row.childForceExpandHeight = true;
        row.padding = new Padding(0, 1, 0, 0);
        var buttons = new List<Button>();
        var animators = new List<UiAnimator?>();
        foreach (var (key, shape) in BottomBarButtons)
        {
            var cell = UiKit.Panel(bar.node, key, Theme.Card);
            cell.node.AddComponent<LayoutElement>().flexibleWidth = 1;
            var button = cell.node.AddComponent<Button>();
            button.targetGraphic = cell;
            button.highlightedColor = Zenta.Engine.Rendering.ColorRgba.White;
            button.pressedColor = new Zenta.Engine.Rendering.ColorRgba(0.9f, 0.9f, 0.9f);
            HoverVeil.Add(button, cell.node, Theme.HoverOnLight, 0);
            var icon = MenuKit.Glyph(cell.node, shape, Theme.TextMuted, Theme.IconSize, UiKit.TopCentre, new Vector2(0, 9));
            var label = UiKit.Label(cell.node, "Label", key, Theme.Caption, Theme.TextMuted, TextAnchor.UpperCenter);
            label.node.Rect().Stretch(2, 37, 2, 0);
            var animator = cell.node.AddComponent<UiAnimator>();
            // State names must equal the triggers the controller sends. Icon and label are created
            // in the muted colour of NORMAL, so a cell looks right before its first trigger.
            animator.AddState(MainMenuController.HIGHLIGHTED, UiTween.Colour(icon, Theme.Accent, Theme.QuickFadeDuration),
                UiTween.Colour(label, Theme.Accent, Theme.QuickFadeDuration));
            animator.AddState(MainMenuController.NORMAL, UiTween.Colour(icon, Theme.TextMuted, Theme.QuickFadeDuration),
                UiTween.Colour(label, Theme.TextMuted, Theme.QuickFadeDuration));
            buttons.Add(button);
            animators.Add(animator);
        }
        // Both arrays are filled in the same pass of the loop, so one index means the same cell in
        // each.
        menu.bottomBarButtonArray = buttons.ToArray();
        menu.bottomBarAnimators = animators.ToArray();
    }

    private static MainMenuListPanel BuildListPanel(Node parent)
    {
        var panel = MenuKit.Panel<MainMenuListPanel>(parent, "ListPanel");
        // The background fills the whole panel and is added before the content, so the tab
        // underneath does not show through.
        UiKit.Panel(panel.node, "Background", Theme.Background).node.Rect().Stretch();
        var (scroll, column) = MenuKit.ScrollColumn(panel.node, MenuKit.TopBarHeight, Theme.Space(2));
        panel.scrollView = scroll;
        panel.topBar = MenuKit.TopBar(panel.node, "Back", IconShape.Back, "Done");
        var list = UiKit.Box(column, "List");
        UiKit.Column(list, Theme.Space(1));
        panel.listTransform = list.Rect();
        panel.gridTransform = MenuKit.Grid(column, "Grid").node.Rect();
        panel.loadingSpinnerTransform = MenuKit.Loading(column, "Loading", "Loading");
        var centre = UiKit.Verbatim(column, "CentreText", "", Theme.Body, Theme.TextMuted, TextAnchor.MiddleCenter);
        centre.node.AddComponent<LayoutElement>().minHeight = 120;
        panel.centerText = centre;
        return panel;
    }
}
