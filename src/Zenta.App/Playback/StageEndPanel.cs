using Zenta.Engine.Storage;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.Engine.UI;

namespace Zenta.App.Playback;

/// <summary>
/// The panel after the last stage: the locale's name, quit, play again from the entry stage, and submit the
/// answers. Submitting moves the answers of this run under the locale and hands them to the submission
/// controller; they leave the run's list, so a later restart and quit cannot store and send them twice.
/// </summary>
public sealed class StageEndPanel : VRPanelController
{
    public Text? localeNameText;
    public VRConfirmButton? quitButton;
    public VRConfirmButton? restartButton;
    public VRSubmitAnswerButton? submitAnswerButton;


    protected override void OnCreate()
    {
        if (quitButton is not null) quitButton.buttonOnClickAction = _ => QuitButtonOnClick();
        if (restartButton is not null) restartButton.buttonOnClickAction = _ => RestartButtonOnClick();
        if (submitAnswerButton is not null) submitAnswerButton.buttonOnClickAction = _ => SubmitAnswerButtonOnClick();
    }

    protected override void OnFirstRun()
    {
        if (localeNameText is not null) localeNameText.text = LocalLibrary.instance.GetLocalLocaleDataByLocaleId(LocaleVisit.instance.currentLocaleId)?.locale_name ?? "";
    }

    /// <summary>The submit button shows when there is something to submit (this run's answers, or answers kept from an earlier run) and a name to submit it under.</summary>
    public override void Show()
    {
        base.Show();
        var hasAnswers = LocaleVisit.instance.currentAnswerList.Count > 0 || LocalLibrary.instance.IsAnswerListExistInLocal(LocaleVisit.instance.currentLocaleId);
        submitAnswerButton?.node.SetActive(hasAnswers && StudentSettings.instance.displayName != "");
    }

    public void QuitButtonOnClick() => StageController.instance.QuitStage();

    public void RestartButtonOnClick() => StageController.instance.navigator.ChangeStageById(LocaleVisit.instance.GetEntryStageId());

    public void SubmitAnswerButtonOnClick()
    {
        if (submitAnswerButton is not { } button) return;
        var localeId = LocaleVisit.instance.currentLocaleId;
        button.SetLocaleId(localeId);
        var name = StudentSettings.instance.displayName;
        if (button.GetUploadStatus() != RequestStatus.STATUS_REQUEST || !Utility.IsInternetConnected(world) || name == "") return;
        LocaleVisit.instance.SaveCurrentAnswerList(localeId);
        if (LocalLibrary.instance.GetAnswerListByLocaleId(localeId) is not { } stored) return;
        // The run's list now is the stored one: the run starts a new list, so these answers are kept and sent once.
        LocaleVisit.instance.StartNewAnswersIfStored(stored);
        SubmissionController.instance.CreateSubmission(new SubmissionData(localeId, StudentSettings.instance.schoolId, name,
            DeviceIdentity.Get(world.Require<ISettingsStore>()), StudentSettings.deviceType));
        button.SetUploadStatus(RequestStatus.STATUS_PENDING);
    }
}
