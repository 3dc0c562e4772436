/*
 * Measures how many requests a running server answers and how long they take, by keeping a fixed
 * number of workers asking for a set time. RunAsync first looks up the ids that submissions need,
 * warms up each kind of request, then repeats the three measured rounds and prints medians.
 * RoundAsync does the timing and knows nothing of the request, which it gets as a delegate:
 * StaticPage, LocaleList or Submission. The workers share one HttpClient, and an unsuccessful
 * reply throws and ends the whole run. The submission rounds create submissions on the server
 * being measured.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Zenta.Bench;

/// <summary>
/// The server under a class's load: CLIENTS clients on keep-alive connections, each asking as fast as it
/// is answered, for SECONDS a round. Three rounds side by side: the static agreement page (the floor: what
/// this server answers with no records at all), get_locale_list, and whole submissions (create, three
/// answers, finish), each with its rate, median and p99; REPEATS times over, then the medians.
/// </summary>
public static class ServerBench
{
    /// <summary>
    /// Needs at least one repeat, since the closing medians are taken over the repeats.
    /// </summary>
    public static async Task RunAsync(string serverUrl, int clients, double seconds, int repeats = 1)
    {
        // Relative addresses resolve against the last slash, so without a closing one a server
        // under a path such as /school would lose that part.
        var baseUri = new Uri(serverUrl.TrimEnd('/') + "/");
        // As many connections as workers, so none queues for one inside the client; the long
        // lifetime keeps connections from being replaced during ordinary rounds.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(30) };
        var (localeId, stageId, playbackId) = await FirstItemAsync(http);
        Console.WriteLine($"server {baseUri} · {clients} clients · {seconds:0.#} s a round · {repeats} times · {Environment.ProcessorCount} cores");
        // One second each whatever the round length, with the results dropped, so opening
        // connections and first-call costs fall outside the measured rounds.
        await RoundAsync("warm-up", http, clients, 1, _ => StaticPage(http));
        await RoundAsync("warm-up", http, clients, 1, _ => LocaleList(http));
        await RoundAsync("warm-up", http, clients, 1, n => Submission(http, n, localeId, stageId, playbackId));
        // The three side by side, again and again: a shared machine's load moves all three of a repeat alike.
        var floors = new List<double>();
        var lists = new List<double>();
        // The ratio is taken within each repeat and its median later, so a slow spell hits both
        // sides. Floors 100, 200, 400 and lists 80, 100, 300 give 0.8, 0.5, 0.75, median 0.75,
        // where the ratio of the medians would be 0.5.
        var ratios = new List<double>();
        var rates = new List<double>();
        var p99s = new List<double>();
        for (int r = 0; r < repeats; r++)
        {
            var floor = await RoundAsync("static page", http, clients, seconds, _ => StaticPage(http));
            var list = await RoundAsync("get_locale_list", http, clients, seconds, _ => LocaleList(http));
            var submissions = await RoundAsync("whole submissions", http, clients, seconds, n => Submission(http, n, localeId, stageId, playbackId));
            Console.WriteLine(FormattableString.Invariant(
                $"get_locale_list / static page: {list.rate / floor.rate:0.00}×; whole submissions {submissions.rate:0} /s, p99 {submissions.p99:0.0} ms"));
            floors.Add(floor.rate);
            lists.Add(list.rate);
            ratios.Add(list.rate / floor.rate);
            rates.Add(submissions.rate);
            p99s.Add(submissions.p99);
        }
        Console.WriteLine(FormattableString.Invariant(
            $"median of {repeats}: static page {Median(floors):0} /s, get_locale_list {Median(lists):0} /s = {Median(ratios):0.00}× the static page; whole submissions {Median(rates):0} /s, p99 {Median(p99s):0.0} ms"));
    }

    /// <summary>
    /// Needs a non-empty list; an even count averages the two middle values, so 10, 20, 30, 40
    /// gives 25.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Takes the first locale listed, its first stage and that stage's first playback item. The
    /// server must hold all three, or the indexing throws before any round starts.
    /// </summary>
    static async Task<(long localeId, long stageId, long playbackId)> FirstItemAsync(HttpClient http)
    {
        var list = await Api(http, "get_locale_list",
            """{"filter":{"keyword":"","kla":"","school_id":"","is_ready":"1"},"order_by":null,"offset":0,"count":1,"app_identifier":""}""");
        // Going through text accepts the id as a JSON string or a number; the two ids below must
        // be numbers.
        long localeId = long.Parse(list.GetProperty("result")[0].GetProperty("id").ToString(), CultureInfo.InvariantCulture);
        var stages = await Api(http, "get_stage_list_by_locale_id", $$"""{"locale_id":"{{localeId}}"}""");
        var stage = stages.GetProperty("result")[0];
        var item = stage.GetProperty("playback_list")[0];
        return (localeId, stage.GetProperty("id").GetInt64(), item.GetProperty("id").GetInt64());
    }

    static async Task StaticPage(HttpClient http)
    {
        using var reply = await http.GetAsync("agreement/lmvr_current_version.html", HttpCompletionOption.ResponseContentRead);
        reply.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// The closing brace of this prefix opens a first locale, so an empty result list fails the
    /// check as well.
    /// </summary>
    static readonly byte[] ListReplyStart = """{"cmd":"get_locale_list","result":[{"""u8.ToArray();

    /// <summary>
    /// Read whole and checked as the static page is (its status, and that it is a page of locales), not
    /// parsed: the clients share the machine with the server, and parsing every reply here would be work
    /// of the load, not of the server, that the static page's round does not have.
    /// </summary>
    static async Task LocaleList(HttpClient http)
    {
        using var form = new FormUrlEncodedContent([new("cmd", "get_locale_list"), new("json",
            """{"filter":{"keyword":"","kla":"","school_id":"","is_ready":"1"},"order_by":null,"offset":0,"count":12,"app_identifier":""}""")]);
        using var reply = await http.PostAsync("api_v2/", form);
        byte[] body = await reply.Content.ReadAsByteArrayAsync();
        // Compares raw bytes; the body is turned into text just for the error message.
        if (!reply.IsSuccessStatusCode || !body.AsSpan().StartsWith(ListReplyStart))
            throw new InvalidOperationException($"get_locale_list answered {(int)reply.StatusCode}: {System.Text.Encoding.UTF8.GetString(body)}");
    }

    /// <summary>
    /// Three requests in sequence timed as one, so 50 submissions a second mean 150 requests. The
    /// number n starts again at 1 in each round, so names and device ids recur between rounds.
    /// </summary>
    static async Task Submission(HttpClient http, long n, long localeId, long stageId, long playbackId)
    {
        var created = await Api(http, "create_submission", JsonSerializer.Serialize(new
        {
            locale_id = localeId, school_id = 1, user_name = "Student " + n, device_id = "bench-" + n, device_type = 2, submission_id = -1,
        }));
        // The id and token from this reply go into the next two requests, so the three cannot run
        // side by side.
        long id = created.GetProperty("result").GetInt64();
        string token = created.GetProperty("submission_token").GetString()!;
        // The three answers are for the same playback item and differ in their text: 0, 1 and 2.
        var answers = Enumerable.Range(0, 3).Select(i => new
        {
            submission_id = id, locale_id = localeId, stage_id = stageId, playback_id = playbackId, answer = i.ToString(CultureInfo.InvariantCulture),
            locale_enter_time = "2027-01-03 09:00:00", update_time = "2027-01-03 09:01:00", file_id = -1, file_path = "",
        });
        await Api(http, "submit_answer_list", JsonSerializer.Serialize(answers), token);
        await Api(http, "finish_submission", $$"""{"submission_id":"{{id}}"}""", token);
    }

    /// <summary>
    /// Posts the command and its JSON as form fields, with the token as a third when there is one,
    /// and throws with the reply's text on an unsuccessful status.
    /// </summary>
    static async Task<JsonElement> Api(HttpClient http, string cmd, string json, string? token = null)
    {
        var fields = new List<KeyValuePair<string, string>> { new("cmd", cmd), new("json", json) };
        if (token is not null) fields.Add(new("submission_token", token));
        using var form = new FormUrlEncodedContent(fields);
        using var reply = await http.PostAsync("api_v2/", form);
        string text = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"{cmd} answered {(int)reply.StatusCode}: {text}");
        // The clone does not depend on the parsed document, so callers can keep it.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    static async Task<(double rate, double p99)> RoundAsync(string name, HttpClient http, int clients, double seconds, Func<long, Task> ask)
    {
        // Each worker fills its own list, so the timings need no lock; the counter is the one
        // value they all change.
        var times = new List<double>[clients];
        long counter = 0;
        var clock = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = times[c] = new List<double>(4096);
            // The time is checked before a request, not during it, so the last ones may finish
            // after the limit.
            while (clock.Elapsed < until)
            {
                long started = Stopwatch.GetTimestamp();
                await ask(Interlocked.Increment(ref counter));
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        // Read after the last worker ends, so late requests count with their time: 1040 requests
        // in 5.2 s make 200 a second, though the round was set to 5.
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = times.SelectMany(t => t).Order().ToArray();
        double rate = all.Length / elapsed;
        // Picks a measured value without interpolating: of 150 sorted times, p99 is index
        // (int)148.5 = 148. The Min keeps the index in range, and no requests give 0.
        double Quantile(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        // The name doubles as a switch: warm-up rounds print nothing.
        if (name != "warm-up")
            Console.WriteLine(FormattableString.Invariant($"{name,-18} {rate,9:0} /s   median {Quantile(0.5),7:0.00} ms   p99 {Quantile(0.99),7:0.00} ms   ({all.Length} requests)"));
        return (rate, Quantile(0.99));
    }
}
