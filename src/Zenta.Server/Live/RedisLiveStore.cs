using System.Text.Json;
using StackExchange.Redis;
using Zenta.Protocol.Live;

namespace Zenta.Server.Live;

/// <summary>
/// The classes in Redis, shared by every instance that names the same Redis: per class a key for what does not
/// change, one for the guide's state and a hash of the roster (a field per student, so students' reports never
/// overwrite one another); per teacher a set of the classes they opened. Every key expires a while after the
/// teacher's last change.
/// </summary>
public sealed class RedisLiveStore(IConnectionMultiplexer redis) : ILiveStore
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    IDatabase Db => redis.GetDatabase();

    static RedisKey SessionKey(string code) => $"zenta:live:{code}:session";
    static RedisKey GuideKey(string code) => $"zenta:live:{code}:guide";
    static RedisKey MembersKey(string code) => $"zenta:live:{code}:members";
    static RedisKey TeacherKey(long teacherId) => $"zenta:live:teacher:{teacherId}";
    /// <summary>The teacher's connections leading the class, scored by when their lease runs out (Unix milliseconds).</summary>
    static RedisKey LeasesKey(string code) => $"zenta:live:{code}:leases";
    /// <summary>The classes that have leases, for the sweep that lets the run-out ones go.</summary>
    static readonly RedisKey LeadKey = "zenta:live:led";
    /// <summary>The classes left by their teacher, scored by when (Unix seconds).</summary>
    static readonly RedisKey LeftKey = "zenta:live:left";

    public async Task<bool> CreateAsync(LiveSession session, LiveGuide guide)
    {
        if (!await Db.StringSetAsync(SessionKey(session.Code), JsonSerializer.Serialize(session, Json), ILiveStore.Keep, When.NotExists))
            return false;
        await Db.StringSetAsync(GuideKey(session.Code), JsonSerializer.Serialize(guide, Json), ILiveStore.Keep);
        await Db.SetAddAsync(TeacherKey(session.TeacherId), session.Code);
        await Db.KeyExpireAsync(TeacherKey(session.TeacherId), ILiveStore.Keep);
        return true;
    }

    public async Task<LiveSession?> GetSessionAsync(string code) => Read<LiveSession>(await Db.StringGetAsync(SessionKey(code)));

    public async Task<LiveGuide?> GetGuideAsync(string code) => Read<LiveGuide>(await Db.StringGetAsync(GuideKey(code)));

    public async Task SetGuideAsync(string code, LiveGuide guide)
    {
        TimeSpan keep = guide.Ended ? ILiveStore.EndedKeep : ILiveStore.Keep;
        // Only a class that is still there is written: a late command never brings an expired one back.
        if (!await Db.StringSetAsync(GuideKey(code), JsonSerializer.Serialize(guide, Json), keep, When.Exists))
            return;
        await Db.KeyExpireAsync(SessionKey(code), keep);
        await Db.KeyExpireAsync(MembersKey(code), keep);
    }

    public async Task<IReadOnlyList<LiveMember>> GetMembersAsync(string code) =>
        (await Db.HashValuesAsync(MembersKey(code))).Select(v => Read<LiveMember>(v)!).Where(m => m is not null)
            .OrderBy(m => m.Student.Name, StringComparer.CurrentCulture).ToList();

    public async Task<LiveMember?> GetMemberAsync(string code, string studentId) => Read<LiveMember>(await Db.HashGetAsync(MembersKey(code), studentId));

    public async Task PutMemberAsync(string code, LiveMember member)
    {
        if (!await Db.KeyExistsAsync(SessionKey(code)))
            return;
        await Db.HashSetAsync(MembersKey(code), member.Student.Id, JsonSerializer.Serialize(member, Json));
        await Db.KeyExpireAsync(MembersKey(code), ILiveStore.Keep, ExpireWhen.HasNoExpiry);
    }

    public async Task LeadAsync(string code, string connectionId, DateTime until)
    {
        if (!await Db.KeyExistsAsync(SessionKey(code)))
            return;
        await Db.SortedSetAddAsync(LeasesKey(code), connectionId, Millis(until));
        await Db.KeyExpireAsync(LeasesKey(code), ILiveStore.Keep);
        await Db.SetAddAsync(LeadKey, code);
        // Also undoes a mark that a sweep elsewhere set in the moment between its count and this lease: the next renewal comes well within the grace.
        await Db.SortedSetRemoveAsync(LeftKey, code);
    }

    public async Task StopLeadingAsync(string code, string connectionId)
    {
        if (await Db.SortedSetRemoveAsync(LeasesKey(code), connectionId))
            await MarkIfNoneLeftAsync(code, DateTime.UtcNow);
    }

    public async Task ExpireLeasesAsync(DateTime now)
    {
        foreach (var code in await Db.SetMembersAsync(LeadKey))
            await MarkIfNoneLeftAsync(code.ToString(), now);
    }

    /// <summary>Lets the run-out leases go; with none left the class is marked left (the earliest mark stands) and needs no more sweeping.</summary>
    async Task MarkIfNoneLeftAsync(string code, DateTime now)
    {
        await Db.SortedSetRemoveRangeByScoreAsync(LeasesKey(code), double.NegativeInfinity, Millis(now), Exclude.Stop);
        if (await Db.SortedSetLengthAsync(LeasesKey(code)) > 0)
            return;
        await Db.SetRemoveAsync(LeadKey, code);
        if (await Db.KeyExistsAsync(SessionKey(code)))
            await Db.SortedSetAddAsync(LeftKey, code, new DateTimeOffset(now).ToUnixTimeSeconds(), SortedSetWhen.NotExists);
    }

    static double Millis(DateTime time) => new DateTimeOffset(time).ToUnixTimeMilliseconds();

    public async Task<IReadOnlyList<string>> LeftByTeacherAsync(DateTime before)
    {
        var codes = await Db.SortedSetRangeByScoreAsync(LeftKey, double.NegativeInfinity, new DateTimeOffset(before).ToUnixTimeSeconds(), Exclude.Stop);
        var left = new List<string>();
        foreach (var code in codes)
        {
            string c = code.ToString();
            if (await GetGuideAsync(c) is { Ended: false })
                left.Add(c);
            else
                await Db.SortedSetRemoveAsync(LeftKey, code); // ended or gone
        }
        return left;
    }

    public async Task<IReadOnlyList<LiveSession>> ListOpenAsync(long teacherId)
    {
        var open = new List<LiveSession>();
        foreach (var code in await Db.SetMembersAsync(TeacherKey(teacherId)))
        {
            string c = code.ToString();
            if (await GetSessionAsync(c) is { } session && await GetGuideAsync(c) is { Ended: false })
                open.Add(session);
            else if (!await Db.KeyExistsAsync(SessionKey(c)))
                await Db.SetRemoveAsync(TeacherKey(teacherId), code);
        }
        return open.OrderByDescending(s => s.Opened).ToList();
    }

    static T? Read<T>(RedisValue value) where T : class => value.IsNullOrEmpty ? null : JsonSerializer.Deserialize<T>(value.ToString(), Json);
}
