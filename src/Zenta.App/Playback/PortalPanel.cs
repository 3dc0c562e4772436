using Zenta.Engine.Devices;
using Zenta.Engine.UI;

namespace Zenta.App.Playback;

/// <summary>The panel of a portal: up to four stages to go to. Choosing one changes the stage once the panel has faded out.</summary>
public class PortalPanel : PlaybackPanel
{
    public readonly List<PortalTile> portalTileArray = new();
    public Text? descriptionText;
    public long chosenStageId;

    public void SetPortalDescription(string text)
    {
        if (descriptionText is not null) descriptionText.text = text;
    }

    public void SetStageName(int index, string text)
    {
        if (portalTileArray[index].stageNameText is { } name) name.text = text;
    }

    public void SetStageThumbnail(int index, ITexture? texture)
    {
        if (texture is not null) portalTileArray[index].SetCoverSprite(texture);
    }

    /// <summary>A tile without a stage: no name, no input.</summary>
    public void DisableTile(int index)
    {
        var tile = portalTileArray[index];
        SetStageName(index, "");
        tile.ToggleButton(false);
        tile.confirmButton?.ToggleButton(false);
        if (tile.group is not null) tile.group.alpha = 0.35f;
    }

    public void SetTileOnClickAction(int index, Action<VRCustomButton> action)
    {
        var tile = portalTileArray[index];
        tile.id = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        tile.buttonOnClickAction = action;
        if (tile.confirmButton is not null) tile.confirmButton.linkedButton = tile;
    }

    public void SetChosenStageId(long stageId) => chosenStageId = stageId;

    public override void FadeOutCallback()
    {
        if (chosenStageId > 0) StageController.instance.navigator.ChangeStageById(chosenStageId);
        else if (node.parent is { } item) StageController.instance.ResumeStage(item.instanceId, true);
    }
}

/// <summary>The magic window's twin of <see cref="PortalPanel"/>.</summary>
public sealed class PortalPanelNonVR : PortalPanel;
