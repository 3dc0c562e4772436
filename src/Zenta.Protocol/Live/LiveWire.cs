namespace Zenta.Protocol.Live;

/// <summary>
/// The live class hub: where it is, and the names of its methods (what a client invokes) and of its
/// messages (what the hub sends). The teacher's page and the app both speak it; the records below are its
/// payloads, serialised as JSON with camelCase members.
/// </summary>
public static class LiveWire
{
    public const string HubPath = "/live/hub";

    // A student's app invokes these.
    public const string Join = "Join";
    public const string Report = "Report";
    public const string Answer = "Answer";

    // The teacher's page invokes these (only on a class it leads).
    public const string Lead = "Lead";
    public const string GoToStage = "GoToStage";
    public const string Pause = "Pause";
    public const string Resume = "Resume";
    public const string Point = "Point";
    public const string ClearPointer = "ClearPointer";
    public const string LookHere = "LookHere";
    public const string FreeRoam = "FreeRoam";
    public const string End = "End";

    // The hub sends these: the guide's state to the whole class, the roster to the teacher.
    public const string GuideMessage = "Guide";
    public const string StudentMessage = "Student";
    public const string AnswerMessage = "Answer";
    public const string EndedMessage = "Ended";

    /// <summary>The hub's refusal of a class that has ended: an app coming back after a reconnect reads it as the end.</summary>
    public const string EndedRefusal = "This class has ended.";

    /// <summary>Longest display name a student may join with, in characters.</summary>
    public const int MaxNameLength = 40;

    /// <summary>Longest answer text carried to the teacher's roster.</summary>
    public const int MaxAnswerLength = 500;
}

/// <summary>A spot on the panorama: yaw in degrees (-180..180, 0 the panorama's middle), pitch (-90 down .. 90 up).</summary>
public sealed record LivePointer(double Yaw, double Pitch);

/// <summary>
/// What the guide has chosen for everyone. <see cref="Version"/> grows with every change, so a client that
/// catches up after a reconnect can tell a newer state from one it already has.
/// </summary>
public sealed record LiveGuide(long StageId, bool Paused, LivePointer? Pointer, bool LookHere, bool FreeRoam, bool Ended, long Version);

/// <summary>What a student's app tells the class now and then: its download, its stage and where it looks.</summary>
public sealed record LiveReport(bool Downloading, double Progress, long StageId, double GazeYaw, double GazePitch);

/// <summary>One answer a student gave, as the roster shows it.</summary>
public sealed record LiveAnswer(long ItemId, string Text);

/// <summary>One line of the roster. <see cref="Id"/> names the student in the class without revealing their key.</summary>
public sealed record LiveStudent(
    string Id, string Name, bool Connected, bool Downloading, double Progress, long StageId, double GazeYaw, double GazePitch,
    IReadOnlyList<LiveAnswer> Answers);

/// <summary>A stage of the class's trip, with the picture the teacher's flat map shows (empty when it has none).</summary>
public sealed record LiveStage(long Id, string Name, string MapPicture);

/// <summary>What a student gets on joining (and on joining again after a reconnect): the trip and the guide's state, whole.</summary>
public sealed record LiveJoined(string Code, long LocaleId, string LocaleName, string StudentId, LiveGuide Guide);

/// <summary>What the teacher gets on leading: the trip, its stages, the guide's state and the roster, whole.</summary>
public sealed record LiveClass(
    string Code, long LocaleId, string LocaleName, IReadOnlyList<LiveStage> Stages, LiveGuide Guide, IReadOnlyList<LiveStudent> Roster);
