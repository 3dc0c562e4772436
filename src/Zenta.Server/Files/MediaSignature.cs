namespace Zenta.Server.Files;

/// <summary>
/// What a media file's first bytes say it is, so that a file is published only under a name that says
/// the same (a page named "prompt.wav" is not served as a sound).
/// </summary>
public static class MediaSignature
{
    /// <summary>The kinds a name may promise, by extension.</summary>
    static readonly Dictionary<string, string> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".jpg"] = "JPEG", [".jpeg"] = "JPEG", [".png"] = "PNG",
        [".wav"] = "WAV", [".mp3"] = "MP3", [".ogg"] = "Ogg",
        // MP4, M4V and QuickTime share one container; each player reads all three.
        [".mp4"] = "MP4", [".m4v"] = "MP4", [".mov"] = "MP4", [".webm"] = "WebM",
    };

    static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF];
    static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    /// <summary>The EBML header that Matroska and WebM files start with.</summary>
    static readonly byte[] Ebml = [0x1A, 0x45, 0xDF, 0xA3];

    /// <summary>The kind the bytes show, or null when they show none of the known ones.</summary>
    public static string? Detect(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith(Jpeg))
            return "JPEG";
        if (head.StartsWith(Png))
            return "PNG";
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8))
            return "WAV";
        if (head.StartsWith("ID3"u8) || (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0))
            return "MP3";
        if (head.StartsWith("OggS"u8))
            return "Ogg";
        if (head.Length >= 8 && IsQuickTimeBox(head[4..8]))
            return "MP4";
        if (head.StartsWith(Ebml))
            return "WebM";
        return null;
    }

    /// <summary>The boxes an MP4 or QuickTime file starts with ("ftyp"; older QuickTime files begin with others).</summary>
    static bool IsQuickTimeBox(ReadOnlySpan<byte> type) =>
        type.SequenceEqual("ftyp"u8) || type.SequenceEqual("moov"u8) || type.SequenceEqual("mdat"u8) ||
        type.SequenceEqual("wide"u8) || type.SequenceEqual("free"u8) || type.SequenceEqual("skip"u8);

    /// <summary>Null when the file is what its extension says; else what is wrong, for a problem list.</summary>
    public static string? Mismatch(string path, string name)
    {
        if (!ByExtension.TryGetValue(Path.GetExtension(name), out string? promised))
            return null;
        Span<byte> head = stackalloc byte[16];
        int read;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        string? found = Detect(head[..read]);
        if (found == promised)
            return null;
        return found is null
            ? $"its name says {promised}, but its first bytes are those of no sound, picture or video."
            : $"its name says {promised}, but its bytes are {found}.";
    }
}
