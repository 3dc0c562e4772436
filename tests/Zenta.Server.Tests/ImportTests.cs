/*
 * Runs ManifestImporter against a real folder on disk and checks what the server then serves, or
 * that it kept nothing. InitializeAsync starts an unseeded server, adds the one school the
 * manifest names, and writes a folder that imports without problems. A test then imports that
 * folder as it is, or first spoils it by replacing text of ManifestJson or by calling Break, which
 * also answers the problem to expect. Since the store starts empty, CountLocales gives the exact
 * number of locales a test published. DisposeAsync removes the server and the folders.
 */
using System.Net;
using System.Text.Json;
using Zenta.Protocol;
using Zenta.Server.Demo;
using Zenta.Server.Publishing;

namespace Zenta.Server.Tests;

/// <summary>Publishing a locale from a folder, updating it, and the refusals of bad folders.</summary>
public class ImportTests : IAsyncLifetime
{
    TestServer server = null!;
    string folder = null!;

    /// <summary>
    /// The order matters: the school must be committed before an import, because the manifest names
    /// it by key, and the media must lie in the folder before a test imports, because a missing
    /// file is refused.
    /// </summary>
    public async Task InitializeAsync()
    {
        // Without the seed the store holds no locales, so the tests can compare CountLocales with
        // 0 or 1 instead of with a starting number.
        server = await TestServer.StartAsync(seed: false);
        using (var session = server.Context.Store.BeginPublish())
        {
            session.AddSchool(new Storage.SchoolRecord { name = "測試學校", name_eng = "Test School", key = "TEST-1" });
            session.Commit();
        }
        // The folder lies beside DataDir and not in it, so its own pictures and sound do not show
        // up when a test lists the files under uploads. The fresh Guid keeps tests that run side
        // by side apart.
        folder = Path.Combine(server.DataDir, "..", "import-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The format painted here must agree with the manifest: roof.jpg is painted with format 2,
        // and its stage says "stereo_sbs", which is published as panorama_format 2. Both pictures
        // are 256×128, unlike the 300×100 one that Break makes to be refused.
        foreach (var (name, format) in new[] { ("hall.jpg", 0), ("roof.jpg", 2) })
            using (var panorama = PanoramaPainter.Paint(new PanoramaScene(name, "Import", "museum", 1, []), 256, 128, format))
                PictureCards.SaveJpeg(panorama, Path.Combine(folder, name));
        using (var cover = PictureCards.Cover("Imported Trip 匯入", "museum", 100, 60))
            PictureCards.SaveJpeg(cover, Path.Combine(folder, "cover.jpg"));
        AudioClips.WriteChime(Path.Combine(folder, "hello.wav"), 1, 1);
        // Writes the unbroken manifest as the default. Tests that only change a file on disk rely
        // on it and write no manifest of their own.
        WriteManifest(ManifestJson());
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
        // This folder exists only after Break's "folder linked to a folder outside" case, hence
        // the test before deleting. Its name is derived from the import folder's name, so the two
        // places that build it must stay the same.
        string outside = Path.Combine(folder, "..", "outside-" + Path.GetFileName(folder));
        if (Directory.Exists(outside))
            Directory.Delete(outside, recursive: true);
    }

    /// <summary>
    /// In this raw string single braces are plain JSON and double braces insert a value. extraStage
    /// lands directly behind the last stage, so a caller must begin it with a comma. localeId 0
    /// publishes a new locale, while an existing id updates that locale. The spacing is part of the
    /// contract: the tests find pieces such as "kla": 8 by exact text, and a Replace that matches
    /// nothing would leave the manifest valid. The JSON comment and the trigger_time written as the
    /// string "4.5" are there to be accepted.
    /// </summary>
    static string ManifestJson(string extraStage = "", string localeId = "0") => $$"""
        {
          // comments are allowed
          "locale_id": {{localeId}},
          "school_key": "TEST-1",
          "locale_name": "Imported Trip 匯入",
          "description": "A trip made by hand.",
          "kla": 8,
          "author": "Ms Test",
          "user_id": 77, "lang": "zh-HK", "rating": 4, "is_manual_play": 1, "mid_lat": 22.5, "mid_lon": 114.03,
          "cover": "cover.jpg",
          "stages": [
            { "name": "Hall", "media": "hall.jpg", "duration": 30,
              "items": [
                { "kind": "label", "content": "Hello", "trigger_time": 1, "pos_x": 0.5, "pos_y": 0 },
                { "kind": "audio_tag", "content": "Listen", "file": "hello.wav", "trigger_time": 2, "surround_sound": 1 },
                { "kind": "multiple_choice", "content": "Pick one", "trigger_time": 3, "tries": 3,
                  "answers": [ { "text": "A", "is_correct": 1 }, { "text": "B" } ] },
                { "kind": "teleport", "content": "Up", "target": 2, "trigger_time": "4.5", "countdown_limit": -1 }
              ] },
            { "name": "Roof", "media": "roof.jpg", "panorama_format": "stereo_sbs",
              "items": [ { "kind": "portal", "content": "Back?", "targets": [1, 2], "trigger_time": 2 } ] }{{extraStage}}
          ],
          "push": [ { "target_username": "Lee" } ]
        }
        """;

    void WriteManifest(string json) => File.WriteAllText(Path.Combine(folder, ManifestImporter.ManifestName), json);

    /// <summary>
    /// Follows one import through the API replies, the upload addresses, the push list and the deep
    /// link, so that a value lost anywhere between the manifest and the reply shows up.
    /// </summary>
    [Fact]
    public async Task An_imported_locale_is_served_like_any_other()
    {
        var published = ManifestImporter.Import(server.Context, folder);
        // The count covers the two stages of ManifestJson, since extraStage is left empty.
        Assert.Equal(2, published.StageCount);
        // Two panoramas, their two made previews and the sound.
        Assert.Equal(5, published.FileCount);

        var locale = Assert.Single(Wire.Result(await server.Ok("get_locale_by_id", $$"""{"locale_id":"{{published.LocaleId}}"}""")));
        Assert.Equal("Imported Trip 匯入", locale.GetProperty("locale_name").GetString());
        Assert.Equal(8, locale.GetProperty("kla").GetInt32());
        // What the manifest states is published as stated.
        Assert.Equal((77L, "zh-HK", 4, 1, 22.5, 114.03, "Ms Test"), (locale.GetProperty("user_id").GetInt64(), locale.GetProperty("lang").GetString(),
            locale.GetProperty("rating").GetInt32(), locale.GetProperty("is_manual_play").GetInt32(), locale.GetProperty("mid_lat").GetDouble(),
            locale.GetProperty("mid_lon").GetDouble(), locale.GetProperty("user_display_name").GetString()));
        Assert.Equal("Test School", locale.GetProperty("school_name_eng").GetString());
        // The cover is not among the five files counted above, so it is fetched on its own by the
        // path the locale's record gives.
        using (var cover = await server.Http.GetAsync("~lmvr/uploads/" + locale.GetProperty("file_tn_path").GetString()))
            Assert.Equal(HttpStatusCode.OK, cover.StatusCode);

        var stages = Wire.Result(await server.Ok("get_stage_list_by_locale_id", $$"""{"locale_id":"{{published.LocaleId}}"}"""));
        Assert.Equal(["Hall", "Roof"], stages.Select(s => s.GetProperty("stage_name").GetString()));
        Assert.Equal(2, stages[1].GetProperty("panorama_format").GetInt32());
        var items = stages[0].GetProperty("playback_list").EnumerateArray().ToList();
        // The manifest's kind names become numbers, and not one to one: label and audio_tag both
        // arrive as 1, multiple_choice as 2 and teleport as 6. The list also shows that the items
        // keep the manifest's order.
        Assert.Equal([1, 1, 2, 6], items.Select(i => i.GetProperty("kind").GetInt32()));
        Assert.Equal(2, items[2].GetProperty("trigger_mode").GetInt32());
        // The manifest gives this time as the string "4.5", and it must come back as a number.
        Assert.Equal(4.5, items[3].GetProperty("trigger_time").GetDouble());
        // The manifest's countdown_limit of -1 is not published as it stands. Added to the trigger
        // time of 4.5 the published value must still be -1 or less, so it has to be -5.5 or lower.
        Assert.True(items[3].GetProperty("countdown_limit").GetDouble() + 4.5 <= -1);
        // The payload is a string that itself holds JSON, so it is parsed a second time. The
        // manifest's target 2 counts stages from 1, and the importer has to turn it into the
        // stored id of the second stage, which is stages[1] here.
        using var teleport = JsonDocument.Parse(items[3].GetProperty("payload").GetString()!);
        Assert.Equal(stages[1].GetProperty("id").GetInt64(), teleport.RootElement.GetProperty("stage_id").GetInt64());

        long school = server.Context.Store.FindSchoolByKey("TEST-1")!.id;
        var push = Assert.Single(Wire.Result(await server.Ok("get_push_download_items", $$"""{"school_id":{{school}}}""")));
        Assert.Equal("Lee", push.GetProperty("target_username").GetString());

        // Builds a link from the server's own scheme, key and prefix and reads it back, which
        // proves that the new locale's id survives the round trip.
        var format = new DeepLinkFormat(server.Context.Settings.DeepLinkScheme, server.Context.Settings.DeepLinkKey, server.Context.Settings.DeepLinkPrefix);
        Assert.Equal(published.LocaleId, format.ReadLocaleId(format.Build(published.LocaleId)));
    }

    /// <summary>
    /// An update is an import whose manifest carries the id of a published locale. The first import
    /// supplies that id, and everything to be compared later is read before the second import
    /// changes it.
    /// </summary>
    [Fact]
    public async Task An_update_replaces_the_files_under_new_names_and_keeps_the_counts()
    {
        var first = ManifestImporter.Import(server.Context, folder);
        // Raises the count from 0 to 1, so that an update that reset it could be told from one
        // that kept it.
        await server.Ok("add_download_count", $$"""{"locale_id":"{{first.LocaleId}}"}""");
        var oldFiles = Wire.Result(await server.Ok("get_file_list_by_locale_id", $$"""{"locale_id":"{{first.LocaleId}}"}"""));
        string created = server.Context.Store.GetLocale(first.LocaleId)!.date_created;

        // The added stage uses hall.jpg a second time, which makes three stages out of two
        // pictures. Its text starts with the comma that ManifestJson leaves to the caller.
        WriteManifest(ManifestJson(""", { "name": "Garden", "media": "hall.jpg" }""", first.LocaleId.ToString()));
        var second = ManifestImporter.Import(server.Context, folder);
        Assert.Equal(first.LocaleId, second.LocaleId);
        Assert.Equal(3, second.StageCount);

        var newFiles = Wire.Result(await server.Ok("get_file_list_by_locale_id", $$"""{"locale_id":"{{first.LocaleId}}"}"""));
        // An empty intersection means that no file record was carried over, even though the
        // folder's media did not change between the two imports.
        Assert.Empty(newFiles.Select(f => f.GetProperty("id").GetInt64()).Intersect(oldFiles.Select(f => f.GetProperty("id").GetInt64())));
        // The old paths must stop being served, so a file left behind in the uploads would fail
        // here with a 200.
        foreach (var old in oldFiles)
            using (var response = await server.Http.GetAsync("~lmvr/uploads/" + old.GetProperty("path").GetString()))
                Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        var locale = server.Context.Store.GetLocale(first.LocaleId)!;
        Assert.Equal(1, locale.download_count);
        Assert.Equal(created, locale.date_created);
        // Still one locale: the second import changed the record and did not add another beside
        // it.
        Assert.Equal(1, server.Context.Store.CountLocales());
    }

    [Theory]
    [InlineData("\"media\": \"hall.jpg\"", "\"media\": \"../outside.jpg\"", "not a file name inside")]
    [InlineData("\"media\": \"hall.jpg\"", "\"media\": \"/etc/hostname\"", "not a file name inside")]
    [InlineData("\"media\": \"hall.jpg\"", "\"media\": \"missing.jpg\"", "missing")]
    [InlineData("\"kind\": \"label\"", "\"kind\": \"sticker\"", "unknown kind")]
    [InlineData("\"targets\": [1, 2]", "\"targets\": [1, 7]", "stage numbers")]
    [InlineData("\"school_key\": \"TEST-1\"", "\"school_key\": \"NOPE\"", "No school")]
    [InlineData("\"kla\": 8", "\"kla\": 8, \"colour\": 3", "colour")]
    [InlineData("\"is_correct\": 1 }", "\"is_correct\": 0 }", "is_correct")]
    [InlineData("\"A trip made by hand.\"", "\"A trip\\u0000\"", "NUL character")]
    [InlineData("\"content\": \"Hello\"", "\"content\": \"Hel\\u0000lo\"", "NUL character")]
    [InlineData("\"trigger_time\": 3,", "\"trigger_time\": 31,", "outside the stage")]
    public void A_bad_manifest_is_refused_and_publishes_nothing(string find, string replace, string message)
    {
        // Puts a real JPEG where "../outside.jpg" points, so that row is refused for its path and
        // not because the file is missing.
        File.WriteAllBytes(Path.Combine(folder, "..", "outside.jpg"), File.ReadAllBytes(Path.Combine(folder, "hall.jpg")));
        WriteManifest(ManifestJson().Replace(find, replace));
        var error = Assert.Throws<ManifestException>(() => ManifestImporter.Import(server.Context, folder));
        Assert.Contains(message, error.Message);
        Assert.Equal(0, server.Context.Store.CountLocales());
        // The covers folder may not exist after a refused import, and enumerating a missing folder
        // throws, so the existence test must come first.
        Assert.False(Directory.Exists(Path.Combine(server.DataDir, "uploads", "covers")) && Directory.EnumerateFiles(Path.Combine(server.DataDir, "uploads", "covers")).Any());
    }

    /// <summary>Breaks the folder in one way; answers the problem the check must report for it.</summary>
    string Break(string how)
    {
        // Starts from the unbroken manifest, so a case breaks one thing only. The answer is the
        // beginning of a problem: file, then place and field, then reason, with stages and items
        // counted from 1.
        string manifest = ManifestJson();
        switch (how)
        {
            case "missing file":
                manifest = manifest.Replace("\"file\": \"hello.wav\"", "\"file\": \"gone.wav\"");
                WriteManifest(manifest);
                return "gone.wav (stage 1 item 2 \"file\"): the file is missing";
            case "3:1 picture":
                // Overwrites hall.jpg with a readable picture of 300×100, so only its 3:1 shape is
                // left to object to.
                using (var wide = PanoramaPainter.Paint(new PanoramaScene("Hall", "Import", "museum", 1, []), 300, 100, 0))
                    PictureCards.SaveJpeg(wide, Path.Combine(folder, "hall.jpg"));
                WriteManifest(manifest);
                return "hall.jpg (stage 1 \"media\"): the picture is 300×100";
            case "undecodable picture":
                // A JPEG's first bytes, then nothing a decoder can read.
                File.WriteAllBytes(Path.Combine(folder, "roof.jpg"), [0xFF, 0xD8, 0xFF, .. "not a JPEG at all"u8]);
                WriteManifest(manifest);
                return "roof.jpg (stage 2 \"media\"): it cannot be decoded";
            case "sound linked to a file outside":
                // The link takes the sound's name, so the manifest from InitializeAsync needs no
                // change. The name itself is harmless, and the refusal must come from where the
                // link leads.
                File.Delete(Path.Combine(folder, "hello.wav"));
                File.CreateSymbolicLink(Path.Combine(folder, "hello.wav"), "/etc/passwd");
                return "hello.wav (stage 1 item 2 \"file\"): it is a link to a file outside the locale folder";
            case "folder linked to a folder outside":
                // Here the link is a folder on the way to the file. The sound is real and
                // "sounds/hello.wav" reads as a path inside, so the check has to resolve the
                // parent folders too and not just the last name.
                string outside = Path.Combine(folder, "..", "outside-" + Path.GetFileName(folder));
                Directory.CreateDirectory(outside);
                File.Move(Path.Combine(folder, "hello.wav"), Path.Combine(outside, "hello.wav"));
                Directory.CreateSymbolicLink(Path.Combine(folder, "sounds"), outside);
                WriteManifest(manifest.Replace("\"file\": \"hello.wav\"", "\"file\": \"sounds/hello.wav\""));
                return "sounds/hello.wav (stage 1 item 2 \"file\"): it is a link to a file outside the locale folder";
            case "page named as a sound":
                // The extension still says sound, so the importer can only notice by reading the
                // first bytes.
                File.WriteAllText(Path.Combine(folder, "hello.wav"), "<html><script>fetch('/teacher/answers.csv')</script></html>");
                return "hello.wav (stage 1 item 2 \"file\"): its name says WAV, but its first bytes are those of no sound";
            case "PNG named as a JPEG":
                // The picture is the same cover as before in another encoding, so the mismatch
                // between name and bytes is the one thing wrong. File.Create empties the JPEG
                // written by InitializeAsync before the PNG goes in.
                using (var card = PictureCards.Cover("Imported Trip 匯入", "museum", 100, 60))
                using (var png = File.Create(Path.Combine(folder, "cover.jpg")))
                    card.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).SaveTo(png);
                return "cover.jpg (\"cover\"): its name says JPEG, but its bytes are PNG";
            case "sound named as a video":
                // The bytes are a valid WAV, so the importer must report which format it found and
                // not merely that the file is unreadable.
                File.Copy(Path.Combine(folder, "hello.wav"), Path.Combine(folder, "hall.mp4"));
                WriteManifest(manifest.Replace("\"media\": \"hall.jpg\"", "\"media\": \"hall.mp4\""));
                return "hall.mp4 (stage 1 \"media\"): its name says MP4, but its bytes are WAV";
            case "portal to a missing stage":
                WriteManifest(manifest.Replace("\"targets\": [1, 2]", "\"targets\": [1, 5]"));
                return "manifest.json stage 2 item 1 \"targets\": there is no stage 5";
            case "teleport to a missing stage":
                WriteManifest(manifest.Replace("\"target\": 2", "\"target\": 3"));
                return "manifest.json stage 1 item 4 \"target\": there is no stage 3";
            case "trigger past the stage's end":
                WriteManifest(manifest.Replace("\"trigger_time\": 3,", "\"trigger_time\": 31,"));
                return "manifest.json stage 1 item 3 \"trigger_time\": \"trigger_time\" 31 lies outside the stage (0 to 30 s)";
            default:
                // A misspelt case name fails the test here instead of passing over a folder that
                // was never broken.
                throw new ArgumentException(how);
        }
    }

    /// <summary>
    /// These names must match the cases of Break letter for letter.
    /// </summary>
    [Theory]
    [InlineData("missing file")]
    [InlineData("3:1 picture")]
    [InlineData("undecodable picture")]
    [InlineData("sound linked to a file outside")]
    [InlineData("folder linked to a folder outside")]
    [InlineData("page named as a sound")]
    [InlineData("PNG named as a JPEG")]
    [InlineData("sound named as a video")]
    [InlineData("portal to a missing stage")]
    [InlineData("teleport to a missing stage")]
    [InlineData("trigger past the stage's end")]
    public void A_broken_folder_is_refused_with_its_file_and_field_and_publishes_nothing(string how)
    {
        string expected = Break(how);
        // The dry run and the real import must report the same problem. The dry run goes first, so
        // the folder is still as Break left it and nothing can have been published before.
        foreach (bool dryRun in new[] { true, false })
        {
            var error = Assert.Throws<ManifestException>(() => ManifestImporter.Import(server.Context, folder, dryRun));
            // Compares the beginning only, since a problem may go on with further advice after the
            // expected words.
            Assert.Contains(error.Problems, p => p.StartsWith(expected, StringComparison.Ordinal));
        }
        Assert.Equal(0, server.Context.Store.CountLocales());
        // Looks through the whole uploads tree, so a file copied before the refusal would be
        // found. It counts on the uploads folder itself being there, because enumerating a missing
        // one throws.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(server.DataDir, "uploads"), "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_link_to_a_file_inside_the_folder_is_published_with_the_files_bytes()
    {
        Directory.CreateDirectory(Path.Combine(folder, "sounds"));
        File.Move(Path.Combine(folder, "hello.wav"), Path.Combine(folder, "sounds", "hello.wav"));
        // The link's target is relative, so it is resolved from the link's own folder and stays
        // inside the import folder. This is the accepted counterpart of the two refused links in
        // Break.
        File.CreateSymbolicLink(Path.Combine(folder, "hello.wav"), Path.Combine("sounds", "hello.wav"));
        var published = ManifestImporter.Import(server.Context, folder);
        var sound = server.Context.Store.GetLocaleFiles(published.LocaleId).Single(f => f.extension == "wav");
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "sounds", "hello.wav")), await server.Http.GetByteArrayAsync("~lmvr/uploads/" + sound.path));
    }

    [Fact]
    public void Every_problem_of_a_folder_is_reported_at_once()
    {
        // These four can stand together because they touch different things: a sound's name, a
        // picture's bytes, a portal and a trigger time.
        string[] hows = ["missing file", "3:1 picture", "portal to a missing stage", "trigger past the stage's end"];
        var expected = new List<string>();
        string manifest = ManifestJson()
            .Replace("\"file\": \"hello.wav\"", "\"file\": \"gone.wav\"")
            .Replace("\"targets\": [1, 2]", "\"targets\": [1, 5]")
            .Replace("\"trigger_time\": 3,", "\"trigger_time\": 31,");
        // Break is called for its expected text and for the 3:1 picture, which stays on disk. Its
        // manifests overwrite one another and hold one fault at a time, so the manifest with three
        // faults at once must be written after this loop.
        foreach (string how in hows)
            expected.Add(Break(how));
        WriteManifest(manifest);
        var error = Assert.Throws<ManifestException>(() => ManifestImporter.Import(server.Context, folder));
        // An exact count also catches a problem reported twice, or a follow-on problem caused by
        // one of the four.
        Assert.Equal(4, error.Problems.Count);
        foreach (string problem in expected)
            Assert.Contains(error.Problems, p => p.StartsWith(problem, StringComparison.Ordinal));
        Assert.StartsWith("4 problems:", error.Message);
    }

    [Fact]
    public void A_dry_run_of_a_sound_folder_checks_it_and_publishes_nothing()
    {
        var checkedOnly = ManifestImporter.Import(server.Context, folder, dryRun: true);
        Assert.Equal(("Imported Trip 匯入", 2), (checkedOnly.Name, checkedOnly.StageCount));
        Assert.True(checkedOnly.TotalBytes > 0);
        Assert.Equal(0, server.Context.Store.CountLocales());
        // The same folder is then imported for real, which shows that the dry run passed a folder
        // that can be published and left nothing in its way.
        ManifestImporter.Import(server.Context, folder);
        Assert.Equal(1, server.Context.Store.CountLocales());
    }

    [Fact]
    public async Task The_import_command_lists_the_problems_and_a_dry_run_of_a_sound_folder_publishes_nothing()
    {
        // The command runs in a process of its own, so it must be given the same data folder, and
        // the same database when Postgres is used. Otherwise the counts below would look at a
        // store the command never touched.
        string[] settings = ["--DataDir", server.DataDir, .. server.Context.Settings.UsesPostgres ? new[] { "--Database", server.Context.Settings.Database } : []];
        var (checkedCode, checkedOutput) = await ServerProcess.RunAsync(["import", "--dry-run", folder, .. settings]);
        Assert.Equal(0, checkedCode);
        Assert.Contains("is ready to publish", checkedOutput);
        Assert.Contains("Nothing was published", checkedOutput);
        Assert.Equal(0, server.Context.Store.CountLocales());

        // Two faults in one manifest, so the output must list both and the exit code must turn
        // from 0 to 1.
        WriteManifest(ManifestJson().Replace("\"targets\": [1, 2]", "\"targets\": [1, 5]").Replace("\"trigger_time\": 3,", "\"trigger_time\": 31,"));
        var (code, output) = await ServerProcess.RunAsync(["import", folder, .. settings]);
        Assert.Equal(1, code);
        Assert.Contains("2 problems:", output);
        Assert.Contains("there is no stage 5", output);
        Assert.Contains("lies outside the stage", output);
        Assert.Equal(0, server.Context.Store.CountLocales());
    }
}
