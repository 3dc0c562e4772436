using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>A search category: its icon and name.</summary>
public class VRKlaTile : VRTile
{
    public Icon? klaIcon;
    public Text? klaText;
    public VRConfirmButton? confirmButton;
}

/// <summary>The magic window's twin of <see cref="VRKlaTile"/>.</summary>
public sealed class VRKlaTileNonVR : VRKlaTile;

/// <summary>A setting: its icon, its name and its present value.</summary>
public class VRSettingsTile : VRTile
{
    public Icon? settingsIcon;
    public Text? settingsPrimaryText, settingsSecondaryText;
    public VRConfirmButton? confirmButton;
}

/// <summary>The magic window's twin of <see cref="VRSettingsTile"/>.</summary>
public sealed class VRSettingsTileNonVR : VRSettingsTile;

/// <summary>A voice memo: when it was recorded, how long it is, and how far its playback has come.</summary>
public class VRVoiceMemoTile : VRTile
{
    public Text? timestampText, durationText;
    public VRConfirmButton? confirmButton;
    public Slider? playbackProgress;
    public VoiceMemoData? voiceMemoData;

    public void RefreshDisplay(VoiceMemoData? memo)
    {
        voiceMemoData = memo;
        if (memo is null) return;
        if (timestampText is not null) timestampText.text = memo.record_timestamp ?? "";
        if (durationText is not null) durationText.text = Helper.Converter.SecondToMMSS((float)memo.record_duration);
    }
}

/// <summary>The magic window's twin of <see cref="VRVoiceMemoTile"/>.</summary>
public sealed class VRVoiceMemoTileNonVR : VRVoiceMemoTile;

/// <summary>A person: picture, name and title.</summary>
public class VRPersonTile : VRTile
{
    public RawImage? avatarImage;
    public Text? nameText, titleText;
}

/// <summary>A tab of the VR menu's bottom bar: chosen by gaze, and drawn over its neighbours while looked at.</summary>
public class VRBottomTile : VRConfirmButton
{
    /// <summary>The tab of this tile is the one shown.</summary>
    public bool selected { get; private set; }

    /// <summary>The tile of the tab shown has its icon and name in the warm colour and a bar under them.</summary>
    public void SetSelected(bool on)
    {
        selected = on;
        var ink = on ? Theme.Warm : Theme.TextOnDark;
        if (iconImage is not null) iconImage.color = ink;
        if (buttonText is not null) buttonText.color = ink;
        selectedMarker?.SetActive(on);
    }

    /// <summary>A bar along the tile's bottom edge, shown while its tab is.</summary>
    public Node? selectedMarker;

    public override void Highlighted()
    {
        base.Highlighted();
        node.SetAsLastSibling();
    }
}
