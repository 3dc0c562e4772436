/*
 * Connects browser requests to drafts, the publishing pipeline and the draft folders, and turns
 * every outcome into JSON, a page or file bytes. A request first passes the account check; POST
 * calls also pass the form-token check, and a call that names a draft then has it looked up and
 * its owner compared. Only then does a handler run, working on the draft that lookup returned. No
 * state is kept here between requests: drafts, locales and accounts are read through the server
 * context each time, so a handler that changes a draft reads it again before showing it.
 */
using Zenta.Server.Wording;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Antiforgery;
using Zenta.Protocol;
using Zenta.Server.Accounts;
using Zenta.Server.Api;
using Zenta.Server.Pages;
using Zenta.Server.Publishing;

namespace Zenta.Server.Authoring;

/// <summary>
/// The teacher site's field-trip editor: its pages (/teacher/trips) and the JSON calls they make
/// (/teacher/trips/api/…). A draft is its owner's (and the administrators'); every call that changes one
/// carries the browser's form token in the X-Zenta-Form-Token header (Forms.TokenHeader).
/// </summary>
public static class TripRoutes
{
    /// <summary>
    /// TripPages writes both paths into the page's data attributes, so the browser's scripts call
    /// whatever is set here.
    /// </summary>
    public const string PagePath = ServerApp.TeacherPath + "trips";
    public const string ApiPath = PagePath + "/api";

    /// <summary>
    /// Each handler has the shape "refusal ?? answer": a null refusal lets the right-hand side run,
    /// and any other stops there. The ":long" constraint keeps /trips/api from being taken for a
    /// draft's page, because "api" is no number.
    /// </summary>
    public static void MapTripRoutes(this WebApplication app, ServerContext context, ILogger logger)
    {
        app.MapGet(PagePath, (HttpContext http) => TeacherAccess.Refusal(http) ?? TripPages.List(http));
        app.MapGet(PagePath + "/{id:long}", (HttpContext http, long id) =>
            Owned(http, context, id, out _) ?? TripPages.Editor(http, id));
        app.MapGet(ApiPath, (HttpContext http) => TeacherAccess.Refusal(http) ?? List(http, context));
        Delegate create = (HttpContext http) => Guarded(http, () => Create(http, context)); // a delegate, so that its IResult is sent
        app.MapPost(ApiPath, create);
        app.MapGet(ApiPath + "/{id:long}", (HttpContext http, long id) =>
            Owned(http, context, id, out var draft) ?? Json(View(http, context, draft!)));
        // Save is asynchronous while a refusal is a plain result, so ?? cannot join them; the
        // refusal is wrapped in a finished task instead. The file claim below does the same, and
        // the synchronous changes use ?? with the other Guarded overload.
        app.MapPost(ApiPath + "/{id:long}", (HttpContext http, long id) =>
            Guarded(http, () => Owned(http, context, id, out var draft) is { } no ? Task.FromResult(no) : Save(http, context, draft!)));
        app.MapPost(ApiPath + "/{id:long}/files", (HttpContext http, long id) =>
            Guarded(http, () => Owned(http, context, id, out var draft) is { } no ? Task.FromResult(no) : DraftUploads.Claim(http, context, draft!, logger)));
        app.MapGet(ApiPath + "/{id:long}/files/{name}", (HttpContext http, long id, string name) =>
            Owned(http, context, id, out _) ?? ServeFile(context, id, name));
        // A missing file becomes "", which has no video extension and so ends as a 404; a missing
        // time means the first moment of the video.
        app.MapGet(ApiPath + "/{id:long}/frame", (HttpContext http, long id, string? file, double? t) =>
            Owned(http, context, id, out _) ?? Frame(context, id, file ?? "", t ?? 0));
        app.MapPost(ApiPath + "/{id:long}/publish", (HttpContext http, long id) =>
            Guarded(http, () => Owned(http, context, id, out var draft) ?? Publish(http, context, draft!, logger)));
        app.MapPost(ApiPath + "/{id:long}/unpublish", (HttpContext http, long id) =>
            Guarded(http, () => Owned(http, context, id, out var draft) ?? Unpublish(http, context, draft!, logger)));
        app.MapPost(ApiPath + "/{id:long}/delete", (HttpContext http, long id) =>
            Guarded(http, () => Owned(http, context, id, out var draft) ?? Delete(context, draft!, logger)));
        app.MapGet(ApiPath + "/{id:long}/qr.png", (HttpContext http, long id) =>
            Owned(http, context, id, out var draft) ?? ShareCode.Png(http, context, draft!));
        app.MapGet(EditorAssets.Path + "/{name}", (string name) => EditorAssets.Serve(name));
    }

    /// <summary>Null when the signed-in teacher may work on that draft; else the refusal (404 for another's draft).</summary>
    static IResult? Owned(HttpContext http, ServerContext context, long id, out TripDraft? draft)
    {
        // Set before the first return because an out parameter must be. Callers may use the draft
        // only when the result is null: on the 404 for another teacher's draft it is already
        // filled in.
        draft = null;
        if (TeacherAccess.Refusal(http) is { } refusal)
            return refusal;
        var teacher = TeacherAccess.Current(http)!;
        draft = context.Drafts.GetDraft(id);
        // An unknown id and another teacher's draft get the same answer, so the reply does not
        // tell which ids exist.
        if (draft is null || (draft.TeacherId != teacher.Id && !teacher.IsAdmin))
            return Problem(StatusCodes.Status404NotFound, Say.F("There is no such field trip."));
        return null;
    }

    /// <summary>Runs a change only for a signed-in teacher whose request carries this browser's form token.</summary>
    static async Task<IResult> Guarded(HttpContext http, Func<Task<IResult>> change)
    {
        // The order matters: sign-in first, then the token, and only then the change. The draft
        // lookup sits inside the change, so a request with a stale token is refused before any
        // draft is read.
        if (TeacherAccess.Refusal(http) is { } refusal)
            return refusal;
        if (!await http.RequestServices.GetRequiredService<IAntiforgery>().IsRequestValidAsync(http))
            return Problem(StatusCodes.Status400BadRequest, Say.F("The page has expired: reload it and try again."));
        return await change();
    }

    /// <summary>
    /// Lets synchronous changes share the checks above; the compiler picks the overload by whether
    /// the lambda returns a result or a task of one.
    /// </summary>
    static Task<IResult> Guarded(HttpContext http, Func<IResult> change) => Guarded(http, () => Task.FromResult(change()));

    static IResult List(HttpContext http, ServerContext context)
    {
        var teacher = TeacherAccess.Current(http)!;
        var trips = new JsonArray();
        // The id is always given, so administrators too see only their own drafts in this list,
        // although Owned lets them open any draft by its id.
        foreach (var draft in context.Drafts.ListDrafts(teacher.Id))
        {
            // A document that can no longer be read still gets its row, with an empty name and 0
            // stages, so one bad draft does not break the list.
            var manifest = DraftDocument.Read(draft.Document, out _);
            trips.Add(new JsonObject
            {
                ["id"] = draft.Id,
                ["name"] = manifest?.LocaleName ?? "",
                ["stages"] = manifest?.Stages.Count ?? 0,
                ["state"] = State(context, draft),
                ["date_update"] = draft.DateUpdate,
            });
        }
        return Json(new JsonObject { ["trips"] = trips, ["schools"] = Schools(context, teacher) });
    }

    static async Task<IResult> Create(HttpContext http, ServerContext context)
    {
        // Never null here, since Guarded has already refused anyone who is not signed in.
        var teacher = TeacherAccess.Current(http)!;
        if (await ReadManifest(http) is not { } read)
            return Problem(StatusCodes.Status400BadRequest, Say.F("The trip cannot be read."));
        if (read.Manifest is not { } manifest)
            return Problem(StatusCodes.Status400BadRequest, read.Problem);
        long school = read.SchoolId;
        if (!teacher.MaySee(school) || context.Store.GetSchool(school) is null)
            return Problem(StatusCodes.Status400BadRequest, Say.F("Choose one of your schools."));
        // The name is the only content this method itself asks for; the full checks wait until
        // publishing, so an unfinished trip can be stored.
        if (string.IsNullOrWhiteSpace(manifest.LocaleName))
            return Problem(StatusCodes.Status400BadRequest, Say.F("Give the trip a name."));
        string now = ServerContext.Now();
        // The first 0 is a placeholder, as AddDraft returns the real id; the second 0 and the
        // empty last date say that the trip was never published.
        long id = context.Drafts.AddDraft(new TripDraft(0, teacher.Id, school, 0, DraftDocument.Write(Clean(manifest)), now, now, ""));
        // Comes after AddDraft because the folder is found by the new id.
        Directory.CreateDirectory(DraftFolder.Of(context.Settings, id));
        return Json(new JsonObject { ["id"] = id }, StatusCodes.Status201Created);
    }

    static async Task<IResult> Save(HttpContext http, ServerContext context, TripDraft draft)
    {
        var teacher = TeacherAccess.Current(http)!;
        if (await ReadManifest(http) is not { } read)
            return Problem(StatusCodes.Status400BadRequest, Say.F("The trip cannot be read."));
        if (read.Manifest is not { } manifest)
            return Problem(StatusCodes.Status400BadRequest, read.Problem);
        long school = read.SchoolId;
        // The school is checked only when it changes, so a draft can still be saved after its
        // teacher lost access to its school. Publish checks the school again whatever was saved.
        if (school != draft.SchoolId && (!teacher.MaySee(school) || context.Store.GetSchool(school) is null))
            return Problem(StatusCodes.Status400BadRequest, Say.F("Choose one of your schools."));
        context.Drafts.SaveDocument(draft.Id, school, DraftDocument.Write(Clean(manifest)), ServerContext.Now());
        // Read again because the record passed in still holds the old document and revision, and
        // the state shown depends on the revision.
        return Json(View(http, context, context.Drafts.GetDraft(draft.Id)!));
    }

    /// <summary>What only publishing sets: the school, the locale, the author and the dates come from the draft.</summary>
    static LocaleManifest Clean(LocaleManifest manifest)
    {
        // Values sent by the browser are dropped, so a document cannot name a locale to overwrite.
        // DraftPublisher fills these in again from the draft and its owner. The manifest is
        // changed in place and returned only for convenience.
        manifest.LocaleId = 0;
        manifest.SchoolKey = "";
        manifest.Author = "";
        manifest.DateCreated = "";
        manifest.DateUpdate = "";
        manifest.DownloadCount = null;
        manifest.Push = [];
        return manifest;
    }

    /// <summary>
    /// Problem counts only when Manifest is null. Together with a null ReadRequest this gives
    /// callers three cases: no usable JSON object, a manifest refused with a reason, and a readable
    /// one.
    /// </summary>
    sealed record ReadRequest(long SchoolId, LocaleManifest? Manifest, string Problem);

    /// <summary>{"school_id": …, "manifest": {…}}; null when the body is no such object.</summary>
    static async Task<ReadRequest?> ReadManifest(HttpContext http)
    {
        string body;
        using (var reader = new StreamReader(http.Request.Body))
        {
            // The buffer is a little longer than the limit so that an oversized body shows itself
            // without being read to its end. With a limit of 10 the buffer holds 12: a body of 11
            // gives length 11, a body of a million stops at 12, and both exceed 10.
            var buffer = new char[DraftDocument.MaxChars + 2];
            int length = 0, n;
            // One read may return fewer characters than asked for, so reading goes on until the
            // buffer is full or a read returns 0, the end of the body.
            while (length < buffer.Length && (n = await reader.ReadAsync(buffer.AsMemory(length))) > 0)
                length += n;
            if (length > DraftDocument.MaxChars)
                return new ReadRequest(0, null, "The trip is too large to save.");
            body = new string(buffer, 0, length);
        }
        try
        {
            if (JsonNode.Parse(body) is not JsonObject request || request["manifest"] is not JsonObject manifest)
                return null;
            // A missing school_id, or one that is no whole number, becomes 0 and is left to the
            // callers' school checks.
            long school = request["school_id"] is JsonValue v && v.TryGetValue(out long s) ? s : 0;
            // Goes through the same reader that List and DraftPublisher use on stored documents,
            // so what is accepted here can be read there.
            var read = DraftDocument.Read(manifest.ToJsonString(), out string problem);
            return new ReadRequest(school, read, problem);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static JsonObject View(HttpContext http, ServerContext context, TripDraft draft)
    {
        var teacher = TeacherAccess.Current(http)!;
        var files = DraftMedia.List(DraftFolder.Of(context.Settings, draft.Id));
        var view = new JsonObject
        {
            ["id"] = draft.Id,
            ["school_id"] = draft.SchoolId,
            ["locale_id"] = draft.LocaleId,
            ["state"] = State(context, draft),
            ["date_update"] = draft.DateUpdate,
            ["date_published"] = draft.DatePublished,
            ["manifest"] = JsonNode.Parse(draft.Document),
            ["files"] = files,
            ["schools"] = Schools(context, teacher),
        };
        // The link stays after unpublishing, because the draft keeps its locale id; before the
        // first publication the key is absent.
        if (draft.LocaleId > 0)
            view["link"] = Link(context, draft.LocaleId);
        return view;
    }

    public static string Link(ServerContext context, long localeId) =>
        new DeepLinkFormat(context.Settings.DeepLinkScheme, context.Settings.DeepLinkKey, context.Settings.DeepLinkPrefix).Build(localeId);

    /// <summary>"draft" (never published), "published", "changed" (published, edited since) or "unpublished".</summary>
    static string State(ServerContext context, TripDraft draft)
    {
        // A draft whose locale has gone counts as never published, which matches DraftPublisher:
        // it then publishes with locale id 0 and makes a new one.
        if (draft.LocaleId <= 0 || context.Store.GetLocale(draft.LocaleId) is not { } locale)
            return "draft";
        // Tested before the revisions, so an unpublished trip stays "unpublished" however it is
        // edited. With revision 5 and published revision 4, is_ready 1 gives "changed" and
        // is_ready 0 gives "unpublished".
        if (locale.is_ready != 1)
            return "unpublished";
        return draft.HasUnpublishedChanges ? "changed" : "published";
    }

    static JsonArray Schools(ServerContext context, TeacherAccount teacher) =>
        new(context.Store.GetSchools().Where(s => teacher.MaySee(s.id))
            .Select(s => (JsonNode)new JsonObject { ["id"] = s.id, ["name"] = s.name }).ToArray());

    static IResult Publish(HttpContext http, ServerContext context, TripDraft draft, ILogger logger)
    {
        var teacher = TeacherAccess.Current(http)!;
        if (!teacher.MaySee(draft.SchoolId))
            return Json(ProblemsReply([new DraftProblem(null, null, Say.F("Choose one of your schools."))]), StatusCodes.Status422UnprocessableEntity);
        // The trip carries its owner's name even when an administrator publishes it; the
        // publisher's name serves only when the owner's account is not found.
        var owner = context.Accounts.GetTeacher(draft.TeacherId);
        var (published, problems) = DraftPublisher.Publish(context, draft, owner?.Name ?? teacher.Name);
        if (published is null)
            return Json(ProblemsReply(problems), StatusCodes.Status422UnprocessableEntity);
        logger.LogInformation("Field trip {Draft} published as locale {Locale} by teacher {Teacher}", draft.Id, published.LocaleId, teacher.Id);
        return Json(View(http, context, context.Drafts.GetDraft(draft.Id)!));
    }

    static JsonObject ProblemsReply(IReadOnlyList<DraftProblem> problems) => new()
    {
        ["problems"] = new JsonArray(problems.Select(p => (JsonNode)new JsonObject
        {
            // Stage and item count from 1, and both are null for a problem of the whole trip.
            ["stage"] = p.Stage,
            ["item"] = p.Item,
            ["message"] = p.Message,
        }).ToArray()),
    };

    static IResult Unpublish(HttpContext http, ServerContext context, TripDraft draft, ILogger logger)
    {
        // A draft never published has nothing to withdraw and is simply shown again. Otherwise
        // only the ready flag is cleared: content and locale id stay, so publishing again updates
        // the same locale and sets the flag back to 1.
        if (draft.LocaleId > 0)
        {
            using var session = context.Store.BeginPublish();
            if (session.GetLocale(draft.LocaleId) is { } locale)
            {
                locale.is_ready = 0;
                session.SaveLocale(locale);
                session.Commit();
                logger.LogInformation("Field trip {Draft} (locale {Locale}) unpublished", draft.Id, draft.LocaleId);
            }
        }
        // The draft itself did not change, so it need not be read again; State fetches the locale
        // anew, after the session has closed at the end of the block above.
        return Json(View(http, context, draft));
    }

    /// <summary>Deletes the draft, its files and the locale it was published as (the students' submissions stay).</summary>
    static IResult Delete(ServerContext context, TripDraft draft, ILogger logger)
    {
        if (draft.LocaleId > 0)
        {
            IReadOnlyList<string> paths = [];
            // The session is closed before any media file is deleted. If the commit throws, the
            // method ends here with the files, the draft and its folder still in place, so the
            // deletion can be tried again.
            using (var session = context.Store.BeginPublish())
            {
                if (session.GetLocale(draft.LocaleId) is not null)
                {
                    paths = session.ClearLocaleContent(draft.LocaleId);
                    session.DeleteLocale(draft.LocaleId);
                    session.Commit();
                }
            }
            foreach (string path in paths)
                context.Media.Delete(path);
        }
        // The draft goes after its locale because it holds the only locale id this method works
        // from.
        context.Drafts.DeleteDraft(draft.Id);
        DraftFolder.Delete(context.Settings, draft.Id);
        logger.LogInformation("Field trip {Draft} deleted (locale {Locale})", draft.Id, draft.LocaleId);
        return Json(new JsonObject { ["deleted"] = draft.Id });
    }

    static IResult ServeFile(ServerContext context, long id, string name)
    {
        // Names starting with an underscore, such as the _media.json index, are the server's own;
        // DraftMedia.List leaves them out as well.
        if (DraftFolder.Find(context.Settings, id, name) is not { } path || name.StartsWith('_'))
            return Problem(StatusCodes.Status404NotFound, Say.F("There is no such file."));
        // Range requests let a browser seek in a video or sound without fetching all of it.
        return Results.File(path, ContentType(name), enableRangeProcessing: true);
    }

    /// <summary>A video's frame at a time, for placing items on a video stage.</summary>
    static IResult Frame(ServerContext context, long id, string file, double seconds)
    {
        // The query can carry NaN or infinity as a time, which is refused along with unknown files
        // and files that are not videos.
        if (DraftFolder.Find(context.Settings, id, file) is not { } path || DraftMedia.Kind(file) != "video" || !double.IsFinite(seconds))
            return Problem(StatusCodes.Status404NotFound, Say.F("There is no such video."));
        // A fresh name for each request keeps simultaneous requests from overwriting each other's
        // frame.
        string frame = Path.Combine(Path.GetTempPath(), "zenta-frame-" + Guid.NewGuid().ToString("N") + ".jpg");
        try
        {
            if (!VideoFrames.TryWrite(path, seconds, frame, 4096))
                return Problem(StatusCodes.Status422UnprocessableEntity, Say.F("No picture can be taken from this video."));
            // The bytes are read into memory because the result is sent after this method returns,
            // when the finally block has already deleted the file.
            return Results.Bytes(File.ReadAllBytes(frame), "image/jpeg");
        }
        finally
        {
            File.Delete(frame);
        }
    }

    /// <summary>
    /// The extension is lowercased first, so "Hall.JPG" gives image/jpeg; an unlisted extension is
    /// sent as plain bytes.
    /// </summary>
    public static string ContentType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".jpg" or ".jpeg" => "image/jpeg",
        ".png" => "image/png",
        ".mp4" or ".m4v" => "video/mp4",
        ".mov" => "video/quicktime",
        ".webm" => "video/webm",
        ".wav" => "audio/wav",
        ".mp3" => "audio/mpeg",
        ".ogg" => "audio/ogg",
        _ => "application/octet-stream",
    };

    internal static IResult Json(JsonNode body, int status = StatusCodes.Status200OK) =>
        Results.Text(body.ToJsonString(ApiEndpoint.ReplyOptions), "application/json; charset=utf-8", statusCode: status);

    /// <summary>
    /// Uses the same "problems" list as ProblemsReply, with one entry and no stage or item, so the
    /// page can read both kinds of refusal alike.
    /// </summary>
    internal static IResult Problem(int status, string message) =>
        Json(new JsonObject { ["problems"] = new JsonArray(new JsonObject { ["message"] = message }) }, status);
}
