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
    /// Counts a connection of the class's teacher in (+1, on leading) or out (-1, when it closes). Answers how
    /// many are left; when none are, the class is marked as left by its teacher since now, and a connection
    /// leading it again takes the mark away.
    /// </summary>
    Task<long> CountTeacherAsync(string code, int change);

    /// <summary>The classes whose teacher left before <paramref name="before"/> and has not come back.</summary>
    Task<IReadOnlyList<string>> LeftByTeacherAsync(DateTime before);

    /// <summary>The classes this teacher opened that have not ended, newest first.</summary>
    Task<IReadOnlyList<LiveSession>> ListOpenAsync(long teacherId);

    /// <summary>How long an ended class is still kept, so that an app coming back learns that it ended.</summary>
    static readonly TimeSpan EndedKeep = TimeSpan.FromMinutes(30);

    /// <summary>How long a class is kept at all after its last change by the teacher.</summary>
    static readonly TimeSpan Keep = TimeSpan.FromHours(12);
}
