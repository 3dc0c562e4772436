/*
 * Handles the deletion of one submission in two steps: a page that asks, and a post that does it.
 * Both load the submission and put it to the caller's mayNotSee check before anything else, so
 * access is decided the same way in each. The first step issues the antiforgery token that the
 * second demands. After a deletion the browser is sent to the teacher page with the id in the
 * query.
 */
using System.Globalization;
using Microsoft.AspNetCore.Antiforgery;
using Zenta.Server.Storage;
using static Zenta.Server.Pages.PageTheme;

namespace Zenta.Server.Pages;

/// <summary>
/// /teacher/submissions/{id}/delete: GET asks whether to delete (what goes, and that it goes for good),
/// POST with the form's antiforgery token deletes and returns to the teacher page, which says so.
/// </summary>
public static class DeleteSubmissionPage
{
    public const string Route = ServerApp.TeacherPath + "submissions/{id:long}/delete";

    /// <summary>
    /// Builds by hand the path that Route matches; change the two together.
    /// </summary>
    public static string Link(long submissionId) =>
        ServerApp.TeacherPath + "submissions/" + submissionId.ToString(CultureInfo.InvariantCulture) + "/delete";

    /// <summary>The teacher page's query that shows the notice of a deletion.</summary>
    public const string DeletedParameter = "deleted";

    public static IResult Confirm(HttpContext http, long id, ICatalogueStore store, IAntiforgery antiforgery,
        Func<SubmissionRecord?, IResult?> mayNotSee)
    {
        var submission = store.GetSubmission(id);
        // Asked before the null check, so mayNotSee must cope with a null submission and can
        // refuse before the visitor learns whether the id exists.
        if (mayNotSee(submission) is { } refusal)
            return refusal;
        if (submission is null)
            return Gone(id);

        // Stores the cookie half of the token on the response and returns the half for the form;
        // the post is valid only with both.
        var tokens = antiforgery.GetAndStoreTokens(http);
        string student = submission.user_name.Length > 0 ? submission.user_name : "(no name)";
        string locale = submission.locale_name.Length > 0 ? submission.locale_name : $"Locale {submission.locale_id}";
        int answers = submission.answers.Count;
        // Counted separately because the number of recordings need not equal the number of
        // answers.
        int recordings = store.SubmissionRecordings(id).Count;
        string body = $"""
            <form class="card confirm" method="post" action="{Html(Link(id))}">
            <h2>Delete the submission of {Text(student)}?</h2>
            <p>{Text(locale)} · #{id.ToString(CultureInfo.InvariantCulture)} · {Html(submission.date_finished.Length > 0 ? "submitted " + submission.date_finished : "started " + submission.date_created)}</p>
            <p>Its {Count(answers, "answer")} and {Count(recordings, "recording")} are deleted for good; the CSV export will not have them either.</p>
            <input type="hidden" name="{Html(tokens.FormFieldName)}" value="{Html(tokens.RequestToken)}">
            <div class="actions"><button type="submit" class="danger">Delete for good</button>
            <a class="button secondary" href="{ServerApp.TeacherPath}">Keep it</a></div>
            </form>
            """;
        return Results.Content(Page("Delete a submission", "Nothing can bring it back.", body), "text/html; charset=utf-8");
    }

    /// <summary>
    /// The order matters: access first, then the token, then the deletion. Up to that last step
    /// nothing has been changed, so each earlier return leaves the submission as it was.
    /// </summary>
    public static async Task<IResult> Delete(HttpContext http, long id, ServerContext context, IAntiforgery antiforgery,
        Func<SubmissionRecord?, IResult?> mayNotSee, ILogger logger)
    {
        var submission = context.Store.GetSubmission(id);
        if (mayNotSee(submission) is { } refusal)
            return refusal;
        if (!await antiforgery.IsRequestValidAsync(http))
            return Results.Content(Page("Not deleted", "The form had expired or did not come from this site.",
                    $"<div class=\"card\"><p>Nothing was deleted. <a href=\"{Html(Link(id))}\">Try again</a>.</p></div>"),
                "text/html; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
        // Delete returning false is treated like a missing submission, so nothing is logged or
        // announced as deleted. A second post for the same id ends here.
        if (submission is null || !SubmissionDeletion.Delete(context, id))
            return Gone(id);
        logger.LogInformation("teacher site: account {Account} deleted submission {Submission}", TeacherAccess.Current(http)?.Id, id);
        // A temporary redirect that does not keep the method: the browser follows with a GET, and
        // reloading the teacher page does not repeat the deletion.
        return Results.Redirect($"{ServerApp.TeacherPath}?{DeletedParameter}={id.ToString(CultureInfo.InvariantCulture)}",
            permanent: false, preserveMethod: false);
    }

    static IResult Gone(long id) => Results.Content(
        Page("No such submission", "It may have been deleted already.",
            $"<div class=\"card\"><p>There is no submission #{id.ToString(CultureInfo.InvariantCulture)}. <a href=\"{ServerApp.TeacherPath}\">Back to the submitted answers</a></p></div>"),
        "text/html; charset=utf-8", statusCode: StatusCodes.Status404NotFound);

    /// <summary>
    /// Adds an "s" unless n is 1: "1 answer", but "0 answers" and "3 recordings".
    /// </summary>
    static string Count(int n, string what) => $"{n.ToString(CultureInfo.InvariantCulture)} {what}{(n == 1 ? "" : "s")}";
}
