/*
 * Turns a checked manifest and its media folder into database records and stored files. Publish
 * owns the session, the commit and the clean-up of files; PublishInto does the work and leaves
 * those to its caller. PublishInto gathers its own findings and those of LocaleCheck, throws them
 * together, and only then writes in the order the ids dictate: locale, files, stages with their
 * movies, items, pushes. AddFile and Item build the file and playback records on the way. Their
 * lookups by file name and stage number are unguarded, so they rely on the check having refused a
 * manifest with problems.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zenta.Protocol.Records;
using Zenta.Server.Api;
using Zenta.Server.Files;
using Zenta.Server.Storage;

namespace Zenta.Server.Publishing;

/// <summary>What was published; <paramref name="Notes"/> tell of files converted on the way.</summary>
public sealed record PublishedLocale(long LocaleId, string Name, int StageCount, int FileCount, long TotalBytes, IReadOnlyList<string>? Notes = null);

/// <summary>
/// Publishes a locale from a manifest and a folder of media: checks everything first, then writes the
/// records in one transaction and the files under "locale{id}/" with names that never repeat
/// ("f{fileId}_{name}"), so that caches keyed by file name never show an older picture.
/// </summary>
public static class LocalePublisher
{
    /// <summary>
    /// Stored as countdown_limit in place of any negative value in a manifest, so -1 and -20 end up
    /// the same.
    /// </summary>
    const double StayForStage = -1_000_000;

    /// <summary>The locale members a manifest states as they are, each under its own name in C#'s style ("is_ready": IsReady).</summary>
    static readonly WireRecord StatedMembers = WireRecords.Locale.Only("stated by a manifest",
        "user_id", "kla", "subject", "color", "lang", "is_share", "is_ready", "is_hidden", "is_manual_play",
        "ul_lon", "ul_lat", "mid_lon", "mid_lat", "br_lon", "br_lat", "rating", "is_recommended");
    /// <summary>
    /// Both bindings are built from StatedMembers, so a member read from the manifest can be found
    /// by name in the locale. A name added to that list needs a property on each side, such as
    /// UlLon here and ul_lon in the record.
    /// </summary>
    static readonly RecordBinding<LocaleManifest> StatedByManifest = new(StatedMembers, MemberNames.PascalCase);
    static readonly RecordBinding<LocaleRecord> StatedInLocale = new(StatedMembers);

    /// <summary>
    /// Checks the folder and, when it is sound and this is no dry run, publishes it. Every problem found
    /// comes back in one <see cref="ManifestException"/>, and then nothing is published.
    /// </summary>
    public static PublishedLocale Publish(ServerContext context, LocaleManifest manifest, string folder, bool dryRun = false)
    {
        // Server paths handed to the media store so far, kept outside the try so that the catch
        // can delete them: a database transaction does not cover files.
        var written = new List<string>();
        try
        {
            // Declared inside the try, so on a failure the session is disposed, uncommitted,
            // before the catch removes the files.
            using var session = context.Store.BeginPublish();
            var published = PublishInto(context, session, manifest, folder, dryRun, Path.GetTempPath(), (path, local) =>
            {
                // Noted before the copy starts, so that a copy that breaks off halfway is deleted
                // too.
                written.Add(path);
                context.Media.SaveFrom(path, local);
            }, out var oldPaths);
            // PublishInto has written no record and saved no file in a dry run, so there is
            // nothing to commit.
            if (dryRun)
                return published;
            session.Commit();
            // Replaced files go only after the commit; until then the committed records still
            // point to them.
            foreach (string old in oldPaths)
                context.Media.Delete(old);
            return published;
        }
        catch
        {
            foreach (string path in written)
                context.Media.Delete(path);
            throw;
        }
    }

    /// <summary>
    /// Checks the folder and writes the locale's records into <paramref name="session"/>, which the caller
    /// commits; each media file goes to <paramref name="save"/> (server path, local file) as its record is made.
    /// <paramref name="oldPaths"/> are the files an update replaces, for the caller to delete after the commit.
    /// The check's scratch folder lies under <paramref name="scratchRoot"/>.
    /// </summary>
    public static PublishedLocale PublishInto(ServerContext context, IPublishSession session, LocaleManifest manifest, string folder,
        bool dryRun, string scratchRoot, Action<string, string> save, out IReadOnlyList<string> oldPaths)
    {
        const string Manifest = ManifestImporter.ManifestName;
        // Assigned at once because a dry run returns before any content is cleared, and then
        // reports no replaced files.
        oldPaths = [];
        var problems = new List<string>();
        var school = session.FindSchoolByKey(manifest.SchoolKey);
        if (school is null)
            problems.Add($"{Manifest} \"school_key\": No school has the key \"{manifest.SchoolKey}\".");
        LocaleRecord? existing = null;
        // An id of 0 or below skips the lookup and leaves existing null, which means a new locale
        // all the way down.
        if (manifest.LocaleId > 0 && (existing = session.GetLocale(manifest.LocaleId)) is null)
            problems.Add($"{Manifest} \"locale_id\": There is no locale {manifest.LocaleId} to update.");
        string? dateCreated = Time(manifest.DateCreated, "date_created", problems);
        string? dateUpdate = Time(manifest.DateUpdate, "date_update", problems);

        // Converted pictures and sounds and generated previews lie in this folder, so every save
        // has to happen before the block ends.
        using (var scratch = ScratchFolder.Create(scratchRoot))
        {
            // Runs even when the school or locale was not found, so that those problems are
            // reported together with the folder's.
            var plan = LocaleCheck.Run(manifest, folder, scratch.Path);
            problems.AddRange(plan.Problems);
            // A missing school has already added a problem; testing it again tells the compiler
            // that school is not null below.
            if (problems.Count > 0 || school is null)
                throw new ManifestException(problems);
            if (dryRun)
                return new PublishedLocale(existing?.id ?? 0, manifest.LocaleName.Trim(), manifest.Stages.Count,
                    plan.Media.Count + (plan.Cover is null ? 0 : 1), plan.Media.Sum(m => new FileInfo(m.Local).Length), plan.Notes);
            string now = ServerContext.Now();

            var locale = new LocaleRecord
            {
                id = existing?.id ?? 0,
                locale_name = manifest.LocaleName.Trim(),
                school_id = school.id,
                description = manifest.Description.Trim(),
                date_created = dateCreated ?? existing?.date_created ?? now,
                date_update = dateUpdate ?? now,
                download_count = manifest.DownloadCount ?? existing?.download_count ?? 0,
                user_display_name = manifest.Author,
            };
            // Must come before the first save, and before AddFile, which copies user_id from the
            // locale into each file record.
            foreach (var stated in StatedByManifest.Members)
                StatedInLocale.Find(stated.Member.Name)!.Set(locale, stated.Get(manifest));
            // The first save yields the id that file records and the "locale{id}" folder need.
            // Cover and file size are known only later, hence the second save below.
            locale.id = session.SaveLocale(locale);
            // Clears the old content before any new file or stage is added under the same locale
            // id.
            oldPaths = existing is null ? [] : session.ClearLocaleContent(locale.id);

            // Media files, in the order the manifest first names them.
            var fileIds = new Dictionary<string, (long Id, string Path, long Size)>(StringComparer.Ordinal);
            long totalBytes = 0;
            foreach (var (name, local) in plan.Media)
            {
                // Stored under the published name but keyed by the manifest's: "a.heic" may be
                // saved as "a.jpg", yet stages and items still look it up as "a.heic".
                var stored = AddFile(session, locale, plan.PublishedName(name), local, FileRole.LocaleMedia, $"locale{locale.id}", now, save);
                fileIds[name] = stored;
                totalBytes += stored.Size;
            }
            if (plan.Cover is { } cover)
            {
                // The cover gets a file record of its own even when a stage uses the same picture,
                // and its size is not counted in totalBytes.
                var (coverId, coverPath, _) = AddFile(session, locale, plan.PublishedName(manifest.Cover), cover, FileRole.Cover, "covers", now, save);
                locale.tn_file_id = coverId;
                locale.file_tn_path = coverPath;
                locale.path = coverPath;
                locale.file_display_name = Path.GetFileName(plan.PublishedName(manifest.Cover));
            }
            locale.file_size = totalBytes;
            session.SaveLocale(locale);

            // Stages first, so that portals and teleports can name any of them.
            var stageIds = new List<long>();
            var previewIds = new List<long>();
            // FindIndex gives -1 when no stage is marked, which Max turns into 0, the first stage.
            // The check refuses more than one mark.
            int entry = Math.Max(0, manifest.Stages.FindIndex(s => s.IsEntry == 1));
            for (int i = 0; i < manifest.Stages.Count; i++)
            {
                var stage = manifest.Stages[i];
                var media = fileIds[stage.Media];
                string? previewName = plan.PreviewNames[i];
                // The name is null here only for a video without a preview; such a stage gets
                // thumbnail id 0 and an empty path.
                var preview = previewName is null ? (Id: 0L, Path: "", Size: 0L) : fileIds[previewName];
                long stageId = session.AddStage(new StageRecord
                {
                    locale_id = locale.id,
                    stage_name = stage.Name.Trim(),
                    user_id = manifest.UserId,
                    kind = plan.IsVideo[i] ? 0 : 1,
                    tn_file_id = preview.Id,
                    is_entry = i == entry ? 1 : 0,
                    is_hidden = stage.IsHidden,
                    display_order = i + 1,
                    duration = stage.Duration,
                    allow_enter_next_stage = 1,
                    panorama_format = plan.Formats[i],
                });
                session.AddMovie(new MovieRecord
                {
                    stage_id = stageId,
                    file_id = media.Id,
                    tn_path = preview.Path,
                    tn_file_id = preview.Id,
                    display_order = 1,
                });
                // Both lists grow in step with the manifest's stages, so stage number n is found
                // at index n - 1.
                stageIds.Add(stageId);
                previewIds.Add(preview.Id);
            }

            int itemCount = 0;
            for (int i = 0; i < manifest.Stages.Count; i++)
                for (int j = 0; j < manifest.Stages[i].Items.Count; j++)
                {
                    var item = manifest.Stages[i].Items[j];
                    session.AddPlayback(Item(item, stageIds[i], j + 1, stageIds, previewIds, fileIds));
                    itemCount++;
                }

            // Trimming makes a target of mere blanks empty, which addresses the whole school.
            foreach (var push in manifest.Push)
                session.AddPush(new PushRecord
                {
                    school_id = school.id,
                    locale_id = locale.id,
                    target_username = push.TargetUsername.Trim(),
                    date_created = now,
                });

            return new PublishedLocale(locale.id, locale.locale_name, manifest.Stages.Count, fileIds.Count, totalBytes, plan.Notes);
        }
    }

    /// <summary>
    /// Works in two steps because the stored name contains the id: the record is added first, then
    /// given its path. With id 42, folder "locale7" and name "media/Dom.jpg", the path becomes
    /// "locale7/f42_Dom.jpg". Subfolders are dropped, and the id keeps "a/x.jpg" and "b/x.jpg"
    /// apart.
    /// </summary>
    static (long Id, string Path, long Size) AddFile(IPublishSession session, LocaleRecord locale,
        string name, string local, FileRole role, string folder, string now, Action<string, string> save)
    {
        string clean = SafePath.CleanFileName(Path.GetFileName(name));
        long size = new FileInfo(local).Length;
        long id = session.AddFile(new FileRecord
        {
            user_id = locale.user_id,
            locale_id = locale.id,
            extension = Path.GetExtension(clean).TrimStart('.').ToLowerInvariant(),
            display_name = Path.GetFileName(name),
            create_time = now,
            file_size = size,
            role = role,
        });
        string stored = $"f{id.ToString(CultureInfo.InvariantCulture)}_{clean}";
        string path = $"{folder}/{stored}";
        session.SetFilePath(id, path, stored);
        save(path, local);
        return (id, path, size);
    }

    /// <summary>
    /// Builds the record for one item without adding it to the session. The kind must be known, its
    /// file present in files, and its stage numbers within range, all of which LocaleCheck has
    /// ensured.
    /// </summary>
    static PlaybackRecord Item(ItemManifest item, long stageId, int order, List<long> stageIds, List<long> previewIds,
        Dictionary<string, (long Id, string Path, long Size)> files)
    {
        var (kind, defaultCountdown) = LocaleCheck.ItemKinds[item.Kind];
        var record = new PlaybackRecord
        {
            stage_id = stageId,
            kind = kind,
            trigger_mode = item.TriggerMode,
            trigger_time = item.TriggerTime,
            should_pause_video = item.ShouldPauseVideo,
            title = item.Title,
            content = item.Content,
            pos_x = item.PosX,
            pos_y = item.PosY,
            countdown_limit = item.CountdownLimit is double c ? (c < 0 ? StayForStage : c) : defaultCountdown,
            display_order = order,
        };
        var payload = new JsonObject();
        switch (item.Kind)
        {
            case "label":
                // Label, audio_tag and image_tag share item kind 1, so this inner kind of 0, 1 or
                // 2 tells them apart.
                payload["kind"] = 0;
                break;
            case "audio_tag":
                payload["kind"] = 1;
                payload["file_id"] = files[item.File].Id;
                payload["surround_sound"] = item.SurroundSound;
                record.file_id = files[item.File].Id;
                break;
            case "image_tag":
                payload["kind"] = 2;
                payload["file_id"] = files[item.File].Id;
                payload["image_size"] = item.ImageSize;
                record.file_id = files[item.File].Id;
                record.img_path = files[item.File].Path;
                break;
            case "multiple_choice":
                // Overwrites the manifest's trigger_mode with the tries left after the first: 3
                // tries give 2, and 1 gives 0. The check demands at least 1, so it cannot go
                // negative.
                record.trigger_mode = item.Tries - 1;
                payload["ans_arr"] = new JsonArray(item.Answers
                    .Select(a => (JsonNode)new JsonObject { ["text"] = a.Text, ["is_correct"] = a.IsCorrect }).ToArray());
                break;
            case "voice_question":
                payload["file_id"] = files[item.File].Id;
                record.file_id = files[item.File].Id;
                break;
            case "portal":
                // Targets count from 1 and the lists from 0, so target 2 reads index 1. The tn_id
                // is 0 when the target stage has no preview.
                payload["portal_arr"] = new JsonArray(item.Targets
                    .Select(t => (JsonNode)new JsonObject { ["stage_id"] = stageIds[t - 1], ["tn_id"] = previewIds[t - 1] }).ToArray());
                break;
            case "teleport":
                payload["stage_id"] = stageIds[item.Target - 1];
                break;
        }
        // A treasure has no case above, so its payload is an empty object.
        record.payload = payload.ToJsonString(ApiEndpoint.ReplyOptions);
        return record;
    }

    /// <summary>
    /// Returns null both for a blank text and for a malformed one, but only the latter adds a
    /// problem; the caller can therefore use null as "not stated" once the problems have been
    /// thrown.
    /// </summary>
    static string? Time(string text, string member, List<string> problems)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        // Parsing serves only as a test, which also rejects impossible days such as 30 February;
        // the trimmed text itself is kept.
        if (DateTime.TryParseExact(text.Trim(), ServerContext.TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return text.Trim();
        problems.Add($"{ManifestImporter.ManifestName} \"{member}\": \"{member}\" must be written yyyy-MM-dd HH:mm:ss, not \"{text}\".");
        return null;
    }
}
