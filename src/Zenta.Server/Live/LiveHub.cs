using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.SignalR;
using Zenta.Protocol.Live;
using Zenta.Server.Pages;

namespace Zenta.Server.Live;

/// <summary>
/// The live class. A student's app joins with the class code, a display name and a key of its own (the same
/// key after a reconnect, so it keeps its line on the roster) and gets the guide's state whole; the teacher's
/// page leads a class it opened and gets the roster too. Every change of the guide goes to the whole class,
/// every change of a student to the teacher. A refusal is a <see cref="HubException"/> whose message the
/// caller shows; nothing changes with it.
/// </summary>
public sealed class LiveHub(ILiveStore store, TeacherLeases leases, ILogger<LiveHub> logger) : Hub
{
    static readonly object RoleKey = new();

    /// <summary>Who this connection is in which class; set by Join or Lead, read by every later call.</summary>
    sealed record Role(string Code, string? StudentId, string? StudentKey, long TeacherId)
    {
        public RateBucket Points { get; } = new(LiveLimits.PointsPerSecond);
        public RateBucket Reports { get; } = new(LiveLimits.ReportsPerSecond);
        public RateBucket Answers { get; } = new(LiveLimits.AnswersPerSecond);
        public bool IsTeacher => StudentId is null;
    }

    public static string ClassGroup(string code) => "class:" + code;
    public static string TeacherGroup(string code) => "teacher:" + code;

    /// <summary>The roster's name for a student: the same for the same key in the same class, and no clue to the key.</summary>
    public static string StudentIdOf(string code, string key) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(code + ":" + key)))[..16];

    Role? Current => Context.Items.TryGetValue(RoleKey, out var role) ? role as Role : null;

    public async Task<LiveJoined> Join(string code, string name, string studentKey)
    {
        if (Current is not null)
            throw LiveLimits.Refusal("This connection is in a class already.");
        string displayName = LiveLimits.Name(name);
        string key = LiveLimits.StudentKey(studentKey);
        var (session, guide) = await OpenClass(code);
        string id = StudentIdOf(session.Code, key);
        var before = await store.GetMemberAsync(session.Code, id);
        if (before is not null && before.Key != key)
            throw LiveLimits.Refusal("This class has a student of that key already.");
        var student = (before?.Student ?? new LiveStudent(id, displayName, true, false, 0, guide.StageId, 0, 0, []))
            with { Name = displayName, Connected = true };
        await store.PutMemberAsync(session.Code, new LiveMember(key, student));
        Context.Items[RoleKey] = new Role(session.Code, id, key, 0);
        await Groups.AddToGroupAsync(Context.ConnectionId, ClassGroup(session.Code));
        await Clients.Group(TeacherGroup(session.Code)).SendAsync(LiveWire.StudentMessage, student);
        return new LiveJoined(session.Code, session.LocaleId, session.LocaleName, id, guide);
    }

    public async Task<LiveClass> Lead(string code)
    {
        if (Current is not null)
            throw LiveLimits.Refusal("This connection is in a class already.");
        var http = Context.GetHttpContext();
        if (http is null || TeacherAccess.Current(http) is not { MustChangePassword: false } teacher)
            throw LiveLimits.Refusal("Only a signed-in teacher can lead a class.");
        var (session, guide) = await OpenClass(code);
        if (session.TeacherId != teacher.Id && !teacher.IsAdmin)
            throw LiveLimits.Refusal("Only the teacher who opened this class can lead it.");
        Context.Items[RoleKey] = new Role(session.Code, null, null, teacher.Id);
        await Groups.AddToGroupAsync(Context.ConnectionId, TeacherGroup(session.Code));
        // Led while this instance renews the lease: killed, it renews none and the class counts its teacher as gone.
        leases.Add(Context.ConnectionId, session.Code);
        await store.LeadAsync(session.Code, Context.ConnectionId, DateTime.UtcNow + leases.Length);
        var roster = (await store.GetMembersAsync(session.Code)).Select(m => m.Student).ToList();
        return new LiveClass(session.Code, session.LocaleId, session.LocaleName, session.Stages, guide, roster);
    }

    public async Task GoToStage(long stageId)
    {
        var (role, session, guide) = await Teacher();
        if (!session.HasStage(stageId))
            throw LiveLimits.Refusal("This trip has no such stage.");
        // A new stage has its own spots: the pointer and the arrow go with the old one.
        await Send(role, guide with { StageId = stageId, Pointer = null, LookHere = false });
    }

    public async Task Pause()
    {
        var (role, _, guide) = await Teacher();
        await Send(role, guide with { Paused = true });
    }

    public async Task Resume()
    {
        var (role, _, guide) = await Teacher();
        await Send(role, guide with { Paused = false });
    }

    public async Task Point(double yaw, double pitch)
    {
        var role = TeacherRole();
        var spot = LiveLimits.Spot(yaw, pitch);
        if (!role.Points.TryTake())
            throw LiveLimits.Refusal("Too many pointer moves: at most 20 a second.");
        var (_, _, guide) = await Teacher();
        await Send(role, guide with { Pointer = spot });
    }

    public async Task ClearPointer()
    {
        var (role, _, guide) = await Teacher();
        await Send(role, guide with { Pointer = null, LookHere = false });
    }

    /// <summary>Turns the off-screen arrow towards the pointer on (or off) in every student's view.</summary>
    public async Task LookHere(bool on)
    {
        var (role, _, guide) = await Teacher();
        if (on && guide.Pointer is null)
            throw LiveLimits.Refusal("Point at a spot first.");
        await Send(role, guide with { LookHere = on });
    }

    public async Task FreeRoam(bool on)
    {
        var (role, _, guide) = await Teacher();
        await Send(role, guide with { FreeRoam = on });
    }

    public async Task End()
    {
        var (role, session, guide) = await Teacher();
        await EndAsync(store, Clients, role.Code, guide);
        logger.LogInformation("Live class {Code} of locale {Locale} ended by teacher {Teacher}", session.Code, session.LocaleId, role.TeacherId);
    }

    /// <summary>Ends the class for everyone in it: its state says so, and every student and page hears it.</summary>
    public static async Task EndAsync(ILiveStore store, IHubClients<IClientProxy> clients, string code, LiveGuide guide)
    {
        var ended = guide with { Ended = true, Version = guide.Version + 1 };
        await store.SetGuideAsync(code, ended);
        await clients.Groups(ClassGroup(code), TeacherGroup(code)).SendAsync(LiveWire.EndedMessage, ended);
    }

    public async Task Report(LiveReport report)
    {
        var role = StudentRole();
        var checkedReport = LiveLimits.Report(report);
        if (!role.Reports.TryTake())
            throw LiveLimits.Refusal("Too many reports: at most 10 a second.");
        var member = await Member(role);
        var student = member.Student with
        {
            Downloading = checkedReport.Downloading, Progress = checkedReport.Progress, StageId = checkedReport.StageId,
            GazeYaw = checkedReport.GazeYaw, GazePitch = checkedReport.GazePitch, Connected = true,
        };
        await store.PutMemberAsync(role.Code, member with { Student = student });
        await Clients.Group(TeacherGroup(role.Code)).SendAsync(LiveWire.StudentMessage, student);
    }

    /// <summary>An answer the student just gave, for the roster (the submission at the end carries it as usual).</summary>
    public async Task Answer(long itemId, string text)
    {
        var role = StudentRole();
        string answer = LiveLimits.AnswerText(text);
        if (!role.Answers.TryTake())
            throw LiveLimits.Refusal("Too many answers: at most 5 a second.");
        var member = await Member(role);
        // One line per item, the latest answer; the oldest go past a hundred items.
        var answers = member.Student.Answers.Where(a => a.ItemId != itemId).Append(new LiveAnswer(itemId, answer)).TakeLast(100).ToList();
        var student = member.Student with { Answers = answers };
        await store.PutMemberAsync(role.Code, member with { Student = student });
        await Clients.Group(TeacherGroup(role.Code)).SendAsync(LiveWire.StudentMessage, student);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // The teacher's last page closing starts the grace after which the class ends (LiveSweep): a reload comes back in time.
        if (Current is { IsTeacher: true } teacherRole)
        {
            leases.Remove(Context.ConnectionId);
            await store.StopLeadingAsync(teacherRole.Code, Context.ConnectionId);
        }
        if (Current is { IsTeacher: false } role && await store.GetMemberAsync(role.Code, role.StudentId!) is { } member
            && await store.GetGuideAsync(role.Code) is { Ended: false })
        {
            var student = member.Student with { Connected = false };
            await store.PutMemberAsync(role.Code, member with { Student = student });
            await Clients.Group(TeacherGroup(role.Code)).SendAsync(LiveWire.StudentMessage, student);
        }
        await base.OnDisconnectedAsync(exception);
    }

    async Task<(LiveSession Session, LiveGuide Guide)> OpenClass(string code)
    {
        string? normal = ClassCode.Normalize(code);
        if (normal is null || await store.GetSessionAsync(normal) is not { } session || await store.GetGuideAsync(normal) is not { } guide)
            throw LiveLimits.Refusal("There is no class with this code.");
        if (guide.Ended)
            throw LiveLimits.Refusal(LiveWire.EndedRefusal);
        return (session, guide);
    }

    Role TeacherRole() => Current is { IsTeacher: true } role
        ? role
        : throw LiveLimits.Refusal("Only the class's teacher can do that.");

    Role StudentRole() => Current is { IsTeacher: false } role
        ? role
        : throw LiveLimits.Refusal("Join a class first.");

    async Task<(Role Role, LiveSession Session, LiveGuide Guide)> Teacher()
    {
        var role = TeacherRole();
        var (session, guide) = await OpenClass(role.Code);
        return (role, session, guide);
    }

    async Task<LiveMember> Member(Role role) =>
        await store.GetMemberAsync(role.Code, role.StudentId!) ?? throw LiveLimits.Refusal("This class has no such student.");

    async Task Send(Role role, LiveGuide guide)
    {
        var next = guide with { Version = guide.Version + 1 };
        await store.SetGuideAsync(role.Code, next);
        await Clients.Groups(ClassGroup(role.Code), TeacherGroup(role.Code)).SendAsync(LiveWire.GuideMessage, next);
    }
}
