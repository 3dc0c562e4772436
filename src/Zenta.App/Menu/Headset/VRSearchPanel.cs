using System.Globalization;
using Zenta.App.Data;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>A search category: its number (as text), the key of its name, and its icon.</summary>
public sealed record VRCategoryEntry(string id, string title, IconShape icon);

/// <summary>
/// The search tab: the ten learning areas as category tiles. Choosing one opens the result panel
/// with that area's locales.
/// </summary>
public partial class VRSearchPanel : VRPanelController
{
    /// <summary>The learning areas 0 to 9 in their own order.</summary>
    public static readonly VRCategoryEntry[] LearningAreas = Enumerable.Range(0, 10)
        .Select(i => new VRCategoryEntry(i.ToString(CultureInfo.InvariantCulture), Utility.KlaIdToString(i), IconShape.AllAreas + i))
        .ToArray();

    public VRCategoryEntry[] klaList = LearningAreas;
    public Template? klaTileTemplate, klaTileTemplateNonVR;

    public static VRSearchPanel Build(Node parent)
    {
        var frame = VRCatalogueKit.Frame(parent, "SearchPanel", "Search");
        var panel = VRPanelKit.Attach<VRSearchPanel>(frame);
        panel.klaTileTemplate = (world, slot) => VRTileKit.KlaTile<VRKlaTile>(slot!).node;
        panel.klaTileTemplateNonVR = (world, slot) => VRTileKit.KlaTile<VRKlaTileNonVR>(slot!).node;
        return panel;
    }

    protected override void OnFirstRun()
    {
        pageItemCount = klaList.Length;
        InitPages();
    }

    public override void FillPage(VRTileGrid tileGrid, int tileStartIndex)
    {
        var magicWindow = StudentSettings.instance.viewMode == ViewMode.MagicWindow;
        var template = magicWindow ? klaTileTemplateNonVR : klaTileTemplate;
        if (template is null) return;
        for (var i = 0; i < tileGrid.tileArray.Count && tileStartIndex + i < pageItemCount; i++)
        {
            var entry = klaList[tileStartIndex + i];
            var tileNode = template.Instantiate(world, tileGrid.tileArray[i].node);
            tileNode.transform.localPosition = System.Numerics.Vector3.Zero;
            tileNode.transform.localRotation = System.Numerics.Quaternion.Identity;
            var tile = tileNode.GetComponent<VRKlaTile>() ?? throw new InvalidOperationException("The category tile template makes no category tile.");
            tile.id = entry.id;
            if (tile.klaIcon is not null) tile.klaIcon.shape = entry.icon;
            // Kept in the display language, also when it is changed in the menu's settings.
            if (tile.klaText is not null) (tile.klaText.node.GetComponent<LocalisedText>() ?? tile.klaText.node.AddComponent<LocalisedText>()).key = entry.title;
            tile.buttonOnClickAction = TileOnSelect;
            if (tile.confirmButton is not null) tile.confirmButton.linkedButton = tile;
        }
    }

    /// <summary>Opens the results of the chosen area; a tile whose id is not a number does nothing.</summary>
    public override void TileOnSelect(VRCustomButton button)
    {
        if (button is not VRTile tile) return;
        if (!int.TryParse(tile.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var area)) return;
        VRMainMenuController.instance.ShowResultPanel(area);
    }
}
