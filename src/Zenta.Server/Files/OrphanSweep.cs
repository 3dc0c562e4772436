namespace Zenta.Server.Files;

/// <summary>Runs the <see cref="OrphanSweeper"/> once the server has started and then once an hour.</summary>
public sealed class OrphanSweep(ServerContext context, ILogger<OrphanSweep> logger) : BackgroundService
{
    static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    /// <summary>Import scratch folders are made in the system's temporary folder.</summary>
    public static string ScratchRoot => Path.GetTempPath();

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        await Task.Yield(); // the start goes on; the first sweep runs beside it
        using var timer = new PeriodicTimer(Interval);
        do
        {
            try
            {
                var swept = OrphanSweeper.Sweep(context, DateTime.UtcNow, ScratchRoot);
                int uploads = new TeacherUploads(context.Settings).SweepExpired(DateTime.UtcNow);
                var drafts = Authoring.DraftFileSweep.Sweep(context, DateTime.UtcNow);
                if (drafts.Folders + drafts.Files > 0)
                    logger.LogInformation("orphans: removed {Files} draft files no stage or item names and {Folders} folders of deleted drafts, older than {Days} days",
                        drafts.Files, drafts.Folders, context.Settings.DraftFileDays);
                if (uploads > 0)
                    logger.LogInformation("orphans: removed {Uploads} teachers' uploads left unfinished for {Hours} hours", uploads, context.Settings.UnfinishedUploadHours);
                if (swept.Total > 0)
                    logger.LogInformation(
                        "orphans: removed {Parts} unfinished .part files, {Recordings} recordings without a record, {Scratch} scratch folders of stopped imports",
                        swept.PartFiles, swept.Recordings, swept.ScratchFolders);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A database or disk away for a moment must not end the sweeping for good.
                logger.LogError(e, "orphans: the sweep failed; it runs again in an hour");
            }
        }
        while (await timer.WaitForNextTickAsync(stopping));
    }
}
