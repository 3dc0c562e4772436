using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Zenta.Server.Files;

/// <summary>
/// GET (and HEAD) /~lmvr/uploads/{path}: the published files, with range requests. Students' recordings live
/// in the same folder but are served only on the teacher site (<see cref="Pages.RecordingEndpoint"/>).
/// </summary>
public static class UploadsEndpoint
{
    static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static IResult Handle(HttpContext http, string? path, IMediaStore media)
    {
        // These files share their origin with the teacher page: a browser must take each one as the type
        // it is served as, never guess a page from its bytes.
        http.Response.Headers.XContentTypeOptions = "nosniff";
        IgnoreRangesOfUnknownUnits(http.Request);
        if (path is null || Pages.RecordingEndpoint.IsRecording(path) || media.Find(path) is not MediaFile file)
            return Results.Text("Not found.\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
        if (!ContentTypes.TryGetContentType(file.ServerPath, out string? contentType))
            contentType = "application/octet-stream";
        if (!IsPictureSoundOrVideo(contentType))
            http.Response.Headers.ContentSecurityPolicy = "sandbox";
        var tag = new EntityTagHeaderValue("\"" + file.Length.ToString("x") + "-" + file.LastModified.ToUnixTimeSeconds().ToString("x") + "\"");
        return Results.Stream(file.OpenRead(), contentType, lastModified: file.LastModified, entityTag: tag, enableRangeProcessing: true);
    }

    /// <summary>
    /// Media a browser only shows or plays. Anything else opened on its own (a page, an SVG, which is a
    /// document that can run script) is sandboxed: no script, no access to this origin.
    /// </summary>
    public static bool IsPictureSoundOrVideo(string contentType) =>
        contentType.StartsWith("audio/", StringComparison.OrdinalIgnoreCase) ||
        contentType.StartsWith("video/", StringComparison.OrdinalIgnoreCase) ||
        (contentType.StartsWith("image/", StringComparison.OrdinalIgnoreCase) &&
         !contentType.StartsWith("image/svg", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Only byte ranges exist for a file; the range processing below would serve "items=0-5" as bytes,
    /// so a range in any other unit is dropped and the whole file sent, as HTTP asks.
    /// </summary>
    static void IgnoreRangesOfUnknownUnits(HttpRequest request)
    {
        if (request.Headers.Range.Count == 0)
            return;
        if (!RangeHeaderValue.TryParse(request.Headers.Range.ToString(), out var range) ||
            !range.Unit.Equals("bytes", StringComparison.OrdinalIgnoreCase))
            request.Headers.Remove(HeaderNames.Range);
    }
}
