using Zenta.Engine.Messaging;
using Zenta.Engine.Storage;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Net;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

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
/// What a front-end of the locale actions gives the shared rules: how it says that the internet is
/// out, how it asks for a display name (handing the typed name on), and how it starts a download.
/// </summary>
public sealed record LocaleActionPrompts(Action showOffline, Action<Action<string>> askDisplayName, Action<long> downloadLocale)
{
    /// <summary>The reminder, input dialog and download of the touch-screen menu of <paramref name="world"/>.</summary>
    public static LocaleActionPrompts Touch(World world) => new(
        () => MainMenuController.InstanceOf(world).ShowInternetReminder(),
        done =>
        {
            var menu = MainMenuController.InstanceOf(world);
            menu.ShowInputDialog(Texts.Get(world, "Display Name"), "", () =>
            {
                var name = menu.GetInputFieldText();
                menu.HideInputDialog();
                done(name);
            }, null);
        },
        id => MainMenuController.InstanceOf(world).DownloadLocale(id));
}

/// <summary>
/// What every front-end of the locale actions shares (the touch menu's dialog and row, the VR locale
/// panel): submitting the stored answers, asking for an update and resetting a locale. Each rule
/// works on the world it is given (its store, settings and submission queue).
/// </summary>
public static class LocaleActionRules
{
    /// <summary>Submits the locale's answers; asks for a display name first when there is none. True when a submission was created.</summary>
    public static bool Submit(World world, long localeId, Action retry) => Submit(world, localeId, retry, LocaleActionPrompts.Touch(world));

    /// <summary>
    /// Submits the locale's answers through a front-end's prompts. The typed display name is stored
    /// even when empty; only a name that is not empty submits again.
    /// </summary>
    public static bool Submit(World world, long localeId, Action retry, LocaleActionPrompts prompts)
    {
        var settings = StudentSettings.InstanceOf(world);
        if (!Utility.IsInternetConnected(world))
        {
            prompts.showOffline();
            return false;
        }
        if (settings.displayName.Length == 0)
        {
            prompts.askDisplayName(name =>
            {
                settings.displayName = name;
                if (name.Length > 0) retry();
            });
            return false;
        }
        if (LocalLibrary.InstanceOf(world).GetAnswerListByLocaleId(localeId) is null) return false;
        var submission = new SubmissionData(localeId, settings.school?.id ?? 0, settings.displayName,
            DeviceIdentity.Get(world.Require<ISettingsStore>()), StudentSettings.deviceType);
        SubmissionController.InstanceOf(world).CreateSubmission(submission);
        return true;
    }

    /// <summary>Asks for the locale's update (queued at once, unasked, when its file list arrives). True when asked.</summary>
    public static bool Update(World world, long localeId) => Update(world, localeId, LocaleActionPrompts.Touch(world));

    /// <summary>Asks for the locale's update through a front-end; an update already asked for is not asked again.</summary>
    public static bool Update(World world, long localeId, LocaleActionPrompts prompts)
    {
        if (!Utility.IsInternetConnected(world))
        {
            prompts.showOffline();
            return false;
        }
        var pending = PendingLocales.InstanceOf(world);
        if (!LocalLibrary.InstanceOf(world).IsUpdateNeeded(localeId) || pending.IsUpdateWaiting(localeId)) return false;
        pending.AwaitUpdate(localeId);
        prompts.downloadLocale(localeId);
        return true;
    }

    /// <summary>Forgets the locale's unsubmitted answers (with their recordings), its voice memos and its unlocked stages; its files stay.</summary>
    public static void Reset(World world, long localeId)
    {
        var library = LocalLibrary.InstanceOf(world);
        library.RemoveLocalAnswerListItem(localeId);
        library.RemoveLocalUnlockedStageListItem(localeId);
        library.RemoveLocalVoiceMemoListItem(localeId);
    }
}

/// <summary>Listens to the upload and download messages of one locale while active and moves its two statuses.</summary>
public abstract class LocaleActionStatusBase : Component
{
    public ActionButtonFace? submitAnswerButton, updateLocaleButton;
    public long localeId;
    public RequestStatus uploadStatus, updateStatus;

    protected override void OnEnable() => Follow(true);

    protected override void OnDisable() => Follow(false);

    private void Follow(bool listening)
    {
        var m = MessageDispatcher.Of(world);
        m.SetListening<UploadStart>(OnMessage, listening);
        m.SetListening<UploadFinish>(OnMessage, listening);
        m.SetListening<UploadError>(OnMessage, listening);
        m.SetListening<DownloadStart>(OnMessage, listening);
        m.SetListening<DownloadFinish>(OnMessage, listening);
        m.SetListening<DownloadCancel>(OnMessage, listening);
        m.SetListening<DownloadError>(OnMessage, listening);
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

    /// <summary>A download of this locale replaces a stored one (an update), rather than bringing it for the first time.</summary>
    protected bool IsUpdate() => LocalLibrary.InstanceOf(world).IsLocaleExistInLocal(localeId);

    private void OnMessage(LocaleMessage m)
    {
        if (m.LocaleId != localeId || localeId <= 0) return;
        switch (m)
        {
            case UploadStart: SetUploadStatus(RequestStatus.STATUS_PROGRESS); break;
            case UploadFinish: OnUploadFinished(); SetUploadStatus(RequestStatus.STATUS_COMPLETE); break;
            // Only an update moves the update button: a first download is the Get button's business,
            // and it is no "Updating" of anything.
            case DownloadStart when IsUpdate(): SetUpdateStatus(RequestStatus.STATUS_PROGRESS); break;
            case DownloadFinish when updateStatus == RequestStatus.STATUS_PROGRESS: SetUpdateStatus(RequestStatus.STATUS_COMPLETE); break;
            case DownloadCancel when updateStatus == RequestStatus.STATUS_PROGRESS: SetUpdateStatus(RequestStatus.STATUS_REQUEST); break;
            // Given up: the answers (or the old files) are kept, and the button says so and asks again.
            case UploadError:
                uploadStatus = RequestStatus.STATUS_REQUEST;
                RequestStatusFaces.Apply(submitAnswerButton, RequestStatusFaces.SubmitFailed);
                break;
            case DownloadError when updateStatus != RequestStatus.STATUS_REQUEST:
                updateStatus = RequestStatus.STATUS_REQUEST;
                RequestStatusFaces.Apply(updateLocaleButton, RequestStatusFaces.UpdateFailed);
                break;
        }
    }

    public void SubmitAnswerButtonOnClick()
    {
        if (uploadStatus != RequestStatus.STATUS_REQUEST) return;
        if (LocaleActionRules.Submit(world, localeId, SubmitAnswerButtonOnClick)) SetUploadStatus(RequestStatus.STATUS_PENDING);
    }

    public void UpdateLocaleButtonOnClick()
    {
        if (updateStatus != RequestStatus.STATUS_REQUEST) return;
        if (LocaleActionRules.Update(world, localeId)) SetUpdateStatus(RequestStatus.STATUS_PENDING);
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
        status.SetUploadStatus(submissions.IsLocaleInQueue(id) ? RequestStatus.STATUS_PENDING
            : submissions.IsLocaleUploading(id) ? RequestStatus.STATUS_PROGRESS : RequestStatus.STATUS_REQUEST);
        status.SetUpdateStatus(!status.IsUpdating() ? RequestStatus.STATUS_REQUEST
            : downloads.IsLocaleInDownloadQueue(id) ? RequestStatus.STATUS_PENDING
            : downloads.currentDownloadLocaleId == id ? RequestStatus.STATUS_PROGRESS : RequestStatus.STATUS_REQUEST);
    }
}

/// <summary>The action dialog's two statuses.</summary>
public sealed class ActionDialogStatus : LocaleActionStatusBase
{
    public bool IsUpdating() => IsUpdate();
}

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
        var answers = LocalLibrary.instance.IsAnswerListExistInLocal(localeId);
        var memos = LocalLibrary.instance.GetVoiceMemoListByLocaleId(localeId) is { Count: > 0 };
        var update = LocalLibrary.instance.IsUpdateNeeded(localeId);
        var reset = answers || memos || LocalLibrary.instance.GetUnlockedStageCountByLocaleId(localeId) > 0;
        submitAnswerButton?.SetEnabled(answers);
        voiceMemoButton?.SetEnabled(memos);
        updateLocaleButton?.SetEnabled(update);
        resetLocaleButton?.SetEnabled(reset);
        if (uploadStatus == RequestStatus.STATUS_COMPLETE) SetUploadStatus(RequestStatus.STATUS_REQUEST);
        if (updateStatus == RequestStatus.STATUS_COMPLETE) SetUpdateStatus(RequestStatus.STATUS_REQUEST);
    }

    public void VoiceMemoButtonOnClick()
    {
        if (LocalLibrary.instance.GetVoiceMemoListByLocaleId(localeId) is not { } memos) return;
        MainMenuController.instance.ShowAudioPlayerDialog(Texts.Get(world, "Voice Memo"), memos.ToArray(), null, null);
    }

    public void ResetLocaleButtonOnClick()
    {
        var menu = MainMenuController.instance;
        menu.ShowConfirmDialog(Texts.Get(world, "Reset ZENTAS"),
            Texts.Get(world, "Unsubmitted answer and voice memos will be deleted. All stages will be locked."), () =>
            {
                LocaleActionRules.Reset(world, localeId);
                resetLocaleButton?.SetEnabled(false);
                submitAnswerButton?.SetEnabled(false);
                voiceMemoButton?.SetEnabled(false);
                menu.HideConfirmDialog();
            }, null);
    }
}
