using Microsoft.Net.Http.Headers;

namespace Zenta.Server.Pages;

/// <summary>
/// The browser-facing headers every response carries unless its endpoint set its own: no script but the
/// site's own files (so text a student typed can never run in a teacher's browser), no framing, no
/// referrer leaving the site, no guessing of types; pages under /teacher/ hold students' names, answers and
/// voices and are never cached; over HTTPS the browser is told to stay on HTTPS.
/// </summary>
public static class SiteHeaders
{
    public const string ContentSecurityPolicy =
        "default-src 'self'; script-src 'self'; style-src 'self'; img-src 'self' data:; media-src 'self'; " +
        "object-src 'none'; frame-ancestors 'none'; form-action 'self'; base-uri 'none'";

    public const string StrictTransportSecurity = "max-age=31536000";

    public static IApplicationBuilder UseSiteHeaders(this IApplicationBuilder app) => app.Use((http, next) =>
    {
        http.Response.OnStarting(() =>
        {
            Apply(http);
            return Task.CompletedTask;
        });
        return next(http);
    });

    public static void Apply(HttpContext http)
    {
        var headers = http.Response.Headers;
        headers.TryAdd(HeaderNames.XContentTypeOptions, "nosniff");
        headers.TryAdd("Referrer-Policy", "no-referrer");
        headers.TryAdd(HeaderNames.ContentSecurityPolicy, ContentSecurityPolicy);
        if (http.Request.IsHttps)
            headers.TryAdd(HeaderNames.StrictTransportSecurity, StrictTransportSecurity);
        if (HoldsStudentsData(http.Request.Path))
        {
            headers.CacheControl = "no-store";
            headers.Remove(HeaderNames.Pragma);
        }
    }

    /// <summary>Everything under the teacher site; the stylesheet beside it is the same for everyone.</summary>
    static bool HoldsStudentsData(PathString path) =>
        path.StartsWithSegments(ServerApp.TeacherPath.TrimEnd('/'), StringComparison.OrdinalIgnoreCase);
}
