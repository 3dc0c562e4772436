using System.Collections.Concurrent;

namespace Zenta.Server.Live;

/// <summary>
/// The teachers' connections this instance holds, and how long a lease on leading lasts. Every instance renews
/// the leases of its own connections (<see cref="LiveSweep"/>); an instance that is killed renews none, so its
/// teachers' leases run out in the shared store and any other instance counts them as gone, as if their pages had
/// closed. A lease is short against the grace, so such a teacher is gone well before the class would have ended.
/// </summary>
public sealed class TeacherLeases(ServerContext context)
{
    readonly ConcurrentDictionary<string, string> mine = new();

    /// <summary>How often this instance sweeps and renews: a quarter of the grace, between 0.2 s and 10 s.</summary>
    public TimeSpan Every => TimeSpan.FromSeconds(Math.Clamp(context.Settings.LiveTeacherGraceSeconds / 4.0, 0.2, 10));

    /// <summary>Three renewals long, and never under 3 s: a busy moment of an instance does not drop a teacher who is there.</summary>
    public TimeSpan Length => TimeSpan.FromSeconds(Math.Max(3, 3 * Every.TotalSeconds));

    public void Add(string connectionId, string code) => mine[connectionId] = code;

    public void Remove(string connectionId) => mine.TryRemove(connectionId, out _);

    /// <summary>This instance's teachers' connections and the class each leads.</summary>
    public IReadOnlyList<(string ConnectionId, string Code)> Held => mine.Select(p => (p.Key, p.Value)).ToList();
}
