using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Zenta.Server.Files;

/// <summary>GET (and HEAD) /~lmvr/uploads/{path}: every served file, with range requests.</summary>
public static class UploadsEndpoint
{
    static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static IResult Handle(string? path, IMediaStore media)
    {
        if (path is null || media.Find(path) is not MediaFile file)
            return Results.Text("Not found.\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
        if (!ContentTypes.TryGetContentType(file.ServerPath, out string? contentType))
            contentType = "application/octet-stream";
        var tag = new EntityTagHeaderValue("\"" + file.Length.ToString("x") + "-" + file.LastModified.ToUnixTimeSeconds().ToString("x") + "\"");
        return Results.Stream(file.OpenRead(), contentType, lastModified: file.LastModified, entityTag: tag, enableRangeProcessing: true);
    }
}
