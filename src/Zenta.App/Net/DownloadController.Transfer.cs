using Zenta.Engine.Messaging;
using System.Collections;
using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine.Storage;
using Zenta.Engine;

namespace Zenta.App.Net;

/// <summary>
/// The transfers of a locale's files, the end of the files, and the installation of a complete locale.
/// All files of the locale are handed to the transfers at once, sharing <see cref="ParallelTransfers"/>
/// slots: the next file starts the moment one ends, in the list's order, without waiting for a frame
/// (a locale of many small files would otherwise move only three a frame). The end of each transfer is
/// taken up as soon as the main thread runs its posted work (between frames too, where the host drains it
/// then), so the end of the files and the installation wait for no frame; one routine also looks at them
/// every frame and sends one "DOWNLOAD_PROGRESS" a frame over the whole locale.
/// </summary>
public sealed partial class DownloadController
{
    /// <summary>Files of a locale in transfer at once.</summary>
    public const int ParallelTransfers = 3;

    /// <summary>A file of the current locale in transfer, or waiting for its next attempt.</summary>
    private sealed class FileInTransfer(JsonNode record, string url, string target)
    {
        public readonly JsonNode record = record;
        public readonly string url = url;
        public readonly string target = target;
        public readonly long expectedSize = Helper.Converter.JsonToLong(record["file_size"]);
        /// <summary>The most the file may bring: its "file_size" when the record has one (else only its Content-Length holds).</summary>
        public readonly long maxBytes = record["file_size"] is null ? -1 : Math.Max(0, Helper.Converter.JsonToLong(record["file_size"]));
        public IFileTransfer? transfer;
        public long seen;
        public int attempt;
        public double retryAt;
    }

    private readonly List<FileInTransfer> inTransfer = new();
    /// <summary>The slots of the current start of the files: new with each start, so transfers just stopped never hold one up.</summary>
    private TransferSlots slots = new(ParallelTransfers);

    private IEnumerator TransfersRoutine()
    {
        if (!StartWaitingFiles()) yield break;
        while (true)
        {
            // First a frame: the locale's start is announced before any progress.
            yield return null;
            if (!StepTransfers(frame: true)) yield break;
        }
    }

    /// <summary>
    /// One look at the transfers: ends the files that are done, starts those whose turn came, and once all are
    /// in ends the files of the locale. Each frame (<paramref name="frame"/>, which also sends the progress), and
    /// whenever a transfer ends. False when this start of the files is over (all in, given up or paused).
    /// </summary>
    private bool StepTransfers(bool frame)
    {
        if (!PollTransfers()) return false;
        if (fileQueue.Count == 0)
        {
            SendProgress();
            // This start's routine is done: the end of the files starts nothing it would stop.
            if (!frame && currentDownload is { } routine) StopRoutine(routine);
            currentDownload = null;
            EndOfFileTransfer();
            return false;
        }
        if (!StartWaitingFiles()) return false;
        if (frame && inTransfer.Exists(f => f.transfer is not null)) SendProgress(); // not while all wait for another attempt
        return true;
    }

    /// <summary>A transfer of the current start ended (told on the main thread): its end is taken up now, not at the next frame.</summary>
    private void OnTransferEnded(IFileTransfer transfer)
    {
        if (currentDownload is not { } routine || !inTransfer.Exists(f => ReferenceEquals(f.transfer, transfer))) return;
        // The routine stops as it would at its own look; its reference stays, as then, for the pump's pause.
        if (!StepTransfers(frame: false) && ReferenceEquals(currentDownload, routine)) StopRoutine(routine);
    }

    /// <summary>
    /// Hands the files of the list to the transfers in order (they wait for their slots there); a file waits
    /// while an earlier one with the same name is in transfer, so the later record still wins, as one
    /// after the other. False when the locale was given up.
    /// </summary>
    private bool StartWaitingFiles()
    {
        var now = world.clock.unscaledTime;
        foreach (var record in fileQueue)
        {
            var file = inTransfer.Find(f => ReferenceEquals(f.record, record));
            if (file is null)
            {
                var url = Config.FILE_BASE_URL + Helper.Converter.JsonToText(record["path"]);
                // The locale being downloaded owns the folder, whatever a file record claims.
                var target = ContainedPath.Resolve(TempFolder(currentDownloadLocaleId), url[(url.LastIndexOf('/') + 1)..]);
                if (target is null)
                {
                    GiveUpLocale($"the file {Helper.Converter.JsonToLong(record["id"])} has no usable name in \"{url}\"",
                        new DownloadFailure(DownloadFailureKind.UnreadableReply));
                    return false;
                }
                if (inTransfer.Exists(f => f.target == target)) break; // keeps the list's order for this name
                file = new FileInTransfer(record, url, target);
                inTransfer.Add(file);
            }
            if (file.transfer is null && file.retryAt <= now) Begin(file);
        }
        return true;
    }

    private void Begin(FileInTransfer file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file.target)!);
        if (File.Exists(file.target)) File.Delete(file.target);
        file.seen = 0;
        var transfer = file.transfer = transfers.Download(file.url, file.target, file.maxBytes, slots);
        var mainThread = world.mainThread;
        transfer.OnDone(() => mainThread.Post(() => OnTransferEnded(transfer)));
    }

    /// <summary>
    /// Adds the bytes each transfer received since the last frame and ends the files that are done:
    /// a complete one leaves the queue, a failed one loses its bytes and is tried again after a pause,
    /// or gives its locale up after <see cref="FileAttempts"/>. False when the locale was given up or
    /// the device went offline (the pump then starts the files again when it is back).
    /// </summary>
    private bool PollTransfers()
    {
        foreach (var file in inTransfer.ToArray())
        {
            if (file.transfer is not { } transfer) continue;
            var now = transfer.bytesReceived;
            file.seen = Math.Max(file.seen, now);
            if (!transfer.isDone) continue;

            string? failure = transfer.error;
            var problem = transfer.problem;
            if (transfer.succeeded && file.expectedSize > 0 && file.seen < file.expectedSize)
            {
                failure = $"the body ended after {file.seen} of {file.expectedSize} bytes for {file.url}";
                problem = TransferProblem.ConnectionLost;
                File.Delete(file.target);
            }
            file.transfer = null;
            if (transfer.succeeded && failure is null)
            {
                filesDone++;
                previousDownloadedBytes += (ulong)file.seen;
                inTransfer.Remove(file);
                fileQueue.Remove(file.record);
                continue;
            }
            if (transfer.aborted) continue;

            file.seen = 0;
            if (!Utility.IsInternetConnected(world)) return false; // the pump pauses and starts the files again when back online
            file.attempt++;
            Log.Line($"Download of file {file.url} failed (attempt {file.attempt} of {FileAttempts}): {failure}");
            // Too large or no room will be the same on the next try: given up at once.
            if (file.attempt >= FileAttempts || problem is TransferProblem.TooLarge or TransferProblem.NoSpace)
            {
                GiveUpLocale(failure ?? "unknown failure", NoSpaceWithNeed(DownloadFailure.Of(problem)));
                return false;
            }
            file.retryAt = world.clock.unscaledTime + AppSettings.RetryPause(Config.current.downloadRetryPauses, file.attempt);
        }
        downloadedBytes = previousDownloadedBytes + (ulong)inTransfer.Sum(f => f.seen);
        return true;
    }

    private void EndOfFileTransfer()
    {
        if (isDownloadPaused || !Utility.IsInternetConnected(world)) return; // the pump resumes the files
        currentDownload = null;
        previousDownloadedBytes = downloadedBytes;
        if (fileQueue.Count > 0) DownloadFile();
        else if (currentFileList is not null) FinishLocale();
    }

    /// <summary>
    /// All files are fetched: ask for the stage list. The files stay in "/temp/" + id
    /// until it arrives, so a locale is installed only together with its stages and an
    /// update that cannot get them keeps the old locale whole. The pump waits meanwhile.
    /// The list was mostly asked for when the files started (<see cref="AskStageListAhead"/>):
    /// then its reply is taken from there and no round trip waits at the end.
    /// </summary>
    private void FinishLocale()
    {
        var localeId = currentDownloadLocaleId;
        isDownloading = false;
        downloadedBytes = totalFileSize;
        downloadedPercentage = 1;
        awaitingStageListLocaleId = localeId;
        currentDownloadLocaleId = 0;
        var body = LocaleBody(localeId);
        APIController.POSTRequest(world, APIController.ADD_DOWNLOAD_COUNT, body);
        var ahead = stageListAhead;
        stageListAhead = null;
        if (ahead is not null && ahead.localeId == localeId && ahead.Claim(this)) return;
        RequestStageList(localeId);
    }

    private void RequestStageList(long localeId) =>
        APIController.POSTRequestReportingFailure(world, APIController.GET_STAGE_LIST, LocaleBody(localeId),
            (bytes, transactionId) => HandOnStageList(localeId, bytes, transactionId),
            _ => GiveUpAwaitedLocale(localeId, "the stage list request failed", new DownloadFailure(DownloadFailureKind.ServerStoppedAnswering)));

    private void HandOnStageList(long localeId, byte[] bytes, string transactionId)
    {
        APIController.OnPostCompleted(world, bytes, transactionId);
        // Still waiting after the reply was handed on: it was no stage list at all.
        GiveUpAwaitedLocale(localeId, "the server's reply to the stage list request was unusable", new DownloadFailure(DownloadFailureKind.UnreadableReply));
    }

    /// <summary>
    /// The stage list of the awaited locale has arrived: its fetched files go into place
    /// and are recorded. False (and the locale given up) when the list is not for the
    /// awaited locale, is empty, or the files cannot be moved.
    /// </summary>
    public bool InstallAwaitedLocale(long localeId, bool hasStages)
    {
        if (localeId == 0 || localeId != awaitingStageListLocaleId)
        {
            Log.Line($"A stage list for locale {localeId} arrived, but no download waits for it");
            return false;
        }
        if (!hasStages)
        {
            GiveUpAwaitedLocale(localeId, "the server sent no stage for it", new DownloadFailure(DownloadFailureKind.UnreadableReply));
            return false;
        }
        var reply = currentFileList!;
        if (!InstallFetchedFiles(localeId))
        {
            GiveUpAwaitedLocale(localeId, "its files could not be moved into place", new DownloadFailure(DownloadFailureKind.CannotSave));
            return false;
        }
        awaitingStageListLocaleId = 0;
        currentFileList = null;
        DropKept(localeId);
        LocalLibrary.instance.RemoveLocalFileListItem(localeId);
        LocalLibrary.instance.AddToLocalFileList(reply["result"]);
        return true;
    }

    /// <summary>Gives up a locale whose files are fetched but whose stage list did not come: the installed one stays as it was.</summary>
    private void GiveUpAwaitedLocale(long localeId, string reason, DownloadFailure failure)
    {
        if (localeId != awaitingStageListLocaleId) return;
        awaitingStageListLocaleId = 0;
        currentFileList = null;
        GiveUpLocaleAfterFiles(localeId, reason, failure);
    }

    /// <summary>
    /// Puts the fetched files in place of the locale's folder. The old folder is renamed
    /// aside first and removed only once the new one is in place, so a crash leaves one
    /// complete set, never a mix. Nothing fetched: the folder stays as it is.
    /// </summary>
    private bool InstallFetchedFiles(long localeId)
    {
        var temp = TempFolder(localeId);
        if (!Directory.Exists(temp)) return true;
        var final = LocaleFolder(localeId);
        var aside = final + ".old";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(final)!);
            DataPaths.DeleteFolderIfExists(aside);
            if (Directory.Exists(final)) Directory.Move(final, aside);
            Directory.Move(temp, final);
            DataPaths.DeleteFolderIfExists(aside);
            return true;
        }
        catch (IOException e)
        {
            Log.Line($"Could not install the files of locale {localeId}: {e.Message}");
            if (!Directory.Exists(final) && Directory.Exists(aside)) Directory.Move(aside, final);
            return false;
        }
    }

    /// <summary>Drops the current locale after a file failed for good: "DOWNLOAD_ERROR".</summary>
    private void GiveUpLocale(string reason, DownloadFailure failure)
    {
        var localeId = currentDownloadLocaleId;
        StopTransfer();
        currentDownloadLocaleId = 0;
        fileQueue.Clear();
        isDownloading = false;
        isDownloadPaused = false;
        currentFileList = null;
        stageListAhead = null;
        GiveUpLocaleAfterFiles(localeId, reason, failure);
    }

    private void GiveUpLocaleAfterFiles(long localeId, string reason, DownloadFailure failure)
    {
        currentDownloadLocaleId = 0;
        DropKept(localeId);
        Log.Line($"Download of locale {localeId} given up: {reason}");
        PendingLocales.instance.ForgetPrepared(localeId);
        MessageDispatcher.Of(world).Send(new DownloadError(localeId, failure));
    }

    /// <summary>A full disk mid-way: the room the files still to come need (those done are on disk already).</summary>
    private DownloadFailure NoSpaceWithNeed(DownloadFailure failure) =>
        failure.kind == DownloadFailureKind.NotEnoughSpace
            ? failure with { neededBytes = (long)(totalFileSize - Math.Min(totalFileSize, previousDownloadedBytes)) }
            : failure;
}
