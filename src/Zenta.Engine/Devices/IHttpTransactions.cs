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
/// </summary>
public interface IHttpTransactions
{
    string PostForm(string url, IReadOnlyList<FormField> fields,
        Action<byte[], string> onSuccess, Action<string, string> onError, Action<string> onTimeout,
        int timeoutSeconds);

    /// <summary>A GET whose whole (small) body comes back in memory, with the same callback rules as <see cref="PostForm"/>.</summary>
    string Get(string url, Action<byte[], string> onSuccess, Action<string, string> onError, Action<string> onTimeout,
        int timeoutSeconds);
}
