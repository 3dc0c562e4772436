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

    /// <summary>
    /// The body is written to a part file of this transfer's own and renamed to the target
    /// only when complete, so an aborted transfer still cleaning up can never touch the file
    /// of a newer transfer to the same target.
    /// </summary>
    private sealed class Transfer(string targetPath, FileTransfers settings, long maxBytes, TransferSlots? slots) : IFileTransfer
    {
        private readonly string partPath = targetPath + ".part-" + Guid.NewGuid().ToString("N")[..8];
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
                using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token);
                if (!response.IsSuccessStatusCode)
                    throw new TransferFailed(TransferProblem.Refused, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {url}");
                if (response.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref expected, length);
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
                    await using var file = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None, 0,
                        FileOptions.Asynchronous);
                    var rate = new RateWindow(settings.minimumBytesPerSecond, settings.rateWindow);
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
                File.Move(partPath, targetPath, overwrite: true);
                ok = true;
            }
            catch (OperationCanceledException) when (abort.IsCancellationRequested)
            {
                DeletePartialFile();
            }
            catch (OperationCanceledException)
            {
                Fail(TransferProblem.Stalled, $"nothing received for {stallTimeout.TotalSeconds:0} s from {url}");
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
                Fail(e is HttpRequestException or HttpIOException || e.InnerException is System.Net.Sockets.SocketException
                    ? TransferProblem.ConnectionLost : TransferProblem.CannotWrite, e.Message);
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
                done = true;
                // Freed last, so a transfer waiting for it never runs beside this one's clean-up of its part file.
                if (slotTaken) slots!.Give();
            }
        }

        private void Fail(TransferProblem problem, string message)
        {
            kind = problem;
            failure = message;
            DeletePartialFile();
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
                // A part file that stays is overwritten by the next try of the same file.
            }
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
    private sealed class RateWindow(long bytesPerSecond, TimeSpan window)
    {
        private long windowStart = Environment.TickCount64;
        private long bytesAtStart;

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
