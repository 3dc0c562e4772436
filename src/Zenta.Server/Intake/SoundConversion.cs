using Zenta.Server.Wording;
namespace Zenta.Server.Intake;

/// <summary>
/// Makes a sound the app plays: it decodes WAV, MP3 and Ogg Vorbis. Phones' voice memos (M4A: AAC or ALAC),
/// FLAC, and Ogg of another codec (Opus) become Ogg Vorbis through ffmpeg; the others are kept byte for byte.
/// Used by the teachers' uploads and by import alike.
/// </summary>
public static class SoundConversion
{
    public sealed record Result(string Path, string Type, double Duration, List<string> Notes);

    public static Result Prepare(string input, string type, string displayName, string outputStem)
    {
        using var probe = MediaTools.Probe(input);
        var audio = probe is null ? null : MediaProbe.Streams(probe, "audio").Cast<System.Text.Json.JsonElement?>().FirstOrDefault();
        if (audio is not { } stream)
            throw new MediaRefusedException(displayName, Say.F("it cannot be read as a sound."));
        double duration = MediaProbe.Duration(probe!, stream);
        string codec = MediaProbe.Text(stream, "codec_name");
        bool plays = (type, codec) is ("WAV", "pcm_s16le" or "pcm_u8" or "pcm_s24le" or "pcm_s32le" or "pcm_f32le" or "pcm_f64le") or ("MP3", "mp3") or ("Ogg", "vorbis");
        if (plays)
            return new Result(input, type, duration, []);
        string output = outputStem + ".ogg";
        MediaTools.RunFfmpeg(["-i", "file:" + input, "-vn", "-map_metadata", "-1", "-c:a", "libvorbis", "-q:a", "5", "file:" + output], displayName);
        string was = type == "MP4" ? "M4A" : type;
        return new Result(output, "Ogg", duration,
            [Say.F("{0} was a {1} sound, which the app cannot play; it has been converted to Ogg Vorbis.", displayName, was)]);
    }
}
