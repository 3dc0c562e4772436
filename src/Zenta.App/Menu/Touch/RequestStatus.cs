using Zenta.App.Localisation;

namespace Zenta.App.Menu.Touch;

/// <summary>The four states of a background request (submit answers, update a locale) on its button.</summary>
public enum RequestStatus { STATUS_REQUEST = 0, STATUS_PENDING = 1, STATUS_PROGRESS = 2, STATUS_COMPLETE = 3 }

/// <summary>The text and icon of the submit and update buttons in each state.</summary>
public static class RequestStatusFaces
{
    public static (string key, IconShape icon) Submit(RequestStatus status) => status switch
    {
        RequestStatus.STATUS_REQUEST => ("Submit Answer", IconShape.Upload),
        RequestStatus.STATUS_PENDING => ("Pending Upload", IconShape.Hourglass),
        RequestStatus.STATUS_PROGRESS => ("Uploading Answer", IconShape.Hourglass),
        RequestStatus.STATUS_COMPLETE => ("Upload Complete", IconShape.Tick),
        _ => ("", IconShape.Upload),
    };

    public static (string key, IconShape icon) Update(RequestStatus status) => status switch
    {
        RequestStatus.STATUS_REQUEST => ("Update ZENTAS", IconShape.Refresh),
        RequestStatus.STATUS_PENDING => ("Pending Update", IconShape.Hourglass),
        RequestStatus.STATUS_PROGRESS => ("Updating ZENTAS", IconShape.Hourglass),
        RequestStatus.STATUS_COMPLETE => ("Update Complete", IconShape.Tick),
        _ => ("", IconShape.Refresh),
    };

    /// <summary>The face of a submit button whose submission was given up: it asks again.</summary>
    public static readonly (string key, IconShape icon) SubmitFailed = ("Upload failed. Try again.", IconShape.Upload);

    /// <summary>The face of an update button whose update was given up: it asks again.</summary>
    public static readonly (string key, IconShape icon) UpdateFailed = ("Update failed. Try again.", IconShape.Refresh);

    /// <summary>Writes a state's face onto an action button.</summary>
    public static void Apply(ActionButtonFace? face, (string key, IconShape icon) look)
    {
        if (face is null) return;
        // Through the label's key, so the caption follows a change of language too.
        if (face.label?.node.GetComponent<LocalisedText>() is { } localised) localised.key = look.key;
        else if (face.label is not null) face.label.text = look.key.Length == 0 ? "" : Texts.Get(face.label.world, look.key);
        if (face.icon is not null) face.icon.shape = look.icon;
    }
}
