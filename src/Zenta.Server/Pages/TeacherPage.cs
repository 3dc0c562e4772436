using System.Globalization;
using System.Text;
using Zenta.Server.Files;
using Zenta.Server.Storage;
using static Zenta.Server.Pages.PageTheme;

namespace Zenta.Server.Pages;

/// <summary>GET /teacher/: the submitted answers, newest first, with a player for every recording.</summary>
public static class TeacherPage
{
    const int PageSize = 20;

    public static IResult Handle(HttpContext http, ICatalogueStore store, IMediaStore media)
    {
        int page = int.TryParse(http.Request.Query["page"], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p > 0 ? p : 1;
        int total = store.CountSubmissions();
        var submissions = store.ListSubmissions((page - 1) * PageSize, PageSize);

        var body = new StringBuilder();
        if (submissions.Count == 0)
            body.Append("<div class=\"card empty\">No submissions yet. They appear here when students submit their answers.</div>");
        foreach (var s in submissions)
            AppendSubmission(body, s, media);

        body.Append("<nav class=\"pages\">");
        if (page > 1)
            body.Append($"<a href=\"?page={page - 1}\">Newer</a>");
        if (page * PageSize < total)
            body.Append($"<a href=\"?page={page + 1}\">Older</a>");
        body.Append("</nav>");

        string subtitle = $"{total} submission{(total == 1 ? "" : "s")} · page {page}";
        return Results.Content(Page("Submitted answers", subtitle, body.ToString()), "text/html; charset=utf-8");
    }

    static void AppendSubmission(StringBuilder body, SubmissionRecord s, IMediaStore media)
    {
        string locale = s.locale_name.Length > 0 ? s.locale_name : $"Locale {s.locale_id}";
        string state = s.date_finished.Length > 0
            ? "<span class=\"badge done\">complete</span>"
            : "<span class=\"badge open\">in progress</span>";
        body.Append("<section class=\"card\">")
            .Append($"<h2>{Html(locale)}</h2>")
            .Append("<div class=\"facts\">")
            .Append($"<span>Student: <b>{Html(s.user_name.Length > 0 ? s.user_name : "(no name)")}</b></span>")
            .Append($"<span>Device: {Html(DeviceName(s.device_type))} {Html(s.device_id)}</span>")
            .Append($"<span>Submitted: {Html(s.date_created)}</span>")
            .Append($"<span>#{s.submission_id}</span> {state}</div>");
        if (s.answers.Count == 0)
        {
            body.Append("<p class=\"empty\">No answers.</p></section>");
            return;
        }
        body.Append("<table><tr><th>Stage</th><th>Question</th><th>Answer</th><th>Answered at</th></tr>");
        foreach (var a in s.answers)
        {
            string answer = a.answer.Length > 0 ? Html(a.answer) : "";
            if (IsServerRecording(a.file_path, media))
                answer += $"<audio controls preload=\"none\" src=\"/~lmvr/uploads/{Html(Uri.EscapeDataString(a.file_path).Replace("%2F", "/"))}\"></audio>";
            else if (a.file_path.Length > 0)
                answer += "<span class=\"empty\">(recording not uploaded)</span>";
            body.Append($"<tr><td>{Html(a.stage_name)}</td><td>{Html(a.question)}</td><td>{answer}</td><td>{Html(a.update_time)}</td></tr>");
        }
        body.Append("</table></section>");
    }

    /// <summary>
    /// Only recordings this server stored are linked, never a path a client made up: the path names a
    /// file in the upload folder's recordings.
    /// </summary>
    static bool IsServerRecording(string path, IMediaStore media) =>
        path.StartsWith("recordings/", StringComparison.Ordinal) && !path.Contains("..", StringComparison.Ordinal) &&
        media.Find(path) is not null;

    static string DeviceName(int type) => type switch { 1 => "iOS", 2 => "Android", _ => "Other" };
}
