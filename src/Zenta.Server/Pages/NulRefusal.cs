using static Zenta.Server.Pages.PageTheme;

namespace Zenta.Server.Pages;

/// <summary>
/// Refuses (400, with a page) a teacher-site request with a NUL character in its query string or its
/// form, and a form that cannot be read at all: no name, password or filter needs a NUL, PostgreSQL can
/// neither compare nor store one, and ASP.NET's form reader throws on it (a sign-in name with a NUL
/// answered 500). The API refuses the same in its "json" (see Api.JsonArgs).
/// </summary>
public static class NulRefusal
{
    public static IApplicationBuilder UseNulRefusal(this IApplicationBuilder app) => app.Use(async (http, next) =>
    {
        if (http.Request.Path.StartsWithSegments(ServerApp.TeacherPath.TrimEnd('/')) && await Problem(http.Request) is { } problem)
        {
            await Results.Content(
                Page("Zenta teacher site", "This form cannot be sent.", $"""
                    <div class="card"><h2>{Html(problem)}</h2>
                    <p>Go back, retype the text and try again.</p>
                    <p><a href="/teacher/">Back to the submissions</a></p></div>
                    """),
                "text/html; charset=utf-8", statusCode: StatusCodes.Status400BadRequest).ExecuteAsync(http);
            return;
        }
        await next(http);
    });

    const string Nul = "A field holds a NUL character, which no text may hold";

    static async Task<string?> Problem(HttpRequest request)
    {
        if (request.Query.Any(q => HasNul(q.Key) || q.Value.Any(HasNul)))
            return Nul;
        if (!HttpMethods.IsPost(request.Method) || !request.HasFormContentType)
            return null;
        try
        {
            // Read once here; the endpoint and the form-token check get the same parsed form.
            var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
            return form.Any(f => HasNul(f.Key) || f.Value.Any(HasNul)) ? Nul : null;
        }
        catch (InvalidDataException e)
        {
            // The reader refuses an encoded NUL itself ("The form value contains invalid characters").
            return e.InnerException is InvalidOperationException ? Nul : "The form cannot be read";
        }
    }

    static bool HasNul(string? text) => text?.Contains('\0') == true;
}
