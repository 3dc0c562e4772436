using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Net;
using Zenta.App.Screens.Kit;
using Zenta.Engine;
using Zenta.Engine.Messaging;
using Zenta.Engine.UI;

namespace Zenta.App.MenuTouch;

/// <summary>An action button's face: its caption and icon, and whether it can be pressed.</summary>
public sealed class ActionButtonFace : Component
{
    public Button? button;
    public Text? label;
    public Icon? icon;
    public CanvasGroup? group;

    public void SetEnabled(bool on)
    {
        if (button is not null) button.interactable = on;
        if (group is not null) group.alpha = on ? 1 : 0.4f;
    }
}

/// <summary>
/// What both front-ends of the locale actions share: submitting the stored answers and asking for
/// an update, each shown on its button as a request status that follows the upload and download messages.
/// </summary>
public static class LocaleActionRules
{
    /// <summary>Submits the locale's answers; asks for a display name first when there is none. True when a submission was created.</summary>
    public static bool Submit(long localeId, Action retry)
    {
        var menu = MainMenuController.instance;
        var gameData = GameData.instance;
        if (gameData is null) return false;
        if (!Utility.IsInternetConnected())
        {
            menu?.ShowInternetReminder();
            return false;
        }
        if (gameData.GetDisplayName().Length == 0)
        {
            menu?.ShowInputDialog(Texts.Get("Display Name"), "", () =>
            {
                var name = menu.GetInputFieldText();
                gameData.SetDisplayName(name);
                menu.HideInputDialog();
                if (name.Length > 0) retry();
            }, null);
            return false;
        }
        if (gameData.GetAnswerListByLocaleId(localeId) is null) return false;
        var submission = new SubmissionData(localeId, gameData.schoolData?.id ?? 0, gameData.GetDisplayName(),
            DeviceIdentity.Get(), gameData.GetDeviceType());
        SubmissionController.instance?.CreateSubmission(submission);
        return true;
    }

    /// <summary>Asks for the locale's update (queued at once, unasked, when its file list arrives). True when asked.</summary>
    public static bool Update(long localeId)
    {
        var gameData = GameData.instance;
        if (gameData is null) return false;
        if (!Utility.IsInternetConnected())
        {
            MainMenuController.instance?.ShowInternetReminder();
            return false;
        }
        if (!gameData.IsUpdateNeeded(localeId) || gameData.updateLocaleList.Contains(localeId)) return false;
        gameData.updateLocaleList.Add(localeId);
        MainMenuController.instance?.DownloadLocale(localeId);
        return true;
    }
}

/// <summary>Listens to the upload and download messages of one locale while active and moves its two statuses.</summary>
public abstract class LocaleActionStatusBase : Component
{
    public ActionButtonFace? submitAnswerButton, updateLocaleButton;
    public long localeId;
    public RequestStatus uploadStatus, updateStatus;

    private static readonly string[] Heard =
        [Messages.UPLOAD_START, Messages.UPLOAD_FINISH, Messages.DOWNLOAD_START, Messages.DOWNLOAD_FINISH, Messages.DOWNLOAD_CANCEL];

    protected override void OnEnable()
    {
        foreach (var name in Heard) AppHost.messages.AddListener(name, OnMessage);
    }

    protected override void OnDisable()
    {
        foreach (var name in Heard) AppHost.messages.RemoveListener(name, OnMessage);
    }

    public void SetUploadStatus(RequestStatus status)
    {
        uploadStatus = status;
        RequestStatusFaces.Apply(submitAnswerButton, RequestStatusFaces.Submit(status));
    }

    public void SetUpdateStatus(RequestStatus status)
    {
        updateStatus = status;
        RequestStatusFaces.Apply(updateLocaleButton, RequestStatusFaces.Update(status));
    }

    protected virtual void OnUploadFinished() { }

    private void OnMessage(Message m)
    {
        if (m.localeId != localeId || localeId <= 0) return;
        switch (m.name)
        {
            case Messages.UPLOAD_START: SetUploadStatus(RequestStatus.STATUS_PROGRESS); break;
            case Messages.UPLOAD_FINISH: OnUploadFinished(); SetUploadStatus(RequestStatus.STATUS_COMPLETE); break;
            case Messages.DOWNLOAD_START: SetUpdateStatus(RequestStatus.STATUS_PROGRESS); break;
            case Messages.DOWNLOAD_FINISH: SetUpdateStatus(RequestStatus.STATUS_COMPLETE); break;
            case Messages.DOWNLOAD_CANCEL: SetUpdateStatus(RequestStatus.STATUS_REQUEST); break;
        }
    }

    public void SubmitAnswerButtonOnClick()
    {
        if (uploadStatus != RequestStatus.STATUS_REQUEST) return;
        if (LocaleActionRules.Submit(localeId, SubmitAnswerButtonOnClick)) SetUploadStatus(RequestStatus.STATUS_PENDING);
    }

    public void UpdateLocaleButtonOnClick()
    {
        if (updateStatus != RequestStatus.STATUS_REQUEST) return;
        if (LocaleActionRules.Update(localeId)) SetUpdateStatus(RequestStatus.STATUS_PENDING);
    }
}

/// <summary>The action dialog opened from a card or the details panel: submit answers and update.</summary>
public sealed class ActionDialog : Dialog
{
    public ActionDialogStatus? status;

    public void SetLocaleId(long id) { if (status is not null) status.localeId = id; }
    public void ToggleSubmitButton(bool on) => status?.submitAnswerButton?.SetEnabled(on);
    public void ToggleUpdateLocaleButton(bool on) => status?.updateLocaleButton?.SetEnabled(on);

    /// <summary>Shows the dialog with both statuses recomputed from the queues.</summary>
    public override void Show()
    {
        base.Show();
        if (status is null) return;
        var id = status.localeId;
        var submissions = SubmissionController.instance;
        var downloads = DownloadController.instance;
        status.SetUploadStatus(submissions?.IsLocaleInQueue(id) == true ? RequestStatus.STATUS_PENDING
            : submissions?.IsLocaleUploading(id) == true ? RequestStatus.STATUS_PROGRESS : RequestStatus.STATUS_REQUEST);
        status.SetUpdateStatus(downloads?.IsLocaleInDownloadQueue(id) == true ? RequestStatus.STATUS_PENDING
            : downloads?.currentDownloadLocaleId == id ? RequestStatus.STATUS_PROGRESS : RequestStatus.STATUS_REQUEST);
    }
}

/// <summary>The action dialog's two statuses.</summary>
public sealed class ActionDialogStatus : LocaleActionStatusBase;

/// <summary>
/// The row of four actions in the details panel: submit, voice memos, update and reset. Its
/// statuses belong to the row, not to a locale: a completed one returns to "request" on refresh.
/// </summary>
public sealed class LocaleActionController : LocaleActionStatusBase
{
    public ActionButtonFace? voiceMemoButton, resetLocaleButton;

    protected override void OnUploadFinished() => RefreshActionButton();

    public void RefreshActionButton()
    {
        var gameData = GameData.instance;
        if (gameData is null) return;
        var answers = gameData.IsAnswerListExistInLocal(localeId);
        var memos = gameData.GetVoiceMemoListByLocaleId(localeId) is { Count: > 0 };
        var update = gameData.IsUpdateNeeded(localeId);
        var reset = answers || memos || gameData.GetUnlockedStageCountByLocaleId(localeId) > 0;
        submitAnswerButton?.SetEnabled(answers);
        voiceMemoButton?.SetEnabled(memos);
        updateLocaleButton?.SetEnabled(update);
        resetLocaleButton?.SetEnabled(reset);
        if (uploadStatus == RequestStatus.STATUS_COMPLETE) SetUploadStatus(RequestStatus.STATUS_REQUEST);
        if (updateStatus == RequestStatus.STATUS_COMPLETE) SetUpdateStatus(RequestStatus.STATUS_REQUEST);
    }

    public void VoiceMemoButtonOnClick()
    {
        if (GameData.instance?.GetVoiceMemoListByLocaleId(localeId) is not { } memos) return;
        MainMenuController.instance?.ShowAudioPlayerDialog(Texts.Get("Voice Memo"), memos.ToArray(), null, null);
    }

    public void ResetLocaleButtonOnClick()
    {
        var menu = MainMenuController.instance;
        menu?.ShowConfirmDialog(Texts.Get("Reset ZENTAS"),
            Texts.Get("Unsubmitted answer and voice memos will be deleted. All stages will be locked."), () =>
            {
                var gameData = GameData.instance;
                gameData?.RemoveLocalAnswerListItem(localeId);
                gameData?.RemoveLocalUnlockedStageListItem(localeId);
                gameData?.RemoveLocalVoiceMemoListItem(localeId);
                resetLocaleButton?.SetEnabled(false);
                submitAnswerButton?.SetEnabled(false);
                voiceMemoButton?.SetEnabled(false);
                menu.HideConfirmDialog();
            }, null);
    }
}
