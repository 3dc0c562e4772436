using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Rendering;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>A person behind the app: name and organisation as they stand, the key of their title, and the colour behind their picture.</summary>
public sealed record VRPersonEntry(string name, string title, string organization, ColorRgba avatarBGColor);

/// <summary>The people behind "About", as pages of person tiles, with a back button to the tabs.</summary>
public partial class VRPeoplePanel : VRPanelController
{
    public VRPersonEntry[] personList = AboutPeople.All;
    public Template? personTileTemplate;
    public VRConfirmButton? backButton;

    public static VRPeoplePanel Build(Node parent)
    {
        var frame = VRCatalogueKit.Frame(parent, "PeoplePanel", "About", new VRPanelLayout { backButton = true });
        var panel = VRPanelKit.Attach<VRPeoplePanel>(frame);
        panel.personTileTemplate = (world, slot) => VRTileKit.PersonTile(slot!).node;
        panel.backButton = frame.backButton;
        return panel;
    }
    /// <summary>The pictures drawn for the people, one each, made when first shown and released with the panel.</summary>
    private readonly Dictionary<VRPersonEntry, ITexture> avatars = new();

    protected override void OnDestroy()
    {
        foreach (var texture in avatars.Values) texture.Destroy();
        avatars.Clear();
    }

    protected override void OnFirstRun()
    {
        if (backButton is not null) backButton.buttonOnClickAction = BackButtonOnClick;
        pageItemCount = personList.Length;
        InitPages();
    }

    public override void FillPage(VRTileGrid tileGrid, int tileStartIndex)
    {
        if (personTileTemplate is null) return;
        for (var i = 0; i < tileGrid.tileArray.Count && tileStartIndex + i < pageItemCount; i++)
        {
            var entry = personList[tileStartIndex + i];
            var tileNode = personTileTemplate.Instantiate(world, tileGrid.tileArray[i].node);
            tileNode.transform.localPosition = System.Numerics.Vector3.Zero;
            tileNode.transform.localRotation = System.Numerics.Quaternion.Identity;
            var tile = tileNode.GetComponent<VRPersonTile>() ?? throw new InvalidOperationException("The person tile template makes no person tile.");
            if (tile.avatarImage is not null)
            {
                if (!avatars.TryGetValue(entry, out var avatar)) avatars[entry] = avatar = AboutPeople.Avatar(entry.avatarBGColor, world.Require<ITextureDecoder>());
                tile.avatarImage.texture = avatar;
                tile.avatarImage.color = ColorRgba.White;
            }
            if (tile.nameText is not null) tile.nameText.text = entry.name;
            // Kept in the display language, also when it is changed in the menu's settings.
            if (tile.titleText is not null) (tile.titleText.node.GetComponent<LocalisedText>() ?? tile.titleText.node.AddComponent<LocalisedText>()).key = entry.title;
        }
    }

    public override void BackButtonOnClick(VRCustomButton button)
    {
        base.BackButtonOnClick(button);
        VRMainMenuController.instance.HidePeoplePanel();
    }
}
