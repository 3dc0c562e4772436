using System.Globalization;
using System.Text;
using Zenta.Server.Files;
using Zenta.Server.Storage;

namespace Zenta.Server.Pages;

/// <summary>
/// GET /teacher/answers.csv?locale=ID (with the page's other filters): one row per answer of a ZENTA, as the
/// teacher page reads it, in RFC 4180 CSV with a byte-order mark so that spreadsheets read Chinese right.
/// </summary>
public static class TeacherCsv
{
    public const string Path = ServerApp.TeacherPath + "answers.csv";
    const int Batch = 200;

    public static readonly string[] Columns =
    [
        "Submission", "Student", "School", "Device", "Status", "Started", "Submitted", "Stage", "Question", "Answer",
        "Correct", "Recording", "Recording seconds", "Answered at",
    ];

    public static async Task Handle(HttpContext http, ICatalogueStore store, IMediaStore media)
    {
        var query = TeacherQuery.From(http.Request.Query, TeacherAccess.Current(http)!.VisibleSchools);
        if (query.Filter.LocaleId is not long localeId || store.GetLocale(localeId) is null)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            http.Response.ContentType = "text/plain; charset=utf-8";
            await http.Response.WriteAsync("Choose a ZENTA (?locale=ID) to export its answers.");
            return;
        }
        http.Response.ContentType = "text/csv; charset=utf-8";
        http.Response.Headers.ContentDisposition = $"attachment; filename=\"zenta-{localeId.ToString(CultureInfo.InvariantCulture)}-answers.csv\"";
        var schools = store.GetSchools().ToDictionary(s => s.id, s => s.name);
        var reader = new AnswerReader(store, media);
        await using var writer = new StreamWriter(http.Response.Body, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        await writer.WriteAsync(Line(Columns));

        // Newest first in batches; a submission arriving meanwhile pushes older ones down a place, so a
        // batch can repeat the previous one's last rows but never skips one.
        var written = new HashSet<long>();
        for (int offset = 0; ; offset += Batch)
        {
            var batch = store.ListSubmissions(query.Filter, offset, Batch);
            foreach (var s in batch.Where(s => written.Add(s.submission_id)))
                foreach (var a in s.answers)
                    await writer.WriteAsync(Line(Row(s, a, reader.Read(a), schools)));
            if (batch.Count < Batch)
                break;
        }
    }

    static string[] Row(SubmissionRecord s, AnswerRecord a, ReadAnswer read, Dictionary<long, string> schools) =>
    [
        s.submission_id.ToString(CultureInfo.InvariantCulture),
        s.user_name,
        schools.GetValueOrDefault(s.school_id, ""),
        s.device_id,
        s.date_finished.Length > 0 ? "submitted" : "in progress",
        s.date_created,
        s.date_finished,
        read.Stage,
        read.Question,
        read.Choice,
        read.IsCorrect switch { true => "right", false => "wrong", null => "" },
        read.RecordingPath is { } path ? RecordingEndpoint.Link(s.submission_id, path) : "",
        read.RecordingLength is { } length ? length.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) : "",
        read.AnsweredAt,
    ];

    static string Line(IEnumerable<string> cells) => string.Join(",", cells.Select(Cell)) + "\r\n";

    /// <summary>
    /// Quotes where needed; a text a spreadsheet would run as a formula (=, +, -, @ first) is kept as text
    /// with a leading apostrophe, since names and answers come from students' devices.
    /// </summary>
    public static string Cell(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
            text = "'" + text;
        return text.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : text;
    }
}
