using Zenta.Engine.Messaging;
using Zenta.Engine.Storage;
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine;

namespace Zenta.App.Net;

/// <summary>
/// Installs locales: asks for a locale's file list, queues confirmed lists, fetches
/// the files a few at a time into "/temp/" + id (asking for the stage list alongside), and only
/// when all are there and the stage list has arrived moves them into "/localeFiles/" + id and records
/// them (a locale without stages is given up like a failed file). Pauses while offline and goes on when back online.
/// A file that fails while online is tried again a few times; then the locale is
/// given up with "DOWNLOAD_ERROR" — a partial or failed file is never installed,
/// and an installed locale being updated keeps its old files until the new set is complete.
/// </summary>
public sealed partial class DownloadController : SingleInstance<DownloadController>
{
    /// <summary>Attempts a file gets while online before its locale is given up.</summary>
    public const int FileAttempts = 4;

    public readonly List<JsonNode> downloadQueue = new();
    public readonly List<JsonNode> fileQueue = new();
    public JsonNode? currentFileList;
    public long currentDownloadLocaleId;
    public bool isDownloading;
    public bool isDownloadPaused;
    public ulong totalFileSize;
    public ulong downloadedBytes;
    public ulong previousDownloadedBytes;
    public float downloadedPercentage;
    public Routine? currentDownload;
    /// <summary>The locale whose files are all fetched and whose stage list is asked for; 0 when none.</summary>
    public long awaitingStageListLocaleId;

    private int filesDone;
    private int fileCount;

    private IFileTransfers transfers => world.Require<IFileTransfers>();

    protected override void OnAwake() =>
        MessageDispatcher.Of(world).AddListener<ConsumeServerPushDownloadItems>(NeedConsumeServerPushDownloadItems);

    protected override void OnDestroy()
    {
        foreach (var file in inTransfer) file.transfer?.Abort();
        base.OnDestroy();
    }

    public void PrepareToDownload(LocaleData localeData)
    {
        PendingLocales.instance.Prepare(localeData);
        MessageDispatcher.Of(world).Send(new DownloadPrepare(localeData.id));
        var localeId = localeData.id;
        // Without a file list there is nothing to fetch: the button goes back, and the student hears why.
        APIController.POSTRequestReportingFailure(world, APIController.GET_FILE_LIST, LocaleBody(localeId), _ =>
        {
            if (PendingLocales.instance.FindPrepared(localeId) is null || IsLocaleInDownloadQueue(localeId)) return;
            PendingLocales.instance.ForgetPrepared(localeId);
            PendingLocales.instance.ForgetUpdate(localeId); // an update asked for can be asked again
            Log.Line($"Download of locale {localeId} given up: its file list did not come");
            MessageDispatcher.Of(world).Send(new DownloadError(localeId, new DownloadFailure(DownloadFailureKind.ServerStoppedAnswering)));
        });
    }

    public void AddToDownloadQueue(JsonNode fileList, bool insertFront)
    {
        if (insertFront) downloadQueue.Insert(0, fileList);
        else downloadQueue.Add(fileList);
        MessageDispatcher.Of(world).Send(new DownloadAdd(LocaleIdOf(fileList)));
        // Nothing else running: its files start now, not at the next frame.
        PumpQueue();
    }

    /// <summary>Starts the next queued locale when none runs or waits for its stage list, online.</summary>
    public void PumpQueue()
    {
        if (!isDownloading && downloadQueue.Count > 0 && Utility.IsInternetConnected(world) && awaitingStageListLocaleId == 0)
            ConsumeDownloadQueue();
    }

    public void RemoveFromDownloadQueue(long localeId)
    {
        var index = downloadQueue.FindIndex(r => LocaleIdOf(r) == localeId);
        if (index >= 0) downloadQueue.RemoveAt(index);
    }

    public void CancelDownload(long localeId)
    {
        PendingLocales.instance.ForgetPrepared(localeId);
        DropKept(localeId);
        MessageDispatcher.Of(world).Send(new DownloadCancel(localeId));
    }

    public bool IsLocaleInDownloadQueue(long localeId) => downloadQueue.Exists(r => LocaleIdOf(r) == localeId);

    /// <summary>Sum of the files' "file_size" (64-bit: one file may pass 2 GiB), for the confirmation dialogs.</summary>
    public long GetTotalFileSize(JsonNode? fileList)
    {
        long total = 0;
        // The reply and its entries come from the server: only objects are file records.
        if ((fileList as JsonObject)?["result"] is JsonArray files)
            foreach (var file in files) total += Math.Max(0, Helper.Converter.JsonToLong((file as JsonObject)?["file_size"]));
        return total;
    }

    /// <summary>Stops the current download and cancels every queued one (all data is being deleted).</summary>
    public void StopAll()
    {
        foreach (var queued in downloadQueue.ToArray()) CancelDownload(LocaleIdOf(queued));
        downloadQueue.Clear();
        StopDownload();
    }

    /// <summary>Stops the current locale: its temporary files go, and it is cancelled.</summary>
    public void StopDownload()
    {
        if (currentDownloadLocaleId == 0) return;
        var stopped = currentDownloadLocaleId;
        StopTransfer();
        DropKept(stopped);
        currentDownloadLocaleId = 0;
        fileQueue.Clear();
        isDownloading = false;
        isDownloadPaused = false;
        currentFileList = null;
        stageListAhead = null;
        CancelDownload(stopped);
    }

    /// <summary>
    /// Keeps of the pushed locales only those not installed, not prepared, not queued and,
    /// when they name a student, meant for this one (the name contained in the display name,
    /// ignoring case); then lets the loaded menu offer them. Deep links go first.
    /// </summary>
    public void NeedConsumeServerPushDownloadItems(ConsumeServerPushDownloadItems message)
    {
        if (PendingLocales.instance.deepLinkLocaleList.Count > 0) return;
        var displayName = StudentSettings.instance.displayName.ToLowerInvariant();
        PendingLocales.instance.KeepPushedWhere(l =>
            !LocalLibrary.instance.IsLocaleExistInLocal(l.id)
            && PendingLocales.instance.FindPrepared(l.id) is null
            && !IsLocaleInDownloadQueue(l.id)
            && (string.IsNullOrEmpty(l.user_display_name) || displayName.Contains(l.user_display_name.ToLowerInvariant())));
        if (PendingLocales.instance.serverPushLocaleList.Count == 0) return;
        (LoadedMenus.Of(world).touchMenu ?? LoadedMenus.Of(world).vrMenu)?.OfferServerPushDownloads();
    }

    // The queue pump.
    protected override void Update()
    {
        ResumeKeptDownloads();
        var online = Utility.IsInternetConnected(world);
        if (isDownloading)
        {
            if (!online && !isDownloadPaused)
            {
                isDownloadPaused = true;
                Utility.NoteSkippedOffline(world);
                if (currentDownload is not null)
                {
                    downloadedBytes = previousDownloadedBytes; // the part files stay; their bytes count again once they go on
                    StopTransfer();
                }
            }
            else if (online && isDownloadPaused)
            {
                isDownloadPaused = false;
                DownloadFile();
            }
        }
        else
        {
            PumpQueue();
        }
    }

    public void ConsumeDownloadQueue()
    {
        var reply = downloadQueue[0];
        downloadQueue.RemoveAt(0);
        currentDownloadLocaleId = LocaleIdOf(reply);
        currentFileList = reply;
        PendingLocales.instance.ForgetUpdate(currentDownloadLocaleId);

        if (reply["result"] is JsonArray files && LocalLibrary.instance.CompareFileList(currentDownloadLocaleId, files))
        {
            fileQueue.Clear(); // everything already recorded: nothing to fetch
            DropKept(currentDownloadLocaleId); // what an earlier run kept is not installed with it
            FinishLocale();
            return;
        }

        totalFileSize = 0;
        fileQueue.Clear();
        if (reply["result"] is JsonArray all)
            foreach (var file in all)
            {
                // Only objects are file records; anything else in a server's list has nothing to fetch.
                if (file is not JsonObject) continue;
                totalFileSize += (ulong)Math.Max(0, Helper.Converter.JsonToLong(file["file_size"]));
                fileQueue.Add(file);
            }
        // The files go to the data folder's disk whole before they are moved into place: without room for
        // all of them the download would only fill the disk and fail.
        if (FreeBytes() is { } free && (ulong)free < totalFileSize)
        {
            var shortLocale = currentDownloadLocaleId;
            fileQueue.Clear();
            currentFileList = null;
            GiveUpLocaleAfterFiles(shortLocale, $"{totalFileSize} bytes are needed and the disk has {free} free",
                new DownloadFailure(DownloadFailureKind.NotEnoughSpace, (long)Math.Min(totalFileSize, long.MaxValue)));
            return;
        }
        downloadedBytes = 0;
        previousDownloadedBytes = 0;
        filesDone = 0;
        fileCount = fileQueue.Count;
        // What the last run kept of this locale counts as fetched or goes on; nothing else of it is installed.
        var rest = TakeKeptFiles(currentDownloadLocaleId, reply["result"] as JsonArray ?? new JsonArray(), fileQueue);
        fileQueue.Clear();
        fileQueue.AddRange(rest);
        downloadedBytes = previousDownloadedBytes;
        isDownloading = true;
        isDownloadPaused = false;
        var localeId = currentDownloadLocaleId;
        DownloadFile();
        if (currentDownloadLocaleId != localeId)
        {
            currentDownload = null; // given up at once (a file without a usable name)
            return;
        }
        MessageDispatcher.Of(world).Send(new DownloadStart(localeId));
        AskStageListAhead(localeId);
    }

    /// <summary>Starts (or, after a pause, starts again) the transfers of the files still in <see cref="fileQueue"/>.</summary>
    public void DownloadFile()
    {
        if (fileQueue.Count == 0)
        {
            EndOfFileTransfer();
            return;
        }
        previousDownloadedBytes = downloadedBytes;
        StopTransfer();
        slots = new TransferSlots(ParallelTransfers);
        currentDownload = StartRoutine(TransfersRoutine());
    }

    internal static string LocaleBody(long localeId) =>
        RecordJson.ToText(new JsonObject { ["locale_id"] = localeId.ToString(CultureInfo.InvariantCulture) });

    public static long LocaleIdOf(JsonNode reply) => Helper.Converter.JsonToLong(reply["locale_id"]);

    private string TempFolder(long localeId) =>
        AppDataFolder.Of(world).Path("/" + Config.FOLDER_NAME_TEMP + "/" + localeId.ToString(CultureInfo.InvariantCulture));

    private string LocaleFolder(long localeId) =>
        AppDataFolder.Of(world).Path("/" + Config.FOLDER_NAME_LOCALE + "/" + localeId.ToString(CultureInfo.InvariantCulture));

    /// <summary>The free bytes of the data folder's disk; null when the system does not tell.</summary>
    private long? FreeBytes()
    {
        try
        {
            var folder = AppDataFolder.Of(world).Path("/");
            Directory.CreateDirectory(folder);
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Line("The free space of the data folder's disk is not known: " + e.Message);
            return null;
        }
    }

    private void StopTransfer()
    {
        if (currentDownload is not null) StopRoutine(currentDownload);
        currentDownload = null;
        foreach (var file in inTransfer) file.transfer?.Abort();
        inTransfer.Clear();
    }

    private void SendProgress()
    {
        downloadedPercentage = totalFileSize > 0
            ? (float)downloadedBytes / totalFileSize
            : filesDone / (float)Math.Max(1, fileCount); // sizes add up to 0: count files instead
        if (downloadedPercentage > 1) downloadedPercentage = 1;
        MessageDispatcher.Of(world).Send(new DownloadProgress(currentDownloadLocaleId, downloadedPercentage));
    }
}
