/*
 * Builds the teacher site's HTML list of submissions on the server, as one string. Handle turns
 * the request's query into a filter and a page number, loads that page of submissions, and has
 * Visit.Of regroup them into cards before anything is written. AppendFilters, AppendVisit and
 * AnswerCell then add their markup to one shared StringBuilder in document order, so the order of
 * the calls is the order on screen. AnswerReader turns stored answers into readable ones and finds
 * the unanswered questions. The methods keep no state between requests, and Handle needs a
 * signed-in teacher already placed on the request.
 */
using System.Globalization;
using System.Text;
using Zenta.Server.Files;
using Zenta.Server.Storage;
using static Zenta.Server.Pages.PageTheme;

namespace Zenta.Server.Pages;

/// <summary>
/// GET /teacher/: the submitted answers, newest first, filtered by school, ZENTA and student, 20 submissions
/// a page; one card per visit (a student who submitted part of a visit and later the rest sees one card,
/// with each submission's own Delete), every answer as the student chose it, recordings playable in place,
/// and the questions of the trip the visit left unanswered, listed as not answered.
/// </summary>
public static class TeacherPage
{
    /// <summary>
    /// Counts submissions, not cards: one submission can hold answers of several visits, and
    /// several submissions can share one, so a page may show more or fewer than 20 cards.
    /// </summary>
    const int PageSize = 20;
    const string PagerId = "pager";

    public static IResult Handle(HttpContext http, ICatalogueStore store, IMediaStore media)
    {
        // The "!" is a precondition: Current answers null for a request that is not signed in, so
        // TeacherAccess.Refusal has to be asked before this runs.
        var teacher = TeacherAccess.Current(http)!;
        var query = TeacherQuery.From(http.Request.Query, teacher.VisibleSchools);
        int total = store.CountSubmissions(query.Filter);
        // Rounds up without floating point: 41 submissions give (41 + 19) / 20 = 3 pages. With
        // none the division gives 0, and Max keeps one page so that the subtitle and the clamp
        // below still work.
        int pages = Math.Max(1, (total + PageSize - 1) / PageSize);
        // A page past the end, such as an old link followed after deletions, shows the last page
        // instead of an empty one. TeacherQuery.From answers at least 1, so the offset below
        // cannot be negative.
        int page = Math.Min(query.Page, pages);
        var submissions = store.ListSubmissions(query.Filter, (page - 1) * PageSize, PageSize);
        // Narrowed to the teacher's own schools because this list feeds both the drop-down and the
        // names on the cards.
        var schools = store.GetSchools().Where(school => teacher.MaySee(school.id)).ToList();
        var locales = store.QueryLocales(new LocaleQuery { IsReady = null, Count = 10_000 }).Page;

        var body = new StringBuilder();
        // NumberStyles.None accepts digits only, and the notice prints the parsed number rather
        // than the query's text, so nothing typed into the address reaches the HTML.
        if (long.TryParse(http.Request.Query[DeleteSubmissionPage.DeletedParameter], NumberStyles.None, CultureInfo.InvariantCulture, out long deleted))
            body.Append($"<div class=\"card notice\" role=\"status\">Submission #{Id(deleted)} was deleted with its answers and recordings.</div>");
        AppendFilters(body, query, schools, locales, teacher.IsAdmin);
        var reader = new AnswerReader(store, media);
        var schoolNames = schools.ToDictionary(s => s.id, s => s.name);
        // An empty list has three readings: filters that match nothing, a teacher without any
        // school, and a site with no submissions yet. Each gets its own sentence so that the
        // teacher knows what to do next.
        if (submissions.Count == 0)
            body.Append("<div class=\"card empty\">")
                .Append(query.Filter.ShowsAll
                    ? teacher.IsAdmin || schools.Count > 0
                        ? "No submissions yet. They appear here when students submit their answers."
                        : "Your account has no school yet: the administrator gives it the schools whose submissions you see."
                    : "No submissions match these filters.")
                .Append("</div>");
        foreach (var visit in Visit.Of(submissions))
            AppendVisit(body, visit, reader, schoolNames);

        // The skip link's target: a keyboard user need not tab through every player to reach the next page.
        body.Append($"<nav class=\"pages\" id=\"{PagerId}\" aria-label=\"Pages\" tabindex=\"-1\">");
        // Submissions are listed newest first, so a lower page number is newer. From page 2 this
        // link carries no page parameter at all, which TeacherQuery.From reads as page 1.
        if (page > 1)
            body.Append($"<a href=\"{Html(query.Link(page - 1))}\">Newer</a>");
        if (page < pages)
            body.Append($"<a href=\"{Html(query.Link(page + 1))}\">Older</a>");
        if (pages == 1)
            body.Append("<span class=\"hint\">All submissions are on this page.</span>");
        body.Append("</nav>");

        string subtitle = $"{total} submission{(total == 1 ? "" : "s")} · page {page} of {pages}";
        string skip = $"<a class=\"skip\" href=\"#{PagerId}\">Skip to the page links</a>";
        return Results.Content(Page("Submitted answers", subtitle, body.ToString(), skip, Forms.AccountBar(http, teacher)), "text/html; charset=utf-8");
    }

    /// <summary>
    /// A GET form, so the choices come back as the query string: the names school, locale and
    /// student must match those TeacherQuery.From reads. It sends no page number, so changing a
    /// filter starts again at page 1.
    /// </summary>
    static void AppendFilters(StringBuilder body, TeacherQuery query, IReadOnlyList<SchoolRecord> schools,
        IReadOnlyList<LocaleRecord> locales, bool everySchool)
    {
        var filter = query.Filter;
        body.Append("<form class=\"card filters\" method=\"get\" action=\"").Append(ServerApp.TeacherPath).Append("\">");
        body.Append("<label>School<select name=\"school\">");
        // The empty value does not parse as a number, so it comes back as a null SchoolId, meaning
        // no choice of school.
        Option(body, "", everySchool ? "All schools" : "All my schools", filter.SchoolId is null);
        foreach (var school in schools)
            Option(body, Id(school.id), school.name, filter.SchoolId == school.id);
        // Zero is a real choice here, submissions whose school id is 0, and differs from the empty
        // "all" value above.
        if (everySchool)
            Option(body, "0", "No school", filter.SchoolId == 0);
        body.Append("</select></label>");

        body.Append("<label>ZENTA<select name=\"locale\">");
        Option(body, "", "All ZENTAs", filter.LocaleId is null);
        foreach (var locale in locales.OrderBy(l => l.locale_name, StringComparer.CurrentCulture))
            Option(body, Id(locale.id), locale.locale_name, filter.LocaleId == locale.id);
        body.Append("</select></label>");

        body.Append($"<label>Student<input type=\"search\" name=\"student\" value=\"{Html(filter.Student)}\" placeholder=\"Part of a name\"></label>");
        body.Append("<div class=\"actions\"><button type=\"submit\">Show</button>");
        // The export answers 400 without a ZENTA, so the link appears only once one is chosen. It
        // keeps the other filters, and passing page 1 leaves the page number out.
        if (filter.LocaleId is not null)
            body.Append($"<a class=\"button secondary\" href=\"{Html(query.Link(1, TeacherCsv.Path))}\">Download CSV</a>");
        else
            body.Append("<span class=\"hint\">Choose a ZENTA to download its answers as CSV.</span>");
        body.Append("</div></form>");
    }

    static void Option(StringBuilder body, string value, string text, bool selected) =>
        body.Append($"<option value=\"{Html(value)}\"{LangAttribute(text)}{(selected ? " selected" : "")}>{Html(text)}</option>");

    /// <summary>
    /// One visit of a student to a ZENTA: the answers that share the device, the student, the ZENTA and the
    /// time the visit began, from every submission on the page that holds some (oldest first). A submission
    /// without answers is a visit of its own.
    /// </summary>
    sealed record Visit(SubmissionRecord Newest, List<SubmissionRecord> Submissions, List<AnswerRecord> Answers)
    {
        /// <summary>
        /// Cards keep the order in which their visits are first met, so the input must be newest
        /// first: that also makes Newest the latest submission holding the visit. For example, #9
        /// with answers of visit B, then #7 with answers of A and B, gives card B (Newest #9,
        /// submissions #9 and #7) and card A (Newest #7).
        /// </summary>
        public static List<Visit> Of(IReadOnlyList<SubmissionRecord> newestFirst)
        {
            var visits = new List<Visit>();
            var byKey = new Dictionary<(string, string, long, string), Visit>();
            foreach (var s in newestFirst)
            {
                // Grouping zero answers gives no groups, so without this branch the submission
                // would have no card and no Delete button.
                if (s.answers.Count == 0)
                {
                    visits.Add(new Visit(s, [s], []));
                    continue;
                }
                foreach (var part in s.answers.GroupBy(a => a.locale_enter_time))
                {
                    var key = (s.device_id, s.user_name, s.locale_id, part.Key);
                    if (!byKey.TryGetValue(key, out var visit))
                    {
                        // Starts with empty lists, so that the two steps below fill a new visit
                        // and a known one in the same way.
                        byKey[key] = visit = new Visit(s, [], []);
                        visits.Add(visit);
                    }
                    if (!visit.Submissions.Contains(s)) visit.Submissions.Add(s);
                    // Putting each part in front restores time order: #9 adds [c, d], then #7 adds
                    // [a, b], giving [a, b, c, d]. AppendVisit's first-try count takes the first
                    // answer of each question and depends on this.
                    visit.Answers.InsertRange(0, part); // an older submission's answers came first
                }
            }
            return visits;
        }
    }

    static void AppendVisit(StringBuilder body, Visit visit, AnswerReader reader, Dictionary<long, string> schools)
    {
        var s = visit.Newest;
        string locale = s.locale_name.Length > 0 ? s.locale_name : $"Locale {s.locale_id}";
        // One unfinished submission is enough to show the whole visit as in progress, with its
        // start time instead of its submission time.
        bool done = visit.Submissions.All(x => x.date_finished.Length > 0);
        string student = s.user_name.Length > 0 ? s.user_name : "(no name)";
        var answers = visit.Answers.Select(a => (Record: a, Read: reader.Read(a))).ToList();
        // Takes the answers merged from all the card's submissions, so a question answered in an
        // earlier part counts as answered.
        var unanswered = reader.Unanswered(s.locale_id, visit.Answers);
        // A question may be tried more than once; the first try of each question with a right answer counts.
        var firstTries = answers.Where(a => a.Read.IsCorrect is not null).GroupBy(a => a.Record.playback_id)
            .Select(g => g.First().Read.IsCorrect == true).ToList();
        var oldestFirst = visit.Submissions.OrderBy(x => x.submission_id).ToList();
        body.Append("<section class=\"card\">")
            .Append("<div class=\"heading\">")
            .Append($"<h2>{Text(locale)}</h2>")
            .Append(done ? "<span class=\"badge done\">Submitted</span>" : "<span class=\"badge open\">In progress</span>");
        foreach (var x in oldestFirst)
            body.Append($"<a class=\"button secondary delete\" href=\"{DeleteSubmissionPage.Link(x.submission_id)}\">Delete{(oldestFirst.Count > 1 ? $" #{Id(x.submission_id)}" : "")}<span class=\"visually-hidden\"> the submission of {Html(student)}</span></a>");
        // Max compares the times as text, which relies on their stored format sorting in time
        // order. DefaultIfEmpty supplies "" when no submission is finished, since Max of no
        // strings would be null.
        string finished = visit.Submissions.Select(x => x.date_finished).Where(d => d.Length > 0).DefaultIfEmpty("").Max()!;
        body.Append("</div><div class=\"facts\">")
            .Append($"<span>Student: <b>{Text(student)}</b></span>")
            .Append($"<span>School: {Text(schools.GetValueOrDefault(s.school_id, s.school_id == 0 ? "none" : $"#{s.school_id}"))}</span>")
            .Append($"<span>Device: {Html(DeviceName(s.device_type))} {Html(s.device_id)}</span>")
            .Append(done ? $"<span>Submitted: {Html(finished)}</span>" : $"<span>Started: {Html(oldestFirst[0].date_created)}</span>")
            .Append(firstTries.Count > 0 ? $"<span>Right at the first try: <b>{firstTries.Count(r => r)} of {firstTries.Count}</b></span>" : "")
            .Append(unanswered.Count > 0 ? $"<span>Not answered: <b>{unanswered.Count}</b></span>" : "")
            .Append($"<span>{string.Join(" ", oldestFirst.Select(x => "#" + Id(x.submission_id)))}</span></div>");
        // Returns early only when both lists are empty; a visit without answers still gets the
        // table if there are unanswered questions to list.
        if (answers.Count == 0 && unanswered.Count == 0)
        {
            body.Append("<p class=\"empty\">No answers.</p></section>");
            return;
        }
        body.Append("<table class=\"answers\"><thead><tr><th>Stage</th><th>Question</th><th>Answer</th><th>Answered at</th></tr></thead><tbody>");
        foreach (var (a, read) in answers)
        {
            // A recording's link needs the id of the submission that holds the answer, which on a
            // merged card need not be Newest. First finds one because Visit.Of adds the submission
            // along with its answers.
            var owner = visit.Submissions.First(x => x.answers.Contains(a));
            body.Append("<tr>")
                .Append($"<td data-label=\"Stage\">{Text(read.Stage)}</td>")
                .Append($"<td data-label=\"Question\">{Text(read.Question)}</td>")
                .Append("<td data-label=\"Answer\">").Append(AnswerCell(owner, student, a, read)).Append("</td>")
                .Append($"<td data-label=\"Answered at\" class=\"time\">{Html(read.AnsweredAt)}</td>")
                .Append("</tr>");
        }
        foreach (var (stage, question) in unanswered)
            body.Append("<tr class=\"unanswered\">")
                .Append($"<td data-label=\"Stage\">{Text(stage)}</td>")
                .Append($"<td data-label=\"Question\">{Text(question)}</td>")
                .Append("<td data-label=\"Answer\"><span class=\"empty\">Not answered</span></td>")
                .Append("<td data-label=\"Answered at\" class=\"time\">—</td>")
                .Append("</tr>");
        body.Append("</tbody></table></section>");
    }

    /// <summary>
    /// Returns finished HTML, so texts from the answer are encoded here and the caller appends the
    /// result as it is. A null IsCorrect gives no mark, and an answer has either a player, a note
    /// that its recording is missing, or neither.
    /// </summary>
    static string AnswerCell(SubmissionRecord submission, string student, AnswerRecord answer, ReadAnswer read)
    {
        var cell = new StringBuilder();
        if (read.IsCorrect is bool right)
            cell.Append(right ? "<span class=\"mark right\">✓ right</span> " : "<span class=\"mark wrong\">✗ wrong</span> ");
        cell.Append(Text(read.Choice));
        if (read.RecordingPath is { } path)
        {
            // Served only to the teachers of the submission's school, never from the public uploads.
            string url = RecordingEndpoint.Link(submission.submission_id, path);
            // The player's name says whose answer to what it plays; the download link beside it stays
            // usable where the player's own icons vanish (dark forced colours).
            string name = $"Recording of {student}: {read.Question}";
            // With preload off, a page full of players does not ask for every recording before one
            // is played.
            cell.Append($"<div class=\"voice\"><audio controls preload=\"none\" src=\"{Html(url)}\" aria-label=\"{Html(name)}\"></audio>");
            if (read.RecordingLength is { } length)
                cell.Append($"<span class=\"length\">Length {WavLength.Describe(length)}</span>");
            cell.Append($"<a class=\"download\" href=\"{Html(url)}\" download>Download<span class=\"visually-hidden\"> {Html(name)}</span></a>");
            cell.Append("</div>");
        }
        else if (AnswerReader.RecordingMissing(answer, read))
            cell.Append("<span class=\"empty\">(recording not uploaded)</span>");
        return cell.ToString();
    }

    /// <summary>
    /// Culture-independent digits, because these ids also go into option values that TeacherQuery
    /// parses back with the invariant culture.
    /// </summary>
    static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    static string DeviceName(int type) => type switch { 1 => "iOS", 2 => "Android", _ => "Other" };
}
