/*
 * Keeps live classes in a dictionary by class code, each entry holding the session, the guide's
 * state, the roster and the teacher's leases. Methods given a code go through Find, which treats
 * an expired entry as missing, so late calls are ignored or answer null or empty. Leases and the
 * time the teacher left change together under the entry's lock: LeadAsync clears that time, and
 * MarkIfNoneLeft sets it once the last lease is gone.
 */
using System.Collections.Concurrent;
using Zenta.Protocol.Live;

namespace Zenta.Server.Live;

/// <summary>The classes of a single instance, in its memory: they end with the process.</summary>
public sealed class MemoryLiveStore : ILiveStore
{
    sealed class Entry(LiveSession session, LiveGuide guide)
    {
        public LiveSession Session { get; } = session;
        public LiveGuide Guide { get; set; } = guide;
        /// <summary>
        /// Moved on only by SetGuideAsync; students' reports and lease renewals do not prolong a
        /// class.
        /// </summary>
        public DateTime Touched { get; set; } = DateTime.UtcNow;
        public ConcurrentDictionary<string, LiveMember> Members { get; } = new();
        /// <summary>The teacher's connections and until when each leads (guarded by the entry's lock).</summary>
        public Dictionary<string, DateTime> Leases { get; } = new();
        /// <summary>
        /// Null while a lease is held, and also before the first one, so a class nobody has led yet
        /// does not count as left.
        /// </summary>
        public DateTime? LeftSince;
    }

    readonly ConcurrentDictionary<string, Entry> classes = new();

    public Task<bool> CreateAsync(LiveSession session, LiveGuide guide)
    {
        // Frees the codes of expired classes first; a code still in use makes TryAdd return false
        // and leaves that class untouched.
        Sweep();
        return Task.FromResult(classes.TryAdd(session.Code, new Entry(session, guide)));
    }

    public Task<LiveSession?> GetSessionAsync(string code) => Task.FromResult(Find(code)?.Session);

    public Task<LiveGuide?> GetGuideAsync(string code) => Task.FromResult(Find(code)?.Guide);

    public Task SetGuideAsync(string code, LiveGuide guide)
    {
        if (Find(code) is { } entry)
        {
            entry.Guide = guide;
            entry.Touched = DateTime.UtcNow;
        }
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<LiveMember>> GetMembersAsync(string code) =>
        Task.FromResult<IReadOnlyList<LiveMember>>(Find(code)?.Members.Values.OrderBy(m => m.Student.Name, StringComparer.CurrentCulture).ToList() ?? []);

    public Task<LiveMember?> GetMemberAsync(string code, string studentId) =>
        Task.FromResult(Find(code) is { } entry && entry.Members.TryGetValue(studentId, out var member) ? member : null);

    public Task PutMemberAsync(string code, LiveMember member)
    {
        Find(code)?.Members.AddOrUpdate(member.Student.Id, member, (_, _) => member);
        return Task.CompletedTask;
    }

    public Task LeadAsync(string code, string connectionId, DateTime until)
    {
        if (Find(code) is { } entry)
            lock (entry)
            {
                entry.Leases[connectionId] = until;
                // A renewal or a returning teacher cancels the countdown, which starts afresh at
                // the next departure.
                entry.LeftSince = null;
            }
        return Task.CompletedTask;
    }

    public Task StopLeadingAsync(string code, string connectionId)
    {
        if (Find(code) is { } entry)
            lock (entry)
            {
                // Only a connection that held a lease can mark the class as left.
                if (entry.Leases.Remove(connectionId))
                    MarkIfNoneLeft(entry, DateTime.UtcNow);
            }
        return Task.CompletedTask;
    }

    public Task ExpireLeasesAsync(DateTime now)
    {
        foreach (var entry in classes.Values)
            lock (entry)
            {
                int before = entry.Leases.Count;
                // Walks a copy, as leases are removed on the way.
                foreach (var (connection, until) in entry.Leases.ToList())
                    if (until < now)
                        entry.Leases.Remove(connection);
                // Without this test a class that was never led would be marked as left.
                if (entry.Leases.Count < before)
                    MarkIfNoneLeft(entry, now);
            }
        return Task.CompletedTask;
    }

    /// <summary>
    /// The caller must hold the entry's lock. The earliest mark stands, so repeated calls do not
    /// put off the end.
    /// </summary>
    static void MarkIfNoneLeft(Entry entry, DateTime now)
    {
        if (entry.Leases.Count == 0)
            entry.LeftSince ??= now;
    }

    /// <summary>
    /// With a grace of 60 seconds, a class left at 12:00:00 is returned just after 12:01:00.
    /// </summary>
    public Task<IReadOnlyList<string>> LeftByTeacherAsync(DateTime before) =>
        Task.FromResult<IReadOnlyList<string>>(classes.Values
            .Where(e => e.LeftSince is { } since && since < before && !e.Guide.Ended)
            .Select(e => e.Session.Code).ToList());

    public Task<IReadOnlyList<LiveSession>> ListOpenAsync(long teacherId) =>
        Task.FromResult<IReadOnlyList<LiveSession>>(classes.Values
            .Where(e => e.Session.TeacherId == teacherId && !e.Guide.Ended && Alive(e))
            .Select(e => e.Session).OrderByDescending(s => s.Opened).ToList());

    Entry? Find(string code) => classes.TryGetValue(code, out var entry) && Alive(entry) ? entry : null;

    /// <summary>
    /// An ended guide switches the limit to EndedKeep, counted from the same last change.
    /// </summary>
    static bool Alive(Entry entry) => DateTime.UtcNow - entry.Touched < (entry.Guide.Ended ? ILiveStore.EndedKeep : ILiveStore.Keep);

    void Sweep()
    {
        // A ConcurrentDictionary allows removal while it is being enumerated.
        foreach (var (code, entry) in classes)
            if (!Alive(entry))
                classes.TryRemove(code, out _);
    }
}
