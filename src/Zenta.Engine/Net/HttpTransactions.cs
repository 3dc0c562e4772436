using System.Net.Http.Headers;
using Zenta.Engine.Devices;

namespace Zenta.Engine.Net;

/// <summary>
/// Form posts and small GETs over HttpClient. Each call returns its transaction
/// identifier at once; exactly one of the callbacks follows on the main thread:
/// success (a 2xx reply, whole body), error (transport failure, any other
/// status, or a fault while sending), or time-out. A reply arriving after its
/// time-out is dropped.
/// </summary>
public sealed class HttpTransactions : IHttpTransactions, IDisposable
{
    private readonly MainThreadQueue mainThread;
    private readonly HttpClient client;
    private long counter;

    public HttpTransactions(MainThreadQueue mainThread, HttpMessageHandler? handler = null)
    {
        this.mainThread = mainThread;
        client = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request has its own time-out
        };
    }

    public string PostForm(string url, IReadOnlyList<FormField> fields, Action<byte[], string> onSuccess,
        Action<string, string> onError, Action<string> onTimeout, int timeoutSeconds,
        long maxReplyBytes = IHttpTransactions.DefaultMaxReplyBytes)
    {
        var id = NextId();
        Run(id, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = BuildContent(fields) },
            onSuccess, onError, onTimeout, timeoutSeconds, maxReplyBytes);
        return id;
    }

    public string PostFormWithStallTimeout(string url, IReadOnlyList<FormField> fields, Action<byte[], string> onSuccess,
        Action<string, string> onError, Action<string> onTimeout, int stallSeconds,
        long maxReplyBytes = IHttpTransactions.DefaultMaxReplyBytes)
    {
        var id = NextId();
        Run(id, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = BuildContent(fields) },
            onSuccess, onError, onTimeout, stallSeconds, maxReplyBytes, stall: true);
        return id;
    }

    public string Get(string url, Action<byte[], string> onSuccess, Action<string, string> onError, Action<string> onTimeout,
        int timeoutSeconds, long maxReplyBytes = IHttpTransactions.DefaultMaxReplyBytes)
    {
        var id = NextId();
        Run(id, () => new HttpRequestMessage(HttpMethod.Get, url), onSuccess, onError, onTimeout, timeoutSeconds, maxReplyBytes);
        return id;
    }

    private string NextId() => $"{Environment.ProcessId:x}-{Interlocked.Increment(ref counter)}-{Guid.NewGuid():N}"[..28];

    internal static HttpContent BuildContent(IReadOnlyList<FormField> fields)
    {
        if (!fields.Any(f => f.isFile))
            return new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.name, f.text ?? "")));
        var multipart = new MultipartFormDataContent();
        foreach (var field in fields)
        {
            if (field.isFile)
            {
                var file = new ByteArrayContent(field.fileBytes!);
                file.Headers.ContentType = MediaTypeHeaderValue.Parse(field.contentType);
                multipart.Add(file, field.name, field.fileName ?? "file");
            }
            else
            {
                multipart.Add(new StringContent(field.text ?? ""), field.name);
            }
        }
        return multipart;
    }

    /// <summary>What one exchange came to: a whole 2xx body, an error text, or the time-out.</summary>
    private sealed record Outcome(byte[]? body, string? error)
    {
        public static readonly Outcome TimedOut = new(null, null);
    }

    private void Run(string id, Func<HttpRequestMessage> makeRequest, Action<byte[], string> onSuccess,
        Action<string, string> onError, Action<string> onTimeout, int timeoutSeconds, long maxReplyBytes, bool stall = false)
    {
        mainThread.AwaitInBackground(() => Exchange(makeRequest, timeoutSeconds, maxReplyBytes, stall),
            outcome =>
            {
                if (outcome.body is { } body) onSuccess(body, id);
                else if (outcome.error is { } error) onError(error, id);
                else onTimeout(id);
            },
            failure =>
            {
                // Not a network failure but a fault (ours or the platform's): the caller still hears, as an error.
                World.ReportToCurrent($"HTTP request {id}", failure);
                onError(failure.Message, id);
            });
    }

    private async Task<Outcome> Exchange(Func<HttpRequestMessage> makeRequest, int timeoutSeconds, long maxReplyBytes, bool stall)
    {
        var span = TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds));
        using var timeout = new CancellationTokenSource(span);
        // On a stall time-out every chunk that moves starts the time-out again.
        Action? progress = stall ? () => timeout.CancelAfter(span) : null;
        try
        {
            using var request = makeRequest();
            if (progress is not null && request.Content is { } content) request.Content = new ProgressContent(content, progress);
            // Headers first, so that the body's size can be checked before and while it is read.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (!response.IsSuccessStatusCode) return new Outcome(null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            progress?.Invoke();
            var body = await ReadCapped(response.Content, maxReplyBytes, timeout.Token, progress);
            return body is null ? new Outcome(null, ReplyLimit.Error(maxReplyBytes)) : new Outcome(body, null);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            // A reply arriving after its time-out is never read: the exchange ends here.
            return Outcome.TimedOut;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return new Outcome(null, e.Message);
        }
    }

    /// <summary>The whole body, or null as soon as it is known to be longer than <paramref name="maxBytes"/>.</summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, long maxBytes, CancellationToken cancellation, Action? progress = null)
    {
        if (content.Headers.ContentLength > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancellation);
        using var body = new MemoryStream(content.Headers.ContentLength is { } length ? (int)length : 0);
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancellation)) > 0)
        {
            if (body.Length + read > maxBytes) return null;
            body.Write(buffer, 0, read);
            progress?.Invoke();
        }
        return body.ToArray();
    }

    public void Dispose() => client.Dispose();
}
