using Microsoft.AspNetCore.Antiforgery;
using Zenta.Server.Storage;

namespace Zenta.Server.Pages;

/// <summary>The teacher site's routes of one submission: its recordings and its deletion.</summary>
public static class SubmissionRoutes
{
    /// <summary>
    /// <paramref name="mayNotSee"/> answers the refusal for a request that may not see or change the
    /// submission (null: it may); it is asked before anything about the submission is told.
    /// </summary>
    public static void MapSubmissionRoutes(this WebApplication app, ServerContext context, ILogger logger,
        Func<HttpContext, SubmissionRecord?, IResult?> mayNotSee)
    {
        app.MapMethods(RecordingEndpoint.Route, ["GET", "HEAD"], (HttpContext http, long id, string? path) =>
            RecordingEndpoint.Handle(http, id, path, context.Store, context.Media, s => mayNotSee(http, s)));
        app.MapGet(DeleteSubmissionPage.Route, (HttpContext http, long id, IAntiforgery antiforgery) =>
            DeleteSubmissionPage.Confirm(http, id, context.Store, antiforgery, s => mayNotSee(http, s)));
        app.MapPost(DeleteSubmissionPage.Route, (HttpContext http, long id, IAntiforgery antiforgery) =>
            DeleteSubmissionPage.Delete(http, id, context, antiforgery, s => mayNotSee(http, s), logger));
    }
}
