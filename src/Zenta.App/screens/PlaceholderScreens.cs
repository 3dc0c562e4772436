using System.Numerics;
using Zenta.App.Data;
using Zenta.App.Screens.Kit;
using Zenta.App.View;
using Zenta.Engine;
using Zenta.Engine.UI;

namespace Zenta.App.Screens;

/// <summary>
/// Stand-ins for the screens whose own work has not landed yet: one plain panel with the
/// screen's name and a way on or back. Each is replaced by its real screen.
/// </summary>
public static class PlaceholderScreens
{
    public static readonly Vector2 PanelSize = new(480, 224);

    /// <summary>The headset menu's stand-in: back to the phone and its menu, as the back key does.</summary>
    public static void BuildMainMenuVR(World world, Node root)
    {
        Panel(root, "VR Main Menu", "Back", () =>
        {
            GameData.instance?.SwitchViewMode();
            SceneController.instance?.GoToMainMenu2D(false);
        });
        MagicWindowOverlay.Build(root);
    }

    private static void Panel(Node root, string nameKey, string buttonKey, Action onClick)
    {
        UiKit.ScreenCanvas(root);
        UiKit.Backdrop(root);
        var card = UiKit.Card(root, "Panel");
        card.node.Place(UiKit.Centre, PanelSize);
        var title = UiKit.Label(card.node, "Name", nameKey, Theme.Title, Theme.Text, TextAnchor.UpperCenter);
        title.node.Place(UiKit.TopCentre, new Vector2(PanelSize.X - 2 * Theme.CardPadding, 40), new Vector2(0, Theme.Space(4)));
        var note = UiKit.Label(card.node, "Note", "This screen is on its way.", Theme.Body, Theme.TextMuted, TextAnchor.UpperCenter);
        note.node.Place(UiKit.TopCentre, new Vector2(PanelSize.X - 2 * Theme.CardPadding, 24), new Vector2(0, Theme.Space(4) + 48));
        var button = UiKit.Button(card.node, "Action", buttonKey, UiKit.ButtonStyle.Primary, onClick);
        button.node.Place(UiKit.BottomCentre, new Vector2(200, Theme.ButtonHeight), new Vector2(0, -Theme.Space(4)));
    }
}
