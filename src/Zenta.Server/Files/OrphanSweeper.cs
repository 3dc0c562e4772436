using Zenta.Server.Publishing;

namespace Zenta.Server.Files;

/// <summary>What one sweep removed.</summary>
public sealed record SweepResult(int PartFiles, int Recordings, int ScratchFolders)
{
    public int Total => PartFiles + Recordings + ScratchFolders;
}

/// <summary>
/// Removes what a killed process leaves behind: ".part" files of uploads and copies that never finished,
/// recordings whose record was never written (or has gone), and the scratch folders of imports that
/// stopped half-way. A file counts only once nothing has written to it for <see cref="StaleAfter"/>, so
/// that an upload still arriving, or one whose record is being written, is never taken; a scratch folder
/// counts once no publish holds its lock.
/// </summary>
public static class OrphanSweeper
{
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(15);
    const string RecordingsFolder = "recordings";

    public static SweepResult Sweep(ServerContext context, DateTime nowUtc, string scratchRoot)
    {
        string uploads = context.Settings.UploadsDir;
        int parts = 0, recordings = 0, scratches = 0;
        if (Directory.Exists(uploads))
            foreach (string part in Directory.EnumerateFiles(uploads, "*.part", SearchOption.AllDirectories))
                if (IsStale(part, nowUtc) && TryDelete(part))
                    parts++;

        string recordingsDir = Path.Combine(uploads, RecordingsFolder);
        if (Directory.Exists(recordingsDir))
        {
            // Listed before the records are read: a recording whose record is written meanwhile is fresh anyway.
            var stale = Directory.EnumerateFiles(recordingsDir, "*", SearchOption.AllDirectories)
                .Where(file => !file.EndsWith(".part", StringComparison.Ordinal) && IsStale(file, nowUtc)).ToList();
            if (stale.Count > 0)
            {
                var recorded = context.Store.RecordingPaths();
                foreach (string file in stale)
                {
                    string serverPath = Path.GetRelativePath(uploads, file).Replace(Path.DirectorySeparatorChar, '/');
                    if (!recorded.Contains(serverPath) && TryDelete(file))
                        recordings++;
                }
            }
        }

        if (Directory.Exists(scratchRoot))
            foreach (string folder in Directory.EnumerateDirectories(scratchRoot, ScratchFolder.Prefix + "*"))
                if (ScratchFolder.IsAbandoned(folder, nowUtc, StaleAfter) && TryRemoveScratch(folder))
                    scratches++;
        return new SweepResult(parts, recordings, scratches);
    }

    static bool IsStale(string file, DateTime nowUtc) => nowUtc - File.GetLastWriteTimeUtc(file) > StaleAfter;

    /// <summary>Another instance sharing the folder may have swept it first, or the file may not be ours to delete.</summary>
    static bool TryDelete(string file)
    {
        try
        {
            if (!File.Exists(file))
                return false;
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static bool TryRemoveScratch(string folder)
    {
        try
        {
            ScratchFolder.Remove(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
