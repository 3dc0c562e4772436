using Zenta.Engine.Messaging;
using System.Text.Json.Nodes;
using System.Globalization;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// One locale in the VR menu: its facts, a pageable strip of its stages' previews, and every action on
/// it — download (and open), submit the stored answers, download an update, reset, delete, and its
/// voice memos. The submit and update buttons follow their requests by themselves once the panel has
/// set their locale and first status; every refresh recomputes them from the queues.
/// </summary>
public partial class VRLocalePanel : VRPanelController
{
    public Text? localeNameText, schoolNameText, descriptionText, authorValueText, klaValueText, downloadsValueText,
        createdValueText, updatedValueText;
    public VRConfirmButton? downloadLocaleButton, backButton, voiceMemoButton, resetLocaleButton, deleteLocaleButton;
    public VRSubmitAnswerButton? submitAnswerButton;
    public VRUpdateLocaleButton? updateLocaleButton;
    public DownloadButton? downloadButton;
    public Func<Node, LocalePreview>? previewTileTemplate;
    /// <summary>Shown where the previews go when the locale has none (or none came).</summary>
    public Node? emptyReminder;
    public readonly List<StagePreviewEntry> previewList = new();

    /// <summary>Seconds the previews may still take before the panel stops waiting for them; null when not waiting.</summary>
    public float? previewWait;
    private Action<string>? displayNameTyped;

    private VRDialogController dialogs => VRDialogController.InstanceOf(world);

    private LocaleActionPrompts prompts => new(
        () => dialogs.ShowAlertDialog(Texts.Get(world, "Internet Unavailable"), Texts.Get(world, "Check your connection."), null),
        typed =>
        {
            displayNameTyped = typed;
            dialogs.ShowInputDialog(Texts.Get(world, "Enter display name"), StudentSettings.instance.displayName ?? "", DisplayNameUpdateClicked, null);
        },
        id => VRMainMenuController.instance.DownloadLocale(id));

    protected override void OnCreate() => MessageDispatcher.Of(world).AddListener<ReplyArrived>(OnReplyArrived);

    /// <summary>The buttons are wired when the panel first runs: the builder sets them after creating the panel.</summary>
    protected override void OnFirstRun()
    {
        SetClick(downloadLocaleButton, _ => DownloadLocaleButtonOnClick());
        SetClick(backButton, BackButtonOnClick);
        SetClick(voiceMemoButton, _ => VoiceMemoButtonOnClick());
        SetClick(submitAnswerButton, _ => SubmitAnswerButtonOnClick());
        SetClick(updateLocaleButton, _ => UpdateLocaleButtonOnClick());
        SetClick(resetLocaleButton, _ => ResetLocaleButtonOnClick());
        SetClick(deleteLocaleButton, _ => DeleteLocaleButtonOnClick());
    }

    private static void SetClick(VRCustomButton? button, Action<VRCustomButton> click)
    {
        if (button is not null) button.buttonOnClickAction = click;
    }

    protected override void OnDestroy() => MessageDispatcher.Of(world).RemoveListener<ReplyArrived>(OnReplyArrived);

    private void OnReplyArrived(ReplyArrived m)
    {
        if (m.Cmd == APIController.GET_STAGE_PREVIEW) OnStagePreviewArrived(m.Body);
    }

    protected override void OnEnable() => MessageDispatcher.Of(world).AddListener<DownloadFinish>(OnDownloadFinish);

    protected override void OnDisable() => MessageDispatcher.Of(world).RemoveListener<DownloadFinish>(OnDownloadFinish);

    /// <summary>Shows the locale set on the panel with every button recomputed from the stores and queues; the previews come with their reply.</summary>
    partial void RefreshPanel()
    {
        if (localeData is { } data)
        {
            var id = data.id;
            SetText(localeNameText, data.locale_name);
            // The school, then what Get would fetch ("12 MB · 5 stages") when the catalogue told it.
            SetText(schoolNameText, Shared.LocaleSizeText.SchoolLine(world, data));
            SetText(descriptionText, data.description);
            SetText(authorValueText, data.user_display_name);
            SetText(klaValueText, Texts.Get(world, Utility.KlaIdToString(data.kla)));
            SetText(downloadsValueText, data.download_count.ToString(CultureInfo.InvariantCulture));
            SetText(createdValueText, MainMenuDetailsPanel.DatePart(data.date_created));
            SetText(updatedValueText, MainMenuDetailsPanel.DatePart(data.date_update));

            downloadButton?.SetLocaleData(data);
            downloadButton?.RefreshStatus();
            voiceMemoButton?.ToggleButton(LocalLibrary.instance.GetVoiceMemoListByLocaleId(id) is { Count: > 0 });

            var answers = LocalLibrary.instance.IsAnswerListExistInLocal(id);
            if (submitAnswerButton is { } submit)
            {
                submit.SetLocaleId(id);
                var submissions = SubmissionController.instance;
                if (submissions.IsLocaleInQueue(id)) submit.SetUploadStatus(RequestStatus.STATUS_PENDING);
                else if (submissions.IsLocaleUploading(id)) submit.SetUploadStatus(RequestStatus.STATUS_PROGRESS);
                else
                {
                    submit.SetUploadStatus(RequestStatus.STATUS_REQUEST);
                    submit.ToggleButton(answers);
                }
            }

            if (updateLocaleButton is { } update)
            {
                var needed = LocalLibrary.instance.IsUpdateNeeded(id);
                update.SetLocaleId(id);
                update.SetIsUpdateNeed(needed);
                update.ToggleButton(needed);
                var downloads = DownloadController.instance;
                update.SetUpdateStatus(!needed ? RequestStatus.STATUS_REQUEST
                    : downloads.IsLocaleInDownloadQueue(id) ? RequestStatus.STATUS_PENDING
                    : downloads.currentDownloadLocaleId == id ? RequestStatus.STATUS_PROGRESS
                    : RequestStatus.STATUS_REQUEST);
            }

            // Reset also forgets the voice memos, so a locale that has only memos can be reset too.
            resetLocaleButton?.ToggleButton(LocalLibrary.instance.GetUnlockedStageCountByLocaleId(id) > 0 || answers
                                            || LocalLibrary.instance.GetVoiceMemoListByLocaleId(id) is { Count: > 0 });
            deleteLocaleButton?.ToggleButton(LocalLibrary.instance.IsLocaleExistInLocal(id));
        }

        base.ClearPanel();
        previewList.Clear();
        emptyReminder?.SetActive(false);
        // The tile that opened the panel asked for the previews; without a connection none will come.
        var waiting = localeData is not null && Utility.IsInternetConnected(world);
        previewWait = waiting ? Config.HTTP_TIMEOUT + 1 : null;
        ToggleLoadingSpinner(waiting);
        if (!waiting) emptyReminder?.SetActive(true);
    }

    private static void SetText(Text? text, string? value)
    {
        if (text is not null) text.text = value ?? "";
    }

    protected override void Update()
    {
        if (previewWait is not { } left) return;
        left -= clock.unscaledDeltaTime;
        if (left > 0)
        {
            previewWait = left;
            return;
        }
        // No reply (a server error, a lost connection): stop waiting and say there are no previews.
        previewWait = null;
        ToggleLoadingSpinner(false);
        if (pageItemCount == 0) emptyReminder?.SetActive(true);
    }

    /// <summary>Fills the preview pages from the reply. A reply for another locale (an earlier tile's, arriving late) is not shown.</summary>
    public void OnStagePreviewArrived(JsonNode reply)
    {
        if (localeData is null || !StagePreviewList.IsFor(reply, localeData.id)) return;
        previewWait = null;
        ToggleLoadingSpinner(false);
        previewList.Clear();
        previewList.AddRange(StagePreviewList.Read(reply));
        pageItemCount = previewList.Count;
        tileIndex = 0;
        InitPages();
        emptyReminder?.SetActive(previewList.Count == 0);
    }

    public override void FillPage(VRTileGrid tileGrid, int tileStartIndex)
    {
        if (previewTileTemplate is null || localeData is null) return;
        for (var i = 0; i < tileGrid.tileArray.Count && tileStartIndex + i < previewList.Count; i++)
        {
            var entry = previewList[tileStartIndex + i];
            var preview = previewTileTemplate(tileGrid.tileArray[i].node);
            preview.node.transform.localScale = System.Numerics.Vector3.One;
            preview.node.transform.localPosition = System.Numerics.Vector3.Zero;
            preview.node.transform.localRotation = System.Numerics.Quaternion.Identity;
            preview.SetPlaceholder();
            preview.SetStageName(entry.stageName);
            preview.GetPreviewImage(localeData.id, entry.tnPath, entry.format);
        }
    }

    public override void BackButtonOnClick(VRCustomButton button)
    {
        base.BackButtonOnClick(button);
        VRMainMenuController.instance.HideLocalePanel();
    }

    public void VoiceMemoButtonOnClick()
    {
        if (localeData is not null) VRMainMenuController.instance.ShowVoiceMemoPanel(localeData.id);
    }

    /// <summary>Gets the locale (the download consent follows through the menu), or opens it once it is here.</summary>
    public void DownloadLocaleButtonOnClick()
    {
        if (downloadButton is null) return;
        if (downloadButton.GetStatus() == DownloadButton.DownloadStatus.STATUS_GET && !Utility.IsInternetConnected(world))
        {
            prompts.showOffline();
            return;
        }
        downloadButton.StatusButtonOnClick();
    }

    public void OnDownloadFinish(DownloadFinish message)
    {
        if (localeData is not null && message.LocaleId == localeData.id) deleteLocaleButton?.ToggleButton(true);
    }

    public void SubmitAnswerButtonOnClick()
    {
        if (submitAnswerButton is not { } submit || localeData is null) return;
        if (submit.GetUploadStatus() != RequestStatus.STATUS_REQUEST) return;
        if (LocaleActionRules.Submit(world, localeData.id, SubmitAnswerButtonOnClick, prompts)) submit.SetUploadStatus(RequestStatus.STATUS_PENDING);
    }

    /// <summary>The display name typed for a submission: stored, and (when not empty) the submission goes on.</summary>
    public void DisplayNameUpdateClicked()
    {
        var typed = displayNameTyped;
        displayNameTyped = null;
        typed?.Invoke(dialogs.GetInputFieldText() ?? "");
    }

    public void UpdateLocaleButtonOnClick()
    {
        if (updateLocaleButton is not { } update || localeData is null) return;
        if (update.GetUpdateStatus() != RequestStatus.STATUS_REQUEST) return;
        if (LocaleActionRules.Update(world, localeData.id, prompts)) update.SetUpdateStatus(RequestStatus.STATUS_PENDING);
    }

    public void ResetLocaleButtonOnClick()
    {
        if (localeData is null) return;
        var id = localeData.id;
        dialogs.ShowConfirmDialog(Texts.Get(world, "Reset ZENTAS"),
            Texts.Get(world, "Unsubmitted answer and voice memos will be deleted. All stages will be locked."), () => ResetLocaleConfirmClicked(id), null);
    }

    /// <summary>Forgets the locale's answers, memos and unlocked stages (its files stay); what they allowed can no longer be pressed.</summary>
    public void ResetLocaleConfirmClicked(long localeId)
    {
        LocaleActionRules.Reset(world, localeId);
        if (localeData?.id != localeId) return;
        resetLocaleButton?.ToggleButton(false);
        submitAnswerButton?.ToggleButton(false);
        voiceMemoButton?.ToggleButton(false);
    }

    public void DeleteLocaleButtonOnClick()
    {
        if (localeData is null) return;
        var id = localeData.id;
        dialogs.ShowConfirmDialog(Texts.Get(world, "Delete ZENTAS"), LocaleDeletion.ConfirmText(world, [id]), () => DeleteLocaleConfirmClicked(id), null);
    }

    /// <summary>
    /// Deletes the locale with its files and data — an update of it that runs or waits is stopped and
    /// discarded first, so it cannot bring back what was just deleted — and steps back.
    /// </summary>
    public void DeleteLocaleConfirmClicked(long localeId)
    {
        LocaleDeletion.Delete(world, localeId);
        if (localeData?.id == localeId && backButton is not null) BackButtonOnClick(backButton);
    }
}
