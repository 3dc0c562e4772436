using System.Globalization;
using Zenta.Server.Demo;

namespace Zenta.Server.Authoring;

/// <summary>Single frames of a video, through ffmpeg.</summary>
public static class VideoFrames
{
    /// <summary>Writes the frame at that time (or the last one before it) as a JPEG of at most that width.</summary>
    public static bool TryWrite(string video, double seconds, string jpeg, int maxWidth)
    {
        string at = Math.Max(0, seconds).ToString("0.###", CultureInfo.InvariantCulture);
        string scale = $"scale='min({maxWidth.ToString(CultureInfo.InvariantCulture)},iw)':-2";
        bool ok = ExternalTool.Run("ffmpeg", ["-v", "error", "-y", "-ss", at, "-i", video, "-frames:v", "1", "-vf", scale, "-q:v", "3", jpeg], out _, timeoutSeconds: 30)
            && File.Exists(jpeg) && new FileInfo(jpeg).Length > 0;
        if (!ok && seconds > 0) // past the end: the first frame rather than nothing
            ok = ExternalTool.Run("ffmpeg", ["-v", "error", "-y", "-i", video, "-frames:v", "1", "-vf", scale, "-q:v", "3", jpeg], out _, timeoutSeconds: 30)
                && File.Exists(jpeg) && new FileInfo(jpeg).Length > 0;
        return ok;
    }
}
