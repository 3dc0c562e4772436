/*
 * Builds random HTTP requests for the command API, the upload page, the file paths and the teacher
 * page. Command, Upload and Get are the entry points, and each returns a new message for the
 * caller to send. Command gets its body from Json, which lets the recursive Value write a text and
 * then sometimes damages it. Every choice draws from one seeded Random, so a replay needs the same
 * calls in the same order with the same Known and paths. Raw and Multipart wrap the results, Raw
 * being the way to send a body that does not fit its content type.
 */
using System.Globalization;
using System.Text;

namespace Zenta.Server.Tests;

/// <summary>
/// Makes requests of every kind the server takes, from a seed: well-formed ones, wrong-typed ones and
/// broken ones (cut short, garbled, in odd charsets, with odd ranges and paths). The same seed makes the
/// same requests, so a failure can be replayed.
/// </summary>
sealed class RequestGenerator(int seed)
{
    /// <summary>
    /// Each draw moves this on, so adding, removing or reordering a draw anywhere changes the later
    /// requests of a seed.
    /// </summary>
    readonly Random random = new(seed);

    /// <summary>
    /// A submission the requests may present the token of, so that the answer lists and uploads get past the
    /// proof and reach the checks behind it; null: every such request is refused at the proof.
    /// </summary>
    public Created? Known { get; init; }

    /// <summary>
    /// The last entries are near misses: an empty name, wrong case, a trailing space and a name
    /// that is no command.
    /// </summary>
    static readonly string[] Commands =
    [
        "get_locale_list", "search_locale", "get_good_locale_list", "get_locale_by_id", "get_file_list_by_locale_id",
        "get_stage_list_by_locale_id", "get_stage_preview_by_locale_id", "get_school_by_key", "get_push_download_items",
        "get_latest_agreement_version", "version_check", "create_submission", "submit_answer_list", "finish_submission",
        "add_download_count", "", "GET_LOCALE_LIST", "get_locale_list ", "drop table locales",
    ];

    /// <summary>
    /// Names are written between quotes without escaping, so the backslash entry reaches the server
    /// as a JSON escape for half a surrogate pair.
    /// </summary>
    static readonly string[] MemberNames =
    [
        "locale_id", "school_id", "submission_id", "filter", "keyword", "kla", "is_ready", "order_by", "offset", "count",
        "app_identifier", "version", "school_key", "user_name", "device_id", "device_type", "stage_id", "playback_id",
        "answer", "file_id", "file_path", "locale_enter_time", "update_time", "", "\\ud800", "名字",
    ];

    /// <summary>
    /// Value puts these into JSON unescaped: the entry for u0000 becomes a real NUL once parsed,
    /// and the one with a bare quote ends its string early and breaks the JSON. Upload and Token
    /// send the same entries literally, backslashes included. 9223372036854775808 is one more than
    /// a long can hold.
    /// </summary>
    static readonly string[] Texts =
    [
        "", " ", "1", "-1", "0", "1.0.0", "99.99.99", "abc", "download_count", "date_created", "' OR 1=1 --", "\"; DROP TABLE files; --",
        "../../zenta.db", "recordings/1/x.wav", "recordings/../zenta.db", "%00", "红树林", "紅樹林", "\\u0000", "\\udc00", "\\ud83d\\ude00",
        "9223372036854775808", "1e400", "<script>alert(1)</script>", "\\\\", "a\\nb",
    ];

    /// <summary>
    /// Appended to the content type of a body that is UTF-8 in every case, so some of these name a
    /// charset the bytes are not in, or none that exists.
    /// </summary>
    static readonly string[] Charsets = ["", "; charset=utf-8", "; charset=UTF-8", "; charset=utf-7", "; charset=latin1", "; charset=utf-16", "; charset=x-none", "; charset="];

    /// <summary>
    /// Each position is equally likely, so an entry listed twice comes up twice as often. The list
    /// must not be empty.
    /// </summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[random.Next(items.Count)];
    bool Chance(double p) => random.NextDouble() < p;

    /// <summary>A JSON text, usually well-formed, of the kind the commands read.</summary>
    public string Json()
    {
        var text = new StringBuilder();
        Value(text, depth: 0, preferObject: true);
        string json = text.ToString();
        // Seven in ten texts stay as they are. The cut may fall anywhere, from an empty text to
        // the whole one.
        return random.Next(10) switch
        {
            0 => json[..random.Next(json.Length + 1)],                  // cut short
            1 => Garble(json),
            2 => new string('[', random.Next(1, 80)),                   // nested too deep
            _ => json,
        };
    }

    /// <summary>
    /// Appends one JSON value, calling itself for members and items; depth is the number of
    /// containers around it.
    /// </summary>
    void Value(StringBuilder text, int depth, bool preferObject = false)
    {
        // Kinds 0 and 1 are the containers. From depth 4 the draw starts at 2, so only plain
        // values come out and nesting ends. A call with preferObject skips that limit and takes an
        // object four times in five, else an array; only array items ask for it below the top, so
        // deeper levels quickly become rare.
        int kind = preferObject ? (Chance(0.8) ? 0 : 1) : random.Next(depth > 3 ? 2 : 0, 8);
        switch (kind)
        {
            case 0:
                text.Append('{');
                // Names are drawn independently, so an object can be empty or carry the same
                // member twice.
                int members = random.Next(0, 6);
                for (int i = 0; i < members; i++)
                {
                    if (i > 0) text.Append(',');
                    text.Append('"').Append(Pick(MemberNames)).Append("\":");
                    Value(text, depth + 1);
                }
                text.Append('}');
                break;
            case 1:
                text.Append('[');
                int items = random.Next(0, 4);
                for (int i = 0; i < items; i++)
                {
                    if (i > 0) text.Append(',');
                    Value(text, depth + 1, preferObject: Chance(0.5));
                }
                text.Append(']');
                break;
            // Two of the eight kinds, which makes texts twice as likely as any other plain value.
            case 2 or 3:
                text.Append('"').Append(Pick(Texts)).Append('"');
                break;
            case 4:
                // Numbers at the edges of the types: the largest long and one above it, one above
                // the largest int, and fractions and exponents where a whole number is expected.
                text.Append(Pick(new[] { "0", "1", "-1", "3", "4.5", "1e3", "-0", "9223372036854775807", "9223372036854775808", "1e308", "2147483648" }));
                break;
            case 5:
                text.Append(random.Next(-5, 1000).ToString(CultureInfo.InvariantCulture));
                break;
            case 6:
                text.Append(Pick(new[] { "true", "false", "null" }));
                break;
            default:
                // A number in quotes, the form in which ids such as "1" may also arrive.
                text.Append('"').Append(random.Next(1, 40).ToString(CultureInfo.InvariantCulture)).Append('"');
                break;
        }
    }

    /// <summary>
    /// Overwrites one to three characters and keeps the length. The same place may be hit twice,
    /// and an empty text comes back unchanged.
    /// </summary>
    string Garble(string text)
    {
        var chars = text.ToCharArray();
        for (int i = random.Next(1, 4); i > 0 && chars.Length > 0; i--)
            chars[random.Next(chars.Length)] = Pick(new[] { '"', '\\', '{', ']', '\0', '\u00e9', 'x', ',', '\ud800' });
        return new string(chars);
    }

    /// <summary>An answer list for the known submission, its members of any kind.</summary>
    string AnswersOfKnown()
    {
        // Callers must have checked that Known is set. Each answer starts with the real
        // submission_id, but a drawn member may repeat that name with another value. No answers at
        // all gives "[]".
        var text = new StringBuilder("[");
        int answers = random.Next(0, 5);
        for (int i = 0; i < answers; i++)
        {
            if (i > 0) text.Append(',');
            text.Append("{\"submission_id\":").Append(Known!.Id.ToString(CultureInfo.InvariantCulture));
            for (int m = random.Next(0, 6); m > 0; m--)
            {
                text.Append(",\"").Append(Pick(MemberNames)).Append("\":");
                Value(text, depth: 2);
            }
            text.Append('}');
        }
        return text.Append(']').ToString();
    }

    /// <summary>The known submission's token mostly, or an odd one.</summary>
    string Token() => Chance(0.8) ? Known!.Token : Pick(Texts);

    /// <summary>A command as the app sends it, or a broken variant of one.</summary>
    public HttpRequestMessage Command()
    {
        // Both are drawn even when the branch below replaces them, so the number of draws up to
        // that point does not depend on the branch.
        string cmd = Pick(Commands), json = Json();
        if (Known is not null && Chance(0.15))
        {
            // As the app sends a change of its own submission: the list (or the close) with its token.
            bool list = Chance(0.7);
            json = list ? AnswersOfKnown() : $$"""{"submission_id":"{{Known.Id}}"}""";
            return new HttpRequestMessage(HttpMethod.Post, "api_v2/")
            {
                Content = new FormUrlEncodedContent([new("cmd", list ? "submit_answer_list" : "finish_submission"), new("json", json), new("submission_token", Token())]),
            };
        }
        var request = new HttpRequestMessage(HttpMethod.Post, "api_v2/");
        // Half of these are plain forms (4 to 7 fall to the default); each odd encoding gets one
        // in eight.
        switch (random.Next(8))
        {
            case 0:
                request.Content = Multipart(("cmd", cmd), ("json", json));
                break;
            case 1:
                request.Content = Raw(Bytes(random.Next(0, 2000)), Pick(new[] { "application/x-www-form-urlencoded", "multipart/form-data; boundary=X", "text/plain", "application/json" }));
                break;
            case 2:
                // Only the command is escaped. A &, + or % inside the JSON is therefore read as
                // form syntax and may split or change the value.
                request.Content = Raw(Encoding.UTF8.GetBytes($"cmd={Uri.EscapeDataString(cmd)}&json={json}"), "application/x-www-form-urlencoded" + Pick(Charsets));
                break;
            case 3:
                var parts = Multipart(("cmd", cmd), ("json", json));
                // The content is all in memory, so blocking on the read does not wait for any
                // input or output.
                byte[] whole = parts.ReadAsByteArrayAsync().GetAwaiter().GetResult();
                // The upper bound is exclusive, so at least one byte is missing, while the header
                // still names the right boundary.
                request.Content = Raw(whole[..random.Next(whole.Length)], parts.Headers.ContentType!.ToString());
                break;
            default:
                request.Content = new FormUrlEncodedContent([new("cmd", cmd), new("json", json)]);
                break;
        }
        return request;
    }

    /// <summary>A recording upload: mostly whole, sometimes for no locale, with odd names, or cut short.</summary>
    public HttpRequestMessage Upload()
    {
        string localeId = Pick(new[] { "1", "2", "3", "0", "-1", "abc", "", "99999999999999999999", "1 " });
        // Names that climb out of a folder, are absolute, contain an escaped NUL or run to 304
        // characters.
        string fileName = Pick(new[] { "a.wav", "../../evil.wav", "..", " .wav", "录音.wav", new string('n', 300) + ".wav", "a%00b.wav", "/etc/passwd", "x.WAV" });
        var form = new MultipartFormDataContent { { new StringContent(localeId), "locale_id" }, { new StringContent(Pick(Texts)), "user_id" } };
        // One upload in ten carries no file part.
        if (Chance(0.9))
        {
            byte[] bytes = Bytes(random.Next(0, 20_000));
            // The header is 12 bytes (4 + 4 + 4) and CopyTo throws when the target is shorter,
            // hence the length check.
            if (Chance(0.5) && bytes.Length >= 12)
                "RIFF\0\0\0\0WAVE"u8.CopyTo(bytes); // a recording by its header, whatever follows
            // Two out of three use the field name selectedFile; the rest send the file under
            // another name.
            form.Add(new ByteArrayContent(bytes), Pick(new[] { "selectedFile", "selectedFile", "file" }), fileName);
        }
        if (Known is not null && Chance(0.8))
        {
            form.Add(new StringContent(Chance(0.9) ? Known.Id.ToString(CultureInfo.InvariantCulture) : Pick(Texts)), "submission_id");
            form.Add(new StringContent(Token()), "submission_token");
        }
        var request = new HttpRequestMessage(HttpMethod.Post, "api_v2/upload.php");
        if (Chance(0.3))
        {
            byte[] whole = form.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            // Half keep the true boundary, so only the cut can hurt. The others announce a
            // boundary that does not occur in the body.
            string type = Chance(0.5) ? form.Headers.ContentType!.ToString() : "multipart/form-data; boundary=not-the-one";
            request.Content = Raw(whole[..random.Next(whole.Length + 1)], type);
        }
        else
            request.Content = form;
        return request;
    }

    /// <summary>A file request with an odd path or range, or a teacher page with an odd page number.</summary>
    public HttpRequestMessage Get(IReadOnlyList<string> knownPaths)
    {
        if (Chance(0.2))
            return new HttpRequestMessage(HttpMethod.Get, "teacher/?page=" + Uri.EscapeDataString(Pick(Texts)));
        // The escaped slashes (%2f) keep the client from resolving the ".." itself, so the path
        // reaches the server as written.
        string path = Chance(0.6) ? Pick(knownPaths) : Pick(new[] { "..%2fzenta.db", "locale1/", "%00", "recordings", "nope.jpg", "locale1/..%2f..%2fzenta.db" });
        var request = new HttpRequestMessage(Chance(0.8) ? HttpMethod.Get : HttpMethod.Head, "~lmvr/uploads/" + path);
        if (Chance(0.6))
            request.Headers.TryAddWithoutValidation("Range", Pick(new[]
            {
                "bytes=0-5", "bytes=-10", "bytes=5-", "bytes=10-5", "bytes=0-0,2-3,4-", "bytes=99999999-", "items=0-5", "bytes=", "bytes=a-b",
                "bytes=0-9223372036854775807", "bytes=-0",
            }));
        return request;
    }

    /// <summary>
    /// Filled from the seeded generator, so the payload is replayed along with the rest.
    /// </summary>
    byte[] Bytes(int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    MultipartFormDataContent Multipart(params (string Name, string Value)[] fields)
    {
        var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields)
            form.Add(new StringContent(value), name);
        return form;
    }

    static ByteArrayContent Raw(byte[] body, string contentType)
    {
        var content = new ByteArrayContent(body);
        // An ordinary Add would throw on a malformed type such as one ending in "charset=".
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return content;
    }
}
