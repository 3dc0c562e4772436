using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http.Features;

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
            logger.LogInformation("cmd: {Cmd} json: {Json}", cmd, json.Length > 300 ? json[..300] + "…" : json);
            if (cmd.Length == 0)
                throw ApiException.BadRequest("The form field \"cmd\" is missing.");
            var reply = commands.Run(cmd, JsonArgs.Parse(json));
            await WriteAsync(http, StatusCodes.Status200OK, reply);
        }
        catch (ApiException e)
        {
            logger.LogWarning("cmd: {Cmd} refused ({Status}): {Message}", cmd, e.Status, e.Message);
            await WriteAsync(http, e.Status, Error(cmd, e.Message));
        }
        catch (Exception e) when (!http.RequestAborted.IsCancellationRequested)
        {
            logger.LogError(e, "cmd: {Cmd} failed", cmd);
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

/// <summary>Per-endpoint body limits, so that an oversized request gets a clear 413 instead of a dropped connection.</summary>
public static class BodyLimits
{
    public static async Task<IFormCollection> ReadFormAsync(HttpContext http, long maxBody, long maxValue)
    {
        if (http.Request.ContentLength > maxBody)
            throw ApiException.TooLarge(maxBody);
        var sizeFeature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
            sizeFeature.MaxRequestBodySize = maxBody;
        if (!http.Request.HasFormContentType)
            throw ApiException.BadRequest("Send the fields as a form (application/x-www-form-urlencoded or multipart/form-data).");
        try
        {
            return await http.Request.ReadFormAsync(new FormOptions
            {
                ValueLengthLimit = (int)Math.Min(int.MaxValue, maxValue),
                MultipartBodyLengthLimit = maxBody,
                BufferBodyLengthLimit = maxBody,
            }, http.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw ApiException.TooLarge(maxBody);
        }
        catch (InvalidDataException e) when (e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            throw ApiException.TooLarge(maxBody);
        }
        catch (InvalidDataException e)
        {
            throw ApiException.BadRequest("The form could not be read: " + e.Message);
        }
    }
}
