using Zenta.App.Data;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>The panel before the first stage of a locale that the student starts by hand: its name and a start button.</summary>
public sealed class StageStartPanel : VRPanelController
{
    public Text? localeNameText;
    public VRConfirmButton? startButton;
    public Node? toggleGroup;

    protected override void OnCreate()
    {
        if (startButton is not null) startButton.buttonOnClickAction = _ => StartButtonOnClick();
    }

    protected override void OnFirstRun()
    {
        if (localeNameText is not null)
            localeNameText.text = LocalLibrary.instance.GetLocalLocaleDataByLocaleId(LocaleVisit.instance.currentLocaleId)?.locale_name ?? "";
    }

    public override void Show()
    {
        base.Show();
        toggleGroup?.SetActive(false);
    }

    public void StartButtonOnClick()
    {
        PlayfieldDialogController.instance.HideStageStartPanel();
        StageController.instance.ResumeStage(0, true);
        toggleGroup?.SetActive(true);
    }
}
