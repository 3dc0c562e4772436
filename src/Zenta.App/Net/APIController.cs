using System.Text.Json.Nodes;
using System.Text.Json;
using System.Text;
using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine;
using Zenta.Protocol;
using Zenta.Engine.Messaging;

namespace Zenta.App.Net;

/// <summary>
/// Sends every command to the server as a form post ("cmd", "json") and turns
/// each reply into the message "POST_COMPLETED_" + the reply's "cmd", or hands it
/// to the caller's callback. Keeps no state: the instance only marks the app-wide node.
/// </summary>
public sealed class APIController : SingleInstance<APIController>
{
    public static readonly string GET_LOCALE_LIST = WireCommands.GetLocaleList;
    public static readonly string GET_LOCALE_BY_ID = WireCommands.GetLocaleById;
    public static readonly string GET_GOOD_LOCALE_LIST = WireCommands.GetGoodLocaleList;
    public static readonly string GET_FILE_LIST = WireCommands.GetFileList;
    public static readonly string GET_STAGE_LIST = WireCommands.GetStageList;
    public static readonly string GET_STAGE_PREVIEW = WireCommands.GetStagePreview;
    public static readonly string GET_SCHOOL = WireCommands.GetSchool;
    public static readonly string GET_PUSH_DOWNLOAD_ITEMS = WireCommands.GetPushDownloadItems;
    public static readonly string GET_AGREEMENT_VERSION = WireCommands.GetAgreementVersion;
    public static readonly string SEARCH_LOCALE = WireCommands.SearchLocale;
    public static readonly string CREATE_SUBMISSION = WireCommands.CreateSubmission;
    public static readonly string SUBMIT_ANSWER_LIST = WireCommands.SubmitAnswerList;
    public static readonly string FINISH_SUBMISSION = WireCommands.FinishSubmission;
    public static readonly string VERSION_CHECK = WireCommands.VersionCheck;
    /// <summary>Sent after every finished download; has no field of its own in the command table.</summary>
    public const string ADD_DOWNLOAD_COUNT = WireCommands.AddDownloadCount;


    public static string POSTRequest(World world, string cmd) => POSTRequest(world, cmd, null);

    public static string POSTRequest(World world, string cmd, string? jsonStr) =>
        Send(world, cmd, jsonStr, (bytes, id) => OnPostCompleted(world, bytes, id));

    /// <summary>A post with form fields of its own beside "cmd" and "json" (a submission's token), which the log leaves out.</summary>
    public static string POSTRequest(World world, string cmd, string? jsonStr, FormField[] extraFields) =>
        Send(world, cmd, jsonStr, (bytes, id) => OnPostCompleted(world, bytes, id), extraFields: extraFields);

    public static string POSTRequest(World world, string cmd, string? jsonStr, Action<byte[], string> callbackOK) =>
        Send(world, cmd, jsonStr, callbackOK);

    /// <summary>A post with its own completion callback that also reports a transport error or time-out (logged as usual).</summary>
    public static string POSTRequest(World world, string cmd, string? jsonStr, Action<byte[], string> callbackOK, Action<string> onFailure) =>
        Send(world, cmd, jsonStr, callbackOK,
            (error, id) => { Utility.OnHTTPError(world, error, id); onFailure(id); },
            id => { Utility.OnHTTPTimeout(world, id); onFailure(id); });

    /// <summary>Like <see cref="POSTRequest(World, string, string?)"/>, but the reply arrives as <see cref="ReplyArrivedForAll"/>.</summary>
    public static string POSTRequestForAll(World world, string cmd, string? jsonStr) =>
        Send(world, cmd, jsonStr, (bytes, id) => OnPostCompletedForAll(world, bytes, id));

    /// <summary>
    /// Like <see cref="POSTRequest(World, string, string?)"/> (the reply becomes a message), but a
    /// transport error or time-out is also reported to <paramref name="onFailure"/> with the
    /// transaction identifier, for callers that retry.
    /// </summary>
    public static string POSTRequestReportingFailure(World world, string cmd, string? jsonStr, Action<string> onFailure, FormField[]? extraFields = null) =>
        POSTRequestReportingFailure(world, cmd, jsonStr, (bytes, id) => OnPostCompleted(world, bytes, id), onFailure, extraFields);

    /// <summary>A post whose reply goes to <paramref name="callbackOK"/> and whose transport error or time-out to <paramref name="onFailure"/>.</summary>
    public static string POSTRequestReportingFailure(World world, string cmd, string? jsonStr, Action<byte[], string> callbackOK, Action<string> onFailure,
        FormField[]? extraFields = null) =>
        Send(world, cmd, jsonStr, callbackOK,
            (error, id) => { Utility.OnHTTPError(world, error, id); onFailure(id); },
            id => { Utility.OnHTTPTimeout(world, id); onFailure(id); },
            extraFields);

    /// <summary>Posts through the HTTP device of <paramref name="world"/>; its replies and failures go to that world.</summary>
    private static string Send(World world, string cmd, string? jsonStr, Action<byte[], string> onSuccess,
        Action<string, string>? onError = null, Action<string>? onTimeout = null, FormField[]? extraFields = null)
    {
        Log.Line("cmd: " + cmd + " json: " + (jsonStr ?? ""));
        FormField[] form = [FormField.Text("cmd", cmd ?? ""), FormField.Text("json", jsonStr ?? ""), .. extraFields ?? []];
        return world.Require<IHttpTransactions>().PostForm(Config.API_BASE_URL, form,
            onSuccess, onError ?? ((error, id) => Utility.OnHTTPError(world, error, id)), onTimeout ?? (id => Utility.OnHTTPTimeout(world, id)),
            Config.HTTP_TIMEOUT);
    }

    public static void OnPostCompleted(World world, byte[] bytes, string transactionId) =>
        Broadcast(world, (cmd, body) => new ReplyArrived(cmd, body), bytes, transactionId);

    public static void OnPostCompletedForAll(World world, byte[] bytes, string transactionId) =>
        Broadcast(world, (cmd, body) => new ReplyArrivedForAll(cmd, body), bytes, transactionId);

    private static void Broadcast<T>(World world, Func<string, JsonNode, T> messageOf, byte[] bytes, string transactionId) where T : IMessage
    {
        var reply = ParseReply(bytes);
        if (reply is null || reply["cmd"] is not JsonValue cmdValue) return; // no JSON object with "cmd": nobody to tell
        var cmd = Helper.Converter.JsonToText(cmdValue);
        ReplyShapes.Of(world).Check(cmd, reply);
        reply["transactionId"] = transactionId;
        MessageDispatcher.Of(world).Send(messageOf(cmd, reply));
    }

    /// <summary>The reply body as a JSON object, or null (logged) when it is none.</summary>
    public static JsonObject? ParseReply(byte[] bytes)
    {
        try
        {
            if (JsonNode.Parse(Encoding.UTF8.GetString(bytes)) is JsonObject obj) return obj;
            Log.Line("Error: the server's reply is not a JSON object");
        }
        catch (JsonException e)
        {
            Log.Line("Error: the server's reply is not JSON: " + e.Message);
        }
        return null;
    }
}
