/*
 * Checks an upload's size against the limits in the settings passed with each call, keeping no
 * state of its own. Promised derives a kind from the MIME type or the file name without reading
 * any content, so the result is only a claim. Refusal takes such a kind, or null, and returns null
 * or a message to show.
 */
using Zenta.Server.Wording;
namespace Zenta.Server.Intake;

/// <summary>The size limits of teachers' uploads, one per kind (settings).</summary>
public static class UploadLimits
{
    public static long Of(ServerSettings settings, MediaKind kind) => kind switch
    {
        MediaKind.Picture => settings.MaxPictureUploadBytes,
        MediaKind.Video => settings.MaxVideoUploadBytes,
        _ => settings.MaxSoundUploadBytes,
    };

    /// <summary>
    /// With the kind unknown, this is the loosest bound: a length that passes may still exceed the
    /// limit of its actual kind.
    /// </summary>
    public static long Largest(ServerSettings settings) =>
        Math.Max(settings.MaxPictureUploadBytes, Math.Max(settings.MaxVideoUploadBytes, settings.MaxSoundUploadBytes));

    /// <summary>The kind a file's name or MIME type promises, or null when neither says.</summary>
    public static MediaKind? Promised(string fileName, string mimeType)
    {
        // The MIME type wins over the extension: "audio/mp4" with "trip.mp4" gives Sound.
        string type = mimeType.ToLowerInvariant();
        if (type.StartsWith("image/", StringComparison.Ordinal)) return MediaKind.Picture;
        if (type.StartsWith("video/", StringComparison.Ordinal)) return MediaKind.Video;
        if (type.StartsWith("audio/", StringComparison.Ordinal)) return MediaKind.Sound;
        // Reached for types such as "application/octet-stream" or an empty one; a name without an
        // extension gives null.
        return Path.GetExtension(fileName).ToLowerInvariant() switch
        {
            ".jpg" or ".jpeg" or ".png" or ".heic" or ".heif" or ".avif" or ".webp" => MediaKind.Picture,
            ".mp4" or ".m4v" or ".mov" or ".webm" or ".mkv" => MediaKind.Video,
            ".wav" or ".mp3" or ".ogg" or ".oga" or ".m4a" or ".flac" or ".aac" => MediaKind.Sound,
            _ => null,
        };
    }

    /// <summary>Null when the length fits the kind's limit (the largest when the kind is not known yet); else why not.</summary>
    public static string? Refusal(ServerSettings settings, MediaKind? kind, long length, string fileName)
    {
        long limit = kind is { } k ? Of(settings, k) : Largest(settings);
        // A length equal to the limit is accepted.
        if (length <= limit)
            return null;
        return kind switch
        {
            MediaKind.Picture => Say.F("{0} is {1}; pictures may be at most {2}.", fileName, Size(length), Size(limit)),
            MediaKind.Video => Say.F("{0} is {1}; videos may be at most {2}.", fileName, Size(length), Size(limit)),
            MediaKind.Sound => Say.F("{0} is {1}; sounds may be at most {2}.", fileName, Size(length), Size(limit)),
            _ => Say.F("{0} is {1}; files may be at most {2}.", fileName, Size(length), Size(limit)),
        };
    }

    /// <summary>
    /// Units are powers of 1024 with at most one decimal: 1536 gives 1.5 KB, 1048575 rounds to 1024
    /// KB.
    /// </summary>
    public static string Size(long bytes) => bytes switch
    {
        >= 1L << 30 => $"{bytes / (double)(1L << 30):0.#} GB",
        >= 1L << 20 => $"{bytes / (double)(1L << 20):0.#} MB",
        >= 1L << 10 => $"{bytes / (double)(1L << 10):0.#} KB",
        _ => $"{bytes} bytes",
    };
}
