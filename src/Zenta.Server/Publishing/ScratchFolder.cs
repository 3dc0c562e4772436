namespace Zenta.Server.Publishing;

/// <summary>
/// A publish's scratch folder ("zenta-publish-…" under a root) beside its lock file ("….lock"), which
/// the publish holds open, and so locked, for as long as it runs: the orphan sweep takes only a folder
/// whose lock nobody holds, which is one a killed import left behind, never one that another process is
/// working in. The lock is taken before the folder exists, so that no sweep ever sees the folder unlocked.
/// </summary>
public sealed class ScratchFolder : IDisposable
{
    public const string Prefix = "zenta-publish-";
    const string LockSuffix = ".lock";

    readonly FileStream held;

    public string Path { get; }

    ScratchFolder(string path, FileStream held)
    {
        Path = path;
        this.held = held;
    }

    public static ScratchFolder Create(string root)
    {
        string path = System.IO.Path.Combine(root, Prefix + Guid.NewGuid().ToString("N"));
        // FileShare.None takes an exclusive lock on the file that other processes see (flock on Unix).
        var held = new FileStream(path + LockSuffix, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        Directory.CreateDirectory(path);
        return new ScratchFolder(path, held);
    }

    /// <summary>
    /// Whether a scratch folder was left behind: its lock file can be taken, or it has none (a folder of
    /// an earlier release) and nothing in it changed for longer than staleAfter.
    /// </summary>
    public static bool IsAbandoned(string path, DateTime nowUtc, TimeSpan staleAfter)
    {
        string lockFile = path + LockSuffix;
        if (!File.Exists(lockFile))
            return nowUtc - Directory.GetLastWriteTimeUtc(path) > staleAfter;
        try
        {
            using (new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                return true;
        }
        catch (FileNotFoundException)
        {
            return false; // its publish has just ended and removes the folder itself
        }
        catch (IOException)
        {
            return false; // held: a publish is working in it
        }
        catch (UnauthorizedAccessException)
        {
            return false; // another user's
        }
    }

    /// <summary>Removes an abandoned folder and its lock file.</summary>
    public static void Remove(string path)
    {
        Directory.Delete(path, recursive: true);
        File.Delete(path + LockSuffix);
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Path))
                Directory.Delete(Path, recursive: true);
        }
        finally
        {
            File.Delete(Path + LockSuffix); // still held: no sweep can take it in between
            held.Dispose();
        }
    }
}
