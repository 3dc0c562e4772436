namespace Zenta.Server.Files;

/// <summary>
/// The bytes of every served file, addressed by server paths relative to the upload folder
/// ("locale12/f34_pano.jpg"). An object store can take the file system's place behind it.
/// </summary>
public interface IMediaStore
{
    /// <summary>The file at a server path, or null when the path is unsafe or nothing is there.</summary>
    MediaFile? Find(string serverPath);

    /// <summary>Writes a file (replacing one at the same path) and answers its size in bytes.</summary>
    Task<long> SaveAsync(string serverPath, Stream content, CancellationToken cancellation = default);

    /// <summary>Copies a local file in.</summary>
    long SaveFrom(string serverPath, string localFile);

    void Delete(string serverPath);
}

public sealed record MediaFile(string ServerPath, long Length, DateTimeOffset LastModified, Func<Stream> OpenRead);
