using System.Net;
using System.Text.Json;

namespace Zenta.Server.Tests;

/// <summary>
/// Thousands of generated requests, good and broken, four at a time: the server answers every one
/// without a 5xx, every API answer is a JSON object, and afterwards it still serves the catalogue and
/// has left no part file behind.
/// </summary>
public class GeneratedInputTests
{
    const int Requests = 3000;
    const int Workers = 4;

    [Theory]
    [InlineData(1717)]
    [InlineData(20241)]
    public async Task Generated_requests_never_get_a_server_error(int seed)
    {
        await using var server = await TestServer.StartAsync(seed: true);
        await server.SignInHttpAsync(); // the teacher page's requests reach the page itself, not the sign-in redirect
        var files = Wire.Result(await server.Ok("get_file_list_by_locale_id", """{"locale_id":1}"""))
            .Select(f => f.GetProperty("path").GetString()!).ToList();
        var failures = new List<string>();
        var known = await Student.CreateAsync(server.Http, 1);

        await Task.WhenAll(Enumerable.Range(0, Workers).Select(worker => Task.Run(async () =>
        {
            var generator = new RequestGenerator(seed * 31 + worker) { Known = known };
            for (int i = 0; i < Requests / Workers; i++)
            {
                int kind = i % 10;
                using var request = kind < 6 ? generator.Command() : kind < 8 ? generator.Upload() : generator.Get(files);
                string what = $"seed {seed}, worker {worker}, request {i}: {request.Method} {request.RequestUri}";
                using var response = await server.Http.SendAsync(request);
                string body = await response.Content.ReadAsStringAsync();
                string? fault = Fault(request, response, body);
                if (fault is not null)
                    lock (failures)
                        failures.Add($"{what} → {(int)response.StatusCode}: {fault}");
            }
        })));

        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        var reply = await server.Ok("get_locale_list", Wire.Search());
        Assert.NotEmpty(Wire.Result(reply));
        Assert.Empty(Directory.GetFiles(server.DataDir, "*.part", SearchOption.AllDirectories));
        // The requests got past the proof too: the known submission has recordings stored.
        Assert.NotEmpty(server.Context.Store.GetRecordings(known.Id));
    }

    /// <summary>
    /// The hostile classes (NUL characters, texts whose cut would split a character, answer lists far over
    /// the limit, searches of many words): no 5xx, each refusal where it is due, and afterwards no stored
    /// text holds a NUL or half a character and no submission more answers than one list may carry.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(8086)]
    public async Task Generated_hostile_texts_and_sizes_never_get_a_server_error(int seed)
    {
        await using var server = await TestServer.StartAsync(seed: true);
        var settings = server.Context.Settings;
        var submissions = new List<long>();
        for (int i = 0; i < 4; i++)
            submissions.Add((await server.Ok("create_submission", $$"""{"locale_id":1,"school_id":1,"user_name":"Student {{i}}","device_type":2}"""))
                .GetProperty("result").GetInt64());
        var failures = new List<string>();
        var seen = new Dictionary<string, int>();

        await Task.WhenAll(Enumerable.Range(0, Workers).Select(worker => Task.Run(async () =>
        {
            var generator = new HostileInputGenerator(seed * 31 + worker, submissions, settings.MaxAnswersPerList, settings.MaxSearchWords, settings.MaxKeywordLength);
            for (int i = 0; i < HostileRequests / Workers; i++)
            {
                var hostile = generator.Next();
                using var request = hostile.Request;
                using var response = await server.Http.SendAsync(request);
                string body = await response.Content.ReadAsStringAsync();
                int status = (int)response.StatusCode;
                string? fault = Fault(request, response, body)
                    ?? (hostile.Expected is { } expected && response.StatusCode != expected ? $"expected {(int)expected}: {body}" : null)
                    ?? (hostile.ClientError && status is < 400 or >= 500 ? $"expected a refusal: {body}" : null);
                lock (failures)
                {
                    seen[hostile.Class] = seen.GetValueOrDefault(hostile.Class) + 1;
                    if (fault is not null)
                        failures.Add($"seed {seed}, worker {worker}, request {i} ({hostile.Class}) → {status}: {fault[..Math.Min(fault.Length, 300)]}");
                }
            }
        })));

        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        Assert.Equal(HostileInputGenerator.Classes.Order(), seen.Keys.Order());
        var stored = server.Context.Store.ListSubmissions(new Storage.SubmissionFilter(), 0, 100_000);
        foreach (var submission in stored)
        {
            Assert.True(submission.answers.Count <= settings.MaxAnswersPerList, $"submission {submission.submission_id} holds {submission.answers.Count} answers");
            foreach (string text in new[] { submission.user_name, submission.device_id }
                         .Concat(submission.answers.SelectMany(a => new[] { a.answer, a.file_path, a.update_time, a.locale_enter_time })))
                Assert.True(WholeCharacters(text), $"submission {submission.submission_id} keeps a text with a NUL or half a character");
        }
    }

    const int HostileRequests = 400;

    static bool WholeCharacters(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\0' || char.IsLowSurrogate(text[i]))
                return false;
            if (char.IsHighSurrogate(text[i]) && (++i >= text.Length || !char.IsLowSurrogate(text[i])))
                return false;
        }
        return true;
    }

    static string? Fault(HttpRequestMessage request, HttpResponseMessage response, string body)
    {
        if ((int)response.StatusCode >= 500)
            return body;
        // Every API answer is JSON; the teacher site answers pages.
        if (request.Method != HttpMethod.Post || !request.RequestUri!.OriginalString.StartsWith("api_v2/", StringComparison.Ordinal))
            return null;
        if (response.Content.Headers.ContentType?.MediaType != "application/json")
            return "not JSON: " + response.Content.Headers.ContentType;
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return "not a JSON object: " + body;
            if (response.StatusCode != HttpStatusCode.OK && !document.RootElement.TryGetProperty("error", out _))
                return "a refusal without an error: " + body;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
        return null;
    }
}
