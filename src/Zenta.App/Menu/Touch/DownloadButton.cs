/*
 * Keeps one button's face in step with the download state of a single locale and turns presses
 * into actions. State reaches it two ways: RefreshStatus works it out from the download controller
 * and the local library, and OnDownloadMessage moves it on as messages for this locale arrive.
 * Both end in SetStatus, which stores the state that StatusButtonOnClick later acts on. Messages
 * are followed only while the component is enabled, so OnEnable also refreshes. Until localeData
 * is set, refreshes, messages and presses of the status button do nothing.
 */
using Zenta.Engine.Messaging;
using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Playback;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// Shows and drives one locale's download: "Get" starts it, "Pending" waits in the queue, "Progress"
/// fills while the files arrive (with a stop button), "Open" plays it. Follows the download
/// messages while active; <see cref="RefreshStatus"/> recomputes the state from the queue and store.
/// </summary>
public sealed class DownloadButton : Component
{
    /// <summary>
    /// The numbers are indexes into faces, so reordering the members means reordering that array
    /// too.
    /// </summary>
    public enum DownloadStatus { STATUS_GET = 0, STATUS_PENDING = 1, STATUS_PROGRESS = 2, STATUS_OPEN = 3 }

    public const string STATUS_GET = "Get", STATUS_PENDING = "Pending", STATUS_PROGRESS = "Progress", STATUS_OPEN = "Open";

    public LocaleData? localeData;
    public DownloadStatus status;
    public UiAnimator? animator;
    public Image? progressBar;
    /// <summary>The progress face's words: how far in percent, and how much the whole download is.</summary>
    public Text? progressText;
    public Button? statusButton, stopButton;
    public Action? statusButtonOnClickAction;
    /// <summary>One face a state: shown while the button is in it.</summary>
    public Node?[] faces = new Node?[4];

    /// <summary>
    /// Guards against adding the click listeners twice, which would make one press act twice.
    /// </summary>
    private bool hooked;

    protected override void Start()
    {
        if (hooked) return;
        hooked = true;
        statusButton?.onClick.AddListener(StatusButtonOnClick);
        stopButton?.onClick.AddListener(() => DownloadController.instance.StopDownload());
    }

    protected override void OnEnable()
    {
        Follow(true);
        RefreshStatus(); // the messages it missed while away
    }

    protected override void OnDisable() => Follow(false);

    private void Follow(bool listening)
    {
        var m = MessageDispatcher.Of(world);
        m.SetListening<DownloadPrepare>(OnDownloadMessage, listening);
        m.SetListening<DownloadStart>(OnDownloadMessage, listening);
        m.SetListening<DownloadProgress>(OnDownloadMessage, listening);
        m.SetListening<DownloadFinish>(OnDownloadMessage, listening);
        m.SetListening<DownloadError>(OnDownloadMessage, listening);
        m.SetListening<DownloadCancel>(OnDownloadMessage, listening);
        m.SetListening<LocaleDelete>(OnDownloadMessage, listening);
    }

    /// <summary>
    /// Only stores the data; the old face stays until RefreshStatus or a matching message changes
    /// it.
    /// </summary>
    public void SetLocaleData(LocaleData? data) => localeData = data;

    public DownloadStatus GetStatus() => status;

    public void SetStatus(DownloadStatus value)
    {
        status = value;
        animator?.SetTrigger(value switch
        {
            DownloadStatus.STATUS_PENDING => STATUS_PENDING,
            DownloadStatus.STATUS_PROGRESS => STATUS_PROGRESS,
            DownloadStatus.STATUS_OPEN => STATUS_OPEN,
            _ => STATUS_GET,
        });
        for (var i = 0; i < faces.Length; i++) faces[i]?.SetActive(i == (int)value);
    }

    public void RefreshStatus()
    {
        if (localeData is null) return;
        var id = localeData.id;
        var downloads = DownloadController.instance;
        // The order decides when several hold: a locale that is downloading again while a copy is
        // already local shows its progress, not "Open".
        if (downloads.currentDownloadLocaleId == id)
        {
            SetStatus(DownloadStatus.STATUS_PROGRESS);
            UpdateProgress(downloads.downloadedPercentage);
        }
        else if (downloads.IsLocaleInDownloadQueue(id)) SetStatus(DownloadStatus.STATUS_PENDING);
        else if (IsLocal(id)) SetStatus(DownloadStatus.STATUS_OPEN);
        else SetStatus(DownloadStatus.STATUS_GET);
    }

    private bool IsLocal(long id) => LocalLibrary.InstanceOf(world).IsLocaleExistInLocal(id) == true;

    public void UpdateProgress(float progress)
    {
        if (progressBar is not null) progressBar.fillAmount = Math.Clamp(progress, 0, 1);
        if (progressText is not null) progressText.text = ProgressText(progress, DownloadController.InstanceOf(world).totalFileSize);
    }

    /// <summary>"42% · 29.5 MB": the share already here and the size of the whole download (left out while unknown).</summary>
    public static string ProgressText(float progress, ulong totalBytes)
    {
        // Rounded down, so 0.999 gives "99%" and "100%" appears only once progress reaches 1.
        var percent = ((int)MathF.Floor(Math.Clamp(progress, 0, 1) * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        // The size is capped before the cast, because a ulong above long.MaxValue would turn
        // negative.
        return totalBytes == 0 ? percent : percent + " · " + Utility.GetFileSizeString((long)Math.Min(totalBytes, long.MaxValue));
    }

    public void OnDownloadMessage(LocaleMessage m)
    {
        if (localeData is null || m.LocaleId != localeData.id) return;
        switch (m)
        {
            case DownloadPrepare: SetStatus(DownloadStatus.STATUS_PENDING); break;
            // The bar and text are reset first, so the progress face does not appear with values
            // left from an earlier download.
            case DownloadStart: UpdateProgress(0); SetStatus(DownloadStatus.STATUS_PROGRESS); break;
            case DownloadProgress progress: UpdateProgress(progress.Progress); break;
            case DownloadFinish: SetStatus(DownloadStatus.STATUS_OPEN); break;
            case DownloadError:
            case DownloadCancel:
                // A failed or stopped download does not rule out a copy in the local library, so
                // the store decides between "Open" and "Get".
                SetStatus(IsLocal(localeData.id) ? DownloadStatus.STATUS_OPEN : DownloadStatus.STATUS_GET); break;
            case LocaleDelete: SetStatus(DownloadStatus.STATUS_GET); break;
        }
    }

    public void StatusButtonOnClick()
    {
        if (localeData is null) return;
        // Pending and progress have no case here: a press then only runs
        // statusButtonOnClickAction.
        switch (status)
        {
            case DownloadStatus.STATUS_GET:
                if (!Utility.IsInternetConnected(world))
                {
                    MainMenuController.instance.ShowInternetReminder();
                    // Leaves the method, so statusButtonOnClickAction is not run when there is no
                    // connection.
                    return;
                }
                DownloadController.instance.PrepareToDownload(localeData);
                break;
            case DownloadStatus.STATUS_OPEN:
                // Asks the store again, since status is only what was last set; without a local
                // copy nothing opens, yet the action below still runs.
                if (IsLocal(localeData.id)) OpenLocale.Start(world, localeData.id);
                break;
        }
        statusButtonOnClickAction?.Invoke();
    }
}
