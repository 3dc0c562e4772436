using Zenta.App.Localisation;
using Zenta.App.Menu.Touch;
using Zenta.Engine.Messaging;

namespace Zenta.App.HeadsetControls;

/// <summary>
/// A gaze-confirm button that shows on its face how a background request for one locale goes. Its owner
/// sets the locale and the first status; from then on it follows the request's messages for that locale
/// (those of other locales leave it as it is), while it is active.
/// </summary>
public abstract class VRRequestButton : VRConfirmButton
{
    public long localeId;
    protected RequestStatus status;
    /// <summary>The face shown instead of the status's own (a failure to report), until the status changes.</summary>
    protected string? overrideKey;

    protected abstract (string key, IconShape icon) FaceOf(RequestStatus status);
    protected abstract void OnRequestMessage(LocaleMessage message);

    /// <summary>Adds (or removes) <see cref="OnMessage"/> for each message the button follows.</summary>
    protected abstract void FollowMessages(MessageDispatcher messages, bool listening);

    protected override void OnEnable()
    {
        base.OnEnable();
        FollowMessages(MessageDispatcher.Of(world), true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        FollowMessages(MessageDispatcher.Of(world), false);
    }

    public void SetLocaleId(long id) => localeId = id;

    /// <summary>Stores the status and rewrites the face; any status but the request makes the button pressable.</summary>
    protected void SetStatus(RequestStatus next, string? faceKey = null)
    {
        status = next;
        overrideKey = faceKey;
        var (key, icon) = FaceOf(next);
        key = faceKey ?? key;
        if (buttonText?.node.GetComponent<LocalisedText>() is { } localised) localised.key = key;
        else if (buttonText is not null) buttonText.text = key.Length == 0 ? "" : Texts.Get(world, key);
        if (iconImage is Icon glyph) glyph.shape = icon;
        if (next != RequestStatus.STATUS_REQUEST) ToggleButton(true);
    }

    protected void OnMessage(LocaleMessage message)
    {
        if (localeId <= 0 || message.LocaleId != localeId) return;
        OnRequestMessage(message);
    }
}

/// <summary>The submit button: "Submit Answer" → "Pending Upload" → "Uploading Answer" → "Upload Complete".</summary>
public sealed class VRSubmitAnswerButton : VRRequestButton
{
    public const string UPLOAD_FAILED_KEY = "Upload failed. Try again.";
    public IconShape uploadIcon = IconShape.Upload, uploadingIcon = IconShape.Hourglass, completeIcon = IconShape.Tick;

    protected override void FollowMessages(MessageDispatcher messages, bool listening)
    {
        messages.SetListening<UploadStart>(OnMessage, listening);
        messages.SetListening<UploadFinish>(OnMessage, listening);
        messages.SetListening<UploadError>(OnMessage, listening);
    }

    public void SetUploadStatus(RequestStatus next) => SetStatus(next);
    public RequestStatus GetUploadStatus() => status;
    /// <summary>The last submission was given up: the face says so until the next try.</summary>
    public bool hasUploadFailed => overrideKey == UPLOAD_FAILED_KEY;

    public void OnUploadStart() => SetStatus(RequestStatus.STATUS_PROGRESS);
    public void OnUploadFinish() => SetStatus(RequestStatus.STATUS_COMPLETE);

    /// <summary>The submission was given up after its retries: the answers are still stored, so the button asks again.</summary>
    public void OnUploadError() => SetStatus(RequestStatus.STATUS_REQUEST, UPLOAD_FAILED_KEY);

    protected override (string key, IconShape icon) FaceOf(RequestStatus s) => s switch
    {
        RequestStatus.STATUS_REQUEST => ("Submit Answer", uploadIcon),
        RequestStatus.STATUS_PENDING => ("Pending Upload", uploadingIcon),
        RequestStatus.STATUS_PROGRESS => ("Uploading Answer", uploadingIcon),
        RequestStatus.STATUS_COMPLETE => ("Upload Complete", completeIcon),
        _ => ("", uploadIcon),
    };

    protected override void OnRequestMessage(LocaleMessage message)
    {
        switch (message)
        {
            case UploadStart: OnUploadStart(); break;
            case UploadFinish: OnUploadFinish(); break;
            case UploadError: OnUploadError(); break;
        }
    }
}

/// <summary>The update button: it follows the download messages only while an update is needed, so a first download leaves it alone.</summary>
public sealed class VRUpdateLocaleButton : VRRequestButton
{
    public const string UPDATE_FAILED_KEY = "Update failed. Try again.";
    public IconShape updateIcon = IconShape.Refresh, updatingIcon = IconShape.Hourglass, completeIcon = IconShape.Tick;
    public bool isUpdateNeeded;

    protected override void FollowMessages(MessageDispatcher messages, bool listening)
    {
        messages.SetListening<DownloadStart>(OnMessage, listening);
        messages.SetListening<DownloadFinish>(OnMessage, listening);
        messages.SetListening<DownloadCancel>(OnMessage, listening);
        messages.SetListening<DownloadError>(OnMessage, listening);
    }

    public void SetIsUpdateNeed(bool needed) => isUpdateNeeded = needed;
    public void SetUpdateStatus(RequestStatus next) => SetStatus(next);
    public RequestStatus GetUpdateStatus() => status;

    public void OnDownloadStart() => SetStatus(RequestStatus.STATUS_PROGRESS);
    public void OnDownloadFinish() => SetStatus(RequestStatus.STATUS_COMPLETE);
    public void OnDownloadCancel() => SetStatus(RequestStatus.STATUS_REQUEST);
    /// <summary>The update was given up: the old files stay, the update is still needed, the button asks again.</summary>
    public void OnDownloadError() => SetStatus(RequestStatus.STATUS_REQUEST, UPDATE_FAILED_KEY);
    /// <summary>The last update was given up: the face says so until the next try.</summary>
    public bool hasUpdateFailed => overrideKey == UPDATE_FAILED_KEY;

    protected override (string key, IconShape icon) FaceOf(RequestStatus s) => s switch
    {
        RequestStatus.STATUS_REQUEST => ("Update ZENTAS", updateIcon),
        RequestStatus.STATUS_PENDING => ("Pending Update", updatingIcon),
        RequestStatus.STATUS_PROGRESS => ("Updating", updatingIcon),
        RequestStatus.STATUS_COMPLETE => ("Update Complete", completeIcon),
        _ => ("", updateIcon),
    };

    protected override void OnRequestMessage(LocaleMessage message)
    {
        if (!isUpdateNeeded) return;
        switch (message)
        {
            case DownloadStart: OnDownloadStart(); break;
            case DownloadFinish: OnDownloadFinish(); break;
            case DownloadCancel: OnDownloadCancel(); break;
            case DownloadError: OnDownloadError(); break;
        }
    }
}
