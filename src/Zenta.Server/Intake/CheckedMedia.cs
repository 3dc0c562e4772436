using System.Text.Json.Serialization;

namespace Zenta.Server.Intake;

/// <summary>What the checks found in a file that a field trip can use, and what they changed in it.</summary>
public sealed class CheckedMedia
{
    /// <summary>"picture", "video" or "sound".</summary>
    [JsonPropertyName("kind")] public string Kind { get; init; } = "";
    /// <summary>The stored file's type: "JPEG", "PNG", "MP4", "WebM", "WAV", "MP3" or "Ogg".</summary>
    [JsonPropertyName("type")] public string Type { get; init; } = "";
    /// <summary>The stored file's name in its folder.</summary>
    [JsonPropertyName("file")] public string File { get; init; } = "";
    /// <summary>The teacher's name for it, with the ending of what it now is ("IMG_0042.jpg" for "IMG_0042.HEIC").</summary>
    [JsonPropertyName("name")] public string Name { get; init; } = "";
    [JsonPropertyName("size")] public long Size { get; init; }
    [JsonPropertyName("width")] public int Width { get; init; }
    [JsonPropertyName("height")] public int Height { get; init; }
    /// <summary>For a stage: "mono", "over_under" or "side_by_side", as the shape suggests (the teacher may change it).</summary>
    [JsonPropertyName("layout")] public string Layout { get; init; } = "";
    /// <summary>Seconds, for videos and sounds.</summary>
    [JsonPropertyName("duration")] public double Duration { get; init; }
    /// <summary>A word to the teacher for each change made (converted, turned upright, sky painted).</summary>
    [JsonPropertyName("notes")] public List<string> Notes { get; init; } = [];
}

/// <summary>A file a field trip cannot use; the message says why, for the teacher.</summary>
public sealed class MediaRefusedException : Exception
{
    public MediaRefusedException(string message) : base(message) => Reason = message;

    /// <summary>About one file: the message names it; <see cref="Reason"/> is the rest, for a list that names it already.</summary>
    public MediaRefusedException(string fileName, string reason) : base($"{fileName}: {reason}") => Reason = reason;

    public string Reason { get; }
}
