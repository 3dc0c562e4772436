using Microsoft.AspNetCore.SignalR;

namespace Zenta.Server.Live;

/// <summary>
/// Ends the classes whose teacher left: when the last page leading a class has been closed for
/// <see cref="ServerSettings.LiveTeacherGraceSeconds"/> (a reload or a dropped connection comes back well within
/// it), every student hears that the class ended. A page whose instance was killed counts as closed once its
/// lease runs out (<see cref="TeacherLeases"/>). Every instance renews its own teachers' leases and sweeps; ending
/// an ended class does nothing.
/// </summary>
public sealed class LiveSweep(ILiveStore store, TeacherLeases leases, IHubContext<LiveHub> hub, ServerContext context, ILogger<LiveSweep> logger)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        var grace = TimeSpan.FromSeconds(context.Settings.LiveTeacherGraceSeconds);
        var every = leases.Every;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(every, stopping);
                var now = DateTime.UtcNow;
                foreach (var (connection, code) in leases.Held)
                    await store.LeadAsync(code, connection, now + leases.Length);
                await store.ExpireLeasesAsync(now);
                foreach (string code in await store.LeftByTeacherAsync(DateTime.UtcNow - grace))
                    if (await store.GetGuideAsync(code) is { Ended: false } guide)
                    {
                        await LiveHub.EndAsync(store, hub.Clients, code, guide);
                        logger.LogInformation("Live class {Code} ended: its teacher left {Seconds} s ago", code, grace.TotalSeconds);
                    }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
            {
                logger.LogWarning("The live classes' sweep could not reach Redis: {Message}", e.Message);
            }
        }
    }
}
