using System.Text.Json;
using Zenta.Server.Storage;

namespace Zenta.Server.Api;

/// <summary>Turns a catalogue request body into a query.</summary>
public static class SearchQuery
{
    public const int PageSize = 12;
    public const int MaxPageSize = 100;

    /// <summary>
    /// Each word of the keyword is one more condition on every locale, so the words and the keyword's
    /// length are capped (settings): a longer search is refused rather than left to run for seconds.
    /// </summary>
    public static LocaleQuery From(JsonElement? body, bool recommendedOnly, ServerSettings settings)
    {
        JsonElement? filter = JsonArgs.Member(body, "filter");
        if (filter is { ValueKind: not JsonValueKind.Object })
            throw ApiException.BadRequest("\"filter\" must be a JSON object.");

        string keyword = JsonArgs.Text(filter, "keyword") ?? "";
        if (keyword.Length > settings.MaxKeywordLength)
            throw ApiException.BadRequest($"\"keyword\" may be at most {settings.MaxKeywordLength} characters long, not {keyword.Length}.");
        string[] words = keyword.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length > settings.MaxSearchWords)
            throw ApiException.BadRequest($"\"keyword\" may hold at most {settings.MaxSearchWords} words, not {words.Length}.");
        int? kla = JsonArgs.Int(filter, "kla");
        long? school = JsonArgs.Long(filter, "school_id");
        // Absent means published only; an explicit empty text means ready or not.
        int? isReady = filter is { } f && f.TryGetProperty("is_ready", out var readyValue) && readyValue.ValueKind != JsonValueKind.Null
            ? JsonArgs.Int(filter, "is_ready")
            : 1;

        int offset = JsonArgs.Int(body, "offset") ?? 0;
        int count = JsonArgs.Int(body, "count") ?? PageSize;
        return new LocaleQuery
        {
            KeywordWords = words,
            // Area 0 is "All KLA".
            Kla = kla is null or 0 ? null : kla,
            // 0 and -1 mean "no school".
            SchoolId = school is null or <= 0 ? null : school,
            IsReady = isReady,
            RecommendedOnly = recommendedOnly,
            Order = (JsonArgs.Text(body, "order_by") ?? "") switch
            {
                "download_count" => LocaleOrder.DownloadCount,
                "date_created" => LocaleOrder.DateCreated,
                "date_update" => LocaleOrder.DateUpdate,
                _ => LocaleOrder.Default,
            },
            Offset = Math.Max(0, offset),
            Count = count <= 0 ? PageSize : Math.Min(count, MaxPageSize),
        };
    }
}
