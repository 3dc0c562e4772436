using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Zenta.Server.Api;

/// <summary>POST /api_v2/ with the form fields "cmd" and "json"; every answer is a JSON object.</summary>
public static class ApiEndpoint
{
    /// <summary>Chinese stays readable in replies; characters that matter in HTML are still escaped.</summary>
    public static readonly JsonSerializerOptions ReplyOptions = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static async Task Handle(HttpContext http, Commands commands, ServerSettings settings, ILogger logger)
    {
        string cmd = "";
        try
        {
            var form = await BodyLimits.ReadFormAsync(http, settings.MaxRequestBytes, settings.MaxRequestBytes);
            cmd = form["cmd"].ToString().Trim();
            string json = form["json"].ToString();
            // The body holds students' names, answers and device ids: the log keeps only its size, and the
            // commands log the ids and counts of what they did. Each request's line is for debugging only:
            // a class's catalogue requests would otherwise fill the log (and keep its writer busy) with
            // nothing a teacher or operator looks for.
            if (logger.IsEnabled(LogLevel.Debug))
                logger.LogDebug("cmd: {Cmd} ({Length} characters of json)", LogText.Escape(cmd), json.Length);
            if (cmd.Length == 0)
                throw ApiException.BadRequest("The form field \"cmd\" is missing.");
            if (CatalogueReplyCache.Keeps(cmd))
            {
                // The stamp first: the reply made after it is at least as new as what it stands for.
                string key = CatalogueReplyCache.Key(cmd, json);
                long stamp = await commands.Stamp.ReadAsync();
                byte[] body = commands.Replies.Find(key, stamp) ?? Keep(commands.Replies, key, stamp, commands.Run(cmd, JsonArgs.Parse(json)));
                await WriteAsync(http, StatusCodes.Status200OK, body);
                return;
            }
            var reply = commands.Run(cmd, JsonArgs.Parse(json), form[Zenta.Protocol.SubmissionProof.TokenField].ToString());
            await WriteAsync(http, StatusCodes.Status200OK, reply);
        }
        catch (ApiException e)
        {
            logger.LogWarning("cmd: {Cmd} refused ({Status}): {Message}", LogText.Escape(cmd), e.Status, LogText.Escape(e.Message));
            await WriteAsync(http, e.Status, Error(cmd, e.Message));
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            logger.LogError(e, "cmd: {Cmd} failed", LogText.Escape(cmd));
            await WriteAsync(http, StatusCodes.Status500InternalServerError, Error(cmd, "The server could not answer this request."));
        }
    }

    static byte[] Keep(CatalogueReplyCache replies, string key, long stamp, JsonObject reply)
    {
        byte[] body = Bytes(reply);
        replies.Keep(key, stamp, body);
        return body;
    }

    public static JsonObject Error(string cmd, string message) => new() { ["cmd"] = cmd, ["error"] = message };

    public static Task WriteAsync(HttpContext http, int status, JsonObject body) => WriteAsync(http, status, Bytes(body));

    static byte[] Bytes(JsonObject body) => Encoding.UTF8.GetBytes(body.ToJsonString(ReplyOptions));

    static async Task WriteAsync(HttpContext http, int status, byte[] bytes)
    {
        if (http.Response.HasStarted)
            return;
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = bytes.Length;
        await http.Response.Body.WriteAsync(bytes);
    }
}
