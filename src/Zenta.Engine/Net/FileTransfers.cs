using System.Buffers;
using Zenta.Engine.Devices;

namespace Zenta.Engine.Net;

/// <summary>
/// File downloads over HttpClient: the body goes from the socket to the file in
/// buffers of 256 KiB, never whole into memory. A transfer that receives nothing for
/// <see cref="stallTimeout"/> fails, so a dead connection never hangs a download.
/// </summary>
public sealed class FileTransfers : IFileTransfers, IDisposable
{
    private const int BufferBytes = 256 * 1024;
    private readonly HttpClient client;
    public TimeSpan stallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public FileTransfers(HttpMessageHandler? handler = null)
    {
        client = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public IFileTransfer Download(string url, string targetPath)
    {
        var transfer = new Transfer(targetPath);
        _ = transfer.Run(client, url, stallTimeout);
        return transfer;
    }

    public void Dispose() => client.Dispose();

    /// <summary>
    /// The body is written to a part file of this transfer's own and renamed to the target
    /// only when complete, so an aborted transfer still cleaning up can never touch the file
    /// of a newer transfer to the same target.
    /// </summary>
    private sealed class Transfer(string targetPath) : IFileTransfer
    {
        private readonly string partPath = targetPath + ".part-" + Guid.NewGuid().ToString("N")[..8];
        private readonly CancellationTokenSource abort = new();
        private long received;
        private long expected = -1;
        private volatile bool done;
        private volatile bool ok;
        private volatile string? failure;
        private volatile bool wasAborted;

        public long bytesReceived => Interlocked.Read(ref received);
        public long expectedLength => Interlocked.Read(ref expected);
        public bool isDone => done;
        public bool succeeded => ok;
        public string? error => failure;
        public bool aborted => wasAborted;

        public void Abort()
        {
            if (done) return;
            wasAborted = true;
            abort.Cancel();
        }

        public async Task Run(HttpClient client, string url, TimeSpan stallTimeout)
        {
            using var stall = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
            try
            {
                stall.CancelAfter(stallTimeout);
                using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token);
                if (!response.IsSuccessStatusCode)
                    throw new TransferFailed($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {url}");
                if (response.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref expected, length);

                // Large reads and writes straight from one pooled buffer (the file stream keeps none of its own):
                // fewer calls a megabyte, and no new large buffer for every file.
                var buffer = ArrayPool<byte>.Shared.Rent(BufferBytes);
                try
                {
                    await using var body = await response.Content.ReadAsStreamAsync(stall.Token);
                    await using var file = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None, 0,
                        FileOptions.Asynchronous);
                    while (true)
                    {
                        stall.CancelAfter(stallTimeout);
                        var n = await body.ReadAsync(buffer, stall.Token);
                        if (n == 0) break;
                        await file.WriteAsync(buffer.AsMemory(0, n), stall.Token);
                        Interlocked.Add(ref received, n);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
                if (expectedLength >= 0 && bytesReceived != expectedLength)
                    throw new TransferFailed($"the body ended after {bytesReceived} of {expectedLength} bytes for {url}");
                File.Move(partPath, targetPath, overwrite: true);
                ok = true;
            }
            catch (OperationCanceledException) when (abort.IsCancellationRequested)
            {
                DeletePartialFile();
            }
            catch (OperationCanceledException)
            {
                failure = $"nothing received for {stallTimeout.TotalSeconds:0} s from {url}";
                DeletePartialFile();
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TransferFailed or UnauthorizedAccessException
                                          or InvalidOperationException or UriFormatException)
            {
                failure = e.Message;
                DeletePartialFile();
            }
            catch (Exception e)
            {
                // Not a network failure but a fault: the transfer still ends as failed, with what broke.
                failure = $"{e.GetType().Name}: {e.Message}";
                DeletePartialFile();
            }
            finally
            {
                done = true;
            }
        }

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

    private sealed class TransferFailed(string message) : Exception(message);
}
