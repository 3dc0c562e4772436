/*
 * Reads the filter, order and paging members of a JSON body through JsonArgs and returns them as
 * one LocaleQuery. A member of the wrong type ends in a bad request, while a negative offset, an
 * oversized count or an unknown order name is replaced by a usable value.
 */
using System.Text.Json;
using Zenta.Server.Storage;

namespace Zenta.Server.Api;

/// <summary>Turns a catalogue request body into a query.</summary>
public static class SearchQuery
{
    public const int PageSize = 12;
    public const int MaxPageSize = 100;

    public static LocaleQuery From(JsonElement? body, bool recommendedOnly)
    {
        // Member gives null for an absent, null or blank filter, which then sets no conditions; an
        // array or a number gets past it and is refused here.
        JsonElement? filter = JsonArgs.Member(body, "filter");
        if (filter is { ValueKind: not JsonValueKind.Object })
            throw ApiException.BadRequest("\"filter\" must be a JSON object.");

        // Text also takes a bare number, so 42 searches for "42"; an empty keyword splits into no
        // words at all.
        string keyword = JsonArgs.Text(filter, "keyword") ?? "";
        int? kla = JsonArgs.Int(filter, "kla");
        long? school = JsonArgs.Long(filter, "school_id");
        // Absent means published only; an explicit empty text means ready or not.
        int? isReady = filter is { } f && f.TryGetProperty("is_ready", out var readyValue) && readyValue.ValueKind != JsonValueKind.Null
            ? JsonArgs.Int(filter, "is_ready")
            : 1;

        int offset = JsonArgs.Int(body, "offset") ?? 0;
        // The limits are applied in the initializer below: a count of 0 or -3 becomes 12, 500
        // becomes 100, and an offset of -5 becomes 0.
        int count = JsonArgs.Int(body, "count") ?? PageSize;
        return new LocaleQuery
        {
            KeywordWords = keyword.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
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
