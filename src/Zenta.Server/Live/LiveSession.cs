using Zenta.Protocol.Live;

namespace Zenta.Server.Live;

/// <summary>
/// What does not change while a class runs: its code, trip, school and teacher, and the trip's stages
/// (the only ones the guide may go to).
/// </summary>
public sealed record LiveSession(
    string Code, long LocaleId, string LocaleName, long SchoolId, long TeacherId, IReadOnlyList<LiveStage> Stages, DateTime Opened)
{
    public bool HasStage(long stageId) => Stages.Any(s => s.Id == stageId);

    /// <summary>Where a class starts: its first stage.</summary>
    public LiveGuide FirstGuide() => new(Stages.Count > 0 ? Stages[0].Id : 0, Paused: false, Pointer: null,
        LookHere: false, FreeRoam: false, Ended: false, Version: 1);
}

/// <summary>A student as the class keeps them: the roster's line and the key that only their app knows.</summary>
public sealed record LiveMember(string Key, LiveStudent Student);
