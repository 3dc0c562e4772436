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


    public static string POSTRequest(string cmd) => POSTRequest(cmd, null);

    public static string POSTRequest(string cmd, string? jsonStr) => Send(cmd, jsonStr, OnPostCompleted);

    /// <summary>A post with form fields of its own beside "cmd" and "json" (a submission's token), which the log leaves out.</summary>
    public static string POSTRequest(string cmd, string? jsonStr, FormField[] extraFields) =>
        Send(cmd, jsonStr, OnPostCompleted, extraFields: extraFields);

    public static string POSTRequest(string cmd, string? jsonStr, Action<byte[], string> callbackOK) =>
        Send(cmd, jsonStr, callbackOK);

    /// <summary>A post with its own completion callback that also reports a transport error or time-out (logged as usual).</summary>
    public static string POSTRequest(string cmd, string? jsonStr, Action<byte[], string> callbackOK, Action<string> onFailure) =>
        Send(cmd, jsonStr, callbackOK,
            (error, id) => { Utility.OnHTTPError(error, id); onFailure(id); },
            id => { Utility.OnHTTPTimeout(id); onFailure(id); });

    /// <summary>Like <see cref="POSTRequest(string, string?)"/>, but the reply arrives as <see cref="ReplyArrivedForAll"/>.</summary>
    public static string POSTRequestForAll(string cmd, string? jsonStr) => Send(cmd, jsonStr, OnPostCompletedForAll);

    /// <summary>
    /// Like <see cref="POSTRequest(string, string?)"/> (the reply becomes a message), but a
    /// transport error or time-out is also reported to <paramref name="onFailure"/> with the
    /// transaction identifier, for callers that retry.
    /// </summary>
    public static string POSTRequestReportingFailure(string cmd, string? jsonStr, Action<string> onFailure, FormField[]? extraFields = null) =>
        POSTRequestReportingFailure(cmd, jsonStr, OnPostCompleted, onFailure, extraFields);

    /// <summary>A post whose reply goes to <paramref name="callbackOK"/> and whose transport error or time-out to <paramref name="onFailure"/>.</summary>
    public static string POSTRequestReportingFailure(string cmd, string? jsonStr, Action<byte[], string> callbackOK, Action<string> onFailure,
        FormField[]? extraFields = null) =>
        Send(cmd, jsonStr, callbackOK,
            (error, id) => { Utility.OnHTTPError(error, id); onFailure(id); },
            id => { Utility.OnHTTPTimeout(id); onFailure(id); },
            extraFields);

    private static string Send(string cmd, string? jsonStr, Action<byte[], string> onSuccess,
        Action<string, string>? onError = null, Action<string>? onTimeout = null, FormField[]? extraFields = null)
    {
        Log.Line("cmd: " + cmd + " json: " + (jsonStr ?? ""));
        FormField[] form = [FormField.Text("cmd", cmd ?? ""), FormField.Text("json", jsonStr ?? ""), .. extraFields ?? []];
        return AppHost.world.Require<IHttpTransactions>().PostForm(Config.API_BASE_URL, form,
            onSuccess, onError ?? Utility.OnHTTPError, onTimeout ?? Utility.OnHTTPTimeout, Config.HTTP_TIMEOUT);
    }

    public static void OnPostCompleted(byte[] bytes, string transactionId) => Broadcast((cmd, body) => new ReplyArrived(cmd, body), bytes, transactionId);

    public static void OnPostCompletedForAll(byte[] bytes, string transactionId) => Broadcast((cmd, body) => new ReplyArrivedForAll(cmd, body), bytes, transactionId);

    private static void Broadcast<T>(Func<string, JsonNode, T> messageOf, byte[] bytes, string transactionId) where T : IMessage
    {
        var reply = ParseReply(bytes);
        if (reply is null || reply["cmd"] is not JsonValue cmdValue) return; // no JSON object with "cmd": nobody to tell
        var cmd = Helper.Converter.JsonToText(cmdValue);
        ReplyShapes.Of(AppHost.world).Check(cmd, reply);
        reply["transactionId"] = transactionId;
        AppHost.messages.Send(messageOf(cmd, reply));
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
