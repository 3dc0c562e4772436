namespace Zenta.Server.Files;

/// <summary>Served files in a folder on disk.</summary>
public sealed class FileSystemMediaStore : IMediaStore
{
    readonly string root;

    public FileSystemMediaStore(string root)
    {
        this.root = Path.GetFullPath(root);
        Directory.CreateDirectory(this.root);
    }

    public MediaFile? Find(string serverPath)
    {
        string? full = SafePath.Resolve(root, serverPath);
        if (full is null)
            return null;
        var info = new FileInfo(full);
        // A link could point anywhere: only plain files are served.
        if (!info.Exists || info.LinkTarget is not null)
            return null;
        return new MediaFile(serverPath, info.Length, info.LastWriteTimeUtc,
            () => new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.Asynchronous));
    }

    public async Task<long> SaveAsync(string serverPath, Stream content, CancellationToken cancellation = default)
    {
        string full = Target(serverPath);
        string temporary = Temporary(full);
        try
        {
            await using (var output = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, true))
                await content.CopyToAsync(output, cancellation);
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
        return new FileInfo(full).Length;
    }

    public long SaveFrom(string serverPath, string localFile)
    {
        string full = Target(serverPath);
        string temporary = Temporary(full);
        try
        {
            File.Copy(localFile, temporary);
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
        return new FileInfo(full).Length;
    }

    /// <summary>
    /// A name of its own beside the target: instances sharing the folder never write into one another's
    /// file, and a reader sees a file only whole, once it is renamed into place.
    /// </summary>
    static string Temporary(string full) =>
        full + "." + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)) + ".part";

    public void Delete(string serverPath)
    {
        string? full = SafePath.Resolve(root, serverPath);
        if (full is not null && File.Exists(full))
            File.Delete(full);
    }

    string Target(string serverPath)
    {
        string full = SafePath.Resolve(root, serverPath)
            ?? throw new ArgumentException($"\"{serverPath}\" is not a safe server path.", nameof(serverPath));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }
}
