using Zenta.Server.Wording;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Http.Features;
using Zenta.Server.Intake;
using Zenta.Server.Pages;

namespace Zenta.Server.Files;

/// <summary>
/// Teachers' resumable uploads of pictures, videos and sounds for their field trips: the tus 1.0.0 core with its
/// creation, expiration and termination extensions (a page drives it with tus-js-client).
/// <list type="bullet">
/// <item>OPTIONS /teacher/uploads: Tus-Version, Tus-Resumable, Tus-Extension, Tus-Max-Size.</item>
/// <item>POST /teacher/uploads with Upload-Length and Upload-Metadata: 201 and Location /teacher/uploads/{id}.
/// The metadata (base64 values, as tus-js-client writes them): "filename" (or "name") the file's name,
/// "filetype" (or "type") its MIME type, "draft" the id of the draft it belongs to (as text, up to 64 letters,
/// digits, '-' or '_'), and optionally "use": "stage" (a panorama or 360° video, the default) or "item" (a
/// picture or sound an item shows or plays). A length over its kind's limit is refused here (413, with why).</item>
/// <item>HEAD /teacher/uploads/{id}: Upload-Offset, Upload-Length, Upload-Expires while unfinished.</item>
/// <item>PATCH /teacher/uploads/{id}, application/offset+octet-stream, Upload-Offset: appends (to disk as it
/// arrives, kept when the connection drops) and answers 204 with the new Upload-Offset. The PATCH that completes
/// the file runs the checks and conversions of <see cref="MediaIntake"/>: 204 when the file is sound, else 422
/// with the message for the teacher as plain text, and the upload is gone.</item>
/// <item>GET /teacher/uploads/{id}: JSON {"id","draft","file_name","finished","offset","length","media"}, where
/// "media" (once finished) is the <see cref="CheckedMedia"/>: kind, type, size, width, height, layout, duration, notes.</item>
/// <item>DELETE /teacher/uploads/{id}: the upload is removed (204).</item>
/// </list>
/// Only a signed-in teacher (who has chosen their own password) is served, and only their own uploads; another's
/// id reads as unknown (404). POST, PATCH and DELETE must carry the page's antiforgery token in the
/// <see cref="Forms.TokenHeader"/> request header (the page reads it from <see cref="Forms.RequestToken"/>), as
/// forms carry it in their field: a page of another site can neither read the token nor send the header.
/// </summary>
public static class TusEndpoint
{
    public const string Path = ServerApp.TeacherPath + "uploads";
    const string Version = "1.0.0";
    const string OffsetType = "application/offset+octet-stream";

    public static void MapTusRoutes(this WebApplication app, ServerContext context, ILogger logger)
    {
        var uploads = new TeacherUploads(context.Settings);
        app.MapMethods(Path, ["OPTIONS"], (HttpContext http) => Options(http, context.Settings));
        Delegate create = (HttpContext http) => Guarded(http, write: true, () => Create(http, uploads, context.Settings, logger)); // a delegate, so that its IResult is sent
        app.MapPost(Path, create);
        app.MapMethods(Path + "/{id}", ["HEAD"], (HttpContext http, string id) => Guarded(http, write: false, () => Head(http, uploads, id)));
        app.MapMethods(Path + "/{id}", ["PATCH"], (HttpContext http, string id) => Guarded(http, write: true, () => Patch(http, uploads, id, context.Settings, logger)));
        app.MapGet(Path + "/{id}", (HttpContext http, string id) => Guarded(http, write: false, () => Task.FromResult(Describe(http, uploads, id))));
        app.MapDelete(Path + "/{id}", (HttpContext http, string id) => Guarded(http, write: true, async () =>
        {
            if (Own(http, uploads, id) is null)
                return Answer(StatusCodes.Status404NotFound, "There is no such upload.");
            using var held = await TeacherUploads.LockAsync(id, http.RequestAborted);
            uploads.Delete(id);
            return Results.NoContent();
        }));
    }

    static IResult Options(HttpContext http, ServerSettings settings)
    {
        var headers = http.Response.Headers;
        headers["Tus-Resumable"] = Version;
        headers["Tus-Version"] = Version;
        headers["Tus-Extension"] = "creation,expiration,termination";
        headers["Tus-Max-Size"] = UploadLimits.Largest(settings).ToString(CultureInfo.InvariantCulture);
        return Results.NoContent();
    }

    /// <summary>The checks every request but OPTIONS passes: the teacher, the token of a change, the protocol version.</summary>
    static async Task<IResult> Guarded(HttpContext http, bool write, Func<Task<IResult>> handle)
    {
        http.Response.Headers["Tus-Resumable"] = Version;
        if (TeacherAccess.Current(http) is not { MustChangePassword: false })
            return Answer(StatusCodes.Status401Unauthorized, Say.F("Sign in first."));
        if (write && !await TokenValidAsync(http))
            return Answer(StatusCodes.Status403Forbidden, Say.F("This page has expired: reload it and try again."));
        if (!HttpMethods.IsGet(http.Request.Method) && http.Request.Headers["Tus-Resumable"] != Version)
        {
            http.Response.Headers["Tus-Version"] = Version;
            return Answer(StatusCodes.Status412PreconditionFailed, "Only tus 1.0.0 uploads are understood.");
        }
        return await handle();
    }

    static async Task<bool> TokenValidAsync(HttpContext http)
    {
        try
        {
            return await http.RequestServices.GetRequiredService<IAntiforgery>().IsRequestValidAsync(http);
        }
        catch (AntiforgeryValidationException)
        {
            return false;
        }
    }

    static async Task<IResult> Create(HttpContext http, TeacherUploads uploads, ServerSettings settings, ILogger logger)
    {
        if (http.Request.Headers.ContainsKey("Upload-Defer-Length"))
            return Answer(StatusCodes.Status400BadRequest, "The file's length must be given at once (Upload-Length).");
        if (!long.TryParse(http.Request.Headers["Upload-Length"], NumberStyles.None, CultureInfo.InvariantCulture, out long length))
            return Answer(StatusCodes.Status400BadRequest, "Upload-Length must give the file's size in bytes.");
        if (http.Request.ContentLength > 0)
            return Answer(StatusCodes.Status400BadRequest, "The file's bytes come with PATCH requests, not with the creation.");
        if (Metadata.Parse(http.Request.Headers["Upload-Metadata"].ToString()) is not { } meta)
            return Answer(StatusCodes.Status400BadRequest, "Upload-Metadata is not a list of keys with base64 values.");
        string fileName = System.IO.Path.GetFileName(Metadata.Clean(meta.GetValueOrDefault("filename") ?? meta.GetValueOrDefault("name") ?? "").Replace('\\', '/')).Trim();
        string fileType = Metadata.Clean(meta.GetValueOrDefault("filetype") ?? meta.GetValueOrDefault("type") ?? "");
        string draft = meta.GetValueOrDefault("draft") ?? "";
        string use = meta.GetValueOrDefault("use") ?? "stage";
        if (fileName.Length == 0)
            return Answer(StatusCodes.Status400BadRequest, "Upload-Metadata must name the file (\"filename\").");
        if (draft.Length is 0 or > 64 || !draft.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return Answer(StatusCodes.Status400BadRequest, "Upload-Metadata must name the draft the file belongs to (\"draft\").");
        if (use is not ("stage" or "item"))
            return Answer(StatusCodes.Status400BadRequest, "\"use\" must be \"stage\" or \"item\".");
        if (length == 0)
            return Answer(StatusCodes.Status400BadRequest, Say.F("{0} is empty.", fileName));
        // The kind the name and type promise sets the limit now; the content is checked once it has arrived.
        if (UploadLimits.Refusal(settings, UploadLimits.Promised(fileName, fileType), length, fileName) is { } tooLarge)
        {
            http.Response.Headers["Tus-Max-Size"] = UploadLimits.Largest(settings).ToString(CultureInfo.InvariantCulture);
            return Answer(StatusCodes.Status413PayloadTooLarge, tooLarge);
        }
        var teacher = TeacherAccess.Current(http)!;
        var upload = uploads.Create(teacher.Id, length, fileName, fileType, draft, use, http.Request.Headers["Upload-Metadata"].ToString());
        logger.LogInformation("teacher upload {Id}: {Teacher} begins {Length} bytes for draft {Draft}", upload.Id, teacher.Id, length, LogText.Escape(draft));
        http.Response.Headers.Location = Path + "/" + upload.Id;
        http.Response.Headers["Upload-Expires"] = uploads.ExpiresUtc(upload).ToString("r", CultureInfo.InvariantCulture);
        await Task.CompletedTask;
        return Results.StatusCode(StatusCodes.Status201Created);
    }

    static async Task<IResult> Head(HttpContext http, TeacherUploads uploads, string id)
    {
        if (Own(http, uploads, id) is null)
            return Results.NotFound();
        using var held = await TeacherUploads.LockAsync(id, http.RequestAborted);
        if (held is null)
            return Results.StatusCode(StatusCodes.Status423Locked);
        if (uploads.Find(id) is not { } upload)
            return Results.NotFound();
        var headers = http.Response.Headers;
        headers.CacheControl = "no-store";
        headers["Upload-Offset"] = uploads.Offset(upload).ToString(CultureInfo.InvariantCulture);
        headers["Upload-Length"] = upload.Length.ToString(CultureInfo.InvariantCulture);
        if (upload.Metadata.Length > 0)
            headers["Upload-Metadata"] = upload.Metadata;
        if (!upload.Finished)
            headers["Upload-Expires"] = uploads.ExpiresUtc(upload).ToString("r", CultureInfo.InvariantCulture);
        return Results.Ok();
    }

    static async Task<IResult> Patch(HttpContext http, TeacherUploads uploads, string id, ServerSettings settings, ILogger logger)
    {
        if (Own(http, uploads, id) is null)
            return Answer(StatusCodes.Status404NotFound, Say.F("There is no such upload; it may have expired. Add the file again."));
        if (!string.Equals(http.Request.ContentType, OffsetType, StringComparison.OrdinalIgnoreCase))
            return Answer(StatusCodes.Status415UnsupportedMediaType, $"A PATCH carries {OffsetType}.");
        if (!long.TryParse(http.Request.Headers["Upload-Offset"], NumberStyles.None, CultureInfo.InvariantCulture, out long offset))
            return Answer(StatusCodes.Status400BadRequest, "Upload-Offset must give where these bytes begin.");
        using var held = await TeacherUploads.LockAsync(id, http.RequestAborted);
        if (held is null)
            return Answer(StatusCodes.Status423Locked, "Another request is adding to this upload.");
        if (uploads.Find(id) is not { } upload)
            return Answer(StatusCodes.Status404NotFound, Say.F("There is no such upload; it may have expired. Add the file again."));
        if (upload.Finished)
            return Answer(StatusCodes.Status409Conflict, $"The upload is complete at {upload.Length} bytes.");
        // The part file is held alone while it grows: instances that share the data folder lock each other out too,
        // and the offset is read under that lock.
        FileStream part;
        try
        {
            part = new FileStream(uploads.PartPath(id), FileMode.Append, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        }
        catch (FileNotFoundException)
        {
            return Answer(StatusCodes.Status404NotFound, Say.F("There is no such upload; it may have expired. Add the file again."));
        }
        catch (IOException)
        {
            return Answer(StatusCodes.Status423Locked, "Another request is adding to this upload.");
        }
        long have, now;
        await using (part)
        {
            have = part.Length;
            if (offset != have)
                return Answer(StatusCodes.Status409Conflict, $"The upload stands at {have} bytes, not {offset}.");
            long room = upload.Length - have;
            if (http.Request.ContentLength > room)
                return Answer(StatusCodes.Status400BadRequest, $"Only {room} more bytes belong to this file.");
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bodyLimit)
                bodyLimit.MaxRequestBodySize = room;

            // Straight to disk, flushed as it comes: what arrived before a dropped connection stays, and is the offset.
            now = have;
            var buffer = new byte[81920];
            try
            {
                int read;
                while (now < upload.Length && (read = await http.Request.Body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, upload.Length - now)), http.RequestAborted)) > 0)
                {
                    await part.WriteAsync(buffer.AsMemory(0, read), CancellationToken.None);
                    now += read;
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
            {
                logger.LogInformation("teacher upload {Id}: the connection ended at {Offset} of {Length} bytes", id, now, upload.Length);
                return Answer(StatusCodes.Status400BadRequest, "The connection ended before the bytes did.");
            }
        }
        http.Response.Headers["Upload-Offset"] = now.ToString(CultureInfo.InvariantCulture);

        // A file that is plainly no picture, video or sound is turned away at its first bytes, not after all of them.
        if (have < MediaType.HeadLength && now >= Math.Min(MediaType.HeadLength, upload.Length)
            && MediaType.Sniff(uploads.PartPath(id)) is null)
            return Refuse(uploads, upload, logger, MediaIntake.NotMedia(upload.FileName));
        if (now < upload.Length)
        {
            http.Response.Headers["Upload-Expires"] = uploads.ExpiresUtc(upload).ToString("r", CultureInfo.InvariantCulture);
            return Results.NoContent();
        }
        try
        {
            upload.Media = MediaIntake.Check(uploads.PartPath(id), upload.FileName, upload.Use == "stage", uploads.Folder(id), settings);
        }
        catch (MediaRefusedException refused)
        {
            return Refuse(uploads, upload, logger, refused.Message);
        }
        uploads.Save(upload);
        File.Delete(uploads.PartPath(id));
        logger.LogInformation("teacher upload {Id}: finished, {Kind} {Type}", id, upload.Media.Kind, upload.Media.Type);
        return Results.NoContent();
    }

    static IResult Refuse(TeacherUploads uploads, TeacherUpload upload, ILogger logger, string message)
    {
        uploads.Delete(upload.Id);
        logger.LogInformation("teacher upload {Id}: refused: {Message}", upload.Id, LogText.Escape(message));
        return Answer(StatusCodes.Status422UnprocessableEntity, message);
    }

    static IResult Describe(HttpContext http, TeacherUploads uploads, string id)
    {
        if (Own(http, uploads, id) is not { } upload)
            return Answer(StatusCodes.Status404NotFound, "There is no such upload.");
        http.Response.Headers.CacheControl = "no-store";
        return Results.Json(new
        {
            id = upload.Id,
            draft = upload.Draft,
            file_name = upload.FileName,
            finished = upload.Finished,
            offset = uploads.Offset(upload),
            length = upload.Length,
            media = upload.Media,
        });
    }

    /// <summary>The upload when it is the asking teacher's; another teacher's reads as none.</summary>
    static TeacherUpload? Own(HttpContext http, TeacherUploads uploads, string id) =>
        uploads.Find(id) is { } upload && upload.TeacherId == TeacherAccess.Current(http)!.Id ? upload : null;

    static IResult Answer(int status, string message) => Results.Text(message, "text/plain; charset=utf-8", Encoding.UTF8, status);

    /// <summary>Upload-Metadata: "key base64value,key base64value"; a key may come without a value.</summary>
    static class Metadata
    {
        public static Dictionary<string, string>? Parse(string header)
        {
            var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
            if (header.Length > 4096)
                return null;
            foreach (string pair in header.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                string[] parts = pair.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length is 0 or > 2 || pairs.ContainsKey(parts[0]))
                    return null;
                string value = "";
                if (parts.Length == 2)
                {
                    try
                    {
                        value = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Convert.FromBase64String(parts[1]));
                    }
                    catch (Exception e) when (e is FormatException or DecoderFallbackException)
                    {
                        return null;
                    }
                }
                pairs[parts[0]] = value;
            }
            return pairs;
        }

        /// <summary>A name or type as a message may show it: no control characters, not endless.</summary>
        public static string Clean(string text)
        {
            string clean = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
            return clean.Length > 200 ? clean[..200] : clean;
        }
    }
}
