using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine.UI;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// Moving between the tabs and the overlay panels. The tab shown is <see cref="currentBottomTileIndex"/>;
/// the result, locale, voice memo and people panels open over the tabs with the bottom bar hidden; the
/// locale panel can sit over the results (<see cref="localeTransitBackToResultPanel"/>) and the voice
/// memos over the locale panel.
/// </summary>
public sealed partial class VRMainMenuController
{
    public void ChangePanel(int oldIndex, int newIndex)
    {
        if (oldIndex >= 0) TabPanel(oldIndex)?.Hide();
        Open(TabPanel(newIndex));
        currentBottomTileIndex = newIndex;
        MarkBottomTiles();
    }

    /// <summary>A bottom tile's click: its tab, unless it is the one shown.</summary>
    public void BottomTileOnClick(VRCustomButton button)
    {
        var index = Array.IndexOf(bottomTileArray, button as VRBottomTile);
        if (index < 0 || index == currentBottomTileIndex) return;
        ChangePanel(currentBottomTileIndex, index);
    }

    public void ToggleMainMenuBottomBar(bool isActive) =>
        mainMenuBottomBar?.GetComponent<UiAnimator>()?.SetTrigger(isActive ? "Fade In" : "Fade Out");

    public void ShowResultPanel(int klaIndex)
    {
        LeaveTabs();
        if (resultPanelController is not { } result) return;
        result.ClearPanel();
        result.SetCurrentKLAIndex(klaIndex);
        result.RefreshSearchResult();
        Open(result);
    }

    public void HideResultPanel()
    {
        resultPanelController?.Hide();
        BackToTabs();
    }

    /// <summary>Opens the locale panel; with a locale it shows that one afresh, with none it keeps what it showed.</summary>
    public void ShowLocalePanel(LocaleData? localeData)
    {
        LeaveTabs();
        if (localePanelController is not { } panel) return;
        Open(panel);
        if (localeData is null) return;
        panel.localeData = localeData;
        panel.Refresh();
    }

    public void HideLocalePanel()
    {
        localePanelController?.Hide();
        if (localeTransitBackToResultPanel)
        {
            localeTransitBackToResultPanel = false;
            Open(resultPanelController);
            return;
        }
        BackToTabs();
    }

    public void FromResultToLocalePanel()
    {
        localeTransitBackToResultPanel = true;
        resultPanelController?.Hide();
    }

    public void FromLocaleToResultPanel() => Open(resultPanelController);

    public void SetLocaleToDetailsPanel(LocaleData localeData)
    {
        if (localePanelController is not null) localePanelController.localeData = localeData;
    }

    public void ShowVoiceMemoPanel(long localeId)
    {
        localePanelController?.Hide();
        if (voiceMemoPanelController is not { } memos) return;
        memos.ClearPanel();
        memos.Refresh(localeId);
        Open(memos);
    }

    public void HideVoiceMemoPanel()
    {
        voiceMemoPanelController?.Hide();
        ShowLocalePanel(null);
    }

    public void ShowPeoplePanel()
    {
        LeaveTabs();
        Open(peoplePanelController);
    }

    public void HidePeoplePanel()
    {
        peoplePanelController?.Hide();
        BackToTabs();
    }

    private VRPanelController? TabPanel(int index) =>
        index >= 0 && index < panelControllerArray.Length ? panelControllerArray[index] : null;

    private static void Open(VRPanelController? panel)
    {
        if (panel is null) return;
        panel.node.SetActive(true);
        panel.Show();
    }

    /// <summary>An overlay opens: the tab and the bottom bar make way.</summary>
    private void LeaveTabs()
    {
        TabPanel(currentBottomTileIndex)?.Hide();
        ToggleMainMenuBottomBar(false);
    }

    private void BackToTabs()
    {
        ToggleMainMenuBottomBar(true);
        ChangePanel(-1, currentBottomTileIndex);
    }

    /// <summary>The tile of the tab shown stands out from the others.</summary>
    private void MarkBottomTiles()
    {
        for (var i = 0; i < bottomTileArray.Length; i++)
            bottomTileArray[i]?.SetSelected(i == currentBottomTileIndex);
    }
}
