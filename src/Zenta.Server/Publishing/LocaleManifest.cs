using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zenta.Server.Publishing;

/// <summary>
/// manifest.json of a locale folder (documented in the README). Media are named by paths relative to
/// the folder. Numbers may also be written as numeric texts.
/// </summary>
public sealed class LocaleManifest
{
    /// <summary>0 publishes a new locale; the id of an existing one replaces its content (an update).</summary>
    public long LocaleId { get; set; }
    public string SchoolKey { get; set; } = "";
    public string LocaleName { get; set; } = "";
    public string Description { get; set; } = "";
    public int Kla { get; set; }
    public int Subject { get; set; }
    public string Lang { get; set; } = "en";
    public string Author { get; set; } = "";
    public long UserId { get; set; }
    public int IsReady { get; set; } = 1;
    public int IsRecommended { get; set; }
    public int IsManualPlay { get; set; }
    public int IsShare { get; set; } = 1;
    public int IsHidden { get; set; }
    public int Rating { get; set; }
    public int Color { get; set; }
    public double UlLon { get; set; }
    public double UlLat { get; set; }
    public double MidLon { get; set; }
    public double MidLat { get; set; }
    public double BrLon { get; set; }
    public double BrLat { get; set; }
    /// <summary>"yyyy-MM-dd HH:mm:ss"; empty: now (or, for an update, the first publication).</summary>
    public string DateCreated { get; set; } = "";
    /// <summary>Empty: now.</summary>
    public string DateUpdate { get; set; } = "";
    /// <summary>null: 0, or the count so far for an update.</summary>
    public int? DownloadCount { get; set; }
    public string Cover { get; set; } = "";
    public List<StageManifest> Stages { get; set; } = [];
    public List<PushManifest> Push { get; set; } = [];

    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };
}

public sealed class StageManifest
{
    public string Name { get; set; } = "";
    /// <summary>The panorama: .jpg/.jpeg/.png (still image) or .mp4/.m4v/.mov/.webm (video).</summary>
    public string Media { get; set; } = "";
    /// <summary>Preview picture; empty for a still image: made from the panorama.</summary>
    public string Preview { get; set; } = "";
    /// <summary>"mono" (default), "stereo_ou" / "over_under", "stereo_sbs" / "side_by_side", or 0, 1, 2.</summary>
    public JsonElement? PanoramaFormat { get; set; }
    /// <summary>Seconds; below 1 the app runs the stage for 5 s.</summary>
    public double Duration { get; set; } = 60;
    public int IsHidden { get; set; }
    /// <summary>1: students start here; when no stage says so, the first one.</summary>
    public int IsEntry { get; set; }
    public List<ItemManifest> Items { get; set; } = [];
}

public sealed class ItemManifest
{
    /// <summary>label, audio_tag, image_tag, multiple_choice, voice_question, portal, treasure, teleport.</summary>
    public string Kind { get; set; } = "";
    public string Title { get; set; } = "";
    public string Content { get; set; } = "";
    public double TriggerTime { get; set; }
    public double PosX { get; set; }
    public double PosY { get; set; }
    /// <summary>Seconds the item stays once shown; negative: for the rest of the stage; null: the kind's default.</summary>
    public double? CountdownLimit { get; set; }
    public int ShouldPauseVideo { get; set; }
    /// <summary>Tags: 1 opens the panel at once.</summary>
    public int TriggerMode { get; set; }
    /// <summary>audio_tag, image_tag, voice_question: the media file.</summary>
    public string File { get; set; } = "";
    public int SurroundSound { get; set; }
    public int ImageSize { get; set; }
    /// <summary>multiple_choice: how many tries the student has (1 or more).</summary>
    public int Tries { get; set; } = 1;
    public List<AnswerManifest> Answers { get; set; } = [];
    /// <summary>portal: stage numbers (1 = first stage) to offer.</summary>
    public List<int> Targets { get; set; } = [];
    /// <summary>teleport: the stage number to go to.</summary>
    public int Target { get; set; }
}

public sealed class AnswerManifest
{
    public string Text { get; set; } = "";
    public int IsCorrect { get; set; }
}

public sealed class PushManifest
{
    /// <summary>Empty: every student of the school; else only students whose display name contains it.</summary>
    public string TargetUsername { get; set; } = "";
}

/// <summary>A manifest or media folder that cannot be published; the message says what to fix.</summary>
public sealed class ManifestException : Exception
{
    public ManifestException(string message) : base(message) => Problems = [message];

    /// <summary>Every problem found, one a line.</summary>
    public ManifestException(IReadOnlyList<string> problems)
        : base(problems.Count == 1 ? problems[0] : $"{problems.Count} problems:\n" + string.Join("\n", problems.Select(p => "  " + p))) =>
        Problems = problems;

    public IReadOnlyList<string> Problems { get; }
}
