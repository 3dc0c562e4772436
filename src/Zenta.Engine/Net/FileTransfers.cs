using System.Buffers;
using Zenta.Engine.Devices;

namespace Zenta.Engine.Net;

/// <summary>
/// File downloads over HttpClient: the body goes from the socket to the file in
/// buffers of 256 KiB, never whole into memory. A transfer that receives nothing for
/// <see cref="stallTimeout"/> fails, so a dead connection never hangs a download; one that receives
/// less than <see cref="minimumBytesPerSecond"/> over a <see cref="rateWindow"/> fails the same way
/// (a byte now and then restarts the stall timer, but would take days for a picture); one whose body
/// passes its declared size fails at once, so a runaway server never fills the disk.
/// </summary>
public sealed class FileTransfers : IFileTransfers, IDisposable
{
    private const int BufferBytes = 256 * 1024;
    private readonly HttpClient client;
    public TimeSpan stallTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>The least a transfer must receive on average over each <see cref="rateWindow"/>; 0 checks no rate.</summary>
    public long minimumBytesPerSecond { get; init; }
    public TimeSpan rateWindow { get; init; } = TimeSpan.FromSeconds(30);

    public FileTransfers(HttpMessageHandler? handler = null)
    {
        client = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public IFileTransfer Download(string url, string targetPath, long maxBytes = -1, TransferSlots? slots = null)
    {
        var transfer = new Transfer(targetPath, this, maxBytes, slots);
        _ = transfer.Run(client, url);
        return transfer;
    }

    public void Dispose() => client.Dispose();

    /// <summary>The part file of a target: the body so far, renamed to the target only when complete.</summary>
    public static string PartPathOf(string targetPath) => targetPath + PartSuffix;

    public const string PartSuffix = ".part";

    /// <summary>The validator (ETag, else Last-Modified) of the body a part file holds, beside it.</summary>
    private static string TagPathOf(string targetPath) => targetPath + PartSuffix + "-tag";

    /// <summary>
    /// The body is written to the target's part file and renamed to the target only when complete. A part
    /// file already there (an earlier transfer stopped, or cut off, or the app ended half-way) is gone on
    /// from: only the rest is asked for (a byte range, on the condition that the file is the one the part
    /// holds, If-Range); a server that sends the whole file instead has it written from the start.
    /// </summary>
    private sealed class Transfer(string targetPath, FileTransfers settings, long maxBytes, TransferSlots? slots) : IFileTransfer
    {
        private readonly string partPath = PartPathOf(targetPath);
        private readonly string tagPath = TagPathOf(targetPath);
        private readonly CancellationTokenSource abort = new();
        private long received;
        private long expected = -1;
        private volatile bool done;
        private volatile bool ok;
        private volatile string? failure;
        private volatile TransferProblem kind;
        private volatile bool wasAborted;

        public long bytesReceived => Interlocked.Read(ref received);
        public long expectedLength => Interlocked.Read(ref expected);
        public bool isDone => done;
        public bool succeeded => ok;
        public string? error => failure;
        public TransferProblem problem => kind;
        public bool aborted => wasAborted;

        private readonly List<Action> whenDone = new();

        public void OnDone(Action callback)
        {
            lock (whenDone)
            {
                if (!done)
                {
                    whenDone.Add(callback);
                    return;
                }
            }
            callback();
        }

        private void TellDone()
        {
            Action[] callbacks;
            lock (whenDone)
            {
                done = true;
                callbacks = whenDone.ToArray();
                whenDone.Clear();
            }
            foreach (var callback in callbacks)
            {
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    // Whoever listens must not break the transfer's own end.
                    Zenta.Engine.Logging.Log.Line("A transfer's end could not be told: " + e.Message);
                }
            }
        }

        public void Abort()
        {
            if (done) return;
            wasAborted = true;
            abort.Cancel();
        }

        public async Task Run(HttpClient client, string url)
        {
            var stallTimeout = settings.stallTimeout;
            using var stall = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
            var slotTaken = false;
            try
            {
                // Waiting for a slot is no stall: the timer starts with the request.
                if (slots is not null)
                {
                    await slots.Take(abort.Token);
                    slotTaken = true;
                }
                stall.CancelAfter(stallTimeout);
                var file = await OpenPartFile(stall.Token);
                await using var fileLifetime = file;
                var kept = file.Length;
                var keptTag = kept > 0 && File.Exists(tagPath) ? File.ReadAllText(tagPath).Trim() : "";
                if (keptTag.Length == 0) kept = 0; // a part without its validator cannot be checked: fetched anew
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                if (kept > 0)
                {
                    request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(kept, null);
                    request.Headers.TryAddWithoutValidation("If-Range", keptTag);
                }
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token);
                if (kept > 0 && response.StatusCode == System.Net.HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    // The part is as long as the file or longer: it is not the file's start. The next try starts afresh.
                    file.SetLength(0);
                    throw new TransferFailed(TransferProblem.ConnectionLost, $"the server has no bytes past {kept} of {url}");
                }
                if (!response.IsSuccessStatusCode)
                    throw new TransferFailed(TransferProblem.Refused, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {url}");
                var resumed = kept > 0 && response.StatusCode == System.Net.HttpStatusCode.PartialContent
                              && response.Content.Headers.ContentRange is { HasRange: true } range && range.From == kept;
                if (!resumed)
                {
                    // The whole file (the one the part held changed, or the server gives no ranges): from the start.
                    kept = 0;
                    file.SetLength(0);
                    var tag = response.Headers.ETag?.ToString() ?? response.Content.Headers.LastModified?.ToString("R") ?? "";
                    WriteTag(tag);
                }
                file.Position = kept;
                Interlocked.Exchange(ref received, kept);
                if (response.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref expected, kept + length);
                // The tighter of the declared size and the announced length: the body may pass neither.
                var limit = maxBytes >= 0 ? maxBytes : long.MaxValue;
                if (expectedLength >= 0 && expectedLength > limit)
                    throw new TransferFailed(TransferProblem.TooLarge, $"the server announced {expectedLength} bytes for {url}, but the file has {limit}");
                if (expectedLength >= 0) limit = Math.Min(limit, expectedLength);

                // Large reads and writes straight from one pooled buffer (the file stream keeps none of its own):
                // fewer calls a megabyte, and no new large buffer for every file.
                var buffer = ArrayPool<byte>.Shared.Rent(BufferBytes);
                try
                {
                    await using var body = await response.Content.ReadAsStreamAsync(stall.Token);
                    var rate = new RateWindow(settings.minimumBytesPerSecond, settings.rateWindow, kept);
                    while (true)
                    {
                        stall.CancelAfter(stallTimeout);
                        var n = await body.ReadAsync(buffer, stall.Token);
                        if (n == 0) break;
                        if (bytesReceived + n > limit)
                            throw new TransferFailed(TransferProblem.TooLarge, $"the body passed the {limit} bytes declared for {url}");
                        await file.WriteAsync(buffer.AsMemory(0, n), stall.Token);
                        Interlocked.Add(ref received, n);
                        if (rate.TooSlow(bytesReceived) is { } slow)
                            throw new TransferFailed(TransferProblem.TooSlow, $"only {slow} bytes in {settings.rateWindow.TotalSeconds:0} s from {url}");
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
                if (expectedLength >= 0 && bytesReceived != expectedLength)
                    throw new TransferFailed(TransferProblem.ConnectionLost, $"the body ended after {bytesReceived} of {expectedLength} bytes for {url}");
                await file.FlushAsync(CancellationToken.None);
                await fileLifetime.DisposeAsync();
                File.Move(partPath, targetPath, overwrite: true);
                DeleteTag();
                ok = true;
            }
            catch (OperationCanceledException) when (abort.IsCancellationRequested)
            {
                // Stopped (the device went offline, the app ends): the part stays for the next transfer to go on from.
            }
            catch (OperationCanceledException)
            {
                Fail(TransferProblem.Stalled, $"nothing received for {stallTimeout.TotalSeconds:0} s from {url}", keepPart: true);
            }
            catch (TransferFailed e)
            {
                Fail(e.problem, e.Message);
            }
            catch (IOException e) when (IsDiskFull(e))
            {
                Fail(TransferProblem.NoSpace, e.Message);
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                var lost = e is HttpRequestException or HttpIOException || e.InnerException is System.Net.Sockets.SocketException;
                // A broken connection leaves good bytes: the next try goes on from them.
                Fail(lost ? TransferProblem.ConnectionLost : TransferProblem.CannotWrite, e.Message, keepPart: lost);
            }
            catch (Exception e) when (e is UnauthorizedAccessException or InvalidOperationException or UriFormatException)
            {
                Fail(TransferProblem.CannotWrite, e.Message);
            }
            catch (Exception e)
            {
                // Not a network failure but a fault: the transfer still ends as failed, with what broke.
                Fail(TransferProblem.CannotWrite, $"{e.GetType().Name}: {e.Message}");
            }
            finally
            {
                // Freed before the end is told, so the next waiting transfer is already on its way when the app looks;
                // and after the clean-up of the part file, so it never runs beside it.
                if (slotTaken) slots!.Give();
                TellDone();
            }
        }

        private void Fail(TransferProblem problem, string message, bool keepPart = false)
        {
            kind = problem;
            failure = message;
            if (!keepPart) DeletePartialFile();
        }

        /// <summary>
        /// The part file, opened for this transfer alone. An earlier transfer to the same target that was just
        /// stopped may still hold it for a moment: it is waited for, as long as the stall time-out allows.
        /// </summary>
        private async Task<FileStream> OpenPartFile(CancellationToken cancel)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(partPath))!);
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    return new FileStream(partPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, 0, FileOptions.Asynchronous);
                }
                catch (IOException e) when (!IsDiskFull(e) && File.Exists(partPath) && attempt < 100)
                {
                    await Task.Delay(20, cancel);
                }
            }
        }

        private void WriteTag(string tag)
        {
            if (tag.Length == 0) DeleteTag();
            else File.WriteAllText(tagPath, tag);
        }

        private void DeleteTag()
        {
            try
            {
                if (File.Exists(tagPath)) File.Delete(tagPath);
            }
            catch (IOException)
            {
                // A validator left behind only makes the next transfer of this name check its part.
            }
        }

        /// <summary>ENOSPC on Unix, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows.</summary>
        private static bool IsDiskFull(IOException e) =>
            OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 0x70 or 0x27 : e.HResult == 28;

        private void DeletePartialFile()
        {
            try
            {
                if (File.Exists(partPath)) File.Delete(partPath);
            }
            catch (IOException)
            {
                // A part file that stays is checked by the next try of the same file (its validator goes below).
            }
            DeleteTag();
        }
    }

    private sealed class TransferFailed(TransferProblem problem, string message) : Exception(message)
    {
        public readonly TransferProblem problem = problem;
    }

    /// <summary>
    /// The minimum rate, checked once a window: each window that has passed must have brought its share.
    /// Checked as bytes arrive (a read that brings nothing for long is the stall timer's).
    /// </summary>
    private sealed class RateWindow(long bytesPerSecond, TimeSpan window, long bytesBefore)
    {
        private long windowStart = Environment.TickCount64;
        private long bytesAtStart = bytesBefore;

        /// <summary>The bytes of the window just ended when they fell short; else null.</summary>
        public long? TooSlow(long receivedNow)
        {
            if (bytesPerSecond <= 0 || window <= TimeSpan.Zero) return null;
            var now = Environment.TickCount64;
            var elapsed = now - windowStart;
            if (elapsed < window.TotalMilliseconds) return null;
            var got = receivedNow - bytesAtStart;
            if (got < bytesPerSecond * elapsed / 1000.0) return got;
            windowStart = now;
            bytesAtStart = receivedNow;
            return null;
        }
    }
}
