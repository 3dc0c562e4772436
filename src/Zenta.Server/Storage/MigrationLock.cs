namespace Zenta.Server.Storage;

/// <summary>
/// A lock between processes on one SQLite file while its migrations run: a lock file held open with
/// FileShare.None (an exclusive flock on Unix), which the system lets go of when a process dies.
/// </summary>
static class MigrationLock
{
    public static IDisposable Take(string lockFile, TimeSpan wait)
    {
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                return new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
            catch (IOException e)
            {
                throw new InvalidOperationException(
                    $"Another process has been bringing the records' tables up to date for {wait.TotalSeconds:0} s ({lockFile}); try again once it has finished.", e);
            }
        }
    }
}
