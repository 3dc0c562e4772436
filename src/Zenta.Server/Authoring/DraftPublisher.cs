using Zenta.Server.Wording;
using System.Globalization;
using System.Text.RegularExpressions;
using Zenta.Server.Demo;
using Zenta.Server.Publishing;

namespace Zenta.Server.Authoring;

/// <summary>A problem that keeps a draft from being published, with the stage and item it belongs to (1-based; null: the trip).</summary>
public sealed record DraftProblem(int? Stage, int? Item, string Message);

/// <summary>
/// Publishes a draft as `import` publishes a folder: its manifest and its folder go through the same
/// checks and the same all-or-nothing publishing. The first publication makes a locale, every later one
/// updates it (a newer date_update, which the app offers as an update).
/// </summary>
public static partial class DraftPublisher
{
    public static (PublishedLocale? Published, IReadOnlyList<DraftProblem> Problems) Publish(ServerContext context, TripDraft draft, string author)
    {
        if (DraftDocument.Read(draft.Document, out string unreadable) is not { } manifest)
            return (null, [new DraftProblem(null, null, unreadable)]);
        string folder = DraftFolder.Of(context.Settings, draft.Id);
        Directory.CreateDirectory(folder);
        var school = context.Store.GetSchool(draft.SchoolId);
        if (school is null)
            return (null, [new DraftProblem(null, null, Say.F("Choose the school the trip is for."))]);
        manifest.SchoolKey = school.key;
        manifest.LocaleId = draft.LocaleId > 0 && context.Store.GetLocale(draft.LocaleId) is not null ? draft.LocaleId : 0;
        manifest.Author = author;
        manifest.IsReady = 1;
        manifest.DateCreated = "";
        manifest.DateUpdate = NextUpdateTime(context, manifest.LocaleId);
        manifest.DownloadCount = null;
        manifest.Push = [];
        if (string.IsNullOrWhiteSpace(manifest.Cover) && MakeCover(context.Settings, draft.Id, manifest) is { } made)
            manifest.Cover = made;
        try
        {
            var published = LocalePublisher.Publish(context, manifest, folder);
            context.Drafts.MarkPublished(draft.Id, published.LocaleId, ServerContext.Now(), draft.Revision);
            return (published, []);
        }
        catch (ManifestException e)
        {
            return (null, e.Problems.Select(Locate).ToList());
        }
    }

    /// <summary>
    /// Empty (now) unless the locale's last publication is this very second or later: the app offers an update
    /// only for a strictly later date_update, to the second, so a quick second publication goes a second on.
    /// </summary>
    static string NextUpdateTime(ServerContext context, long localeId)
    {
        if (localeId <= 0 || context.Store.GetLocale(localeId) is not { } locale
            || !DateTime.TryParseExact(locale.date_update, ServerContext.TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var last))
            return "";
        var now = DateTime.ParseExact(ServerContext.Now(), ServerContext.TimeFormat, CultureInfo.InvariantCulture);
        return last >= now ? last.AddSeconds(1).ToString(ServerContext.TimeFormat, CultureInfo.InvariantCulture) : "";
    }

    /// <summary>A problem of the check, placed at its stage and item ("manifest.json stage 2 item 1 …").</summary>
    public static DraftProblem Locate(string problem)
    {
        var where = StageAndItem().Match(problem);
        int? stage = where.Success ? int.Parse(where.Groups[1].Value, CultureInfo.InvariantCulture) : null;
        int? item = where.Groups[2].Success ? int.Parse(where.Groups[2].Value, CultureInfo.InvariantCulture) : null;
        string message = problem.StartsWith(ManifestImporter.ManifestName + " ", StringComparison.Ordinal)
            ? problem[(ManifestImporter.ManifestName.Length + 1)..] : problem;
        // The page shows where it is beside it: "stage 2 item 1 \"answers\": …" reads "\"answers\": …" there.
        if (where.Success && where.Index == ManifestImporter.ManifestName.Length + 1 && message.Length > where.Length)
            message = message[where.Length..].TrimStart();
        return new DraftProblem(stage, item, message);
    }

    [GeneratedRegex(@"\bstage (\d+)(?: item (\d+))?\b")]
    private static partial Regex StageAndItem();

    /// <summary>
    /// The cover when the teacher chose none: a small picture of the entry stage (its panorama, or a
    /// video's frame at 1 s); null when there is nothing to make it from.
    /// </summary>
    static string? MakeCover(ServerSettings settings, long draftId, LocaleManifest manifest)
    {
        var entry = manifest.Stages.FirstOrDefault(s => s.IsEntry == 1) ?? manifest.Stages.FirstOrDefault();
        if (entry is null || DraftFolder.Find(settings, draftId, entry.Media) is not { } media)
            return null;
        string cover = Path.Combine(DraftFolder.Of(settings, draftId), DraftFolder.MadeCover);
        bool video = LocaleCheck.VideoExtensions.Contains(Path.GetExtension(media).ToLowerInvariant());
        if (video)
            return VideoFrames.TryWrite(media, 1, cover, PreviewMaker.PreviewWidth) ? DraftFolder.MadeCover : null;
        return PreviewMaker.TryMake(media, cover) ? DraftFolder.MadeCover : null;
    }
}
