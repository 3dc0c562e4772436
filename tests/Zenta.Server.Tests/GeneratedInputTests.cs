/*
 * Puts a seeded server under a mixed load of generated requests and looks for answers that break
 * its contract. Workers send their requests concurrently, Fault judges each answer, and the faults
 * gather in one locked list that is asserted only after the workers have finished. The last checks
 * then look at the state the load left behind.
 */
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
        var files = Wire.Result(await server.Ok("get_file_list_by_locale_id", """{"locale_id":1}"""))
            .Select(f => f.GetProperty("path").GetString()!).ToList();
        var failures = new List<string>();

        await Task.WhenAll(Enumerable.Range(0, Workers).Select(worker => Task.Run(async () =>
        {
            // Each worker has its own generator and number: seed 1717 gives 53227 to 53230, seed
            // 20241 gives 627471 to 627474, so no two share a sequence.
            var generator = new RequestGenerator(seed * 31 + worker);
            for (int i = 0; i < Requests / Workers; i++)
            {
                // Of every ten requests six are commands, two uploads and two downloads; a
                // worker's 750 make 450, 150 and 150.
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

        // Shows at most 20 faults; each names the seed, worker and index needed to find its
        // request again.
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        var reply = await server.Ok("get_locale_list", Wire.Search());
        Assert.NotEmpty(Wire.Result(reply));
        Assert.Empty(Directory.GetFiles(server.DataDir, "*.part", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Returns null for an acceptable answer, otherwise the reason. The order matters: a 5xx is a
    /// fault for any method, but only POST answers go on to the JSON checks, since a download may
    /// hold anything. A refusal is acceptable as long as its object has an "error" property.
    /// </summary>
    static string? Fault(HttpRequestMessage request, HttpResponseMessage response, string body)
    {
        if ((int)response.StatusCode >= 500)
            return body;
        if (request.Method != HttpMethod.Post)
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
