using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Zenta.Server.Tests;

/// <summary>One generated request of a hostile class, and the status it must get (null: anything but a 5xx).</summary>
sealed record HostileRequest(string Class, HttpRequestMessage Request, HttpStatusCode? Expected, bool ClientError = false);

/// <summary>
/// Requests of the input classes that no store may be left to trip over: NUL characters in any text,
/// texts whose cut would split a surrogate pair or a joined emoji, answer lists around and far over the
/// limit, and searches with many words or long keywords. From a seed, like <see cref="RequestGenerator"/>.
/// </summary>
sealed class HostileInputGenerator(int seed, IReadOnlyList<long> submissions, int maxAnswers, int maxWords, int maxKeyword)
{
    public static readonly string[] Classes = ["nul", "surrogates", "answers", "search"];

    readonly Random random = new(seed);

    T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];

    static readonly string[] Emoji = ["🙂", "😀", "👩‍👩‍👧", "🇭🇰", "👍🏽", "e\u0301", "紅", "𠀋"];

    public HostileRequest Next() => Pick(Classes) switch
    {
        "nul" => Nul(),
        "surrogates" => Surrogates(),
        "answers" => Answers(),
        _ => Search(),
    };

    static HttpRequestMessage Command(string cmd, string json) =>
        new(HttpMethod.Post, "api_v2/") { Content = new FormUrlEncodedContent([new("cmd", cmd), new("json", json)]) };

    string Text(string around) => random.Next(3) switch
    {
        0 => around + "\0",
        1 => "\0" + around,
        _ => around[..(around.Length / 2)] + "\0" + around[(around.Length / 2)..],
    };

    long Submission() => random.Next(8) == 0 ? random.NextInt64(10_000, 1_000_000) : Pick(submissions);

    HostileRequest Nul()
    {
        // The teacher site's query strings and forms, signed in or not.
        if (random.Next(6) == 0)
            return new HostileRequest("nul", random.Next(2) == 0
                ? new HttpRequestMessage(HttpMethod.Get, Pick(new[] { "teacher/?student=", "teacher/answers.csv?student=", "teacher/sign-in?return=" }) + Uri.EscapeDataString(Text("Amy")))
                : new HttpRequestMessage(HttpMethod.Post, Pick(new[] { "teacher/sign-in", "teacher/password" }))
                {
                    Content = new FormUrlEncodedContent([new("name", Text("Ms Wong")), new("password", "x"), new("form_token", "t")]),
                }, HttpStatusCode.BadRequest);
        // Serialised, a NUL becomes the escape \u0000 that the parser turns back into the character.
        string json = random.Next(7) switch
        {
            0 => JsonSerializer.Serialize(new { locale_id = 1, school_id = 1, user_name = Text("Amy Chan"), device_id = "d", device_type = 2 }),
            1 => JsonSerializer.Serialize(new { locale_id = 1, school_id = 1, user_name = "Amy", device_id = Text("device-1"), device_type = 2 }),
            2 => JsonSerializer.Serialize(new[] { new { submission_id = Submission(), stage_id = 1, playback_id = 1, answer = Text("Mangrove"), file_path = "" } }),
            3 => JsonSerializer.Serialize(new[] { new { submission_id = Submission(), stage_id = 1, playback_id = 1, answer = "1", file_path = Text("recordings/1/a.wav") } }),
            4 => JsonSerializer.Serialize(new { filter = new { keyword = Text("Wetland") } }),
            5 => JsonSerializer.Serialize(new { school_key = Text("HVPS-2024") }),
            _ => "{\"" + Text("filter") + "\":{}}",
        };
        string cmd = json.StartsWith('[') ? "submit_answer_list"
            : json.Contains("user_name") ? "create_submission"
            : json.Contains("school_key") ? "get_school_by_key"
            : Pick(new[] { "get_locale_list", "search_locale", "get_good_locale_list" });
        return new HostileRequest("nul", Command(cmd, json), HttpStatusCode.BadRequest);
    }

    /// <summary>A run of emoji and joined characters, after a prefix of 0 to 3 letters so that a cut by units lands anywhere.</summary>
    string Run(int units)
    {
        var text = new StringBuilder(new string('a', random.Next(4)));
        while (text.Length < units)
            text.Append(Pick(Emoji));
        return text.ToString();
    }

    HostileRequest Surrogates()
    {
        switch (random.Next(4))
        {
            case 0:
            {
                string json = JsonSerializer.Serialize(new { locale_id = 1, school_id = 1, user_name = Run(random.Next(190, 260)), device_id = Run(random.Next(190, 260)), device_type = 2 });
                return new HostileRequest("surrogates", Command("create_submission", json), HttpStatusCode.OK);
            }
            case 1:
            {
                string json = JsonSerializer.Serialize(new[]
                {
                    new { submission_id = Pick(submissions), stage_id = 1, playback_id = 1, answer = Run(random.Next(9_990, 10_030)),
                          update_time = Run(random.Next(36, 48)), locale_enter_time = Run(random.Next(36, 48)), file_path = Run(random.Next(1_015, 1_040)) },
                });
                return new HostileRequest("surrogates", Command("submit_answer_list", json), null);
            }
            case 2:
            {
                // Half a character written as an escape: refused before any command reads it.
                string half = Pick(new[] { "\\ud83d", "\\ude00", "\\udbff", "\\ud83d\\ud83d" });
                string json = $$"""{"locale_id":1,"school_id":1,"user_name":"{{Run(random.Next(0, 30))}}{{half}}","device_type":2}""";
                return new HostileRequest("surrogates", Command("create_submission", json), HttpStatusCode.BadRequest);
            }
            default:
                return new HostileRequest("surrogates", Command(Pick(new[] { "get_locale_list", "search_locale" }),
                    JsonSerializer.Serialize(new { filter = new { keyword = Run(random.Next(1, maxKeyword)) } })), HttpStatusCode.OK);
        }
    }

    HostileRequest Answers()
    {
        int count = Pick(new[] { 0, 1, maxAnswers - 1, maxAnswers, maxAnswers + 1, 2_000, 20_000 });
        long submission = Pick(submissions);
        var list = new StringBuilder("[");
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
                list.Append(',');
            list.Append(CultureInfo.InvariantCulture,
                $$"""{"submission_id":{{submission}},"locale_id":1,"stage_id":1,"playback_id":{{i + 1}},"answer":"{{i % 4}}","file_id":-1,"file_path":""}""");
        }
        list.Append(']');
        // Over the limit is refused whatever else the list holds; at or under it, it is the command's own business.
        return new HostileRequest("answers", Command("submit_answer_list", list.ToString()), null, ClientError: count > maxAnswers);
    }

    HostileRequest Search()
    {
        string keyword;
        bool over;
        if (random.Next(2) == 0)
        {
            int words = Pick(new[] { 1, maxWords - 1, maxWords, maxWords + 1, 200, 998, 5_000 });
            string word = Pick(new[] { "a", "紅", "🙂", "Wetland", "%", "_" });
            keyword = string.Join(Pick(new[] { " ", "  ", "\t", "\n" }), Enumerable.Repeat(word, words));
        }
        else
            keyword = new string(Pick(new[] { 'a', '紅', '%' }), Pick(new[] { 1, maxKeyword - 1, maxKeyword, maxKeyword + 1, 10_000, 100_000 }));
        string[] split = keyword.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        over = keyword.Length > maxKeyword || split.Length > maxWords;
        string json = JsonSerializer.Serialize(new { filter = new { keyword }, count = 12 });
        return new HostileRequest("search", Command(Pick(new[] { "get_locale_list", "search_locale", "get_good_locale_list" }), json),
            over ? HttpStatusCode.BadRequest : HttpStatusCode.OK);
    }
}
