using System.Collections;
using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.Engine;
using Zenta.Engine.Logging;
using Zenta.Engine.Storage;
using Zenta.Engine.Messaging;

namespace Zenta.App.Net;

/// <summary>One file's transfer, the end of each file, and the installation of a complete locale.</summary>
public sealed partial class DownloadController
{
    private IEnumerator TransferRoutine(JsonNode file)
    {
        var url = Config.FILE_BASE_URL + Helper.Converter.JsonToText(file["path"]);
        // The locale being downloaded owns the folder, whatever a file record claims.
        var folder = TempFolder(currentDownloadLocaleId);
        var target = ContainedPath.Resolve(folder, url[(url.LastIndexOf('/') + 1)..]);
        if (target is null)
        {
            GiveUpLocale($"the file {Helper.Converter.JsonToLong(file["id"])} has no usable name in \"{url}\"");
            yield break;
        }
        var expectedSize = Helper.Converter.JsonToLong(file["file_size"]);

        while (true)
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(target)) File.Delete(target);
            var transfer = currentTransfer = transfers.Download(url, target);
            long seen = 0;
            while (true)
            {
                // First a frame: the locale's start is announced before any progress.
                yield return null;
                var now = transfer.bytesReceived;
                downloadedBytes += (ulong)Math.Max(0, now - seen);
                seen = now;
                if (transfer.isDone) break;
                SendProgress();
            }

            string? failure = transfer.error;
            if (transfer.succeeded && expectedSize > 0 && seen < expectedSize)
            {
                failure = $"the body ended after {seen} of {expectedSize} bytes for {url}";
                File.Delete(target);
            }
            if (transfer.succeeded && failure is null)
            {
                filesDone++;
                SendProgress();
                currentTransfer = null;
                currentDownload = null; // this routine is done: the next file gets a routine of its own
                fileAttempt = 0;
                EndOfFileTransfer();
                yield break;
            }
            if (transfer.aborted) yield break;

            downloadedBytes = previousDownloadedBytes;
            currentTransfer = null;
            if (!Utility.IsInternetConnected()) yield break; // the pump pauses and starts this file again when back online
            fileAttempt++;
            Log.Line($"Download of file {url} failed (attempt {fileAttempt} of {FileAttempts}): {failure}");
            if (fileAttempt >= FileAttempts)
            {
                GiveUpLocale(failure ?? "unknown failure");
                yield break;
            }
            yield return new WaitForSecondsRealtime(AppSettings.RetryPause(Config.current.downloadRetryPauses, fileAttempt));
        }
    }

    private void EndOfFileTransfer()
    {
        if (isDownloadPaused || !Utility.IsInternetConnected()) return; // the pump resumes the same file
        currentDownload = null;
        previousDownloadedBytes = downloadedBytes;
        if (fileQueue.Count > 0)
        {
            fileQueue.RemoveAt(0);
            DownloadFile();
        }
        else if (currentFileList is not null)
        {
            FinishLocale();
        }
    }

    /// <summary>
    /// All files are fetched: ask for the stage list. The files stay in "/temp/" + id
    /// until it arrives, so a locale is installed only together with its stages and an
    /// update that cannot get them keeps the old locale whole. The pump waits meanwhile.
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
        APIController.POSTRequest(APIController.ADD_DOWNLOAD_COUNT, body);
        APIController.POSTRequestReportingFailure(APIController.GET_STAGE_LIST, body,
            (bytes, transactionId) =>
            {
                APIController.OnPostCompleted(bytes, transactionId);
                // Still waiting after the reply was handed on: it was no stage list at all.
                GiveUpAwaitedLocale(localeId, "the server's reply to the stage list request was unusable");
            },
            _ => GiveUpAwaitedLocale(localeId, "the stage list request failed"));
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
            GiveUpAwaitedLocale(localeId, "the server sent no stage for it");
            return false;
        }
        var reply = currentFileList!;
        if (!InstallFetchedFiles(localeId))
        {
            GiveUpAwaitedLocale(localeId, "its files could not be moved into place");
            return false;
        }
        awaitingStageListLocaleId = 0;
        currentFileList = null;
        gameData.RemoveLocalFileListItem(localeId);
        gameData.AddToLocalFileList(reply["result"]);
        return true;
    }

    /// <summary>Gives up a locale whose files are fetched but whose stage list did not come: the installed one stays as it was.</summary>
    private void GiveUpAwaitedLocale(long localeId, string reason)
    {
        if (localeId != awaitingStageListLocaleId) return;
        awaitingStageListLocaleId = 0;
        currentFileList = null;
        DataPaths.DeleteFolderIfExists(TempFolder(localeId));
        GiveUpLocaleAfterFiles(localeId, reason);
    }

    /// <summary>
    /// Puts the fetched files in place of the locale's folder. The old folder is renamed
    /// aside first and removed only once the new one is in place, so a crash leaves one
    /// complete set, never a mix. Nothing fetched: the folder stays as it is.
    /// </summary>
    private static bool InstallFetchedFiles(long localeId)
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
    private void GiveUpLocale(string reason)
    {
        var localeId = currentDownloadLocaleId;
        StopTransfer();
        DataPaths.DeleteFolderIfExists(TempFolder(localeId));
        currentDownloadLocaleId = 0;
        fileQueue.Clear();
        isDownloading = false;
        isDownloadPaused = false;
        currentFileList = null;
        GiveUpLocaleAfterFiles(localeId, reason);
    }

    private void GiveUpLocaleAfterFiles(long localeId, string reason)
    {
        currentDownloadLocaleId = 0;
        Log.Line($"Download of locale {localeId} given up: {reason}");
        gameData.RemoveDownloadLocaleDataByLocaleId(localeId);
        AppHost.messages.Send(Messages.DOWNLOAD_ERROR, MessageKeys.ForLocale(localeId), 0);
    }
}
