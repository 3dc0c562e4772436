namespace Zenta.App.Tests.Support;

/// <summary>Removing a test's data folder.</summary>
public static class TempFolder
{
    /// <summary>
    /// Deletes the folder with what is in it. A picture the app was still saving on a worker thread (a cover
    /// fetched just before the test ended) can land in it while it is being emptied; then the deletion is tried
    /// again a little later, for up to two seconds.
    /// </summary>
    public static void Delete(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
                return;
            }
            catch (IOException) when (attempt < 20)
            {
                Thread.Sleep(100);
            }
        }
    }
}
