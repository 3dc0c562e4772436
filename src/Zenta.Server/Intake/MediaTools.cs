using Zenta.Server.Wording;
using System.Text.Json;
using Zenta.Server.Demo;

namespace Zenta.Server.Intake;

/// <summary>
/// The programs the checks and conversions use, all from Debian: ImageMagick (with libheif for HEIC and AVIF,
/// libwebp for WebP) and ffmpeg's ffprobe and ffmpeg. Each runs with an argument list, never a shell, and a
/// file name is always passed behind a format prefix ("jpeg:…") or as a path of ours, so that no name is read
/// as an option or a special file.
/// </summary>
static class MediaTools
{
    /// <summary>Debian's ImageMagick 6 under its own name (the plain name may be an alternative or a wrapper).</summary>
    static readonly string Convert = Pick("convert-im6.q16", "convert");
    static readonly string Identify = Pick("identify-im6.q16", "identify");

    static string Pick(string preferred, string fallback) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, preferred))) ? preferred : fallback;

    public sealed record PictureFacts(int Width, int Height, string Orientation, string Colorspace, bool HasAlpha);

    /// <summary>The picture's stored size, EXIF orientation, colour space and whether it has transparency; null if unreadable.</summary>
    public static PictureFacts? Picture(string path, string format)
    {
        if (!ExternalTool.Run(Identify, ["-ping", "-format", "%w %h %[orientation] %[colorspace] %A\\n", $"{format}:{path}[0]"], out _, out string output, timeoutSeconds: 60))
            return null;
        string[] parts = output.Split('\n')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 5 || !int.TryParse(parts[0], out int width) || !int.TryParse(parts[1], out int height) || width <= 0 || height <= 0)
            return null;
        return new PictureFacts(width, height, parts[2], parts[3], parts[4] is not ("False" or "Undefined"));
    }

    /// <summary>Runs ImageMagick's convert; throws with its message when it fails.</summary>
    public static void RunConvert(IEnumerable<string> arguments, string what)
    {
        if (!ExternalTool.Run(Convert, arguments, out string error, timeoutSeconds: 300))
            throw new MediaRefusedException(what, Say.F("it could not be converted: the file may be damaged.")); _ = error;
    }

    /// <summary>ffprobe's streams and format as JSON, or null when it reads nothing.</summary>
    public static JsonDocument? Probe(string path)
    {
        if (!ExternalTool.Run("ffprobe", ["-v", "error", "-show_streams", "-show_format", "-of", "json", "file:" + path], out _, out string output, timeoutSeconds: 60))
            return null;
        try
        {
            return JsonDocument.Parse(output);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static void RunFfmpeg(IEnumerable<string> arguments, string what)
    {
        if (!ExternalTool.Run("ffmpeg", ["-nostdin", "-v", "error", "-y", .. arguments], out string error, timeoutSeconds: 600))
            throw new MediaRefusedException(what, Say.F("it could not be converted: the file may be damaged.")); _ = error;
    }
}
