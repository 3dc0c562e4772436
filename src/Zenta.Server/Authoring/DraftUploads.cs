using Zenta.Server.Wording;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zenta.Server.Files;
using Zenta.Server.Pages;

namespace Zenta.Server.Authoring;

/// <summary>
/// Takes a finished resumable upload (see <see cref="TusEndpoint"/>: checked and converted as it finished) into
/// a draft's folder under a free name, notes what its checks found, and removes the upload.
/// The request is {"upload": "its id"}; the answer what the editor knows of the file.
/// </summary>
public static class DraftUploads
{
    public static async Task<IResult> Claim(HttpContext http, ServerContext context, TripDraft draft, ILogger logger)
    {
        var teacher = TeacherAccess.Current(http)!;
        string? id;
        try
        {
            using var request = await JsonDocument.ParseAsync(http.Request.Body, cancellationToken: http.RequestAborted);
            id = request.RootElement.ValueKind == JsonValueKind.Object && request.RootElement.TryGetProperty("upload", out var value)
                && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        }
        catch (JsonException)
        {
            id = null;
        }
        if (!TeacherUploads.IsId(id))
            return TripRoutes.Problem(StatusCodes.Status400BadRequest, Say.F("Name the upload to add."));
        using var held = await TeacherUploads.LockAsync(id!, http.RequestAborted);
        if (held is null)
            return TripRoutes.Problem(StatusCodes.Status409Conflict, Say.F("The upload is still busy: try again in a moment."));
        var uploads = new TeacherUploads(context.Settings);
        // Only the teacher's own finished upload, made for this draft.
        if (uploads.FindFinished(id, teacher.Id) is not { Media: { } media } upload
            || upload.Draft != draft.Id.ToString(CultureInfo.InvariantCulture))
            return TripRoutes.Problem(StatusCodes.Status404NotFound, Say.F("There is no such finished upload for this field trip."));

        string folder = DraftFolder.Of(context.Settings, draft.Id);
        Directory.CreateDirectory(folder);
        string name = DraftFolder.FreeName(folder, media.Name.Length > 0 ? media.Name : media.File);
        File.Move(uploads.MediaPath(upload), Path.Combine(folder, name));
        uploads.Delete(upload.Id);
        var info = new JsonObject
        {
            ["width"] = media.Width,
            ["height"] = media.Height,
            ["layout"] = media.Layout,
            ["duration"] = media.Duration,
            ["notes"] = new JsonArray(media.Notes.Select(n => (JsonNode)n).ToArray()),
        };
        DraftMedia.Remember(folder, name, info);
        logger.LogInformation("Field trip {Draft}: upload {Upload} added as {Name}", draft.Id, upload.Id, name);
        var answer = (JsonObject)info.DeepClone();
        answer["name"] = name;
        answer["kind"] = DraftMedia.Kind(name);
        answer["size"] = new FileInfo(Path.Combine(folder, name)).Length;
        return TripRoutes.Json(answer);
    }
}
