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
            // commands log the ids and counts of what they did.
            logger.LogInformation("cmd: {Cmd} ({Length} characters of json)", LogText.Escape(cmd), json.Length);
            if (cmd.Length == 0)
                throw ApiException.BadRequest("The form field \"cmd\" is missing.");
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

    public static JsonObject Error(string cmd, string message) => new() { ["cmd"] = cmd, ["error"] = message };

    public static async Task WriteAsync(HttpContext http, int status, JsonObject body)
    {
        if (http.Response.HasStarted)
            return;
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        byte[] bytes = Encoding.UTF8.GetBytes(body.ToJsonString(ReplyOptions));
        http.Response.ContentLength = bytes.Length;
        await http.Response.Body.WriteAsync(bytes);
    }
}
