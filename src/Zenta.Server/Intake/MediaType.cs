namespace Zenta.Server.Intake;

/// <summary>The three kinds of media a field trip holds.</summary>
public enum MediaKind { Picture, Video, Sound }

/// <summary>
/// What a file really is, from its first bytes (never from its name): the pictures, videos and sounds that
/// phones and cameras make. An MP4-family file ("ftyp") is a video or a sound by what it holds, which
/// ffprobe tells; here it is only "MP4".
/// </summary>
public static class MediaType
{
    /// <summary>Bytes enough for every signature below.</summary>
    public const int HeadLength = 64;

    public static string? Sniff(string path)
    {
        var head = new byte[HeadLength];
        int read;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return Sniff(head.AsSpan(0, read));
    }

    /// <summary>"JPEG", "PNG", "HEIC", "AVIF", "WebP", "MP4", "WebM", "WAV", "MP3", "Ogg", "FLAC", or null.</summary>
    public static string? Sniff(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith((byte[])[0xFF, 0xD8, 0xFF]))
            return "JPEG";
        if (head.StartsWith((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
            return "PNG";
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8))
            return head[8..12].SequenceEqual("WAVE"u8) ? "WAV" : head[8..12].SequenceEqual("WEBP"u8) ? "WebP" : null;
        if (head.StartsWith("fLaC"u8))
            return "FLAC";
        if (head.StartsWith("OggS"u8))
            return "Ogg";
        if (head.StartsWith("ID3"u8) || (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0))
            return "MP3";
        if (head.StartsWith((byte[])[0x1A, 0x45, 0xDF, 0xA3]))
            return "WebM"; // Matroska's EBML header; ffprobe tells what is inside
        if (head.Length >= 12 && head[4..8].SequenceEqual("ftyp"u8))
            return IsoBrand(head);
        if (head.Length >= 8 && (head[4..8].SequenceEqual("moov"u8) || head[4..8].SequenceEqual("mdat"u8) ||
                                 head[4..8].SequenceEqual("wide"u8) || head[4..8].SequenceEqual("free"u8)))
            return "MP4"; // older QuickTime files begin with other boxes
        return null;
    }

    /// <summary>The ISO media file's brands: HEIF stills (HEIC, AVIF) or MP4/QuickTime movies and sounds.</summary>
    static string IsoBrand(ReadOnlySpan<byte> head)
    {
        int boxLength = (head[0] << 24) | (head[1] << 16) | (head[2] << 8) | head[3];
        int end = Math.Min(head.Length, Math.Max(16, boxLength));
        var brands = new List<string>();
        for (int at = 8; at + 4 <= end; at += at == 8 ? 8 : 4) // major brand, minor version, compatible brands
            brands.Add(System.Text.Encoding.ASCII.GetString(head[at..(at + 4)]));
        if (brands.Count > 0 && brands[0] is "avif" or "avis")
            return "AVIF";
        if (brands.Any(b => b is "heic" or "heix" or "heim" or "heis" or "hevc" or "hevx" or "mif1" or "msf1") && brands[0] is not ("mp41" or "mp42" or "isom" or "qt  "))
            return brands.Contains("avif") ? "AVIF" : "HEIC";
        return "MP4";
    }
}
