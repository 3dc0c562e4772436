using Microsoft.AspNetCore.Antiforgery;
using Zenta.Server.Accounts;
using static Zenta.Server.Pages.PageTheme;

namespace Zenta.Server.Pages;

/// <summary>
/// The teacher site's forms: every form that changes something carries a token bound to the browser's
/// form cookie (and to the signed-in account), so a page of another site cannot post one in the teacher's name.
/// </summary>
static class Forms
{
    public const string TokenField = "form_token";

    /// <summary>The request header a page's script sends the same token in, where there is no form (an upload's PATCH).</summary>
    public const string TokenHeader = "X-Zenta-Form-Token";

    /// <summary>This browser's token as text, for a page's script to send in <see cref="TokenHeader"/>; also sets its form cookie.</summary>
    public static string RequestToken(HttpContext http) =>
        http.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(http).RequestToken!;

    /// <summary>The hidden field with this browser's token; also sets its form cookie.</summary>
    public static string Token(HttpContext http)
    {
        var tokens = http.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(http);
        return $"<input type=\"hidden\" name=\"{TokenField}\" value=\"{Html(tokens.RequestToken)}\">";
    }

    /// <summary>The posted form, or null when it is no form, cannot be read, or its token is missing or not this browser's.</summary>
    public static async Task<IFormCollection?> ReadAsync(HttpContext http)
    {
        if (!http.Request.HasFormContentType)
            return null;
        try
        {
            if (!await http.RequestServices.GetRequiredService<IAntiforgery>().IsRequestValidAsync(http))
                return null;
            return await http.Request.ReadFormAsync();
        }
        catch (Exception e) when (e is AntiforgeryValidationException or InvalidDataException)
        {
            return null; // a form that cannot be read at all (a NUL in a value, say) is refused like a forged one
        }
    }

    /// <summary>The answer to a form without a valid token.</summary>
    public static IResult Refused() => Results.Content(
        Page("Zenta teacher site", "This form cannot be sent.", """
            <div class="card"><h2>The form has expired</h2>
            <p>It was opened too long ago, in another session, or by another site. Go back, reload the page and try again.</p>
            <p><a href="/teacher/">Back to the submissions</a></p></div>
            """),
        "text/html; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);

    /// <summary>The header's line for a signed-in teacher: who they are, their pages and the sign-out button.</summary>
    public static string AccountBar(HttpContext http, TeacherAccount teacher) =>
        $"""<nav class="account" aria-label="Account"><span>Signed in as <b>{Text(teacher.Name)}</b>{(teacher.IsAdmin ? " (administrator)" : "")}</span>"""
        + $"""<a href="{ServerApp.TeacherPath}">Submissions</a>"""
        + $"""<a href="{Live.LivePages.ListPath}">Lead a class</a>"""
        + $"""<a href="{Authoring.TripRoutes.PagePath}">Field trips</a>"""
        + (teacher.IsAdmin ? $"""<a href="{TeacherAccess.AdminPath}">Teachers</a>""" : "")
        + $"""<a href="{TeacherAccess.PasswordPath}">Change password</a>"""
        + $"""<form method="post" action="{TeacherAccess.SignOutPath}">{Token(http)}<button type="submit" class="link">Sign out</button></form></nav>""";

    public static IResult Send(string page, int status = StatusCodes.Status200OK) =>
        Results.Content(page, "text/html; charset=utf-8", statusCode: status);
}
