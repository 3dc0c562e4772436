/*
 * Answers a health probe by asking the store to count its locales: the number is discarded, and
 * only whether the call throws decides between the two answers.
 */
namespace Zenta.Server;

/// <summary>/healthz for a balancer or a monitor: 200 while the records answer, 503 when they do not.</summary>
public static class HealthEndpoint
{
    public const string Path = "/healthz";

    public static IResult Handle(ServerContext context, ILogger logger)
    {
        try
        {
            context.Store.CountLocales();
            return Results.Text("ok\n", "text/plain; charset=utf-8");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // Exceptions outside the filter above pass to the caller unanswered here.
            logger.LogWarning("Health check: the records do not answer ({Kind}).", e.GetType().Name);
            return Results.Text("the records do not answer\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
