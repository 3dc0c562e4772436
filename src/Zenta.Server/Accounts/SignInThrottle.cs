using System.Net;
using System.Threading.RateLimiting;

namespace Zenta.Server.Accounts;

/// <summary>
/// Counts failed sign-ins (and failed current-password checks) per account name and per client address in a
/// sliding minute, with the rate limiter ASP.NET Core's own middleware is built on. Only failures use up
/// permits: once either count reaches <see cref="FailuresPerMinute"/>, every further try of that name or from
/// that address is refused with a wait, right or wrong password alike, until the minute has slid on.
/// Names that do not exist are counted the same, so the refusal tells nothing about which names do.
/// </summary>
public sealed class SignInThrottle : IDisposable
{
    public const int FailuresPerMinute = 10;

    readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetSlidingWindowLimiter(key, _ => new SlidingWindowRateLimiterOptions
        {
            PermitLimit = FailuresPerMinute,
            Window = TimeSpan.FromMinutes(1),
            SegmentsPerWindow = 6,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    static string[] Keys(string name, IPAddress? address) =>
        ["name:" + TeacherAccounts.NameKeyOf(name), "address:" + (address?.ToString() ?? "unknown")];

    /// <summary>How long to wait before trying again, or null when a try may be made now.</summary>
    public TimeSpan? Wait(string name, IPAddress? address)
    {
        TimeSpan? wait = null;
        foreach (string key in Keys(name, address))
        {
            // Asking for no permit only looks whether any is left.
            using var lease = limiter.AttemptAcquire(key, 0);
            if (!lease.IsAcquired)
            {
                var retry = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
                wait = wait is { } w && w > retry ? w : retry;
            }
        }
        return wait;
    }

    /// <summary>Counts one failure against the name and the address.</summary>
    public void Failed(string name, IPAddress? address)
    {
        foreach (string key in Keys(name, address))
            limiter.AttemptAcquire(key, 1).Dispose();
    }

    public void Dispose() => limiter.Dispose();
}
