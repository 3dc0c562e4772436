using Zenta.Server.Wording;
using System.Globalization;

namespace Zenta.Server.Intake;

/// <summary>
/// Makes what phones and cameras write into a picture the app shows: HEIC, AVIF and WebP become JPEG, a CMYK
/// JPEG becomes RGB, a photo stored rotated (EXIF orientation) is turned upright, and a panorama's transparent
/// parts are painted with a sky. A picture that needs none of it is kept byte for byte. Used by the teachers'
/// uploads and by import alike.
/// </summary>
public static class PictureConversion
{
    public sealed record Result(string Path, string Type, int Width, int Height, List<string> Notes);

    /// <summary>
    /// The picture at <paramref name="input"/> (of the sniffed <paramref name="type"/>) as the app can show it: the
    /// input itself when nothing needs changing, else a new file <paramref name="outputStem"/>.jpg (or .png).
    /// A stage's transparency is painted with <paramref name="sky"/>; an item's picture keeps it.
    /// </summary>
    public static Result Prepare(string input, string type, string displayName, string outputStem, bool forStage, Sky? sky = null)
    {
        string format = type switch { "JPEG" => "jpeg", "PNG" => "png", "WebP" => "webp", "HEIC" => "heic", "AVIF" => "avif", _ => "" };
        if (format.Length == 0 || MediaTools.Picture(input, format) is not { } facts)
            throw new MediaRefusedException(displayName, Say.F("it cannot be decoded as a picture."));
        var notes = new List<string>();
        var steps = new List<string>();
        bool turned = facts.Orientation is "RightTop" or "LeftBottom" or "LeftTop" or "RightBottom";
        bool rotated = turned || facts.Orientation is "BottomRight" or "TopRight" or "BottomLeft";
        int width = turned ? facts.Height : facts.Width, height = turned ? facts.Width : facts.Height;
        if (rotated)
        {
            steps.Add("-auto-orient");
            notes.Add(Say.F("{0} was stored turned on its side by the camera; it has been turned upright ({1}×{2}).", displayName, width, height));
        }
        if (facts.Colorspace is "CMYK")
        {
            steps.AddRange(["-colorspace", "sRGB"]);
            notes.Add(Say.F("{0} was in print colours (CMYK); it has been converted to screen colours (RGB).", displayName));
        }
        bool paintSky = forStage && facts.HasAlpha;
        bool keepAlpha = !forStage && facts.HasAlpha;
        string target = type == "JPEG" || paintSky || !keepAlpha && type != "PNG" ? "JPEG" : "PNG";
        if (type is "HEIC" or "AVIF" or "WebP")
            notes.Add(Say.F("{0} was a {1} picture; it has been converted to {2}.", displayName, type, target));
        if (paintSky)
            notes.Add(Say.F("{0} has transparent parts; they have been painted with {1}.", displayName, Say.F((sky ?? Sky.Day).Name)));
        if (steps.Count == 0 && !paintSky && type == target)
            return new Result(input, type, width, height, notes);

        string output = outputStem + (target == "JPEG" ? ".jpg" : ".png");
        var arguments = new List<string>();
        if (paintSky)
        {
            var s = sky ?? Sky.Day;
            int top = height / 2;
            // The sky first, the photo over it: a gradient to the horizon, the horizon's colour below.
            arguments.AddRange(["(", "-size", $"{width}x{top}", $"gradient:{s.Zenith}-{s.Horizon}", "(", "-size",
                $"{width}x{height - top}", $"xc:{s.Horizon}", ")", "-append", ")"]);
            arguments.AddRange(["(", $"{format}:{input}[0]", .. steps, ")", "-compose", "over", "-composite", "-alpha", "off"]);
        }
        else
            arguments.AddRange([$"{format}:{input}[0]", .. steps]);
        // The camera's other tags (its position on Earth among them) go; the orientation is already applied.
        arguments.AddRange(["-strip", "-quality", "92", (target == "JPEG" ? "jpeg:" : "png:") + output]);
        MediaTools.RunConvert(arguments, displayName);
        return new Result(output, target, width, height, notes);
    }

    /// <summary>"mono", "over_under" or "side_by_side" for a panorama's shape; null when it is none.</summary>
    public static string? Layout(int width, int height)
    {
        static bool Is(int w, int h, double ratio) => Math.Abs(w - ratio * h) <= Math.Max(2, w / 100.0);
        return Is(width, height, 2) ? "mono" : Is(width, height, 1) ? "over_under" : Is(width, height, 4) ? "side_by_side" : null;
    }

    public static string Shape(int width, int height) => string.Create(CultureInfo.InvariantCulture, $"{width}×{height}");
}
