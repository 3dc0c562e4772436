using Zenta.Engine.Storage;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using System.Globalization;
using Zenta.App.Localisation;
using Zenta.Engine.UI;

namespace Zenta.App.Playback;

/// <summary>
/// The panel after the last stage: the locale's name, a summary of the answers not yet submitted (questions
/// answered, right at the first try, voice memos), quit, play again from the entry stage, and submit the
/// answers. Submit shows whenever there is something to submit; without a display name it says where to add one. Submitting moves the answers of this run under the locale and hands them to the submission
/// controller; they leave the run's list, so a later restart and quit cannot store and send them twice.
/// </summary>
public sealed class StageEndPanel : VRPanelController
{
    public Text? localeNameText;
    public VRConfirmButton? quitButton;
    public VRConfirmButton? restartButton;
    public VRSubmitAnswerButton? submitAnswerButton;
    /// <summary>The summary, a line each (questions answered, right at the first try, voice memos), made in the display language each time the panel shows.</summary>
    public readonly List<Text> summaryLines = new();
    /// <summary>Why Submit cannot send yet (no display name); empty otherwise.</summary>
    public Text? submitHintText;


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

    /// <summary>The summary of what is to be submitted; the submit button shows when there is something to submit (this run's answers, or answers kept from an earlier run).</summary>
    public override void Show()
    {
        base.Show();
        var localeId = LocaleVisit.instance.currentLocaleId;
        var answers = (LocalLibrary.instance.GetAnswerListByLocaleId(localeId) ?? []).Concat(LocaleVisit.instance.currentAnswerList).Distinct().ToList();
        var summary = TripSummary.Of(LocalLibrary.instance.GetLocalLocaleDataByLocaleId(localeId), answers,
            LocalLibrary.instance.GetVoiceMemoListByLocaleId(localeId)?.Count ?? 0);
        var lines = SummaryLines(summary);
        for (var i = 0; i < summaryLines.Count; i++) summaryLines[i].text = i < lines.Count ? lines[i] : "";
        var hasAnswers = answers.Count > 0;
        submitAnswerButton?.node.SetActive(hasAnswers);
        if (submitHintText is not null)
            submitHintText.text = hasAnswers && StudentSettings.instance.displayName == "" ? Texts.Get(world, NoNameKey) : "";
    }

    public const string NoNameKey = "Add your Display Name in Settings to submit your answers.";

    private List<string> SummaryLines(TripSummary s)
    {
        string Line(string key, params object[] values) => string.Format(CultureInfo.InvariantCulture, Texts.Get(world, key), values);
        var lines = new List<string> { Line("Questions answered: {0} of {1}", s.answered, s.questions) };
        if (s.choiceQuestionsAnswered > 0) lines.Add(Line("Right at the first try: {0} of {1}", s.rightAtFirstTry, s.choiceQuestionsAnswered));
        lines.Add(Line("Voice memos: {0}", s.memos));
        return lines;
    }

    public void QuitButtonOnClick() => StageController.instance.QuitStage();

    public void RestartButtonOnClick() => StageController.instance.navigator.ChangeStageById(LocaleVisit.instance.GetEntryStageId());

    public void SubmitAnswerButtonOnClick()
    {
        if (submitAnswerButton is not { } button) return;
        var localeId = LocaleVisit.instance.currentLocaleId;
        button.SetLocaleId(localeId);
        var name = StudentSettings.instance.displayName;
        if (button.GetUploadStatus() != RequestStatus.STATUS_REQUEST || !Utility.IsInternetConnected(world)) return;
        if (name == "")
        {
            if (submitHintText is not null) submitHintText.text = Texts.Get(world, NoNameKey);
            return;
        }
        LocaleVisit.instance.SaveCurrentAnswerList(localeId);
        if (LocalLibrary.instance.GetAnswerListByLocaleId(localeId) is not { } stored) return;
        // The run's list now is the stored one: the run starts a new list, so these answers are kept and sent once.
        LocaleVisit.instance.StartNewAnswersIfStored(stored);
        SubmissionController.instance.CreateSubmission(new SubmissionData(localeId, StudentSettings.instance.schoolId, name,
            DeviceIdentity.Get(world.Require<ISettingsStore>()), StudentSettings.deviceType));
        button.SetUploadStatus(RequestStatus.STATUS_PENDING);
    }
}
