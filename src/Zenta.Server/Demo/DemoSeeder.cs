/*
 * Builds the demo catalogue in phases: Build makes the media and manifest of each locale in
 * parallel, one publish session then records schools and locales while their files collect in a
 * staging folder, and after the commit the staged files are copied into the media store. Seed
 * drives all this and ends with Inventory, which reads the stored records back into a text
 * summary. FinishInterrupted belongs before it at a start: it completes or discards a seed that
 * was cut off, judging by two facts alone, whether the seeding folder exists and whether the store
 * holds locales. File names written by Build are repeated as literals in StageItems and
 * DraftManifest, so they must change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zenta.Server.Files;
using Zenta.Server.Publishing;
using Zenta.Server.Storage;

namespace Zenta.Server.Demo;

/// <summary>
/// Fills an empty server with demo schools and locales. Every picture, sound and video is generated
/// here; the locales are published through the same path as "import".
/// </summary>
public static class DemoSeeder
{
    // Roles of particular demo locales, by name.
    const string ManualPlayLocale = "Chinese Calligraphy Studio 書法工作室";
    /// <summary>
    /// Build gives this locale a push entry for PushTarget and also makes PushTarget its author, in
    /// place of the author in the catalogue.
    /// </summary>
    const string PushedLocale = "Counting at the Wet Market 街市數一數";
    const string PushTarget = "Chan";
    /// <summary>
    /// Published twice within the seed: first with its last stage missing, then complete under the
    /// same locale id.
    /// </summary>
    const string UpdatedLocale = "Victoria Peak at Dusk 太平山頂黃昏";
    /// <summary>
    /// Gets one extra stage with a moving picture, provided VideoMaker succeeds.
    /// </summary>
    const string VideoLocale = "Robotics Lab 機械人實驗室";
    const string SolarLocale = "A Tour of the Solar System 太陽系之旅";
    /// <summary>Stages made of real photographs instead of painted ones, by locale and stage index.</summary>
    static readonly Dictionary<string, Dictionary<int, DemoPhotograph>> PhotographedStages = new()
    {
        [SolarLocale] = new() { [1] = DemoPhotograph.Moon, [2] = DemoPhotograph.Mars },
    };
    /// <summary>
    /// Panorama format by locale name and zero-based stage index: 1 is over-under, 2 is
    /// side-by-side, and a stage not listed is 0, mono. Keep these indices apart from those in
    /// PhotographedStages: a photograph is written without regard to the format, yet its manifest
    /// would still carry it.
    /// </summary>
    static readonly Dictionary<string, Dictionary<int, int>> StereoStages = new()
    {
        [SolarLocale] = new() { [3] = 2 },
        ["Coral Reef Dive 珊瑚礁潛水"] = new() { [1] = 1, [2] = 1 },
        ["The Great Wall at Mutianyu 慕田峪長城"] = new() { [2] = 2 },
    };

    static readonly string[] KlaNames =
        ["All KLA", "Cross KLA", "Chinese Language", "English Language", "Mathematics", "Science", "Technology", "P.S.H.E.", "Arts", "P.E."];

    /// <summary>
    /// Length of the painted and photographed stages; the video stage takes its length from the
    /// profile. The latest trigger time in StageItems is 25, so the items made there all start
    /// before a stage ends.
    /// </summary>
    const double StageSeconds = 45;

    /// <summary>The seed's scratch: the generated locale folders and the media files waiting for the commit.</summary>
    public static string SeedingFolder(ServerSettings settings) => Path.Combine(settings.DataDir, "seeding");
    /// <summary>
    /// The tree below this folder mirrors the server paths, which is how MoveStagedFiles gets a
    /// file's server path back from its place on disk.
    /// </summary>
    static string StagedFiles(string seeding) => Path.Combine(seeding, "files");

    /// <summary>
    /// Seeds all or nothing: every record in one transaction, committed only when every locale is written;
    /// the media files wait in the seeding folder and move into place after the commit. A stop before the
    /// commit leaves an empty catalogue (the next start seeds again); a stop after it leaves files to move,
    /// which <see cref="FinishInterrupted"/> moves on the next start.
    /// </summary>
    public static DemoInventory Seed(ServerContext context, Action<string> log)
    {
        var watch = Stopwatch.StartNew();
        // An unknown profile name throws here, before anything on disk is deleted or written.
        var profile = DemoProfile.Named(context.Settings.SeedProfile);
        var fonts = DemoFonts.Instance;
        if (!fonts.HasLatin || !fonts.HasCjk)
            log("warning: DejaVu Sans Bold or Noto Sans CJK is missing (scripts/setup.sh installs them); some labels will not render");

        // Leftovers must go, because MoveStagedFiles publishes whatever lies in the staging
        // folder, whichever run put it there. FinishInterrupted has to run before this point: the
        // waiting files of a committed seed would be lost here.
        string seeding = SeedingFolder(context.Settings);
        if (Directory.Exists(seeding))
            Directory.Delete(seeding, recursive: true);
        string work = Path.Combine(seeding, "work"), staged = StagedFiles(seeding);
        // Build runs on several threads, so its messages are gathered under a lock and logged once
        // the files are in place.
        var notes = new List<string>();
        // Tells the finally block whether the seeding folder is mere scratch or holds files that
        // committed records already refer to.
        bool committed = false;
        try
        {
            // One moment for the whole seed, so the dates of all locales are offsets from the same
            // instant.
            var now = DateTime.Now;
            // The index names the folder and is also the slot in the two arrays below, so results
            // keep catalogue order whichever job ends first.
            var jobs = DemoCatalogue.Locales.Select((l, i) => (Locale: l, Index: i, Folder: Path.Combine(work, "l" + i))).ToList();
            var manifests = new LocaleManifest[jobs.Count];
            var firstEditions = new LocaleManifest?[jobs.Count];
            // Speech starts true and is combined with "and", so one clip that fails makes it
            // false; video starts false and is combined with "or", so one clip made is enough.
            bool speech = true, video = false;
            // An exception in any job comes out of this call as an AggregateException, before the
            // session is opened, so no record exists yet and the finally block clears the folder.
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) }, job =>
            {
                Directory.CreateDirectory(job.Folder);
                var built = Build(job.Locale, job.Index, job.Folder, profile, now, msg => { lock (notes) notes.Add(msg); });
                manifests[job.Index] = built.Manifest;
                firstEditions[job.Index] = built.FirstEdition;
                // The combined assignments read and then write, so two jobs without the lock could
                // lose a result. The array slots above need none, as each job writes its own.
                lock (notes)
                {
                    speech &= built.Speech;
                    video |= built.Video;
                }
            });
            // Painted before the session opens, which keeps slow picture work out of the
            // transaction.
            string draft = PaintDraft(work, profile);

            using (var session = context.Store.BeginPublish())
            {
                // Manifests refer to their school by key, so the schools are added ahead of the
                // locales.
                foreach (var school in DemoCatalogue.Schools)
                    session.AddSchool(new SchoolRecord { name = school.Name, name_eng = school.NameEng, locale = school.Locale, key = school.Key, school_type = school.SchoolType });
                var replaced = new List<string>();
                // Publishes one manifest in the open session. The callback sends its files to the
                // staging folder instead of the live one, and the paths that the publish replaced
                // are remembered for deletion below.
                PublishedLocale Publish(LocaleManifest manifest, string folder)
                {
                    var published = LocalePublisher.PublishInto(context, session, manifest, folder, dryRun: false, work,
                        (path, local) => Stage(staged, path, local), out var old);
                    replaced.AddRange(old);
                    return published;
                }
                for (int i = 0; i < jobs.Count; i++)
                {
                    // The id given to the first edition is handed to the full manifest, so the
                    // second publish replaces that locale instead of adding another. Both editions
                    // are published from the same folder.
                    if (firstEditions[i] is { } first)
                        manifests[i].LocaleId = Publish(first, jobs[i].Folder).LocaleId;
                    Publish(manifests[i], jobs[i].Folder);
                }
                Publish(DraftManifest(now), draft);
                // The first edition of an updated locale was replaced in this very session: its files never go live.
                foreach (string path in replaced)
                    File.Delete(Path.Combine(staged, path));
                // Comes after the last file is staged: once the records are committed, everything
                // they refer to must already be on disk for FinishInterrupted to find.
                session.Commit();
                committed = true;
            }
            // If this throws, committed is already true, so the folder survives and the next start
            // can repeat the move.
            MoveStagedFiles(context, seeding);

            // A missing tool gives the same message for many locales; it is logged once.
            foreach (string note in notes.Distinct())
                log(note);
            var inventory = Inventory(context, speech, video, watch.Elapsed);
            log($"demo content ready in {watch.Elapsed.TotalSeconds:0.0} s");
            return inventory;
        }
        finally
        {
            // Committed or not, the scratch goes; only the files of a committed seed wait for the move.
            if (!committed && Directory.Exists(seeding))
                Directory.Delete(seeding, recursive: true);
        }
    }

    /// <summary>
    /// Tidies after a seed that was stopped (run under the catalogue's lock, before anything else reads
    /// the catalogue): with the seed's records committed, its waiting files move into place; without them,
    /// its scratch is deleted and the empty catalogue is seeded again as usual.
    /// </summary>
    public static void FinishInterrupted(ServerContext context, Action<string> log)
    {
        string seeding = SeedingFolder(context.Settings);
        if (!Directory.Exists(seeding))
            return;
        // The records arrive in one transaction, so a single locale proves that the whole seed was
        // committed. Example: a stop halfway through the move leaves locales and the folder, and
        // all waiting files are copied again over those already moved.
        if (context.Store.CountLocales() > 0)
        {
            log("A stopped seed left files to move into place: moving them.");
            MoveStagedFiles(context, seeding);
        }
        else
        {
            log("A stopped seed left its scratch folder: removing it.");
            Directory.Delete(seeding, recursive: true);
        }
    }

    /// <summary>
    /// Copies instead of moving, because the two editions of the updated locale take their files
    /// from the same folder. A path that SafePath cannot resolve throws, which abandons the entire
    /// seed.
    /// </summary>
    static void Stage(string staged, string serverPath, string local)
    {
        string target = SafePath.Resolve(staged, serverPath) ?? throw new InvalidOperationException($"\"{serverPath}\" is not a server path.");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(local, target, overwrite: true);
    }

    /// <summary>Each waiting file into the upload folder (a copy that a stop can repeat), then the seeding folder goes.</summary>
    static void MoveStagedFiles(ServerContext context, string seeding)
    {
        string staged = StagedFiles(seeding);
        // The staging folder can be missing when an earlier run was stopped during the final
        // delete. The relative path with forward slashes is the server path: "a/b.jpg" below the
        // staging folder is saved as "a/b.jpg".
        if (Directory.Exists(staged))
            foreach (string file in Directory.EnumerateFiles(staged, "*", SearchOption.AllDirectories))
                context.Media.SaveFrom(Path.GetRelativePath(staged, file).Replace(Path.DirectorySeparatorChar, '/'), file);
        // Reached only when every copy succeeded; a failed one leaves the folder, and with it the
        // chance to repeat.
        Directory.Delete(seeding, recursive: true);
    }

    /// <summary>
    /// What one job hands back. FirstEdition is null except for the updated locale; Speech is true
    /// only if both the narration and the prompt were spoken.
    /// </summary>
    sealed record Built(LocaleManifest Manifest, LocaleManifest? FirstEdition, bool Speech, bool Video);

    /// <summary>
    /// Makes one locale in its own folder and returns manifests whose file names are relative to
    /// that folder. It runs beside other calls, so it must write nowhere else and report only
    /// through log.
    /// </summary>
    static Built Build(DemoLocale d, int index, string folder, DemoProfile profile, DateTime now, Action<string> log)
    {
        var school = DemoCatalogue.Schools[d.SchoolIndex];
        int panoW = profile.PanoramaWidth, panoH = panoW / 2;
        // Derived from the index alone, so each run paints with the same seeds: index 2 gives
        // 1074, and its stages use 1074, 1075, 1076 and so on.
        int seed = 1000 + index * 37;

        using (var cover = PictureCards.Cover(d.Name, d.Theme, profile.CoverWidth, profile.CoverWidth * 3 / 5))
            PictureCards.SaveJpeg(cover, Path.Combine(folder, "cover.jpg"));
        using (var picture = PictureCards.TagPicture(d.PictureCaption, d.Theme, seed, profile.PictureWidth, profile.PictureWidth * 3 / 4))
            PictureCards.SaveJpeg(picture, Path.Combine(folder, "picture.jpg"));
        bool speech = AudioClips.Speak(d.Narration, Path.Combine(folder, "narration.wav"), seed, log);
        // A prompt with any character above U+2E80, where the Chinese characters lie, is replaced
        // by an English sentence for the sound file; the item on the panel still shows the real
        // prompt. The combined assignment doesn't short-circuit, so prompt.wav is attempted even
        // when the narration was not spoken.
        speech &= AudioClips.Speak(d.VoicePrompt.Any(c => c > '\u2E80') ? "Please answer the question on the panel." : d.VoicePrompt,
            Path.Combine(folder, "prompt.wav"), seed + 1, log);

        var stages = new List<StageManifest>();
        for (int i = 0; i < d.Stages.Length; i++)
        {
            // The items come before the picture, because a painted panorama shows markers at their
            // positions.
            var items = StageItems(d, i, d.Stages.Length);
            int format = StereoStages.TryGetValue(d.Name, out var formats) && formats.TryGetValue(i, out int f) ? f : 0;
            // File names count from one: index 0 becomes stage1.jpg.
            string media = $"stage{i + 1}.jpg", preview = $"stage{i + 1}_preview.jpg";
            if (PhotographedStages.TryGetValue(d.Name, out var photos) && photos.TryGetValue(i, out var photo))
            {
                // A real photograph (2048×1024 at most), its items where it shows something.
                media = photo.Write(folder, $"stage{i + 1}", Math.Min(2048, panoW));
                items.AddRange(photo.Spots.Select(spot => new ItemManifest
                {
                    Kind = "label", Title = spot.Title, Content = spot.Content, TriggerTime = spot.At, PosX = spot.PosX, PosY = spot.PosY, CountdownLimit = 30,
                }));
                // The photograph is read back from disk to make the preview, as Write returns just
                // its file name. The preview is at most 1024 wide and half as high.
                using var painted = SkiaSharp.SKBitmap.Decode(Path.Combine(folder, media));
                using var small = painted.Resize(new SkiaSharp.SKImageInfo(Math.Min(1024, panoW), Math.Min(1024, panoW) / 2), new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Linear, SkiaSharp.SKMipmapMode.None));
                PictureCards.SaveJpeg(small, Path.Combine(folder, preview), 80);
            }
            else
            {
                // Each stage gets its own seed, so stages of one locale with the same theme don't
                // share one.
                var scene = new PanoramaScene(d.Stages[i], d.Name, d.Theme, seed + i, Markers(items));
                using var panorama = PanoramaPainter.Paint(scene, panoW, panoH, format);
                PictureCards.SaveJpeg(panorama, Path.Combine(folder, media));
                using var small = panorama.Resize(new SkiaSharp.SKImageInfo(Math.Min(1024, panoW), Math.Min(1024, panoW) / 2), new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Linear, SkiaSharp.SKMipmapMode.None));
                PictureCards.SaveJpeg(small, Path.Combine(folder, preview), 80);
            }
            stages.Add(new StageManifest
            {
                Name = d.Stages[i],
                Media = media,
                Preview = preview,
                PanoramaFormat = System.Text.Json.JsonSerializer.SerializeToElement(format),
                Duration = StageSeconds,
                Items = items,
            });
        }

        bool madeVideo = false;
        if (d.Name == VideoLocale)
        {
            // Times are fractions of the clip, so they fit both profiles: the label appears at 0.8
            // s of the 8 s clip and at 0.2 s of the 2 s clip.
            var videoItems = new List<ItemManifest>
            {
                new() { Kind = "label", Content = "Watch the orange marker travel all the way around you.", TriggerTime = profile.VideoSeconds * 0.1, PosX = 0.1, PosY = 0.1, CountdownLimit = profile.VideoSeconds * 0.6 },
                new() { Kind = "treasure", Content = "You found the robot's lost battery!", TriggerTime = profile.VideoSeconds * 0.4, PosX = -0.5, PosY = -0.1, CountdownLimit = -1 },
            };
            var scene = new PanoramaScene("Robot Arena in Motion", d.Name, d.Theme, seed + 99, Markers(videoItems));
            string mp4 = Path.Combine(folder, "arena.mp4");
            // A failure here is not fatal: the locale is published without the stage, and the
            // reason goes to the log.
            if (VideoMaker.TryMake(scene, profile.VideoWidth, profile.VideoWidth / 2, profile.VideoFps, profile.VideoSeconds, mp4, out string error))
            {
                using (var still = PanoramaPainter.PaintEye(scene, 1024, 512, null, 0))
                    PictureCards.SaveJpeg(still, Path.Combine(folder, "arena_preview.jpg"), 80);
                // Appended after the stages from the catalogue, so the stage numbers that portals
                // and teleports point to stay valid. StageItems counts only catalogue stages, so
                // no portal offers this one.
                stages.Add(new StageManifest
                {
                    Name = "Robot Arena in Motion",
                    Media = "arena.mp4",
                    Preview = "arena_preview.jpg",
                    Duration = profile.VideoSeconds,
                    Items = videoItems,
                });
                madeVideo = true;
            }
            else
                log($"no video stage: {error}");
        }

        // Spreads the times of day by index, with 0 to 10 hours and 0 to 59 minutes taken off.
        // Index 3 gives 15 % 11 = 4 hours and 51 minutes.
        var created = now.AddDays(-d.DaysAgo).AddHours(-(index * 5 % 11)).AddMinutes(-(index * 17 % 60));
        // Rating cycles through 3, 4 and 5. Color drops the alpha byte of the theme's sky colour
        // and keeps the 24 bits of RGB. A latitude or longitude of 0 means no position, so its
        // corners stay 0 too; otherwise they lie 0.01 degrees either side of the middle. The
        // language is zh-HK as soon as the name holds one character above U+2E80.
        var manifest = new LocaleManifest
        {
            SchoolKey = school.Key,
            LocaleName = d.Name,
            Description = d.Description,
            Kla = d.Kla,
            Lang = d.Name.Any(c => c > '\u2E80') ? "zh-HK" : "en",
            Author = d.Name == PushedLocale ? PushTarget : d.Author,
            IsReady = 1,
            IsRecommended = d.Recommended ? 1 : 0,
            IsManualPlay = d.Name == ManualPlayLocale ? 1 : 0,
            Rating = 3 + index % 3,
            Color = (int)(uint)Themes.Get(d.Theme).SkyTop & 0xFFFFFF,
            MidLat = d.Lat,
            MidLon = d.Lon,
            UlLat = d.Lat == 0 ? 0 : d.Lat + 0.01,
            UlLon = d.Lon == 0 ? 0 : d.Lon - 0.01,
            BrLat = d.Lat == 0 ? 0 : d.Lat - 0.01,
            BrLon = d.Lon == 0 ? 0 : d.Lon + 0.01,
            DateCreated = Time(created),
            DateUpdate = Time(created.AddHours(3)),
            DownloadCount = d.DownloadCount,
            Cover = "cover.jpg",
            Stages = stages,
            Push = d.Name == PushedLocale ? [new PushManifest { TargetUsername = PushTarget }] : [],
        };

        LocaleManifest? first = null;
        if (d.Name == UpdatedLocale)
        {
            // First published long ago with one stage less; the update adds the last stage.
            var firstCreated = now.AddDays(-60);
            // A deep copy, taken before the dates and description of the full manifest change
            // below, so the first edition keeps the plain description.
            first = Copy(manifest);
            first.Stages = stages.Take(stages.Count - 1).Select(Copy).ToList();
            // Portal targets beyond the shortened list are dropped: with four stages, [1, 2, 4]
            // becomes [1, 2]. The stages were copied, so the full manifest keeps its targets. The
            // teleport's single Target of 3 is not adjusted, so this locale needs at least four
            // stages.
            foreach (var item in first.Stages.SelectMany(s => s.Items))
                item.Targets = item.Targets.Where(t => t <= first.Stages.Count).ToList();
            first.DateCreated = Time(firstCreated);
            first.DateUpdate = Time(firstCreated);
            // Both editions share one creation date, replacing the one worked out from DaysAgo;
            // only the update date tells them apart.
            manifest.DateCreated = Time(firstCreated);
            manifest.DateUpdate = Time(now.AddDays(-2));
            manifest.Description += " Updated: a new stop at the Peak Tram Station. 更新：新增山頂纜車站。";
        }
        return new Built(manifest, first, speech, madeVideo);
    }

    /// <summary>The items of stage i of n: together the stages of a locale use every kind.</summary>
    static List<ItemManifest> StageItems(DemoLocale d, int i, int n)
    {
        // Index i counts from zero, while Target and Targets count stages from one. The locale
        // needs at least three stages and three facts, or the lookups below throw.
        var items = new List<ItemManifest>();
        // Turns the index of the correct answer into a flag on each answer. No position is set,
        // which is why Markers leaves this kind out.
        ItemManifest Mc(DemoQuestion q, double at, int tries) => new()
        {
            Kind = "multiple_choice", Content = q.Text, TriggerTime = at, Tries = tries, ShouldPauseVideo = 1,
            Answers = q.Answers.Select((a, k) => new AnswerManifest { Text = a, IsCorrect = k == q.Correct ? 1 : 0 }).ToList(),
        };
        switch (i)
        {
            case 0:
                items.Add(new() { Kind = "label", Title = "Did you know?", Content = d.Facts[0], TriggerTime = 2, PosX = 0.08, PosY = 0.12, TriggerMode = 1, CountdownLimit = 12 });
                items.Add(new() { Kind = "audio_tag", Title = "Listen", Content = "Listen to the guide", File = "narration.wav", SurroundSound = 1, TriggerTime = 5, PosX = -0.3, PosY = 0.05, CountdownLimit = 25 });
                items.Add(new() { Kind = "image_tag", Title = "Look closer", Content = d.PictureCaption, File = "picture.jpg", ImageSize = 1, TriggerTime = 9, PosX = 0.3, PosY = 0.1, CountdownLimit = 25 });
                items.Add(new() { Kind = "treasure", Content = d.Treasure, TriggerTime = 12, PosX = 0.85, PosY = -0.25, CountdownLimit = 30 });
                items.Add(Mc(d.Question1, 20, tries: 2));
                break;
            case 1:
                items.Add(new() { Kind = "label", Title = "Fact", Content = d.Facts[1], TriggerTime = 3, PosX = -0.1, PosY = 0.2, CountdownLimit = 15 });
                items.Add(new() { Kind = "voice_question", Title = "Your turn", Content = d.VoicePrompt, File = "prompt.wav", TriggerTime = 8, ShouldPauseVideo = 1, PosX = 0, PosY = 0 });
                // Target 3 and d.Stages[2] are the same stage, so the text and the jump agree.
                items.Add(new() { Kind = "teleport", Content = "Go on to " + d.Stages[2], Target = 3, TriggerTime = 25, PosX = 0.5, PosY = -0.1, CountdownLimit = 20 });
                break;
            case 2:
                items.Add(new() { Kind = "label", Title = "Stop and look", Content = d.Facts[2], TriggerTime = 3, PosX = 0.2, PosY = 0.25, ShouldPauseVideo = 1, CountdownLimit = 10 });
                // Offers up to four stages other than this one: of three stages 1 and 2, of five
                // or more 1, 2, 4 and 5.
                items.Add(new()
                {
                    Kind = "portal", Content = "Where would you like to go next?", TriggerTime = 14, ShouldPauseVideo = 1,
                    Targets = Enumerable.Range(1, n).Where(t => t != 3).Take(4).ToList(),
                });
                // The second question normally belongs to the fourth stage; a locale with just
                // three asks it here, so none goes without it.
                if (n == 3)
                    items.Add(Mc(d.Question2, 24, tries: 1));
                break;
            case 3:
                items.Add(new() { Kind = "treasure", Content = d.Treasure, TriggerTime = 3, PosX = -0.6, PosY = 0.1, CountdownLimit = -1 });
                items.Add(Mc(d.Question2, 8, tries: 1));
                items.Add(new() { Kind = "audio_tag", Title = "Listen again", Content = "Listen to the guide", File = "narration.wav", TriggerTime = 15, PosX = 0.4, PosY = 0.0, CountdownLimit = 20 });
                break;
            // The fifth stage and any later one share this set, which reuses the first fact and
            // the picture.
            default:
                items.Add(new() { Kind = "label", Title = "Remember", Content = d.Facts[0], TriggerTime = 2, PosX = -0.2, PosY = 0.15, CountdownLimit = 15 });
                items.Add(new() { Kind = "image_tag", Title = "One more look", Content = d.PictureCaption, File = "picture.jpg", TriggerTime = 6, PosX = 0.25, PosY = -0.05, CountdownLimit = 20 });
                break;
        }
        return items;
    }

    /// <summary>
    /// Questions and portals have no position of their own, so nothing is painted for them. A kind
    /// without a label here is painted under its own name.
    /// </summary>
    static List<PanoramaMarker> Markers(List<ItemManifest> items) => items
        .Where(i => i.Kind is not ("multiple_choice" or "portal"))
        .Select(i => new PanoramaMarker(i.PosX, i.PosY, i.Kind switch
        {
            "label" => "Tag",
            "audio_tag" => "Audio",
            "image_tag" => "Picture",
            "voice_question" => "Voice question",
            "treasure" => "Treasure",
            "teleport" => "Teleport",
            _ => i.Kind,
        })).ToList();

    /// <summary>The picture of a locale still being written; its folder.</summary>
    static string PaintDraft(string work, DemoProfile profile)
    {
        // Lies inside the work folder, so it goes with the rest of the scratch. DraftManifest
        // names the same stage1.jpg.
        string folder = Path.Combine(work, "draft");
        Directory.CreateDirectory(folder);
        var scene = new PanoramaScene("Mai Po Marshes (draft)", "Draft", "wetland", 7, []);
        using (var panorama = PanoramaPainter.Paint(scene, profile.PanoramaWidth, profile.PanoramaWidth / 2, 0))
            PictureCards.SaveJpeg(panorama, Path.Combine(folder, "stage1.jpg"));
        return folder;
    }

    /// <summary>A locale still being written: stays out of the catalogue.</summary>
    static LocaleManifest DraftManifest(DateTime now) => new()
    {
        SchoolKey = DemoCatalogue.Schools[0].Key,
        LocaleName = "Mai Po Marshes (draft) 米埔濕地（草稿）",
        Description = "Not published yet. 尚未發佈。",
        Kla = 5,
        IsReady = 0,
        Author = "Ms Chan Wing-yee",
        DateCreated = Time(now.AddDays(-1)),
        DateUpdate = Time(now.AddDays(-1)),
        Stages = [new StageManifest { Name = "Boardwalk", Media = "stage1.jpg", Duration = 30 }],
    };

    /// <summary>
    /// Counts what the store really holds, not what Build intended, so it has to run after the
    /// commit.
    /// </summary>
    static DemoInventory Inventory(ServerContext context, bool speech, bool video, TimeSpan elapsed)
    {
        var store = context.Store;
        // A null IsReady lets the draft in as well; the count stops at 1000 locales.
        var (locales, _) = store.QueryLocales(new LocaleQuery { IsReady = null, Count = 1000 });
        var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int stages = 0, ready = 0, files = 0;
        long bytes = 0;
        // One slot for each format from 0 to 2; any other stored value would throw in the loop.
        var formats = new int[3];
        int videoStages = 0;
        foreach (var locale in locales)
        {
            ready += locale.is_ready;
            foreach (var stage in store.GetStages(locale.id))
            {
                stages++;
                formats[stage.panorama_format]++;
                videoStages += stage.kind == 0 ? 1 : 0;
                foreach (var item in stage.playback_list)
                {
                    // Kind 1 covers three sorts of tag, told apart by a text search in the
                    // payload. The search expects JSON without a space after the colon; a payload
                    // that matches neither pattern counts as a label tag.
                    string name = item.kind switch
                    {
                        1 => item.payload.Contains("\"kind\":1") ? "audio tag" : item.payload.Contains("\"kind\":2") ? "image tag" : "label tag",
                        2 => "multiple choice",
                        3 => "portal",
                        4 => "voice question",
                        5 => "treasure",
                        6 => "teleport",
                        _ => "other",
                    };
                    kinds[name] = kinds.GetValueOrDefault(name) + 1;
                }
            }
            // Covers are added to the bytes but not to the file count, hence "locale files +
            // covers" in the text. The sum is in long, so it can pass the int range.
            var localeFiles = store.GetLocaleFiles(locale.id);
            files += localeFiles.Count;
            bytes += localeFiles.Sum(f => (long)f.file_size);
            if (locale.tn_file_id > 0 && store.GetFile(locale.tn_file_id) is { } cover)
                bytes += cover.file_size;
        }
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"Demo content: {store.GetSchools().Count} schools, {locales.Count} locales ({ready} published, {locales.Count - ready} draft), {stages} stages");
        text.AppendLine(CultureInfo.InvariantCulture, $"  stages: {formats[0]} mono, {formats[1]} over-under, {formats[2]} side-by-side; {videoStages} video");
        text.AppendLine("  items: " + string.Join(", ", kinds.Select(k => $"{k.Value} {k.Key}")));
        text.AppendLine(CultureInfo.InvariantCulture, $"  files: {files} locale files + covers, {bytes / 1048576.0:0.0} MB ({bytes} bytes)");
        // The flags cover the whole seed: a single clip that was not spoken turns this line to
        // "chimes", even if others were.
        text.AppendLine($"  audio: {(speech ? "spoken by espeak-ng" : "chimes (espeak-ng missing)")}; video: {(video ? "made by ffmpeg" : "none (ffmpeg missing)")}");
        text.Append(CultureInfo.InvariantCulture, $"  made in {elapsed.TotalSeconds:0.0} s");
        return new DemoInventory(text.ToString());
    }

    /// <summary>
    /// The invariant culture keeps the stored times the same whatever the regional settings of the
    /// server.
    /// </summary>
    static string Time(DateTime t) => t.ToString(ServerContext.TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// A round trip through JSON shares no object with the source, so lists and items of the copy
    /// can be changed freely. Only what these options serialize survives.
    /// </summary>
    static LocaleManifest Copy(LocaleManifest m) =>
        System.Text.Json.JsonSerializer.Deserialize<LocaleManifest>(System.Text.Json.JsonSerializer.Serialize(m, LocaleManifest.Options), LocaleManifest.Options)!;

    static StageManifest Copy(StageManifest s) =>
        System.Text.Json.JsonSerializer.Deserialize<StageManifest>(System.Text.Json.JsonSerializer.Serialize(s, LocaleManifest.Options), LocaleManifest.Options)!;
}

public sealed record DemoInventory(string Text)
{
    public string Describe() => Text;
}
