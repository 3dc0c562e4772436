using Zenta.Server.Wording;
using System.Text.Json;
using SkiaSharp;
using Zenta.Server.Files;
using Zenta.Server.Intake;

namespace Zenta.Server.Publishing;

/// <summary>
/// The check of a locale folder before anything is published: every named file inside the folder and
/// present, every picture decodable and of panorama proportions, every portal and teleport aimed at a
/// stage that exists, every item shown inside its stage. It goes on past a problem, so that the teacher
/// hears of all of them at once, each with its file and field.
/// </summary>
sealed class LocaleCheck
{
    /// <summary>Pictures a manifest may name; HEIC, AVIF and WebP are published as JPEG (see <see cref="PictureConversion"/>).</summary>
    public static readonly string[] ImageExtensions = [".jpg", ".jpeg", ".png", ".heic", ".heif", ".avif", ".webp"];
    public static readonly string[] VideoExtensions = [".mp4", ".m4v", ".mov", ".webm"];
    /// <summary>Sounds a manifest may name; M4A and FLAC are published as Ogg Vorbis (see <see cref="SoundConversion"/>).</summary>
    public static readonly string[] AudioExtensions = [".wav", ".mp3", ".ogg", ".m4a", ".flac"];

    /// <summary>Manifest kind → item kind and the default seconds it stays once shown.</summary>
    public static readonly Dictionary<string, (int Kind, double Countdown)> ItemKinds = new(StringComparer.Ordinal)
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

    const string Manifest = ManifestImporter.ManifestName;

    /// <summary>
    /// The root against which Local resolves the names in the manifest.
    /// </summary>
    readonly string folder;
    readonly string scratch;
    readonly List<string> problems = [];
    /// <summary>
    /// Names already in Media, compared by exact case.
    /// </summary>
    readonly HashSet<string> seen = new(StringComparer.Ordinal);

    public List<(string Name, string Local)> Media { get; } = [];
    /// <summary>The name a converted file is published under (its new ending), by the name the manifest gives it.</summary>
    public Dictionary<string, string> PublishedNames { get; } = new(StringComparer.Ordinal);
    /// <summary>A word to the teacher for each file converted on the way (turned upright, sky painted, ...).</summary>
    public List<string> Notes { get; } = [];
    public string? Cover { get; private set; }
    public List<string?> PreviewNames { get; } = [];
    public List<bool> IsVideo { get; } = [];
    public List<int> Formats { get; } = [];
    public IReadOnlyList<string> Problems => problems;

    LocaleCheck(string folder, string scratch)
    {
        this.folder = folder;
        this.scratch = scratch;
    }

    /// <summary>Checks the manifest against its folder; previews of stills are made into scratch.</summary>
    public static LocaleCheck Run(LocaleManifest m, string folder, string scratch)
    {
        var check = new LocaleCheck(folder, scratch);
        check.CheckLocale(m);
        return check;
    }

    void Problem(string where, string message) => problems.Add($"{where}: {message}");

    void CheckLocale(LocaleManifest m)
    {
        if (string.IsNullOrWhiteSpace(m.LocaleName))
            Problem($"{Manifest} \"locale_name\"", Say.F("\"locale_name\" is missing."));
        if (m.Kla is < 0 or > 9)
            Problem($"{Manifest} \"kla\"", Say.F("\"kla\" must be an area from 0 to 9, not {0}.", m.Kla));
        if (m.IsReady is not (0 or 1))
            Problem($"{Manifest} \"is_ready\"", Say.F("\"is_ready\" must be 0 or 1."));
        if (m.Stages.Count == 0)
            Problem($"{Manifest} \"stages\"", Say.F("A locale needs at least one stage."));
        if (!string.IsNullOrWhiteSpace(m.Cover))
        {
            if (!ImageExtensions.Contains(Path.GetExtension(m.Cover).ToLowerInvariant()))
                Problem($"{m.Cover} (\"cover\")", Say.F("the cover must be a picture (.jpg, .png, .heic, .avif, .webp)."));
            else if (Local(m.Cover, "\"cover\"") is { } cover && Converted(m.Cover, cover, "\"cover\"", forStage: false) is { } usable
                     && Picture(m.Cover, usable, "\"cover\"") is not null)
                Cover = usable;
        }
        if (m.Stages.Count(s => s.IsEntry == 1) > 1)
            Problem($"{Manifest} \"stages\"", Say.F("only one stage can be the entry stage (\"is_entry\": 1)."));
        for (int i = 0; i < m.Stages.Count; i++)
            CheckStage(m.Stages[i], $"stage {i + 1}", i, m.Stages.Count);
    }

    void CheckStage(StageManifest stage, string where, int index, int stageCount)
    {
        if (string.IsNullOrWhiteSpace(stage.Name))
            Problem($"{Manifest} {where} \"name\"", Say.F("\"name\" is missing."));
        if (stage.Duration < 0)
            Problem($"{Manifest} {where} \"duration\"", Say.F("\"duration\" must not be negative."));
        int format = Format(stage.PanoramaFormat, where);
        string ext = Path.GetExtension(stage.Media).ToLowerInvariant();
        bool video = VideoExtensions.Contains(ext);
        IsVideo.Add(video);
        Formats.Add(format);

        string? media = Local(stage.Media, $"{where} \"media\"");
        if (media is not null && !video && !ImageExtensions.Contains(ext))
        {
            Problem($"{stage.Media} ({where} \"media\")", Say.F("it is neither a picture (.jpg, .png, .heic, .avif, .webp) nor a video (.mp4, .m4v, .mov, .webm)."));
            media = null;
        }
        if (media is not null && !video)
            media = Converted(stage.Media, media, $"{where} \"media\"", forStage: true);
        if (media is not null && !video && Picture(stage.Media, media, $"{where} \"media\"") is { } size)
            CheckProportions(stage.Media, $"{where} \"media\"", size, format);
        if (media is not null)
            AddMedia(stage.Media, media);

        string? previewName = null;
        if (!string.IsNullOrWhiteSpace(stage.Preview))
        {
            previewName = stage.Preview;
            if (Local(previewName, $"{where} \"preview\"") is { } preview && Converted(previewName, preview, $"{where} \"preview\"", forStage: false) is { } usable
                && Picture(previewName, usable, $"{where} \"preview\"") is not null)
                AddMedia(previewName, usable);
        }
        else if (!video && media is not null && problems.Count == 0)
        {
            // Made only while the folder is sound so far: a refused folder costs no decoding twice.
            Directory.CreateDirectory(scratch);
            previewName = Path.GetFileNameWithoutExtension(stage.Media) + "_preview.jpg";
            PublishedNames[previewName] = previewName;
            string made = Path.Combine(scratch, $"{index}_{SafePath.CleanFileName(previewName)}");
            if (PreviewMaker.TryMake(media, made))
                AddMedia(previewName, made);
            else
                Problem($"{stage.Media} ({where} \"media\")", Say.F("it cannot be decoded as a picture."));
        }
        PreviewNames.Add(previewName);

        for (int j = 0; j < stage.Items.Count; j++)
            CheckItem(stage.Items[j], $"{where} item {j + 1}", stageCount, stage.Duration);
    }

    void CheckItem(ItemManifest item, string where, int stageCount, double duration)
    {
        string at = $"{Manifest} {where}";
        if (!ItemKinds.ContainsKey(item.Kind))
        {
            Problem($"{at} \"kind\"", Say.F("unknown kind \"{0}\" (label, audio_tag, image_tag, multiple_choice, voice_question, portal, treasure, teleport).", item.Kind));
            return;
        }
        if (item.PosX is < -1 or > 1 || item.PosY is < -1 or > 1)
            Problem($"{at} \"pos_x\"/\"pos_y\"", Say.F("\"pos_x\" and \"pos_y\" must lie between -1 and 1."));
        if (item.TriggerTime < 0 || (duration >= 1 && item.TriggerTime >= duration))
            Problem($"{at} \"trigger_time\"", Say.F("\"trigger_time\" {0} lies outside the stage (0 to {1} s).", item.TriggerTime, duration));
        switch (item.Kind)
        {
            case "audio_tag" or "voice_question":
                if (!AudioExtensions.Contains(Path.GetExtension(item.File).ToLowerInvariant()))
                    Problem($"{at} \"file\"", Say.F("\"file\" must name a sound (.wav, .mp3, .ogg, .m4a, .flac)."));
                else if (Local(item.File, $"{where} \"file\"") is { } sound && ConvertedSound(item.File, sound, $"{where} \"file\"") is { } playable)
                    AddMedia(item.File, playable);
                break;
            case "image_tag":
                if (!ImageExtensions.Contains(Path.GetExtension(item.File).ToLowerInvariant()))
                    Problem($"{at} \"file\"", Say.F("\"file\" must name a picture (.jpg, .png, .heic, .avif, .webp)."));
                else if (Local(item.File, $"{where} \"file\"") is { } picture && Converted(item.File, picture, $"{where} \"file\"", forStage: false) is { } usable
                         && Picture(item.File, usable, $"{where} \"file\"") is not null)
                    AddMedia(item.File, usable);
                break;
            case "multiple_choice":
                if (item.Answers.Count < 2 || !item.Answers.Any(a => a.IsCorrect == 1) || item.Answers.Any(a => string.IsNullOrWhiteSpace(a.Text)))
                    Problem($"{at} \"answers\"", Say.F("a question needs at least two answers with text, one of them with \"is_correct\": 1."));
                if (item.Tries < 1)
                    Problem($"{at} \"tries\"", Say.F("\"tries\" must be 1 or more."));
                break;
            case "portal":
                if (item.Targets.Count == 0)
                    Problem($"{at} \"targets\"", Say.F("\"targets\" must list stage numbers from 1 to {0}.", stageCount));
                foreach (int target in item.Targets.Where(t => t < 1 || t > stageCount))
                    Problem($"{at} \"targets\"", Say.F("there is no stage {0}: \"targets\" must list stage numbers from 1 to {1}.", target, stageCount));
                break;
            case "teleport":
                if (item.Target < 1 || item.Target > stageCount)
                    Problem($"{at} \"target\"", Say.F("there is no stage {0}: \"target\" must be a stage number from 1 to {1}.", item.Target, stageCount));
                break;
        }
    }

    /// <summary>
    /// The file's full path inside the folder, or null (with its problem) when it is unsafe, missing, a
    /// link that leads out of the folder, or not what its name says.
    /// </summary>
    string? Local(string name, string field)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Problem($"{Manifest} {field}", Say.F("no file is named."));
            return null;
        }
        string? path = SafePath.Resolve(folder, name);
        if (path is null)
            Problem($"{Manifest} {field}", Say.F("\"{0}\" is not a file name inside the locale folder.", name));
        else if (!File.Exists(path))
            Problem($"{name} ({field})", Say.F("the file is missing from the locale folder."));
        else if (!RealPath.IsInside(path, folder))
            Problem($"{name} ({field})", Say.F("it is a link to a file outside the locale folder; copy the file in instead."));
        else if (MediaSignature.Mismatch(path, name) is { } mismatch)
            Problem($"{name} ({field})", mismatch);
        else
            return path;
        return null;
    }

    /// <summary>
    /// The picture as the app can show it (converted into scratch when it is HEIC, AVIF, WebP, CMYK, stored rotated
    /// or, for a stage, transparent: the same conversion as teachers' uploads), or null with its problem.
    /// </summary>
    string? Converted(string name, string path, string field, bool forStage)
    {
        string? type = MediaType.Sniff(path);
        if (type is not ("JPEG" or "PNG" or "HEIC" or "AVIF" or "WebP"))
        {
            Problem($"{name} ({field})", Say.F("its bytes are those of no picture (JPEG, PNG, HEIC, AVIF or WebP)."));
            return null;
        }
        try
        {
            Directory.CreateDirectory(scratch);
            var result = PictureConversion.Prepare(path, type, Path.GetFileName(name), Path.Combine(scratch, $"c{converted++}"), forStage);
            Notes.AddRange(result.Notes);
            if (result.Path != path)
                PublishedNames[name] = Path.ChangeExtension(name, Path.GetExtension(result.Path));
            return result.Path;
        }
        catch (MediaRefusedException e)
        {
            Problem($"{name} ({field})", e.Reason);
            return null;
        }
    }

    /// <summary>The sound as the app can play it (M4A, FLAC and Ogg of another codec become Ogg Vorbis), or null with its problem.</summary>
    string? ConvertedSound(string name, string path, string field)
    {
        string? type = MediaType.Sniff(path);
        if (type is "WAV" or "MP3")
            return path; // the app decodes both as they come
        if (type is not ("Ogg" or "FLAC" or "MP4"))
        {
            Problem($"{name} ({field})", Say.F("its bytes are those of no sound (WAV, MP3, Ogg, M4A or FLAC)."));
            return null;
        }
        try
        {
            Directory.CreateDirectory(scratch);
            var result = SoundConversion.Prepare(path, type, Path.GetFileName(name), Path.Combine(scratch, $"c{converted++}"));
            Notes.AddRange(result.Notes);
            if (result.Path != path)
                PublishedNames[name] = Path.ChangeExtension(name, ".ogg");
            return result.Path;
        }
        catch (MediaRefusedException e)
        {
            Problem($"{name} ({field})", e.Reason);
            return null;
        }
    }

    int converted;

    /// <summary>The name a file is published under: the manifest's, with the ending of what it was converted to.</summary>
    public string PublishedName(string name) => PublishedNames.GetValueOrDefault(name, name);

    /// <summary>The picture's size, or null (with its problem) when it cannot be decoded.</summary>
    SKSizeI? Picture(string name, string path, string field)
    {
        using var bitmap = SKBitmap.Decode(path);
        if (bitmap is { Width: > 0, Height: > 0 })
            return new SKSizeI(bitmap.Width, bitmap.Height);
        Problem($"{name} ({field})", Say.F("it cannot be decoded as a picture."));
        return null;
    }

    /// <summary>
    /// An equirectangular panorama is twice as wide as high. Stereo pictures are that as a whole (each
    /// eye squeezed into its half) or per eye (4:1 side by side, 1:1 over-under).
    /// </summary>
    void CheckProportions(string name, string field, SKSizeI size, int format)
    {
        static bool Is(SKSizeI s, double ratio) => Math.Abs(s.Width - ratio * s.Height) <= Math.Max(2, s.Width / 100.0);
        bool fits = Is(size, 2) || (format == 1 && Is(size, 1)) || (format == 2 && Is(size, 4));
        if (!fits)
            Problem($"{name} ({field})",
                format == 0
                    ? Say.F("the picture is {0}×{1}; a 360° panorama is twice as wide as high (say 4096×2048).", size.Width, size.Height)
                    : Say.F("the picture is {0}×{1}; a 360° panorama is twice as wide as high (say 4096×2048), as a whole or per eye.", size.Width, size.Height));
    }

    void AddMedia(string name, string local)
    {
        // A file named by several stages or items is listed once, so it is not published again for
        // each use.
        if (seen.Add(name))
            Media.Add((name, local));
    }

    int Format(JsonElement? value, string where)
    {
        if (value is not JsonElement v || v.ValueKind == JsonValueKind.Null)
            return 0;
        string text = v.ValueKind == JsonValueKind.Number ? v.GetRawText() : (v.GetString() ?? "");
        switch (text.Trim().ToLowerInvariant())
        {
            case "" or "0" or "mono": return 0;
            case "1" or "stereo_ou" or "over_under": return 1;
            case "2" or "stereo_sbs" or "side_by_side": return 2;
            default:
                Problem($"{Manifest} {where} \"panorama_format\"", Say.F("\"panorama_format\" must be mono, stereo_ou or stereo_sbs."));
                return 0;
        }
    }
}
