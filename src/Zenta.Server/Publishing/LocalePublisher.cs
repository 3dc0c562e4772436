using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zenta.Server.Api;
using Zenta.Server.Files;
using Zenta.Server.Storage;

namespace Zenta.Server.Publishing;

public sealed record PublishedLocale(long LocaleId, string Name, int StageCount, int FileCount, long TotalBytes);

/// <summary>
/// Publishes a locale from a manifest and a folder of media: checks everything first, then writes the
/// records in one transaction and the files under "locale{id}/" with names that never repeat
/// ("f{fileId}_{name}"), so that caches keyed by file name never show an older picture.
/// </summary>
public static class LocalePublisher
{
    static readonly string[] ImageExtensions = [".jpg", ".jpeg", ".png"];
    static readonly string[] VideoExtensions = [".mp4", ".m4v", ".mov", ".webm"];
    static readonly string[] AudioExtensions = [".wav", ".mp3", ".ogg"];

    const double StayForStage = -1_000_000;

    public static PublishedLocale Publish(ServerContext context, LocaleManifest manifest, string folder)
    {
        var store = context.Store;
        var school = store.FindSchoolByKey(manifest.SchoolKey)
            ?? throw new ManifestException($"No school has the key \"{manifest.SchoolKey}\".");
        LocaleRecord? existing = null;
        if (manifest.LocaleId > 0)
            existing = store.GetLocale(manifest.LocaleId)
                ?? throw new ManifestException($"There is no locale {manifest.LocaleId} to update.");

        string scratch = Path.Combine(Path.GetTempPath(), "zenta-publish-" + Guid.NewGuid().ToString("N"));
        var written = new List<string>();
        try
        {
            var plan = Plan.Check(manifest, folder, scratch);
            string now = ServerContext.Now();
            using var session = store.BeginPublish();

            var locale = new LocaleRecord
            {
                id = existing?.id ?? 0,
                locale_name = manifest.LocaleName.Trim(),
                school_id = school.id,
                user_id = manifest.UserId,
                description = manifest.Description.Trim(),
                kla = manifest.Kla,
                subject = manifest.Subject,
                color = manifest.Color,
                lang = manifest.Lang,
                is_share = manifest.IsShare,
                is_ready = manifest.IsReady,
                is_hidden = manifest.IsHidden,
                is_manual_play = manifest.IsManualPlay,
                ul_lon = manifest.UlLon, ul_lat = manifest.UlLat,
                mid_lon = manifest.MidLon, mid_lat = manifest.MidLat,
                br_lon = manifest.BrLon, br_lat = manifest.BrLat,
                date_created = Time(manifest.DateCreated, "date_created") ?? existing?.date_created ?? now,
                date_update = Time(manifest.DateUpdate, "date_update") ?? now,
                download_count = manifest.DownloadCount ?? existing?.download_count ?? 0,
                rating = manifest.Rating,
                is_recommended = manifest.IsRecommended,
                user_display_name = manifest.Author,
            };
            locale.id = session.SaveLocale(locale);
            var oldPaths = existing is null ? [] : session.ClearLocaleContent(locale.id);

            // Media files, in the order the manifest first names them.
            var fileIds = new Dictionary<string, (long Id, string Path, long Size)>(StringComparer.Ordinal);
            long totalBytes = 0;
            foreach (var (name, local) in plan.Media)
            {
                var stored = AddFile(context, session, locale, name, local, FileRole.LocaleMedia, $"locale{locale.id}", now, written);
                fileIds[name] = stored;
                totalBytes += stored.Size;
            }
            if (plan.Cover is { } cover)
            {
                var (coverId, coverPath, _) = AddFile(context, session, locale, manifest.Cover, cover, FileRole.Cover, "covers", now, written);
                locale.tn_file_id = coverId;
                locale.file_tn_path = coverPath;
                locale.path = coverPath;
                locale.file_display_name = Path.GetFileName(manifest.Cover);
            }
            locale.file_size = totalBytes;
            session.SaveLocale(locale);

            // Stages first, so that portals and teleports can name any of them.
            var stageIds = new List<long>();
            var previewIds = new List<long>();
            for (int i = 0; i < manifest.Stages.Count; i++)
            {
                var stage = manifest.Stages[i];
                var media = fileIds[stage.Media];
                string? previewName = plan.PreviewNames[i];
                var preview = previewName is null ? (Id: 0L, Path: "", Size: 0L) : fileIds[previewName];
                long stageId = session.AddStage(new StageRecord
                {
                    locale_id = locale.id,
                    stage_name = stage.Name.Trim(),
                    user_id = manifest.UserId,
                    kind = plan.IsVideo[i] ? 0 : 1,
                    tn_file_id = preview.Id,
                    is_entry = i == 0 ? 1 : 0,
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

            foreach (var push in manifest.Push)
                session.AddPush(new PushRecord
                {
                    school_id = school.id,
                    locale_id = locale.id,
                    target_username = push.TargetUsername.Trim(),
                    date_created = now,
                });

            session.Commit();
            foreach (string old in oldPaths)
                context.Media.Delete(old);
            return new PublishedLocale(locale.id, locale.locale_name, manifest.Stages.Count, fileIds.Count, totalBytes);
        }
        catch
        {
            foreach (string path in written)
                context.Media.Delete(path);
            throw;
        }
        finally
        {
            if (Directory.Exists(scratch))
                Directory.Delete(scratch, recursive: true);
        }
    }

    static (long Id, string Path, long Size) AddFile(ServerContext context, IPublishSession session, LocaleRecord locale,
        string name, string local, FileRole role, string folder, string now, List<string> written)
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
        written.Add(path);
        context.Media.SaveFrom(path, local);
        return (id, path, size);
    }

    static PlaybackRecord Item(ItemManifest item, long stageId, int order, List<long> stageIds, List<long> previewIds,
        Dictionary<string, (long Id, string Path, long Size)> files)
    {
        var (kind, defaultCountdown) = ItemKinds[item.Kind];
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
                record.trigger_mode = item.Tries - 1;
                payload["ans_arr"] = new JsonArray(item.Answers
                    .Select(a => (JsonNode)new JsonObject { ["text"] = a.Text, ["is_correct"] = a.IsCorrect }).ToArray());
                break;
            case "voice_question":
                payload["file_id"] = files[item.File].Id;
                record.file_id = files[item.File].Id;
                break;
            case "portal":
                payload["portal_arr"] = new JsonArray(item.Targets
                    .Select(t => (JsonNode)new JsonObject { ["stage_id"] = stageIds[t - 1], ["tn_id"] = previewIds[t - 1] }).ToArray());
                break;
            case "teleport":
                payload["stage_id"] = stageIds[item.Target - 1];
                break;
        }
        record.payload = payload.ToJsonString(ApiEndpoint.ReplyOptions);
        return record;
    }

    /// <summary>Manifest kind → item kind and the default seconds it stays once shown.</summary>
    static readonly Dictionary<string, (int Kind, double Countdown)> ItemKinds = new(StringComparer.Ordinal)
    {
        ["label"] = (1, 15),
        ["audio_tag"] = (1, 20),
        ["image_tag"] = (1, 20),
        ["multiple_choice"] = (2, 0),
        ["portal"] = (3, 0),
        ["voice_question"] = (4, 0),
        ["treasure"] = (5, 30),
        ["teleport"] = (6, 20),
    };

    static string? Time(string text, string member)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        if (!DateTime.TryParseExact(text.Trim(), ServerContext.TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            throw new ManifestException($"\"{member}\" must be written yyyy-MM-dd HH:mm:ss, not \"{text}\".");
        return text.Trim();
    }

    /// <summary>The checked manifest: every named file found inside the folder, every reference valid.</summary>
    sealed class Plan
    {
        public List<(string Name, string Local)> Media { get; } = [];
        public string? Cover { get; private set; }
        public List<string?> PreviewNames { get; } = [];
        public List<bool> IsVideo { get; } = [];
        public List<int> Formats { get; } = [];

        public static Plan Check(LocaleManifest m, string folder, string scratch)
        {
            var plan = new Plan();
            var seen = new HashSet<string>(StringComparer.Ordinal);

            string Local(string name, string what)
            {
                if (string.IsNullOrWhiteSpace(name))
                    throw new ManifestException($"{what}: no file is named.");
                string? path = SafePath.Resolve(folder, name);
                if (path is null)
                    throw new ManifestException($"{what}: \"{name}\" is not a file name inside the locale folder.");
                if (!File.Exists(path))
                    throw new ManifestException($"{what}: \"{name}\" is missing from the locale folder.");
                return path;
            }

            void AddMedia(string name, string local)
            {
                if (seen.Add(name))
                    plan.Media.Add((name, local));
            }

            if (string.IsNullOrWhiteSpace(m.LocaleName))
                throw new ManifestException("\"locale_name\" is missing.");
            if (m.Kla is < 0 or > 9)
                throw new ManifestException($"\"kla\" must be an area from 0 to 9, not {m.Kla}.");
            if (m.IsReady is not (0 or 1))
                throw new ManifestException("\"is_ready\" must be 0 or 1.");
            if (m.Stages.Count == 0)
                throw new ManifestException("A locale needs at least one stage.");
            if (!string.IsNullOrWhiteSpace(m.Cover))
            {
                plan.Cover = Local(m.Cover, "cover");
                if (!ImageExtensions.Contains(Path.GetExtension(m.Cover).ToLowerInvariant()))
                    throw new ManifestException("cover: the cover must be a .jpg or .png picture.");
            }

            for (int i = 0; i < m.Stages.Count; i++)
            {
                var stage = m.Stages[i];
                string where = $"stage {i + 1}";
                if (string.IsNullOrWhiteSpace(stage.Name))
                    throw new ManifestException($"{where}: \"name\" is missing.");
                string media = Local(stage.Media, where + " media");
                string ext = Path.GetExtension(stage.Media).ToLowerInvariant();
                bool video = VideoExtensions.Contains(ext);
                if (!video && !ImageExtensions.Contains(ext))
                    throw new ManifestException($"{where}: \"{stage.Media}\" is neither a picture (.jpg, .png) nor a video (.mp4, .m4v, .mov, .webm).");
                if (stage.Duration < 0)
                    throw new ManifestException($"{where}: \"duration\" must not be negative.");
                plan.IsVideo.Add(video);
                plan.Formats.Add(Format(stage.PanoramaFormat, where));
                AddMedia(stage.Media, media);

                string? previewName = null;
                if (!string.IsNullOrWhiteSpace(stage.Preview))
                {
                    previewName = stage.Preview;
                    AddMedia(previewName, Local(previewName, where + " preview"));
                }
                else if (!video)
                {
                    Directory.CreateDirectory(scratch);
                    previewName = Path.GetFileNameWithoutExtension(stage.Media) + "_preview.jpg";
                    string made = Path.Combine(scratch, $"{i}_{SafePath.CleanFileName(previewName)}");
                    if (!PreviewMaker.TryMake(media, made))
                        throw new ManifestException($"{where}: \"{stage.Media}\" cannot be decoded as a picture.");
                    AddMedia(previewName, made);
                }
                plan.PreviewNames.Add(previewName);

                for (int j = 0; j < stage.Items.Count; j++)
                    CheckItem(stage.Items[j], $"{where} item {j + 1}", m.Stages.Count, stage.Duration, n => AddMedia(n, Local(n, $"{where} item {j + 1}")));
            }
            return plan;
        }

        static void CheckItem(ItemManifest item, string where, int stageCount, double duration, Action<string> useFile)
        {
            if (!ItemKinds.ContainsKey(item.Kind))
                throw new ManifestException($"{where}: unknown kind \"{item.Kind}\" (label, audio_tag, image_tag, multiple_choice, voice_question, portal, treasure, teleport).");
            if (item.PosX is < -1 or > 1 || item.PosY is < -1 or > 1)
                throw new ManifestException($"{where}: \"pos_x\" and \"pos_y\" must lie between -1 and 1.");
            if (item.TriggerTime < 0 || (duration >= 1 && item.TriggerTime >= duration))
                throw new ManifestException($"{where}: \"trigger_time\" {item.TriggerTime} lies outside the stage (0 to {duration} s).");
            switch (item.Kind)
            {
                case "audio_tag" or "voice_question":
                    if (!AudioExtensions.Contains(Path.GetExtension(item.File).ToLowerInvariant()))
                        throw new ManifestException($"{where}: \"file\" must name a sound (.wav, .mp3, .ogg).");
                    useFile(item.File);
                    break;
                case "image_tag":
                    if (!ImageExtensions.Contains(Path.GetExtension(item.File).ToLowerInvariant()))
                        throw new ManifestException($"{where}: \"file\" must name a picture (.jpg, .png).");
                    useFile(item.File);
                    break;
                case "multiple_choice":
                    if (item.Answers.Count < 2 || !item.Answers.Any(a => a.IsCorrect == 1) || item.Answers.Any(a => string.IsNullOrWhiteSpace(a.Text)))
                        throw new ManifestException($"{where}: a question needs at least two answers with text, one of them with \"is_correct\": 1.");
                    if (item.Tries < 1)
                        throw new ManifestException($"{where}: \"tries\" must be 1 or more.");
                    break;
                case "portal":
                    if (item.Targets.Count == 0 || item.Targets.Any(t => t < 1 || t > stageCount))
                        throw new ManifestException($"{where}: \"targets\" must list stage numbers from 1 to {stageCount}.");
                    break;
                case "teleport":
                    if (item.Target < 1 || item.Target > stageCount)
                        throw new ManifestException($"{where}: \"target\" must be a stage number from 1 to {stageCount}.");
                    break;
            }
        }

        static int Format(JsonElement? value, string where)
        {
            if (value is not JsonElement v || v.ValueKind == JsonValueKind.Null)
                return 0;
            string text = v.ValueKind == JsonValueKind.Number ? v.GetRawText() : (v.GetString() ?? "");
            return text.Trim().ToLowerInvariant() switch
            {
                "" or "0" or "mono" => 0,
                "1" or "stereo_ou" or "over_under" => 1,
                "2" or "stereo_sbs" or "side_by_side" => 2,
                _ => throw new ManifestException($"{where}: \"panorama_format\" must be mono, stereo_ou or stereo_sbs."),
            };
        }
    }
}
