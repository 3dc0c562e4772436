/*
 * Answers the API's commands by turning a parsed request body into store calls and a JSON reply.
 * Run picks the handler by command name, and a handler refuses bad input by throwing ApiException,
 * which ApiEndpoint turns into an error reply. Files, stages and single locales are read through
 * PublishedLocale first, so an unpublished locale looks just like a missing one. A submission
 * starts with CreateSubmission, which hands out a token; sending answers and finishing must bring
 * that token back. The handlers keep no state between requests beyond what the store holds.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zenta.Protocol;
using Zenta.Server.Storage;

namespace Zenta.Server.Api;

/// <summary>
/// Every command of the API: the request body in, the reply object (with "cmd") out. What they log
/// names records by id and count only, never a student's name, answer or device.
/// </summary>
public sealed class Commands(ServerContext context, ILogger logger)
{
    readonly ICatalogueStore store = context.Store;

    public ICatalogueStore Store => store;

    /// <summary>
    /// Run neither reads nor fills this cache. ApiEndpoint does that around it, using a stamp read
    /// before Run is called.
    /// </summary>
    public CatalogueReplyCache Replies => context.Replies;

    /// <summary>The catalogue stamp, read once for all the requests waiting on it.</summary>
    public SharedStampRead Stamp { get; } = new(context.Store.CatalogueStamp, shared: context.Store is not SqliteCatalogueStore);

    /// <param name="submissionToken">The request's "submission_token" form field: the proof that the submission it changes is its own.</param>
    public JsonObject Run(string cmd, JsonElement? body, string? submissionToken = null) => cmd switch
    {
        WireCommands.GetLocaleList or WireCommands.SearchLocale => LocaleList(cmd, body, recommendedOnly: false),
        WireCommands.GetGoodLocaleList => LocaleList(cmd, body, recommendedOnly: true),
        WireCommands.GetLocaleById => LocaleById(cmd, body),
        WireCommands.GetFileList => FileList(cmd, body),
        WireCommands.GetStageList => StageList(cmd, body, withItems: true),
        WireCommands.GetStagePreview => StageList(cmd, body, withItems: false),
        WireCommands.GetSchool => SchoolByKey(cmd, body),
        WireCommands.GetPushDownloadItems => PushItems(cmd, body),
        WireCommands.GetAgreementVersion => Reply(cmd, context.Settings.AgreementVersion),
        WireCommands.VersionCheck => VersionCheck(cmd, body),
        WireCommands.CreateSubmission => CreateSubmission(cmd, body),
        WireCommands.SubmitAnswerList => SubmitAnswers(body, submissionToken),
        WireCommands.FinishSubmission => FinishSubmission(cmd, body, submissionToken),
        WireCommands.AddDownloadCount => AddDownloadCount(cmd, body),
        _ => throw ApiException.BadRequest($"Unknown command \"{cmd}\"."),
    };

    /// <summary>
    /// Makes a new object on each call, so handlers can add fields such as "count" to it. The type
    /// of "result" depends on the command: an array, a string or a number.
    /// </summary>
    static JsonObject Reply(string cmd, JsonNode? result) => new() { ["cmd"] = cmd, ["result"] = result };

    JsonObject LocaleList(string cmd, JsonElement? body, bool recommendedOnly)
    {
        // A missing body passes, because null does not match this pattern, and SearchQuery.From
        // then gets null. Only a body of another kind, such as an array, is refused.
        if (body is { ValueKind: not JsonValueKind.Object })
            throw ApiException.BadRequest($"\"{cmd}\" needs a search object in the \"json\" field.");
        var (page, total) = store.QueryLocales(SearchQuery.From(body, recommendedOnly, context.Settings));
        // The "count" added next is the total the store returns beside the page, not the length of
        // the page.
        var reply = Reply(cmd, WireJson.Array(page, WireJson.Locale));
        reply["count"] = total;
        return reply;
    }

    /// <summary>Only published locales are handed out by id, so a draft cannot be downloaded through a link.</summary>
    LocaleRecord? PublishedLocale(long id) => store.GetLocale(id) is { is_ready: 1 } locale ? locale : null;

    JsonObject LocaleById(string cmd, JsonElement? body)
    {
        long id = JsonArgs.RequireLong(JsonArgs.RequireObject(body, cmd), "locale_id");
        // An unknown or unpublished id is not an error: the reply has an empty array and a count
        // of 0.
        LocaleRecord[] found = PublishedLocale(id) is { } locale ? [locale] : [];
        var reply = Reply(cmd, WireJson.Array(found, WireJson.Locale));
        reply["count"] = found.Length;
        return reply;
    }

    JsonObject FileList(string cmd, JsonElement? body)
    {
        var obj = JsonArgs.RequireObject(body, cmd);
        long id = JsonArgs.RequireLong(obj, "locale_id");
        // The publication check comes before the file query, so a draft's files are not read and
        // its reply is the same as for a locale without files.
        IReadOnlyList<FileRecord> files = PublishedLocale(id) is null ? [] : store.GetLocaleFiles(id);
        return WithLocaleId(Reply(cmd, WireJson.Array(files, WireJson.File)), obj, files.Count);
    }

    /// <summary>
    /// Serves both the full stage list and the preview. The two differ only in the withItems flag
    /// passed to WireJson.Stage, and "count" is the number of stages in both.
    /// </summary>
    JsonObject StageList(string cmd, JsonElement? body, bool withItems)
    {
        var obj = JsonArgs.RequireObject(body, cmd);
        long id = JsonArgs.RequireLong(obj, "locale_id");
        IReadOnlyList<StageRecord> stages = PublishedLocale(id) is null ? [] : store.GetStages(id);
        return WithLocaleId(Reply(cmd, WireJson.Array(stages, s => WireJson.Stage(s, withItems))), obj, stages.Count);
    }

    /// <summary>Replies to per-locale requests repeat "locale_id" exactly as the request wrote it.</summary>
    static JsonObject WithLocaleId(JsonObject reply, JsonElement request, int count)
    {
        reply["count"] = count;
        // GetProperty throws when the field is absent, so callers read "locale_id" with
        // RequireLong before they come here.
        reply["locale_id"] = JsonNode.Parse(request.GetProperty("locale_id").GetRawText());
        return reply;
    }

    JsonObject SchoolByKey(string cmd, JsonElement? body)
    {
        // A missing or blank key becomes an empty string, which skips the store and gives the same
        // empty array as an unknown key.
        string key = JsonArgs.Text(JsonArgs.RequireObject(body, cmd), "school_key")?.Trim() ?? "";
        var school = key.Length == 0 ? null : store.FindSchoolByKey(key);
        return Reply(cmd, school is null ? new JsonArray() : new JsonArray(WireJson.School(school)));
    }

    JsonObject PushItems(string cmd, JsonElement? body)
    {
        long school = JsonArgs.RequireLong(JsonArgs.RequireObject(body, cmd), "school_id");
        var items = store.GetPushItems(school);
        var reply = Reply(cmd, WireJson.Array(items, WireJson.Push));
        reply["count"] = items.Count;
        return reply;
    }

    JsonObject VersionCheck(string cmd, JsonElement? body)
    {
        string given = JsonArgs.Text(JsonArgs.RequireObject(body, cmd), "version") ?? "";
        if (!AppVersion.TryParse(given, out int[] version))
            throw ApiException.BadRequest($"\"version\" must be a version such as 1.0.0, not \"{given}\".");
        AppVersion.TryParse(context.Settings.LatestAppVersion, out int[] latest);
        // The answer is a string, not a number or boolean: "1" when the given version compares
        // lower than the latest, "0" when it is equal or higher. With 1.2.0 as the latest, 1.1.0
        // gets "1" and 1.2.0 gets "0".
        var reply = Reply(cmd, AppVersion.Compare(version, latest) < 0 ? "1" : "0");
        reply["latest_version"] = context.Settings.LatestAppVersion;
        return reply;
    }

    JsonObject CreateSubmission(string cmd, JsonElement? body)
    {
        var obj = JsonArgs.RequireObject(body, cmd);
        long localeId = JsonArgs.RequireLong(obj, "locale_id");
        // The record keeps the hash, while the token itself goes out in the reply below for the
        // app to send with its later requests.
        var (token, tokenHash) = SubmissionTokens.New();
        // A missing or negative school_id is stored as 0, meaning no school; TeacherAccount.MaySee
        // lets only administrators see such a submission. The store answers null when the locale
        // does not exist, which becomes a 404.
        long id = store.CreateSubmissionOfLocale(new SubmissionRecord
        {
            locale_id = localeId,
            school_id = Math.Max(0, JsonArgs.Long(obj, "school_id") ?? 0),
            user_name = Limit(JsonArgs.Text(obj, "user_name"), 200),
            device_id = Limit(JsonArgs.Text(obj, "device_id"), 200),
            device_type = JsonArgs.Int(obj, "device_type") ?? 0,
            date_created = ServerContext.Now(),
            token_hash = tokenHash,
        }) ?? throw ApiException.NotFound($"There is no locale {localeId}.");
        logger.LogInformation("submission {Submission} created for locale {Locale}", id, localeId);
        var reply = Reply(cmd, id);
        reply[SubmissionProof.TokenField] = token;
        return reply;
    }

    /// <summary>
    /// Works in three passes: read every answer, check every submission named, then save the list
    /// with one call. A refusal in the first two passes therefore leaves nothing saved, and a new
    /// check belongs before SaveAnswers.
    /// </summary>
    JsonObject SubmitAnswers(JsonElement? body, string? token)
    {
        const string cmd = WireCommands.SubmitAnswerList;
        if (body is not { ValueKind: JsonValueKind.Array } list)
            throw ApiException.BadRequest("\"submit_answer_list\" needs a JSON array of answers in the \"json\" field.");
        int max = context.Settings.MaxAnswersPerList;
        // Checked before any answer is read, so an overlong list costs no parsing into records.
        // With a limit of 500, a list of 500 is accepted and one of 501 is refused whole.
        if (list.GetArrayLength() > max)
            throw ApiException.BadRequest($"\"submit_answer_list\" takes at most {max} answers in one list, not {list.GetArrayLength()}.");
        var answers = new List<AnswerRecord>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw ApiException.BadRequest("Every answer must be a JSON object.");
            // Only submission_id is required. A missing file_id becomes -1 where the other ids
            // become 0; RequireOwnRecordings takes any file_id of 0 or less as naming no
            // recording.
            answers.Add(new AnswerRecord
            {
                submission_id = JsonArgs.RequireLong(item, "submission_id"),
                locale_id = JsonArgs.Long(item, "locale_id") ?? 0,
                stage_id = JsonArgs.Long(item, "stage_id") ?? 0,
                playback_id = JsonArgs.Long(item, "playback_id") ?? 0,
                answer = Limit(JsonArgs.Text(item, "answer"), 10_000),
                locale_enter_time = Limit(JsonArgs.Text(item, "locale_enter_time"), 40),
                update_time = Limit(JsonArgs.Text(item, "update_time"), 40),
                file_id = JsonArgs.Long(item, "file_id") ?? -1,
                file_path = Limit(JsonArgs.Text(item, "file_path"), 1024),
            });
        }
        // One token proves one submission: a list that names several cannot be proven for all of them.
        foreach (var group in answers.GroupBy(a => a.submission_id))
        {
            // The token is proven before the recordings are compared, so a caller without it
            // learns nothing about which recordings the submission has.
            SubmissionTokens.Require(store, group.Key, token);
            RequireOwnRecordings(group.Key, group);
        }
        store.SaveAnswers(answers);
        foreach (var group in answers.GroupBy(a => a.submission_id))
            logger.LogInformation("submission {Submission}: {Count} answers saved, {Recordings} with a recording",
                group.Key, group.Count(), group.Count(a => a.file_path.Length > 0));
        return Reply(cmd, answers.Count);
    }

    /// <summary>
    /// An answer that names a recording (by path or id) names one this submission uploaded, by both: nobody
    /// can attach another student's voice, or a file of a locale, to their answers.
    /// </summary>
    void RequireOwnRecordings(long submissionId, IEnumerable<AnswerRecord> answers)
    {
        // Fetched at the first answer that names a recording and then reused, so a list of plain
        // text answers costs no query and a longer one costs a single query per submission.
        IReadOnlyList<FileRecord>? own = null;
        foreach (var a in answers)
        {
            if (a.file_path.Length == 0 && a.file_id <= 0)
                continue;
            own ??= store.GetRecordings(submissionId);
            // Whichever of id and path is given must match, and both must match on the same file.
            // If the submission uploaded file 5 at path "a", then 5 alone or "a" alone passes, but
            // 5 with path "b" is refused.
            bool uploaded = own.Any(f => (a.file_id <= 0 || f.id == a.file_id) && (a.file_path.Length == 0 || f.path == a.file_path));
            if (!uploaded)
                throw new ApiException(StatusCodes.Status403Forbidden,
                    $"The answer to item {a.playback_id} names a recording that this submission did not upload.");
        }
    }

    JsonObject FinishSubmission(string cmd, JsonElement? body, string? token)
    {
        long id = JsonArgs.RequireLong(JsonArgs.RequireObject(body, cmd), "submission_id");
        SubmissionTokens.Require(store, id, token);
        // When the store reports false, the caller gets the refusal that SubmissionTokens supplies
        // rather than a message of its own, and nothing is logged as finished.
        if (!store.FinishSubmission(id, ServerContext.Now()))
            throw SubmissionTokens.Refusal();
        logger.LogInformation("submission {Submission} finished", id);
        return Reply(cmd, 1);
    }

    JsonObject AddDownloadCount(string cmd, JsonElement? body)
    {
        long id = JsonArgs.RequireLong(JsonArgs.RequireObject(body, cmd), "locale_id");
        // Null from the store means there is no such locale and becomes a 404; otherwise the
        // number the store returns is the result.
        int count = store.AddDownloadCount(id) ?? throw ApiException.NotFound($"There is no locale {id}.");
        return Reply(cmd, count);
    }

    /// <summary>
    /// Long text is shortened to max rather than refused, so one oversized field does not lose a
    /// whole list of answers. Callers use the result without a null check, as RequireOwnRecordings
    /// does with file_path.Length.
    /// </summary>
    static string Limit(string? text, int max) => TextLength.Cut(text, max);
}
