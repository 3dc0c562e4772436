namespace Zenta.Engine.Devices;

/// <summary>One field of a posted form: a text, or a file with its name and content type.</summary>
public sealed record FormField(string name, string? text, byte[]? fileBytes = null, string? fileName = null,
    string contentType = "application/octet-stream")
{
    public static FormField Text(string name, string value) => new(name, value);
    public static FormField File(string name, byte[] bytes, string fileName, string contentType = "application/octet-stream") =>
        new(name, null, bytes, fileName, contentType);
    public bool isFile => fileBytes is not null;
}

/// <summary>
/// Posts forms over HTTP. <see cref="PostForm"/> returns at once with an identifier
/// unique to the request; later exactly one of the callbacks runs, on the main
/// thread, with that identifier. A form with text fields only is URL-encoded; one
/// with a file field is sent as multipart form data. Nothing is retried.
/// A reply longer than <c>maxReplyBytes</c> is an error (see <see cref="ReplyLimit"/>): it is
/// never read further than that, so a runaway server cannot fill the memory.
/// </summary>
public interface IHttpTransactions
{
    /// <summary>What a reply may hold unless the caller says otherwise; far above any real command reply.</summary>
    const long DefaultMaxReplyBytes = 16L * 1024 * 1024;

    string PostForm(string url, IReadOnlyList<FormField> fields,
        Action<byte[], string> onSuccess, Action<string, string> onError, Action<string> onTimeout,
        int timeoutSeconds, long maxReplyBytes = DefaultMaxReplyBytes);

    /// <summary>
    /// A form post for large bodies (uploads): it times out only after <paramref name="stallSeconds"/> without
    /// progress (no byte sent or received), however long the whole exchange takes. Without its own way
    /// to watch progress a device falls back to a time-out on the whole exchange.
    /// </summary>
    string PostFormWithStallTimeout(string url, IReadOnlyList<FormField> fields,
        Action<byte[], string> onSuccess, Action<string, string> onError, Action<string> onTimeout,
        int stallSeconds, long maxReplyBytes = DefaultMaxReplyBytes) =>
        PostForm(url, fields, onSuccess, onError, onTimeout, stallSeconds, maxReplyBytes);

    /// <summary>A GET whose whole (small) body comes back in memory, with the same callback rules as <see cref="PostForm"/>.</summary>
    string Get(string url, Action<byte[], string> onSuccess, Action<string, string> onError, Action<string> onTimeout,
        int timeoutSeconds, long maxReplyBytes = DefaultMaxReplyBytes);
}

/// <summary>The error of a reply over its size limit, and how a caller tells it from other errors.</summary>
public static class ReplyLimit
{
    private const string Opening = "The server's reply is larger than ";

    public static string Error(long maxBytes) => Opening + Describe(maxBytes) + "; it was not read.";

    public static bool IsExceeded(string error) => error.StartsWith(Opening, StringComparison.Ordinal);

    private static string Describe(long bytes) =>
        bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : bytes % 1024 == 0 ? $"{bytes / 1024} KB" : $"{bytes} bytes";
}
