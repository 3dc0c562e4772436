using System.Globalization;
using Microsoft.Net.Http.Headers;
using Zenta.Server.Files;
using Zenta.Server.Storage;

namespace Zenta.Server.Pages;

/// <summary>
/// GET (and HEAD) /teacher/submissions/{id}/recordings/{path}: a student's recording, to a teacher who may
/// see that submission. The public uploads folder never serves recordings (see <see cref="IsRecording"/>):
/// a voice is children's data, not a file for anyone who learns its address.
/// </summary>
public static class RecordingEndpoint
{
    public const string Route = ServerApp.TeacherPath + "submissions/{id:long}/recordings/{**path}";
    const string Folder = "recordings/";

    /// <summary>The page's link to a recording of a submission (the path as stored, "recordings/1/x.wav").</summary>
    public static string Link(long submissionId, string storedPath) =>
        ServerApp.TeacherPath + "submissions/" + submissionId.ToString(CultureInfo.InvariantCulture) + "/" +
        Uri.EscapeDataString(storedPath).Replace("%2F", "/", StringComparison.Ordinal);

    /// <summary>True for a server path in the recordings folder, which only this endpoint serves.</summary>
    public static bool IsRecording(string serverPath) =>
        serverPath.StartsWith(Folder, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The recording if the submission has an answer that names it; <paramref name="mayNotSee"/> answers the refusal for a
    /// request that may not see the submission, before anything about the file is told.
    /// </summary>
    public static IResult Handle(HttpContext http, long id, string? path, ICatalogueStore store, IMediaStore media,
        Func<SubmissionRecord?, IResult?> mayNotSee)
    {
        var submission = store.GetSubmission(id);
        if (mayNotSee(submission) is { } refusal)
            return refusal;
        string stored = Folder + (path ?? "");
        if (submission is null || !submission.answers.Any(a => a.file_path == stored) || media.Find(stored) is not MediaFile file)
            return Results.Text("Not found.\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);

        var tag = new EntityTagHeaderValue("\"" + file.Length.ToString("x", CultureInfo.InvariantCulture) + "-" +
            file.LastModified.ToUnixTimeSeconds().ToString("x", CultureInfo.InvariantCulture) + "\"");
        bool wav = stored.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);
        if (!wav)
        {
            // An upload from before recordings were checked could be anything: it downloads, never renders.
            http.Response.Headers.ContentSecurityPolicy = "sandbox";
            http.Response.Headers.ContentDisposition = "attachment";
        }
        return Results.Stream(file.OpenRead(), wav ? "audio/wav" : "application/octet-stream",
            lastModified: file.LastModified, entityTag: tag, enableRangeProcessing: true);
    }
}
