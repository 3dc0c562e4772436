using Zenta.Engine.Storage;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.App.Data.Records;
using Zenta.Engine.Logging;
using Zenta.Protocol;

namespace Zenta.App.Net;

/// <summary>
/// The submissions the server has created and this device has not closed yet, each with its token, kept
/// in the settings store: an app that ends half-way through a submission goes on with the same one at its
/// next start, with the proof that it is its own, instead of leaving it open on the server.
/// </summary>
public static class QueuedSubmissionStore
{
    public const string STORE_KEY = "queuedSubmissionList";

    /// <summary>Marks a kept submission whose answers the server has taken (and this device has let go): only its closing is left.</summary>
    public const string AnswersSentField = "answers_sent";

    public static void Save(ISettingsStore store, IEnumerable<SubmissionData> submissions)
    {
        try
        {
            store.WriteAll([Write(submissions)]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // The submission goes on in memory; only a restart before the next save would lose it (its answers stay stored).
            Log.Line("Could not keep the queued submissions: " + e.Message);
        }
    }

    /// <summary>The write that keeps these submissions (removes the key when there are none), for a batch of writes.</summary>
    public static SettingsWrite Write(IEnumerable<SubmissionData> submissions)
    {
        var list = new JsonArray();
        foreach (var s in submissions)
        {
            var entry = s.ToJson();
            entry[SubmissionProof.TokenField] = s.submission_token;
            if (s.answers_sent) entry[AnswersSentField] = true;
            list.Add(entry);
        }
        return list.Count == 0 ? SettingsWrite.Removal(STORE_KEY) : SettingsWrite.OfText(STORE_KEY, RecordJson.ToText(list));
    }

    /// <summary>
    /// The kept submissions. One without a token (made before tokens existed, or by a server that hands out
    /// none) cannot prove to the server that it is this device's: it is dropped with a notice, and its
    /// answers, still stored, can be submitted again.
    /// </summary>
    public static List<SubmissionData> Load(ISettingsStore store)
    {
        var loaded = new List<SubmissionData>();
        var text = Utility.GetStoredText(store, STORE_KEY);
        if (text == "") return loaded;
        JsonNode? list;
        try
        {
            list = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Line($"The stored \"{STORE_KEY}\" is not valid JSON and is ignored: {e.Message}");
            return loaded;
        }
        foreach (var entry in list as JsonArray ?? [])
        {
            var header = SubmissionData.FromJson(entry);
            header.submission_token = Helper.Converter.JsonToText(entry?[SubmissionProof.TokenField]);
            header.answers_sent = entry?[AnswersSentField] is JsonValue sent && sent.TryGetValue<bool>(out var isSent) && isSent;
            if (header.submission_id <= 0 || string.IsNullOrEmpty(header.submission_token))
            {
                Log.Line($"A queued submission of locale {header.locale_id} has no submission token and is dropped; its answers stay stored and can be submitted again");
                continue;
            }
            loaded.Add(header);
        }
        return loaded;
    }
}
