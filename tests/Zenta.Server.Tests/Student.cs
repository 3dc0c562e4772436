using System.Net;
using System.Text.Json;
using Zenta.Server.Demo;

namespace Zenta.Server.Tests;

/// <summary>One answer a test student gives: a tile index for a question, or a recording for a voice question.</summary>
public sealed record GivenAnswer(long StageId, long PlaybackId, string Answer, double RecordingSeconds = 0);

/// <summary>A submission as its device knows it: the id and the secret token that proves it is its own.</summary>
public sealed record Created(long Id, string Token)
{
    /// <summary>Where a test needs only the id.</summary>
    public static implicit operator long(Created created) => created.Id;
}

/// <summary>Walks the four steps of a submission against a server, as the app does.</summary>
public static class Student
{
    /// <summary>Step one alone: a new submission of the locale; answers its id and token.</summary>
    public static async Task<Created> CreateAsync(HttpClient http, long localeId, long schoolId = 0, string name = "Test pupil",
        string? deviceId = null)
    {
        var created = await ApiCalls.Ok(http, "create_submission", JsonSerializer.Serialize(new
        {
            locale_id = localeId, school_id = schoolId, user_name = name, device_id = deviceId ?? "device-" + name.GetHashCode(),
            device_type = 2, submission_id = -1L,
        }));
        return new Created(created.GetProperty("result").GetInt64(), created.GetProperty("submission_token").GetString()!);
    }

    static readonly Dictionary<double, byte[]> Recordings = [];

    public static byte[] Recording(double seconds)
    {
        lock (Recordings)
        {
            if (Recordings.TryGetValue(seconds, out var cached))
                return cached;
            string path = Path.GetTempFileName();
            try
            {
                AudioClips.WriteChime(path, 3, seconds);
                return Recordings[seconds] = File.ReadAllBytes(path);
            }
            finally { File.Delete(path); }
        }
    }

    /// <summary>Creates, uploads, answers and (when finish) closes a submission; answers its id and token.</summary>
    public static Task<Created> SubmitAsync(TestServer server, long localeId, long schoolId, string name,
        IReadOnlyList<GivenAnswer> answers, bool finish = true, string updateTime = "2024-05-01 10:20:30") =>
        SubmitAsync(_ => server.Http, localeId, schoolId, name, answers, finish, updateTime);

    /// <summary>
    /// The same through chosen servers: via(step) gives the client of each step (0 create, 1 uploads,
    /// 2 answers, 3 close), as a load balancer could send each request elsewhere.
    /// </summary>
    public static async Task<Created> SubmitAsync(Func<int, HttpClient> via, long localeId, long schoolId, string name,
        IReadOnlyList<GivenAnswer> answers, bool finish = true, string updateTime = "2024-05-01 10:20:30")
    {
        var submission = await CreateAsync(via(0), localeId, schoolId, name);
        long submissionId = submission.Id;
        var list = new List<object>();
        foreach (var a in answers)
        {
            long fileId = -1;
            string filePath = "";
            if (a.RecordingSeconds > 0)
            {
                var (status, uploaded) = await SubmissionTests.Upload(via(1), submission, localeId.ToString(), Recording(a.RecordingSeconds), updateTime + ".wav");
                Assert.Equal(HttpStatusCode.OK, status);
                fileId = uploaded.GetProperty("file_id").GetInt64();
                filePath = uploaded.GetProperty("relative_path").GetString()!;
            }
            list.Add(new
            {
                submission_id = submissionId, locale_id = localeId, stage_id = a.StageId, playback_id = a.PlaybackId, answer = a.Answer,
                locale_enter_time = "2024-05-01 10:00:00", update_time = updateTime, file_id = fileId, file_path = filePath,
            });
        }
        await ApiCalls.Ok(via(2), "submit_answer_list", JsonSerializer.Serialize(list), submission.Token);
        if (finish)
            await ApiCalls.Ok(via(3), "finish_submission", $$"""{"submission_id":"{{submissionId}}"}""", submission.Token);
        return submission;
    }

    /// <summary>The items of a locale's stages, with the stage each belongs to.</summary>
    public static Task<List<(long StageId, JsonElement Item)>> ItemsAsync(TestServer server, long localeId) =>
        ItemsAsync(server.Http, localeId);

    public static async Task<List<(long StageId, JsonElement Item)>> ItemsAsync(HttpClient http, long localeId)
    {
        var stages = Wire.Result(await ApiCalls.Ok(http, "get_stage_list_by_locale_id", $$"""{"locale_id":"{{localeId}}"}"""));
        return stages.SelectMany(s => s.GetProperty("playback_list").EnumerateArray()
            .Select(p => (s.GetProperty("id").GetInt64(), p))).ToList();
    }
}
