/*
 * Turns one received file into a stored "media.*" file and the CheckedMedia record that describes
 * it. Check settles the type from the content, derives the kind, applies the size limit and the
 * rules of use, then branches: pictures and sounds go through a conversion step, while videos are
 * only probed and keep their bytes. Accepted files end in Store, which moves the result into the
 * folder; broken rules surface as MediaRefusedException. The folder belongs to one file at a time,
 * since the stored name does not depend on the teacher's.
 */
using Zenta.Server.Wording;
using System.Globalization;

namespace Zenta.Server.Intake;

/// <summary>
/// The checks a teacher's file passes before a field trip may use it, by its content and never its name: what it
/// really is (its first bytes), its size against its kind's limit, a stage picture's shape (2:1 mono, 1:1
/// over-under, 4:1 side by side), a video's codec, size and length (ffprobe); and the conversions of
/// <see cref="PictureConversion"/> and <see cref="SoundConversion"/>. A refused file leaves nothing behind.
/// </summary>
public static class MediaIntake
{
    /// <summary>Codecs the app's video player decodes in 360° videos.</summary>
    static readonly Dictionary<string, string> PlayableVideo = new(StringComparer.Ordinal) { ["h264"] = "H.264", ["hevc"] = "H.265" };

    public static string NotMedia(string fileName) =>
        Say.F("{0} is not a picture, video or sound the app knows, whatever its name says: use JPEG, PNG, HEIC, AVIF or WebP photos, MP4, MOV or WebM videos, and WAV, MP3, Ogg, M4A or FLAC sounds.", fileName);

    /// <summary>
    /// Checks the file and stores what the app will use as "media.*" in <paramref name="folder"/>; the input is
    /// moved there when it needs no conversion. Throws <see cref="MediaRefusedException"/> with the teacher's message.
    /// </summary>
    public static CheckedMedia Check(string input, string fileName, bool forStage, string folder, ServerSettings settings, Sky? sky = null)
    {
        string type = MediaType.Sniff(input) ?? throw new MediaRefusedException(NotMedia(fileName));
        // Measured before any conversion, so the limit applies to what was received; the Size in
        // the result is measured again on the stored file.
        long length = new FileInfo(input).Length;
        string stem = Path.Combine(folder, "media");
        // The teacher's ending is dropped and replaced by that of the stored type: "beach.webp"
        // kept as a PNG becomes "beach.png".
        string baseName = Path.GetFileNameWithoutExtension(fileName);
        var kind = type switch
        {
            "JPEG" or "PNG" or "HEIC" or "AVIF" or "WebP" => MediaKind.Picture,
            "WAV" or "MP3" or "Ogg" or "FLAC" => MediaKind.Sound,
            _ => HasVideo(input) ? MediaKind.Video : MediaKind.Sound, // MP4 family and Matroska: by what they hold
        };
        // The kind must be known first because the limit depends on it, and the check precedes
        // conversion so that no oversized file is converted.
        if (UploadLimits.Refusal(settings, kind, length, fileName) is { } tooLarge)
            throw new MediaRefusedException(tooLarge);
        // With the next check, this leaves pictures for both uses, sounds for items and videos for
        // stages.
        if (kind == MediaKind.Sound && forStage)
            throw new MediaRefusedException(Say.F("{0} is a sound; a stage is a 360° photo or video (sounds belong to sound tags and voice questions).", fileName));
        if (kind == MediaKind.Video && !forStage)
            throw new MediaRefusedException(Say.F("{0} is a video; items show pictures and play sounds, and a video can only be a stage.", fileName));

        switch (kind)
        {
            case MediaKind.Picture:
            {
                // The result's Path is either the input itself or a newly made file; Store and
                // Refused tell which by comparing it with the input. The shape below is judged on
                // the prepared width and height.
                var picture = PictureConversion.Prepare(input, type, fileName, stem + ".converted", forStage, sky);
                string layout = "";
                if (forStage)
                    layout = PictureConversion.Layout(picture.Width, picture.Height) ?? throw Refused(input, picture.Path,
                        Say.F("{0} is {1} ({2}); a 360° panorama is twice as wide as high (say 4096×2048), or square (over-under stereo) or four times as wide (side-by-side stereo). Use the camera's 360° photo, not a cropped or flat one.",
                        fileName, PictureConversion.Shape(picture.Width, picture.Height), Ratio(picture.Width, picture.Height)));
                // Whatever is not "JPEG" gets ".png", so Prepare must hand back one of these two
                // types.
                string ending = picture.Type == "JPEG" ? ".jpg" : ".png";
                return Store(input, picture.Path, stem + ending, new CheckedMedia
                {
                    Kind = "picture", Type = picture.Type, Name = baseName + ending, Width = picture.Width, Height = picture.Height,
                    Layout = layout, Notes = picture.Notes,
                });
            }
            case MediaKind.Video:
                return CheckVideo(input, type, fileName, stem);
            default:
            {
                // The ending falls back to ".ogg" for types other than WAV and MP3, so a new
                // output type of Prepare needs its own case here.
                var sound = SoundConversion.Prepare(input, type, fileName, stem + ".converted");
                string ending = sound.Type switch { "WAV" => ".wav", "MP3" => ".mp3", _ => ".ogg" };
                return Store(input, sound.Path, stem + ending, new CheckedMedia
                {
                    Kind = "sound", Type = sound.Type, Name = baseName + ending, Duration = sound.Duration, Notes = sound.Notes,
                });
            }
        }
    }

    /// <summary>
    /// A container that cannot be probed gives false, and so continues as a sound under the sound
    /// limit and rules.
    /// </summary>
    static bool HasVideo(string input)
    {
        using var probe = MediaTools.Probe(input);
        return probe is not null && MediaProbe.Streams(probe, "video").Any();
    }

    static CheckedMedia CheckVideo(string input, string type, string fileName, string stem)
    {
        using var probe = MediaTools.Probe(input);
        // The cast to a nullable makes FirstOrDefault give null when there is no video stream,
        // instead of an empty JsonElement that would look like a result.
        var video = probe is null ? null : MediaProbe.Streams(probe, "video").Cast<System.Text.Json.JsonElement?>().FirstOrDefault();
        if (video is not { } stream)
            throw new MediaRefusedException(Say.F("{0} cannot be read as a video: it may be damaged or cut short.", fileName));
        string codec = MediaProbe.Text(stream, "codec_name");
        // The lookup is case-sensitive and expects the probe's lower-case names, such as "hevc".
        if (!PlayableVideo.TryGetValue(codec, out string? codecName))
            throw new MediaRefusedException(Say.F("{0} is coded as {1}, which the app cannot play: it plays H.264 and H.265 (HEVC) videos. Export it again as an H.264 MP4 (most 360° cameras' apps offer it).", fileName, CodecName(codec)));
        int width = MediaProbe.Int(stream, "width"), height = MediaProbe.Int(stream, "height");
        double duration = MediaProbe.Duration(probe!, stream);
        // This has to come before the shape message below: for 0×0, Ratio would divide by zero.
        if (width <= 0 || height <= 0)
            throw new MediaRefusedException(Say.F("{0}: the size of its picture cannot be read.", fileName));
        if (duration <= 0)
            throw new MediaRefusedException(Say.F("{0}: its length cannot be read; it may be cut short. Export it again.", fileName));
        string layout = PictureConversion.Layout(width, height) ?? throw new MediaRefusedException(
            Say.F("{0} is {1} ({2}); a 360° video is twice as wide as high (say 3840×1920), or square (over-under stereo) or four times as wide (side-by-side stereo). Use the 360° video the camera's app exports, not a flat one.",
                fileName, PictureConversion.Shape(width, height), Ratio(width, height)));
        // Containers other than WebM are stored and labelled as MP4 with their bytes unchanged, so
        // "trip.mov" is listed as "trip.mp4".
        string ending = type == "WebM" ? ".webm" : ".mp4";
        // Passing the input as the made file too tells Store to move it and delete nothing.
        return Store(input, input, stem + ending, new CheckedMedia
        {
            Kind = "video", Type = type == "WebM" ? "WebM" : "MP4", Name = Path.GetFileNameWithoutExtension(fileName) + ending,
            Width = width, Height = height, Layout = layout, Duration = duration,
            Notes = [$"{fileName}: {codecName}, {PictureConversion.Shape(width, height)}, {duration.ToString("0.#", CultureInfo.InvariantCulture)} s."],
        });
    }

    static string CodecName(string codec) => codec switch
    {
        "" => Say.F("an unknown codec"),
        "vp8" or "vp9" => codec.ToUpperInvariant(),
        "av1" => "AV1",
        "prores" => "ProRes",
        "mpeg4" => "MPEG-4 Part 2",
        _ => codec,
    };

    static string Ratio(int width, int height)
    {
        // Euclid's algorithm leaves the greatest common divisor in a: 1920×1080 ends at 120, which
        // gives "16:9", and 3840×1920 ends at 1920, which gives "2:1".
        int a = width, b = height;
        while (b != 0) (a, b) = (b, a % b);
        return $"{width / a}:{height / a}";
    }

    /// <summary>Puts the file the app will use in place (moving the input when it was kept) and removes the rest.</summary>
    static CheckedMedia Store(string input, string made, string final, CheckedMedia media)
    {
        // When nothing was converted both paths are the same string, and deleting the input would
        // destroy the only copy.
        if (made != input)
            File.Delete(input);
        File.Move(made, final, overwrite: true);
        // The properties are init-only, so the record is copied to add File and Size, which are
        // taken from the file in its final place. A property added to CheckedMedia must be copied
        // here too, or it is lost.
        return new CheckedMedia
        {
            Kind = media.Kind, Type = media.Type, File = Path.GetFileName(final), Name = media.Name, Size = new FileInfo(final).Length,
            Width = media.Width, Height = media.Height, Layout = media.Layout, Duration = media.Duration, Notes = media.Notes,
        };
    }

    /// <summary>
    /// Removes a converted picture but leaves the input where it is, and returns the exception so
    /// that the caller can throw it within an expression.
    /// </summary>
    static MediaRefusedException Refused(string input, string made, string message)
    {
        if (made != input)
            File.Delete(made);
        return new MediaRefusedException(message);
    }
}
