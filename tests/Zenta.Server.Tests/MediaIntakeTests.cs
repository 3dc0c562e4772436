/*
 * Runs small generated pictures, videos and sounds through the server's media checks and examines
 * the refusals, notes and stored results. The checks are reached by a signed-in teacher's upload
 * over HTTP, by a direct call of MediaIntake.Check, or by a manifest import. Make and Fixture
 * write the input into the work folder with command-line tools, and results are read back over
 * HTTP, from disk or with the same tools. xUnit creates a new instance for each test case, so the
 * server and work folder from InitializeAsync are not shared and fixture names can repeat between
 * cases.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Zenta.Server.Intake;
using Zenta.Server.Publishing;

namespace Zenta.Server.Tests;

/// <summary>
/// What teachers' files go through before a field trip uses them: checks by content (bad files get a clear message
/// and leave nothing stored) and the conversions of what phones and cameras make, each from a small fixture the
/// test makes with ImageMagick or ffmpeg.
/// </summary>
public class MediaIntakeTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method; null! only satisfies the
    /// compiler until then.
    /// </summary>
    TestServer server = null!;
    string work = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync(seed: false);
        work = Directory.CreateTempSubdirectory("zenta-intake-").FullName;
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so it is no longer running when the fixtures are deleted.
        await server.DisposeAsync();
        Directory.Delete(work, recursive: true);
    }

    /// <summary>
    /// The tool commands and Make both resolve names here, so the file a command writes is the one
    /// whose path the test gets.
    /// </summary>
    string In(string name) => Path.Combine(work, name);

    /// <summary>Bad files, each with what its message must say.</summary>
    public static TheoryData<string, string[]> BadFiles => new()
    {
        { "a 4:3 photo", ["classroom.jpg is 800×600 (4:3)", "twice as wide as high"] },
        { "a text file named .jpg", ["notes.jpg is not a picture, video or sound", "whatever its name says"] },
        { "a video coded as MPEG-4 Part 2", ["old-camera.mp4 is coded as MPEG-4 Part 2, which the app cannot play", "H.264"] },
        { "a flat video", ["flat.mp4 is 320×240 (4:3)", "360° video"] },
        { "a sound as a stage", ["birds.wav is a sound; a stage is a 360° photo or video"] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_bad_file_gets_a_clear_message_and_nothing_is_stored(string what, string[] said)
    {
        // Only the chosen arm runs, so each case makes one file. The last arm stands for "a sound
        // as a stage", so a new row in BadFiles needs its own arm above it or it would silently
        // test birds.wav.
        string path = what switch
        {
            "a 4:3 photo" => Make("classroom.jpg", () => Tool.Convert("-size", "800x600", "gradient:white-navy", In("classroom.jpg"))),
            "a text file named .jpg" => Make("notes.jpg", () => File.WriteAllText(In("notes.jpg"), "Remember the permission slips for Friday.\n" + new string('x', 500))),
            "a video coded as MPEG-4 Part 2" => Make("old-camera.mp4", () => Tool.Ffmpeg("-f", "lavfi", "-i", "testsrc=size=256x128:duration=1:rate=10", "-c:v", "mpeg4", In("old-camera.mp4"))),
            "a flat video" => Make("flat.mp4", () => Tool.Ffmpeg("-f", "lavfi", "-i", "testsrc=size=320x240:duration=1:rate=10", "-c:v", "libx264", "-pix_fmt", "yuv420p", In("flat.mp4"))),
            _ => Make("birds.wav", () => Tool.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=880:duration=1", In("birds.wav"))),
        };
        var teacher = await TeacherUploadClient.SignInAsync(server, "Ms Tam");
        var (location, status, message) = await teacher.UploadAsync(path);
        // The upload itself succeeds in creating a location; the refusal comes as 422 once the
        // content can be examined, unlike the size limit, which answers at creation.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        foreach (string part in said)
            Assert.Contains(part, message);
        // The refused upload must also be gone for the client: asking for its location gives 404.
        using (var head = await teacher.HeadAsync(location))
            Assert.Equal(HttpStatusCode.NotFound, head.StatusCode);
        // Enumerating a missing folder throws, so this line also requires that the uploads folder
        // exists by now. It covers leftovers of any name, not just the uploaded file.
        Assert.Empty(Directory.EnumerateFileSystemEntries(server.Context.Settings.TeacherUploadsDir));
    }

    /// <summary>The page sends its language; the checks' refusals and notes come in it.</summary>
    [Theory]
    [InlineData("zh-Hant", "classroom.jpg 是 800×600（4:3）；360° 全景圖", "whole-day.mp4 有 2 GB；影片最大 1 GB。", "已經塗上晴朗的藍天")]
    [InlineData("zh-Hans", "classroom.jpg 是 800×600（4:3）；360° 全景图", "whole-day.mp4 有 2 GB；视频最大 1 GB。", "已经涂上晴朗的蓝天")]
    [InlineData("en-GB", "classroom.jpg is 800×600 (4:3); a 360° panorama", "whole-day.mp4 is 2 GB; videos may be at most 1 GB.", "painted with a clear blue sky")]
    public async Task Refusals_and_notes_come_in_the_pages_language(string language, string refusal, string tooLarge, string note)
    {
        var teacher = await TeacherUploadClient.SignInAsync(server, "Ms Wong");
        // Set as a default header after signing in, so it goes with each later request of this
        // client: both uploads, the creation and the final read.
        teacher.Browser.Http.DefaultRequestHeaders.AcceptLanguage.ParseAdd(language);
        string photo = Make("classroom.jpg", () => Tool.Convert("-size", "800x600", "gradient:white-navy", In("classroom.jpg")));
        var (_, status, message) = await teacher.UploadAsync(photo);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.StartsWith(refusal, message);
        // The three texts arise at different points: the refusal after the bytes are in, the size
        // limit at creation, and the note in the JSON of an accepted upload. Each has to pick up
        // the language by itself.
        using (var video = await teacher.CreateAsync(2L << 30, "whole-day.mp4", "video/mp4"))
            Assert.Equal(tooLarge, await video.Content.ReadAsStringAsync());
        // This picture is accepted, because a transparent sky is repaired with a note instead of
        // refused. The server's answer serves as the failure text, so a failing run shows why.
        var (location, converted, said) = await teacher.UploadAsync(Fixture("transparent PNG"));
        Assert.True(converted == HttpStatusCode.NoContent, said);
        string json = await teacher.Browser.Http.GetStringAsync(location.TrimStart('/'));
        // The notes are joined so that the expected words may stand in any one of them, whatever
        // their number or order.
        Assert.Contains(note, string.Join(" ", System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("media").GetProperty("notes")
            .EnumerateArray().Select(n => n.GetString())));
    }

    [Fact]
    public async Task A_file_over_its_kinds_limit_is_refused_at_creation_before_any_byte_arrives()
    {
        var teacher = await TeacherUploadClient.SignInAsync(server, "Mr Ip");
        // Only a length is declared and no content is given. 2L << 30 is 2,147,483,648 bytes, one
        // more than an int can hold, hence the long.
        using var video = await teacher.CreateAsync(2L << 30, "whole-day.mp4", "video/mp4");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, video.StatusCode);
        Assert.Equal("whole-day.mp4 is 2 GB; videos may be at most 1 GB.", await video.Content.ReadAsStringAsync());
        // With an empty media type the name has to tell the kind. 300 MB would pass the 1 GB limit
        // for videos, so this answer shows that the picture limit was applied.
        using var picture = await teacher.CreateAsync(300L << 20, "huge.png", "");
        Assert.Equal("huge.png is 300 MB; pictures may be at most 200 MB.", await picture.Content.ReadAsStringAsync());
        // The folder may not exist when nothing was ever accepted, and enumerating it would then
        // throw, so existence is tested first.
        Assert.False(Directory.Exists(server.Context.Settings.TeacherUploadsDir) && Directory.EnumerateFileSystemEntries(server.Context.Settings.TeacherUploadsDir).Any());
    }

    [Fact]
    public async Task A_360_video_is_probed_for_its_codec_size_and_length()
    {
        // 512×256 is exactly 2:1, and H.264 is a codec the checks accept, so this is the
        // counterpart of the flat and MPEG-4 Part 2 videos in BadFiles.
        string path = Make("dive.mp4", () => Tool.Ffmpeg("-f", "lavfi", "-i", "testsrc=size=512x256:duration=2:rate=10", "-c:v", "libx264", "-pix_fmt", "yuv420p", In("dive.mp4")));
        var teacher = await TeacherUploadClient.SignInAsync(server, "Ms Lau");
        var (location, status, message) = await teacher.UploadAsync(path);
        Assert.True(status == HttpStatusCode.NoContent, message);
        string json = await teacher.Browser.Http.GetStringAsync(location.TrimStart('/'));
        var media = System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("media");
        Assert.Equal("video", media.GetProperty("kind").GetString());
        Assert.Equal(512, media.GetProperty("width").GetInt32());
        Assert.Equal("mono", media.GetProperty("layout").GetString());
        // 20 frames at 10 per second make 2 s; the margin of 0.1 s is one frame either way.
        Assert.InRange(media.GetProperty("duration").GetDouble(), 1.9, 2.1);
    }

    /// <summary>Each conversion: the fixture, whether it is a stage, and what must come out.</summary>
    public static TheoryData<string, bool, string, string> Conversions => new()
    {
        { "CMYK JPEG", true, "JPEG", "screen colours (RGB)" },
        { "HEIC", true, "JPEG", "was a HEIC picture" },
        { "AVIF", true, "JPEG", "was a AVIF picture" },
        { "WebP", true, "JPEG", "was a WebP picture" },
        { "rotated JPEG", true, "JPEG", "turned upright (400×200)" },
        { "transparent PNG", true, "JPEG", "painted with a clear blue sky" },
        { "transparent PNG for an item", false, "PNG", "" },
        { "M4A", false, "Ogg", "was a M4A sound" },
        { "FLAC", false, "Ogg", "was a FLAC sound" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void What_phones_and_cameras_make_is_converted_to_what_the_app_shows_and_plays(string what, bool forStage, string type, string note)
    {
        // Both transparent rows use the same cutout.png; only forStage differs. As a stage it
        // becomes a JPEG with a painted sky, as an item it stays a PNG with its transparency and
        // gets no note.
        string path = Fixture(what);
        string folder = Directory.CreateTempSubdirectory("zenta-intake-out-").FullName;
        // Check is called directly, without an upload. It writes its result into the folder passed
        // in, and media.File is a name relative to that folder.
        var media = MediaIntake.Check(path, Path.GetFileName(path), forStage, folder, server.Context.Settings);
        string stored = Path.Combine(folder, media.File);
        Assert.Equal(type, media.Type);
        // The reported type is compared with the stored bytes as well, so a file that was merely
        // renamed would fail.
        Assert.Equal(type, MediaType.Sniff(stored));
        // An empty note in the table means that no note at all may be given, not that any note
        // will do.
        if (note.Length > 0)
            Assert.Contains(media.Notes, n => n.Contains(note, StringComparison.Ordinal));
        else
            Assert.Empty(media.Notes);
        if (media.Kind == "picture")
        {
            // 400×200 holds for the rotated JPEG too, though its pixels are stored as 200×400: the
            // size must be the one after turning. TopLeft is folded into Undefined below because
            // neither asks a viewer to turn the picture.
            Assert.Equal((400, 200), (media.Width, media.Height));
            // No camera tag is left to turn it again, and the colours are the screen's.
            Assert.Equal("400 200 Undefined sRGB", Tool.Identify("-format", "%w %h %[orientation] %[colorspace]", stored).Replace("TopLeft", "Undefined"));
        }
        // Kinds without a case here, such as HEIC or CMYK JPEG, are fully covered by the checks
        // above.
        switch (what)
        {
            // Turning right moves stored row r to column 399 - r. Column 395 was therefore row 4,
            // where the gradient is about (252, 0, 3), well within the 12 steps that Near allows.
            case "rotated JPEG":
                // The red end of the gradient was at the top of the stored picture, which the camera marked as turned right.
                Assert.True(Near(Rgb(stored, 395, 100), (255, 0, 0)), $"not red on the right: {Rgb(stored, 395, 100)}"); // now on the right
                // Column 4 was row 395, near the blue end. Checking both ends tells a right turn
                // from a left one, which would give the same size.
                Assert.True(Near(Rgb(stored, 4, 100), (0, 0, 255)), $"not blue on the left: {Rgb(stored, 4, 100)}");
                break;
            case "transparent PNG":
                // Row 1 lies in the part that was transparent, row 190 in the green lower half:
                // the sky must be filled in without painting over the ground.
                Assert.True(Near(Rgb(stored, 200, 1), (0x4F, 0x86, 0xC6)), $"no sky at the zenith: {Rgb(stored, 200, 1)}");
                Assert.True(Near(Rgb(stored, 200, 190), (0, 128, 0)), $"the ground changed: {Rgb(stored, 200, 190)}");
                break;
            case "transparent PNG for an item":
                // %A tells whether the picture has an alpha channel, which a flattened PNG would
                // lack.
                Assert.Equal("True", Tool.Identify("-format", "%A", stored));
                break;
            case "M4A" or "FLAC":
                // Ogg is only a container and can hold other codecs, so the type check above does
                // not prove that the sound is Vorbis.
                Assert.Contains("vorbis", Tool.Run("ffprobe", "-v", "error", "-show_entries", "stream=codec_name", "-of", "csv=p=0", stored));
                Assert.InRange(media.Duration, 0.9, 1.1);
                break;
        }
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_file_that_needs_nothing_is_kept_byte_for_byte()
    {
        // The JPEG is checked as a stage and the WAV is not, since a sound is refused as a stage.
        foreach (string what in new[] { "plain JPEG", "WAV" })
        {
            string path = Fixture(what);
            byte[] before = File.ReadAllBytes(path);
            string folder = Directory.CreateTempSubdirectory("zenta-intake-out-").FullName;
            var media = MediaIntake.Check(path, Path.GetFileName(path), forStage: what == "plain JPEG", folder, server.Context.Settings);
            Assert.Empty(media.Notes);
            // Comparing whole contents catches a needless re-encoding, which could look the same
            // and still lose quality or metadata.
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder, media.File)));
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Import_converts_through_the_same_code_and_publishes_under_the_new_endings()
    {
        string folder = Directory.CreateTempSubdirectory("zenta-intake-import-").FullName;
        File.Copy(Fixture("HEIC"), Path.Combine(folder, "harbour.heic"));
        File.Copy(Fixture("CMYK JPEG"), Path.Combine(folder, "printed.jpg"));
        File.Copy(Fixture("M4A"), Path.Combine(folder, "memo.m4a"));
        // The manifest names the source files with their old endings; the import has to carry the
        // new endings through to what it publishes.
        File.WriteAllText(Path.Combine(folder, "manifest.json"), """
            {"locale_name": "Harbour walk", "school_key": "harbour", "stages": [
              {"name": "Pier", "media": "harbour.heic", "duration": 20,
               "items": [{"kind": "audio_tag", "file": "memo.m4a", "pos_x": 0, "pos_y": 0, "trigger_time": 1}]},
              {"name": "Print shop", "media": "printed.jpg", "duration": 20}]}
            """);
        // The server starts unseeded, so the school that the manifest's school_key names is added
        // and committed before the import.
        using (var session = server.Context.Store.BeginPublish())
        {
            session.AddSchool(new Storage.SchoolRecord { name = "Harbour School", name_eng = "Harbour School", key = "harbour" });
            session.Commit();
        }

        var published = ManifestImporter.Import(server.Context, folder);
        Assert.Contains(published.Notes!, n => n.Contains("harbour.heic was a HEIC picture", StringComparison.Ordinal));
        Assert.Contains(published.Notes!, n => n.Contains("printed.jpg was in print colours", StringComparison.Ordinal));
        Assert.Contains(published.Notes!, n => n.Contains("memo.m4a was a M4A sound", StringComparison.Ordinal));
        // Stored names carry a prefix before the original name, so only the ending is compared:
        // harbour.heic must come out as something ending in _harbour.jpg.
        var stored = Directory.EnumerateFiles(Path.Combine(server.DataDir, "uploads", $"locale{published.LocaleId}")).Select(Path.GetFileName).ToList();
        Assert.Contains(stored, f => f!.EndsWith("_harbour.jpg", StringComparison.Ordinal));
        Assert.Contains(stored, f => f!.EndsWith("_memo.ogg", StringComparison.Ordinal));
        // Going over all published JPEGs covers printed.jpg, whose ending does not change and so
        // proves nothing about its colours.
        foreach (string file in Directory.EnumerateFiles(Path.Combine(server.DataDir, "uploads", $"locale{published.LocaleId}"), "*.jpg"))
            Assert.Equal("sRGB", Tool.Identify("-format", "%[colorspace]", file));
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The action must write to In(name) itself; Make runs it and returns that path without
    /// checking that the file is there.
    /// </summary>
    string Make(string name, Action make)
    {
        make();
        return In(name);
    }

    /// <summary>A 400×200 fixture (1 s for sounds) of that kind.</summary>
    string Fixture(string what)
    {
        // ImageMagick applies arguments in order, so the extra ones go after the gradient is read
        // and before the output name, whose ending picks the format.
        string Gradient(string name, params string[] after) =>
            Make(name, () => Tool.Convert(["-size", "400x200", "gradient:red-blue", .. after, In(name)]));
        switch (what)
        {
            case "plain JPEG": return Gradient("plain.jpg");
            case "CMYK JPEG": return Gradient("printed.jpg", "-colorspace", "CMYK");
            case "HEIC": return Gradient("iphone.heic");
            case "AVIF": return Gradient("phone.avif");
            case "WebP": return Gradient("web.webp");
            case "rotated JPEG":
            {
                // Stored 200×400 with EXIF orientation 6 ("turn right to view"), as a phone held upright writes it.
                string stored = Make("sideways.jpg", () => Tool.Convert("-size", "200x400", "gradient:red-blue", In("sideways.jpg")));
                byte[] jpeg = File.ReadAllBytes(stored);
                // The segment's length, 34, counts its own 2 bytes, the 6 of "Exif\0\0" and 26 of
                // TIFF data: an 8-byte big-endian header, a count of 1, one 12-byte entry (tag
                // 0x0112, orientation, value 6) and a zero offset for "no next directory".
                // Changing the entries means changing the length.
                byte[] exif = [0xFF, 0xE1, 0, 34, .. "Exif\0\0"u8, .. "MM\0*"u8, 0, 0, 0, 8, 0, 1, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, 6, 0, 0, 0, 0, 0, 0];
                // The first two bytes are the JPEG start marker, which must stay in front; the
                // EXIF segment goes right behind it.
                File.WriteAllBytes(stored, [.. jpeg[..2], .. exif, .. jpeg[2..]]);
                return stored;
            }
            case "transparent PNG" or "transparent PNG for an item":
                // Ground below the horizon, nothing above it: a panorama whose sky was cut out.
                return Make("cutout.png", () => Tool.Convert("-size", "400x200", "xc:none", "-fill", "green", "-draw", "rectangle 0,100 399,199", In("cutout.png")));
            case "M4A": return Make("memo.m4a", () => Tool.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:duration=1", "-c:a", "aac", In("memo.m4a")));
            // No codec is named here or for WAV, so ffmpeg chooses it from the file's ending.
            case "FLAC": return Make("memo.flac", () => Tool.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:duration=1", In("memo.flac")));
            case "WAV": return Make("memo.wav", () => Tool.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:duration=1", In("memo.wav")));
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// ImageMagick evaluates the pixel's channels as fractions from 0 to 1, scaled here to 0–255
    /// and cut to whole numbers. For x = 395, y = 100 the doubled braces yield p{395,100}.r, and
    /// the printed "252 0 3" is split at its spaces.
    /// </summary>
    static (int R, int G, int B) Rgb(string path, int x, int y)
    {
        string[] v = Tool.Convert(path, "-format", string.Create(CultureInfo.InvariantCulture,
            $"%[fx:int(255*p{{{x},{y}}}.r)] %[fx:int(255*p{{{x},{y}}}.g)] %[fx:int(255*p{{{x},{y}}}.b)]"), "info:").Split(' ');
        return (int.Parse(v[0], CultureInfo.InvariantCulture), int.Parse(v[1], CultureInfo.InvariantCulture), int.Parse(v[2], CultureInfo.InvariantCulture));
    }

    /// <summary>Within what JPEG's compression moves a colour.</summary>
    static bool Near((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;
}
