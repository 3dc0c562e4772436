using System.Globalization;
using Microsoft.Net.Http.Headers;
using Zenta.Server.Pages;
using static Zenta.Server.Pages.PageTheme;

namespace Zenta.Server.Authoring;

/// <summary>
/// The pages of the field-trip editor: the server sends the frame (header, account line, the form token in a
/// meta element) and the bundled modules draw the rest, in the teacher's language.
/// </summary>
public static class TripPages
{
    /// <summary>
    /// The site's policy, with blob: pictures and sounds: the panorama viewer fetches and decodes a stereo
    /// stage's one eye from a blob the page cut out, and a prompt recorded in the browser is played back from one
    /// before it is uploaded.
    /// </summary>
    public const string ContentSecurityPolicy =
        "default-src 'self'; script-src 'self'; style-src 'self'; img-src 'self' data: blob:; media-src 'self' blob:; connect-src 'self' blob:; " +
        "object-src 'none'; frame-ancestors 'none'; form-action 'self'; base-uri 'none'";

    public static IResult List(HttpContext http) => Shell(http, "Field trips", "Make your own field trips from 360° photos and videos", "trips", 0);

    public static IResult Editor(HttpContext http, long id) => Shell(http, "Field trip", "Stages, items, preview and publishing", "editor", id);

    static IResult Shell(HttpContext http, string title, string subtitle, string view, long draftId)
    {
        var teacher = TeacherAccess.Current(http)!;
        string token = Forms.RequestToken(http);
        string frame = $"""<div id="trip-app" data-view="{view}" data-draft="{draftId.ToString(CultureInfo.InvariantCulture)}" data-token="{Html(token)}" data-trips="{TripRoutes.PagePath}" data-api="{TripRoutes.ApiPath}"></div>""";
        string body = EditorAssets.Built
            ? frame + $"""
              <noscript><div class="card">The field-trip editor needs JavaScript.</div></noscript>
              <link rel="stylesheet" href="{Asset("editor.css")}">
              <script type="module" src="{Asset("editor.js")}"></script>
              """
            : frame + """<div class="card notice error" role="alert">The editor's scripts are not built on this server: run scripts/setup.sh, then build and start the server again.</div>""";
        http.Response.Headers[HeaderNames.ContentSecurityPolicy] = ContentSecurityPolicy;
        return Forms.Send(Page(title, subtitle, body, "", Forms.AccountBar(http, teacher)));
    }

    /// <summary>The file's address with its build time, so that a browser never runs an older bundle than the server's.</summary>
    static string Asset(string name)
    {
        long stamp = File.GetLastWriteTimeUtc(Path.Combine(EditorAssets.Folder, name)).Ticks / TimeSpan.TicksPerSecond;
        return $"{EditorAssets.Path}/{name}?v={stamp.ToString(CultureInfo.InvariantCulture)}";
    }
}
