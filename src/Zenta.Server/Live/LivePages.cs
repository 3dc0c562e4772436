/*
 * Serves the teacher's web pages for live classes: the list of trips, the opening of a class, the
 * class page and its QR image. Map registers the routes, and a handler runs only once
 * TeacherAccess.Refusal has returned null, which is why the handlers take the current teacher as
 * present. Open stores a new session and redirects to Show; Show and Qr both go through Mine,
 * which finds the class by its code and checks who may lead it. Nothing is kept here between
 * requests: classes live in the ILiveStore, trips in the context's store.
 */
using System.Globalization;
using System.Text;
using QRCoder;
using Zenta.Protocol.Live;
using Zenta.Server.Pages;
using Zenta.Server.Storage;
using static Zenta.Server.Pages.PageTheme;

namespace Zenta.Server.Live;

/// <summary>
/// The teacher's side of a live class: /teacher/live lists the published trips of the teacher's schools, each
/// with "Lead a class"; leading one opens a class and shows its page (code, link, QR code for the classroom
/// screen, the roster, the map of the panorama with a dot per student and the controls, kept live by its script).
/// </summary>
public static class LivePages
{
    /// <summary>
    /// Joined without a slash, so ServerApp.TeacherPath has to end in one.
    /// </summary>
    public const string ListPath = ServerApp.TeacherPath + "live";
    public const string OpenPath = ListPath + "/open";

    /// <summary>
    /// Must keep matching the "{code}" route in Map, since the redirect after opening, the list's
    /// links and the picture's address are built from it.
    /// </summary>
    public static string ClassPath(string code) => ListPath + "/" + code;

    public static void Map(WebApplication app, ServerContext context, ILogger logger)
    {
        app.MapGet(ListPath, async (HttpContext http, ILiveStore store) =>
            TeacherAccess.Refusal(http) ?? await List(http, context, store));
        Delegate open = async (HttpContext http, ILiveStore store) =>
        {
            // The form is read before the teacher is checked; a null result means it was not
            // accepted, and nothing is opened.
            if (await Forms.ReadAsync(http) is not { } form)
                return Forms.Refused();
            return TeacherAccess.Refusal(http) ?? await Open(http, form, context, store, logger);
        };
        app.MapPost(OpenPath, open);
        app.MapGet(ListPath + "/{code}", async (HttpContext http, string code, ILiveStore store) =>
            TeacherAccess.Refusal(http) ?? await Show(http, code, context, store));
        app.MapGet(ListPath + "/{code}/qr.png", async (HttpContext http, string code, ILiveStore store) =>
            TeacherAccess.Refusal(http) ?? await Qr(http, code, context, store));
    }

    /// <summary>The trips a teacher may lead: published ones of their schools (any school's for an administrator).</summary>
    static IEnumerable<LocaleRecord> Leadable(ServerContext context, Accounts.TeacherAccount teacher) =>
        context.Store.QueryLocales(new LocaleQuery { IsReady = 1, Count = 10_000 }).Page
            .Where(l => teacher.MaySee(l.school_id))
            .OrderBy(l => l.locale_name, StringComparer.CurrentCulture);

    static async Task<IResult> List(HttpContext http, ServerContext context, ILiveStore store)
    {
        var teacher = TeacherAccess.Current(http)!;
        var body = new StringBuilder();
        // Asked by the teacher's own id, so an administrator sees here only the classes they
        // opened, though Mine lets them into others by code.
        var open = await store.ListOpenAsync(teacher.Id);
        if (open.Count > 0)
        {
            body.Append("<div class=\"card\"><h2>Your open classes</h2><ul>");
            foreach (var session in open)
                body.Append($"<li><a href=\"{ClassPath(session.Code)}\">{Html(session.Code)}</a> · {Text(session.LocaleName)}</li>");
            body.Append("</ul></div>");
        }
        // Leadable filters and sorts lazily; the list fixes the result once for both the count and
        // the loop.
        var trips = Leadable(context, teacher).ToList();
        body.Append("<div class=\"card\"><h2>Published trips</h2>");
        if (trips.Count == 0)
            body.Append("<p class=\"empty\">No published trip of your schools yet.</p>");
        else
        {
            body.Append("<ul class=\"trips\">");
            // Each trip is a small form of its own, because opening a class changes state and so
            // goes by POST with the form's token rather than by a link.
            foreach (var trip in trips)
                body.Append($"<li><form method=\"post\" action=\"{OpenPath}\">{Forms.Token(http)}")
                    .Append($"<input type=\"hidden\" name=\"locale\" value=\"{trip.id.ToString(CultureInfo.InvariantCulture)}\">")
                    .Append($"<span>{Text(trip.locale_name)}</span> <button type=\"submit\">Lead a class</button></form></li>");
            body.Append("</ul>");
        }
        body.Append("</div>");
        return Forms.Send(Page("Lead a class", "Students join with the class code; their apps follow you.", body.ToString(),
            account: Forms.AccountBar(http, teacher)));
    }

    static async Task<IResult> Open(HttpContext http, IFormCollection form, ServerContext context, ILiveStore store, ILogger logger)
    {
        var teacher = TeacherAccess.Current(http)!;
        // NumberStyles.None takes digits only: "12" parses, while "-12", " 12" and a missing field
        // do not. A number that fails to parse, an unknown trip and an unpublished one all get the
        // same 404 page.
        if (!long.TryParse(form["locale"], NumberStyles.None, CultureInfo.InvariantCulture, out long localeId)
            || context.Store.GetLocale(localeId) is not { is_ready: 1 } locale)
            return Forms.Send(Page("Lead a class", "That trip cannot be led.",
                "<div class=\"card\"><p>There is no published trip of that number.</p></div>", account: Forms.AccountBar(http, teacher)),
                StatusCodes.Status404NotFound);
        // The id comes from the posted form, not from the list shown, so the school is checked
        // again here.
        if (!teacher.MaySee(locale.school_id))
            return TeacherAccess.Forbidden();
        // Hidden stages are left out for the whole class: the session keeps this list, HasStage
        // looks only in it, and FirstGuide starts at its first entry. Stages edited later do not
        // reach a class already open.
        var stages = context.Store.GetStages(localeId).Where(s => s.is_hidden == 0)
            .Select(s => new LiveStage(s.id, s.stage_name, MapPicture(s))).ToList();
        // The session is built by a callback because its code is not known yet; the callback makes
        // one for whichever code it is handed.
        string code = await ClassCodes.OpenAsync(store, c =>
            new LiveSession(c, localeId, locale.locale_name, locale.school_id, teacher.Id, stages, DateTime.UtcNow));
        logger.LogInformation("Live class {Code} of locale {Locale} opened by teacher {Teacher}", code, localeId, teacher.Id);
        // Redirecting after the POST means that reloading the class page repeats only the GET and
        // does not open a second class.
        return Results.Redirect(ClassPath(code));
    }

    /// <summary>The stage's panorama picture (or its thumbnail), as the uploads path serves it; empty for a video without one.</summary>
    static string MapPicture(StageRecord stage)
    {
        var movie = stage.movie_list.FirstOrDefault();
        if (movie is null)
            return "";
        // A thumbnail wins whenever there is one; the movie's own file is used only if its
        // extension, in any case, is that of a picture. Without a thumbnail "tour.JPG" is used
        // itself, while "tour.mp4" gives "".
        string picture = movie.tn_path.Length > 0 ? movie.tn_path
            : Path.GetExtension(movie.path).ToLowerInvariant() is ".jpg" or ".jpeg" or ".png" or ".webp" ? movie.path : "";
        // Each segment is escaped by itself so that the slashes stay separators: "a b/c#1.jpg"
        // becomes "a%20b/c%231.jpg" after the uploads path.
        return picture.Length > 0 ? ServerApp.UploadsPath + string.Join('/', picture.Split('/').Select(Uri.EscapeDataString)) : "";
    }

    /// <summary>
    /// Callers must test Refusal first: whenever it is set, Session is null in spite of its type.
    /// </summary>
    static async Task<(LiveSession Session, IResult? Refusal)> Mine(HttpContext http, string code, ILiveStore store)
    {
        var teacher = TeacherAccess.Current(http)!;
        // A code that cannot be normalized and one with no stored session both answer 404. The
        // lookup uses the normalized form, and callers go on with session.Code rather than the
        // code from the address.
        if (ClassCode.Normalize(code) is not { } normal || await store.GetSessionAsync(normal) is not { } session)
            return (null!, Results.NotFound());
        // Being of the same school is not enough: only the teacher who opened the class, or an
        // administrator, gets it.
        if (session.TeacherId != teacher.Id && !teacher.IsAdmin)
            return (null!, TeacherAccess.Forbidden());
        return (session, null);
    }

    static async Task<IResult> Show(HttpContext http, string code, ServerContext context, ILiveStore store)
    {
        var (session, refusal) = await Mine(http, code, store);
        if (refusal is not null)
            return refusal;
        string link = ClassCode.Link(context.Settings.DeepLinkScheme, session.Code);
        var body = new StringBuilder();
        // The data attributes hand the page's script the class code and the hub's address; the ids
        // here and below are its handles on the page, so renaming one means changing the script
        // too.
        body.Append($"<div class=\"card live-join\" id=\"live\" data-code=\"{session.Code}\" data-hub=\"{LiveWire.HubPath}\">")
            .Append($"<h2>Class code <b class=\"code\" id=\"code\">{session.Code}</b></h2>")
            .Append($"<p>Students choose \"Join a class\" in the app and type the code, or open <a href=\"{Html(link)}\">{Html(link)}</a>.</p>")
            .Append($"<img class=\"qr\" src=\"{ClassPath(session.Code)}/qr.png\" width=\"240\" height=\"240\" alt=\"QR code of the class link\">")
            .Append("<p id=\"status\" role=\"status\">Connecting…</p></div>");
        // The stage list, the picture's source and the roster further down are sent empty; the
        // server writes no live state into the page.
        body.Append("<div class=\"card\"><h2>Where the class is</h2>")
            .Append("<label>Stage <select id=\"stage\"></select></label> ")
            .Append("<button type=\"button\" id=\"go\">Go to stage</button> ")
            .Append("<button type=\"button\" id=\"pause\">Pause</button> ")
            .Append("<button type=\"button\" id=\"look\">Look here</button> ")
            .Append("<button type=\"button\" id=\"clear\">Clear pointer</button> ")
            .Append("<label><input type=\"checkbox\" id=\"roam\"> Free roam</label>")
            .Append("<p class=\"hint\">Click the panorama to point at a spot; every student sees a marker there.</p>")
            .Append("<div class=\"live-map\" id=\"map\"><img id=\"map-picture\" alt=\"The current stage's panorama\"><span class=\"pointer\" id=\"pointer\" hidden></span></div>")
            .Append("</div>");
        body.Append("<div class=\"card\"><h2>Students</h2><table class=\"roster\"><thead><tr><th scope=\"col\">Name</th><th scope=\"col\">Connection</th>")
            .Append("<th scope=\"col\">Trip</th><th scope=\"col\">Stage</th><th scope=\"col\">Answers</th></tr></thead><tbody id=\"roster\"></tbody></table>")
            .Append("<p class=\"empty\" id=\"no-students\">No student has joined yet.</p></div>");
        body.Append("<div class=\"card\"><button type=\"button\" id=\"end\" class=\"danger\">End the class</button></div>");
        // Plain script tags run in order, so the client library is loaded before the script that
        // follows it, and both come after the elements above, which therefore exist by then.
        body.Append($"<script src=\"{LiveEndpoints.ClientScriptPath}\"></script><script src=\"{LiveEndpoints.ScriptPath}\"></script>");
        return Forms.Send(Page("Live class: " + session.LocaleName, "Lead the class through the trip.", body.ToString(),
            account: Forms.AccountBar(http, TeacherAccess.Current(http)!)));
    }

    /// <summary>
    /// The browser fetches the picture in a request of its own, so the class is looked up and the
    /// teacher checked again.
    /// </summary>
    static async Task<IResult> Qr(HttpContext http, string code, ServerContext context, ILiveStore store)
    {
        var (session, refusal) = await Mine(http, code, store);
        if (refusal is not null)
            return refusal;
        using var generator = new QRCodeGenerator();
        // Encodes the same link that Show prints, so scanning and typing lead to the same class.
        // Level Q still reads with about a quarter of the code damaged, at the price of a denser
        // picture.
        using var data = generator.CreateQrCode(ClassCode.Link(context.Settings.DeepLinkScheme, session.Code), QRCodeGenerator.ECCLevel.Q);
        // Eight pixels a module, so the picture's size grows with the link's length; the page
        // scales it to 240 by 240.
        byte[] png = new PngByteQRCode(data).GetGraphic(8);
        return Results.Bytes(png, "image/png");
    }
}
