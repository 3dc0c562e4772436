/*
 * Wraps another request body: the constructor takes over its headers, HttpClient asks for the
 * length and has the body copied through one reused buffer, and disposing the wrapper disposes the
 * inner content.
 */
using System.Net;

namespace Zenta.Engine.Net;

/// <summary>A request body sent in chunks of 64 KiB that reports each chunk as it goes out (for stall time-outs).</summary>
internal sealed class ProgressContent : HttpContent
{
    private const int ChunkBytes = 64 * 1024;
    private readonly HttpContent inner;
    private readonly Action onProgress;

    public ProgressContent(HttpContent inner, Action onProgress)
    {
        this.inner = inner;
        this.onProgress = onProgress;
        // Copied without validation, so the values the inner content holds, such as its
        // Content-Type, pass on as they stand.
        foreach (var header in inner.Headers) Headers.TryAddWithoutValidation(header.Key, header.Value);
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        await SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        await using var source = await inner.ReadAsStreamAsync(cancellationToken);
        var buffer = new byte[ChunkBytes];
        int read;
        while ((read = await source.ReadAsync(buffer, cancellationToken)) > 0)
        {
            await stream.WriteAsync(buffer.AsMemory(0, read), cancellationToken);
            // Runs only once the write has completed, so a stalled write reports nothing; 150 KiB
            // in full reads gives three reports (64, 64, 22).
            onProgress();
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        // An unknown inner length becomes -1 and answers false, so no Content-Length is computed
        // from it.
        length = inner.Headers.ContentLength ?? -1;
        return length >= 0;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
