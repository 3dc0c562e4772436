using Zenta.Protocol.Live;

namespace Zenta.Server.Live;

/// <summary>
/// Where the live classes are kept, so that whichever instance a student reaches finds the class whole: in
/// this process alone (<see cref="MemoryLiveStore"/>), or in Redis when several instances share the classes
/// (<see cref="RedisLiveStore"/>). The guide's state is written only by its teacher; each student's line only
/// by that student (and by the instance that saw them go), so none of these needs more than a single write.
/// </summary>
public interface ILiveStore
{
    /// <summary>Adds the class; false when its code is taken.</summary>
    Task<bool> CreateAsync(LiveSession session, LiveGuide guide);

    Task<LiveSession?> GetSessionAsync(string code);

    Task<LiveGuide?> GetGuideAsync(string code);

    Task SetGuideAsync(string code, LiveGuide guide);

    Task<IReadOnlyList<LiveMember>> GetMembersAsync(string code);

    Task<LiveMember?> GetMemberAsync(string code, string studentId);

    Task PutMemberAsync(string code, LiveMember member);

    /// <summary>
    /// A connection of the class's teacher leads it until <paramref name="until"/> (on leading, and again on every
    /// renewal by the instance that holds it); the class is no longer marked as left by its teacher.
    /// </summary>
    Task LeadAsync(string code, string connectionId, DateTime until);

    /// <summary>A teacher's connection closed: when no lease is left, the class is marked as left by its teacher since now.</summary>
    Task StopLeadingAsync(string code, string connectionId);

    /// <summary>
    /// Drops the leases that ran out before <paramref name="now"/> (their instance stopped renewing them: it was
    /// killed or lost the store) and marks each class with none left as left by its teacher since now.
    /// </summary>
    Task ExpireLeasesAsync(DateTime now);

    /// <summary>The classes whose teacher left before <paramref name="before"/> and has not come back.</summary>
    Task<IReadOnlyList<string>> LeftByTeacherAsync(DateTime before);

    /// <summary>The classes this teacher opened that have not ended, newest first.</summary>
    Task<IReadOnlyList<LiveSession>> ListOpenAsync(long teacherId);

    /// <summary>How long an ended class is still kept, so that an app coming back learns that it ended.</summary>
    static readonly TimeSpan EndedKeep = TimeSpan.FromMinutes(30);

    /// <summary>How long a class is kept at all after its last change by the teacher.</summary>
    static readonly TimeSpan Keep = TimeSpan.FromHours(12);
}
