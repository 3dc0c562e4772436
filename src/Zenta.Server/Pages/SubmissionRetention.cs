using System.Globalization;

namespace Zenta.Server.Pages;

/// <summary>
/// With <c>SubmissionRetentionDays</c> set, deletes once a day (and at start) every submission last changed
/// longer ago than that, recordings and all. Off (0) by default: a school decides how long it keeps them.
/// Several instances sharing a database may each sweep; deleting what another already deleted does nothing.
/// </summary>
public sealed class SubmissionRetention(ServerContext context, ILogger<SubmissionRetention> logger) : BackgroundService
{
    static readonly TimeSpan Interval = TimeSpan.FromDays(1);

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        int days = context.Settings.SubmissionRetentionDays;
        if (days <= 0)
            return;
        using var timer = new PeriodicTimer(Interval);
        do
        {
            try
            {
                int deleted = Sweep(context, days, DateTime.Now);
                if (deleted > 0)
                    logger.LogInformation("retention: deleted {Count} submissions last changed more than {Days} days ago", deleted, days);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A database that is away for a moment must not end the sweeping for good.
                logger.LogError(e, "retention: the sweep failed; it runs again in a day");
            }
        }
        while (await timer.WaitForNextTickAsync(stopping));
    }

    /// <summary>Deletes the submissions last changed before now less the days; answers how many.</summary>
    public static int Sweep(ServerContext context, int days, DateTime now)
    {
        string cutoff = now.AddDays(-days).ToString(ServerContext.TimeFormat, CultureInfo.InvariantCulture);
        return context.Store.SubmissionsOlderThan(cutoff).Count(id => SubmissionDeletion.Delete(context, id));
    }
}
