using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using SkiaSharp;
using Zenta.Server.Authoring;
using Zenta.Server.Publishing;

namespace Zenta.Server.Tests;

/// <summary>
/// A teacher makes a field trip in headless chromium: signs in, creates it, adds a photo and a short video as
/// stages (real resumable uploads), places a caption and a question by clicking on the panorama, previews,
/// publishes, edits the caption and publishes again; axe-core on the pages, screenshots at 1280 and 1024 px in
/// the three languages. ZENTA_TEST_SCREENSHOTS=DIR keeps them for a look.
/// </summary>
public class AuthoringBrowserTests
{
    /// <summary>Where the photo's red disc is, in the app's item convention.</summary>
    const double FeatureX = 0.12, FeatureY = 0.1;

    static string ScreenshotFolder() =>
        Environment.GetEnvironmentVariable("ZENTA_TEST_SCREENSHOTS") is { Length: > 0 } keep
            ? Directory.CreateDirectory(keep).FullName
            : Directory.CreateTempSubdirectory("zenta-authoring-").FullName;

    static async Task Check(IPage page, string name, string folder, List<string> found)
    {
        var violations = await TeacherSiteBrowser.AxeAsync(page);
        found.AddRange(violations.Select(v => $"{name}: {v}"));
        var serious = violations.Where(v => v.Impact is "serious" or "critical").ToList();
        Assert.True(serious.Count == 0, $"{name} at {page.ViewportSize!.Width} px:\n{string.Join("\n", serious)}");
        await page.ScreenshotAsync(new() { Path = Path.Combine(folder, $"{name}-{page.ViewportSize!.Width}.png"), FullPage = true });
    }

    [Theory]
    [InlineData(1280)]
    [InlineData(1024)]
    public async Task A_teacher_makes_previews_publishes_and_updates_a_field_trip(int width)
    {
        await using var server = await TestServer.StartAsync(seed: false);
        using (var session = server.Context.Store.BeginPublish())
        {
            session.AddSchool(new Storage.SchoolRecord { name = "海景小學", name_eng = "Harbour View", key = "HV-1" });
            session.Commit();
        }
        long school = server.Context.Store.FindSchoolByKey("HV-1")!.id;
        new Accounts.TeacherAccounts(server.Context.Accounts).Add("Ms Wong", "Ms Wong's own password", isAdmin: false, [school], mustChangePassword: false);
        string media = Directory.CreateTempSubdirectory("zenta-authoring-media-").FullName;
        string photo = Path.Combine(media, "harbour.jpg"), video = Path.Combine(media, "pier.mp4");
        PaintPhoto(photo, 2048, 1024);
        MakeVideo(video);

        string folder = ScreenshotFolder();
        var found = new List<string>();
        await using var browser = await TeacherSiteBrowser.LaunchAsync();
        bool tablet = width <= 1024; // a tablet's width: taps on its touch screen
        var page = await browser.NewPageAsync(width, 1000, touch: tablet);
        var asked = new List<string>();
        page.Dialog += (_, dialog) =>
        {
            asked.Add(dialog.Message); // the unpublish and delete questions
            dialog.AcceptAsync();
        };

        await page.GotoAsync(new Uri(server.BaseAddress, "teacher/trips?lang=en").ToString());
        await page.GetByLabel("Name").FillAsync("Ms Wong");
        await page.GetByLabel("Password").FillAsync("Ms Wong's own password");
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        await page.WaitForURLAsync(url => new Uri(url).AbsolutePath == "/teacher/trips");
        await page.GetByRole(AriaRole.Button, new() { Name = "New field trip" }).ClickAsync();
        await page.GetByLabel("Name", new() { Exact = true }).FillAsync("Harbour walk 海港漫步");
        await page.GetByLabel("Description").FillAsync("Boats and the pier.");
        await Check(page, "trips-new", folder, found);
        await page.GetByRole(AriaRole.Button, new() { Name = "Create" }).ClickAsync();
        await page.WaitForURLAsync(url => new Uri(url).AbsolutePath.StartsWith("/teacher/trips/", StringComparison.Ordinal));
        long draftId = long.Parse(new Uri(page.Url).AbsolutePath.Split('/').Last());

        // Two stages from the teacher's files, uploaded resumably; the video's length comes from its probe.
        await page.Locator("#stage-files").SetInputFilesAsync([photo, video]);
        await Assertions.Expect(page.Locator(".stage-row")).ToHaveCountAsync(2, new() { Timeout = 60_000 });
        await page.Locator(".stage-pick").First.ClickAsync();
        await Assertions.Expect(page.Locator(".viewer canvas")).ToBeVisibleAsync();
        await WaitSaved(page);
        var stages = Manifest(server, draftId).Stages;
        Assert.Equal(["harbour.jpg", "pier.mp4"], stages.Select(s => s.Media));
        Assert.InRange(stages[1].Duration, 2.9, 3.1);
        Assert.Equal(1, stages[0].IsEntry);
        if (tablet)
        {
            // On the touch screen a finger drags the video stage by its handle above the photo, and back.
            await TouchDragAsync(page, page.Locator(".stage-row .handle").Nth(1), page.Locator(".stage-row").First);
            await WaitSaved(page);
            Assert.Equal(["pier.mp4", "harbour.jpg"], Manifest(server, draftId).Stages.Select(s => s.Media));
            Assert.Equal(1, Manifest(server, draftId).Stages[1].IsEntry);
            await Assertions.Expect(page.Locator(".stage-row").First).ToContainTextAsync("pier");
            await page.ScreenshotAsync(new() { Path = Path.Combine(folder, $"editor-dragged-{width}.png") });
            await TouchDragAsync(page, page.Locator(".stage-row .handle").Nth(1), page.Locator(".stage-row").First);
            await WaitSaved(page);
            Assert.Equal(["harbour.jpg", "pier.mp4"], Manifest(server, draftId).Stages.Select(s => s.Media));
            await page.Locator(".stage-pick").First.ClickAsync();
        }

        // A caption placed by clicking on the red disc of the photo, where the viewer shows it.
        await page.Locator("#new-item-kind").SelectOptionAsync("label");
        await page.GetByRole(AriaRole.Button, new() { Name = "Add", Exact = true }).ClickAsync();
        await page.Locator(".item-form textarea").FillAsync("The ferry pier");
        var viewer = page.Locator(".viewer");
        await Assertions.Expect(viewer).ToHaveAttributeAsync("data-drawn", new Regex("harbour"), new() { Timeout = 30_000 });
        var (x, y) = RedCentre(await viewer.ScreenshotAsync());
        if (tablet)
            await viewer.TapAsync(new() { Position = new() { X = x, Y = y } });
        else
            await viewer.ClickAsync(new() { Position = new() { X = x, Y = y } });
        await WaitSaved(page);
        var caption = Manifest(server, draftId).Stages[0].Items.Single();
        Assert.Equal("label", caption.Kind);
        Assert.InRange(caption.PosX, FeatureX - 0.02, FeatureX + 0.02);
        Assert.InRange(caption.PosY, FeatureY - 0.02, FeatureY + 0.02);

        // A multiple-choice question, placed at the view's centre (straight ahead), shown at 4 s.
        await page.Locator("#new-item-kind").SelectOptionAsync("multiple_choice");
        await page.GetByRole(AriaRole.Button, new() { Name = "Add", Exact = true }).ClickAsync();
        await page.Locator(".item-form input[type=text]").First.FillAsync("What floats?");
        await page.GetByLabel("Answer 1", new() { Exact = true }).FillAsync("A boat");
        await page.GetByLabel("Answer 2", new() { Exact = true }).FillAsync("A stone");
        await page.Locator(".item-form input.time-number").FillAsync("4");
        await page.Locator(".item-form input.time-number").DispatchEventAsync("change");
        // From the keyboard: the view chosen, Enter places the item at its centre (straight ahead).
        await viewer.FocusAsync();
        await page.Keyboard.PressAsync("Enter");
        await WaitSaved(page);
        var question = Manifest(server, draftId).Stages[0].Items[1];
        Assert.Equal(4, question.TriggerTime);
        Assert.Equal([1, 0], question.Answers.Select(a => a.IsCorrect));
        Assert.InRange(Math.Abs(question.PosX), 0, 0.03);
        await Check(page, "editor-stage", folder, found);
        Assert.Equal(["", "harbour.jpg"], await page.GetByLabel("Cover").Locator("option").EvaluateAllAsync<string[]>("o => o.map(x => x.value)"));

        // Every other kind of item has its form; a voice question's prompt is recorded in the page and uploaded.
        foreach (var (kind, name) in new[] { ("image_tag", "Picture tag"), ("audio_tag", "Sound tag"), ("voice_question", "Voice question"),
                     ("portal", "Portal"), ("teleport", "Teleport"), ("treasure", "Treasure") })
        {
            await page.Locator("#new-item-kind").SelectOptionAsync(kind);
            await page.GetByRole(AriaRole.Button, new() { Name = "Add", Exact = true }).ClickAsync();
            await Assertions.Expect(page.Locator(".item-form h3")).ToHaveTextAsync(name);
            if (kind == "voice_question")
            {
                await page.GetByRole(AriaRole.Button, new() { Name = "Record" }).ClickAsync();
                await page.WaitForTimeoutAsync(1500);
                await page.GetByRole(AriaRole.Button, new() { Name = "Stop recording" }).ClickAsync();
                await Assertions.Expect(page.Locator(".item-form .file-chooser select")).ToHaveValueAsync(new Regex(@"^prompt-\d+\.wav$"), new() { Timeout = 30_000 });
                await page.ScreenshotAsync(new() { Path = Path.Combine(folder, $"editor-voice-{width}.png") });
            }
            await page.GetByRole(AriaRole.Button, new() { Name = "Remove item" }).ClickAsync();
        }
        await WaitSaved(page);
        Assert.Equal(2, Manifest(server, draftId).Stages[0].Items.Count);

        // A file that is no panorama is refused with the reason, beside its upload, and adds no stage.
        string square = Path.Combine(media, "square.jpg");
        PaintPhoto(square, 800, 600);
        await page.Locator("#stage-files").SetInputFilesAsync(square);
        await Assertions.Expect(page.Locator("ul.uploads li.error")).ToContainTextAsync("square.jpg", new() { Timeout = 30_000 });
        await page.ScreenshotAsync(new() { Path = Path.Combine(folder, $"editor-refused-{width}.png") });
        await Assertions.Expect(page.Locator(".stage-row")).ToHaveCountAsync(2);

        // The video stage: the slider over its clock shows the video's frame at that time.
        await page.Locator(".stage-pick").Nth(1).ClickAsync();
        await Assertions.Expect(page.Locator(".viewer canvas")).ToBeVisibleAsync();
        var frame = await page.RunAndWaitForResponseAsync(() => page.Locator("#stage-clock").FillAsync("2"),
            response => response.Url.Contains("/frame?", StringComparison.Ordinal) && response.Url.Contains("t=2.0", StringComparison.Ordinal));
        Assert.Equal(200, frame.Status);
        Assert.Equal("image/jpeg", await frame.HeaderValueAsync("content-type"));
        await Assertions.Expect(page.Locator(".viewer")).ToHaveAttributeAsync("data-drawn", new Regex(@"t=2\.0"), new() { Timeout = 30_000 });
        await page.ScreenshotAsync(new() { Path = Path.Combine(folder, $"editor-video-{width}.png") });
        await page.Locator(".stage-pick").First.ClickAsync();

        // The preview: the caption shows at once, the question pauses the stage at 4 s with its answers.
        await page.GetByRole(AriaRole.Button, new() { Name = "Preview" }).ClickAsync();
        var preview = page.Locator("dialog.preview");
        await Assertions.Expect(preview.Locator(".item-marker", new() { HasText = "The ferry pier" })).ToBeVisibleAsync();
        await Assertions.Expect(preview.GetByRole(AriaRole.Button, new() { Name = "A boat" })).ToBeVisibleAsync(new() { Timeout = 10_000 });
        await preview.GetByRole(AriaRole.Button, new() { Name = "A boat" }).ClickAsync();
        await Assertions.Expect(preview.GetByText("Right!")).ToBeVisibleAsync();
        await page.ScreenshotAsync(new() { Path = Path.Combine(folder, $"editor-preview-{width}.png") });
        // The video stage plays in the preview, its clock the video's own.
        await preview.GetByRole(AriaRole.Button, new() { Name = "OK" }).ClickAsync();
        await preview.GetByRole(AriaRole.Button, new() { Name = "Next stage" }).ClickAsync();
        await Assertions.Expect(preview.Locator("#preview-title")).ToHaveTextAsync("2. pier");
        await Assertions.Expect(preview.Locator(".preview-viewer canvas")).ToBeVisibleAsync();
        await Assertions.Expect(preview.Locator(".preview-bar .clock")).ToHaveTextAsync(new Regex(@"^[12]\.\d s of 3 s$"), new() { Timeout = 15_000 });
        await page.ScreenshotAsync(new() { Path = Path.Combine(folder, $"editor-preview-video-{width}.png") });
        await preview.GetByRole(AriaRole.Button, new() { Name = "Close the preview" }).ClickAsync();

        // A question without its second answer is not published: the problem stands beside the item.
        await page.Locator(".item-pick").Nth(1).ClickAsync();
        await page.GetByLabel("Answer 2", new() { Exact = true }).FillAsync("");
        await WaitSaved(page);
        await page.GetByRole(AriaRole.Button, new() { Name = "Publish", Exact = true }).ClickAsync();
        await Assertions.Expect(page.Locator(".item-list li.has-problem .problem")).ToContainTextAsync("two answers with text");
        await Assertions.Expect(page.Locator(".stage-row.has-problem")).ToHaveCountAsync(1);
        Assert.Equal(0, server.Context.Store.CountLocales());
        await page.ScreenshotAsync(new() { Path = Path.Combine(folder, $"editor-problem-{width}.png") });
        await page.GetByLabel("Answer 2", new() { Exact = true }).FillAsync("A stone");
        await WaitSaved(page);

        // Publishing: the same checks and records as import; the link and its QR code.
        await page.GetByRole(AriaRole.Button, new() { Name = "Publish", Exact = true }).ClickAsync();
        await Assertions.Expect(page.Locator(".badge.state-published")).ToBeVisibleAsync(new() { Timeout = 30_000 });
        var draft = server.Context.Drafts.GetDraft(draftId)!;
        var locale = server.Context.Store.GetLocale(draft.LocaleId)!;
        Assert.Equal(1, locale.is_ready);
        var published = server.Context.Store.GetStages(locale.id);
        Assert.Equal(2, published.Count);
        Assert.Equal("The ferry pier", published[0].playback_list[0].content);
        Assert.Equal(TripRoutes.Link(server.Context, locale.id), await page.Locator(".share input.link").InputValueAsync());
        Assert.True(await page.Locator("img.qr").EvaluateAsync<bool>("async i => { await i.decode(); return i.naturalWidth > 100; }"), "the QR code is shown");
        await Check(page, "editor-published", folder, found);

        // An edit and a second publication: the same locale, a later date_update (the app's update offer).
        await page.Locator(".item-pick").First.ClickAsync();
        await page.Locator(".item-form textarea").FillAsync("The new ferry pier");
        await WaitSaved(page);
        await Assertions.Expect(page.Locator(".badge.state-changed")).ToBeVisibleAsync();
        await page.GetByRole(AriaRole.Button, new() { Name = "Publish the changes" }).ClickAsync();
        await Assertions.Expect(page.Locator(".badge.state-published")).ToBeVisibleAsync(new() { Timeout = 30_000 });
        var updated = server.Context.Store.GetLocale(locale.id)!;
        Assert.True(string.CompareOrdinal(updated.date_update, locale.date_update) > 0, $"{updated.date_update} after {locale.date_update}");
        Assert.Equal("The new ferry pier", server.Context.Store.GetStages(locale.id)[0].playback_list[0].content);

        // The editor in both Chinese scripts.
        foreach (string lang in new[] { "zh-Hans", "zh-Hant" })
        {
            await page.GotoAsync(new Uri(server.BaseAddress, $"teacher/trips/{draftId}?lang={lang}").ToString());
            await Assertions.Expect(page.Locator(".viewer canvas")).ToBeVisibleAsync();
            await page.Locator(".item-pick").First.ClickAsync();
            await Assertions.Expect(page.Locator(".viewer")).ToHaveAttributeAsync("data-drawn", new Regex("harbour"), new() { Timeout = 30_000 });
            // The server's checks speak the page's language too.
            await page.Locator("#stage-files").SetInputFilesAsync(square);
            await Assertions.Expect(page.Locator("ul.uploads li.error")).ToContainTextAsync(
                lang == "zh-Hans" ? "square.jpg 是 800×600（4:3）；360° 全景图" : "square.jpg 是 800×600（4:3）；360° 全景圖", new() { Timeout = 30_000 });
            await Check(page, $"editor-{lang}", folder, found);
        }
        await page.GotoAsync(new Uri(server.BaseAddress, "teacher/trips?lang=zh-Hant").ToString());
        await Check(page, "trips-zh-Hant", folder, found);

        // Unpublished, then deleted, each asked first (the page's questions are answered yes above).
        await page.GotoAsync(new Uri(server.BaseAddress, $"teacher/trips/{draftId}?lang=en").ToString());
        await page.GetByRole(AriaRole.Button, new() { Name = "Unpublish" }).ClickAsync();
        await Assertions.Expect(page.Locator(".badge.state-unpublished")).ToBeVisibleAsync();
        Assert.Equal(0, server.Context.Store.GetLocale(locale.id)!.is_ready);
        await page.GetByRole(AriaRole.Button, new() { Name = "Delete" }).ClickAsync();
        await page.WaitForURLAsync(url => new Uri(url).AbsolutePath == "/teacher/trips");
        await Assertions.Expect(page.GetByText("No field trips yet.", new() { Exact = false })).ToBeVisibleAsync();
        Assert.Null(server.Context.Store.GetLocale(locale.id));
        Assert.Equal(8, asked.Count); // six items removed, then the unpublish and the delete

        // Chromium's software WebGL notes that screenshots read pixels back, and the refused file's uploads (in each
        // language) and the refused publication are failed requests; nothing else may be reported.
        var errors = browser.Errors.Where(e => !e.Contains("GL Driver Message", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, errors.Count(e => e.Contains("status of 422", StringComparison.Ordinal))); // three files, one publication
        errors.RemoveAll(e => e.Contains("status of 422", StringComparison.Ordinal));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        File.WriteAllLines(Path.Combine(folder, $"axe-authoring-{width}.txt"), found);
    }

    /// <summary>
    /// A stereo photo's stage shows one eye, the left one (the top of over-under, the left of side by side), as
    /// the app's window does; a click on the red disc of that eye places the item at the disc in the app's
    /// convention. The right eye's disc stands elsewhere, so a view of the whole picture or of the other eye
    /// places it wrongly.
    /// </summary>
    [Theory]
    [InlineData("over_under", "stereo_ou", 2048, 2048)]
    [InlineData("side_by_side", "stereo_sbs", 4096, 1024)]
    public async Task An_item_on_a_stereo_stage_is_placed_in_the_left_eyes_panorama(string layout, string format, int width, int height)
    {
        await using var server = await TestServer.StartAsync(seed: false);
        using (var session = server.Context.Store.BeginPublish())
        {
            session.AddSchool(new Storage.SchoolRecord { name = "海景小學", name_eng = "Harbour View", key = "HV-1" });
            session.Commit();
        }
        long school = server.Context.Store.FindSchoolByKey("HV-1")!.id;
        new Accounts.TeacherAccounts(server.Context.Accounts).Add("Mr Chan", "Mr Chan's own password", isAdmin: false, [school], mustChangePassword: false);
        string media = Directory.CreateTempSubdirectory("zenta-authoring-stereo-").FullName;
        string photo = Path.Combine(media, $"{layout}.jpg");
        PaintStereoPhoto(photo, layout, width, height);

        await using var browser = await TeacherSiteBrowser.LaunchAsync();
        var page = await browser.NewPageAsync(1280, 1000, touch: false);
        await page.GotoAsync(new Uri(server.BaseAddress, "teacher/trips?lang=en").ToString());
        await page.GetByLabel("Name").FillAsync("Mr Chan");
        await page.GetByLabel("Password").FillAsync("Mr Chan's own password");
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        await page.WaitForURLAsync(url => new Uri(url).AbsolutePath == "/teacher/trips");
        await page.GetByRole(AriaRole.Button, new() { Name = "New field trip" }).ClickAsync();
        await page.GetByLabel("Name", new() { Exact = true }).FillAsync("Stereo harbour");
        await page.GetByRole(AriaRole.Button, new() { Name = "Create" }).ClickAsync();
        await page.WaitForURLAsync(url => new Uri(url).AbsolutePath.StartsWith("/teacher/trips/", StringComparison.Ordinal));
        long draftId = long.Parse(new Uri(page.Url).AbsolutePath.Split('/').Last());

        await page.Locator("#stage-files").SetInputFilesAsync(photo);
        await Assertions.Expect(page.Locator(".stage-row")).ToHaveCountAsync(1, new() { Timeout = 60_000 });
        await page.Locator(".stage-pick").First.ClickAsync();
        await WaitSaved(page);
        Assert.Equal(format, Manifest(server, draftId).Stages[0].PanoramaFormat?.GetString());
        await page.Locator("#new-item-kind").SelectOptionAsync("label");
        await page.GetByRole(AriaRole.Button, new() { Name = "Add", Exact = true }).ClickAsync();
        await page.Locator(".item-form textarea").FillAsync("The left eye's disc");
        var viewer = page.Locator(".viewer");
        await Assertions.Expect(viewer).ToHaveAttributeAsync("data-drawn", new Regex(format), new() { Timeout = 30_000 });
        byte[] shot = await viewer.ScreenshotAsync();
        File.WriteAllBytes(Path.Combine(ScreenshotFolder(), $"editor-{layout}-1280.png"), shot);
        var (x, y) = RedCentre(shot);
        await viewer.ClickAsync(new() { Position = new() { X = x, Y = y } });
        await WaitSaved(page);
        var caption = Manifest(server, draftId).Stages[0].Items.Single();
        Assert.InRange(caption.PosX, FeatureX - 0.02, FeatureX + 0.02);
        Assert.InRange(caption.PosY, FeatureY - 0.02, FeatureY + 0.02);

        // A stereo video of a red left eye and a blue right eye plays in the preview as its red left eye alone.
        string clip = Path.Combine(media, $"{layout}.mp4");
        var start = new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", "color=c=0xE01010:s=512x256:r=25:d=3",
            "-f", "lavfi", "-i", "color=c=0x1010E0:s=512x256:r=25:d=3", "-filter_complex", layout == "over_under" ? "vstack" : "hstack",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart", clip]) { RedirectStandardError = true };
        using (var ffmpeg = Process.Start(start)!)
        {
            string errors = ffmpeg.StandardError.ReadToEnd();
            ffmpeg.WaitForExit();
            Assert.True(ffmpeg.ExitCode == 0, errors);
        }
        await page.Locator("#stage-files").SetInputFilesAsync(clip);
        await Assertions.Expect(page.Locator(".stage-row")).ToHaveCountAsync(2, new() { Timeout = 60_000 });
        await WaitSaved(page);
        Assert.Equal(format, Manifest(server, draftId).Stages[1].PanoramaFormat?.GetString());
        await page.GetByRole(AriaRole.Button, new() { Name = "Preview" }).ClickAsync();
        var preview = page.Locator("dialog.preview");
        await preview.GetByRole(AriaRole.Button, new() { Name = "Next stage" }).ClickAsync();
        await Assertions.Expect(preview.Locator(".preview-viewer canvas")).ToBeVisibleAsync();
        await Assertions.Expect(preview.Locator(".preview-bar .clock")).ToHaveTextAsync(new Regex(@"^[12]\.\d s of 3 s$"), new() { Timeout = 15_000 });
        byte[] played = await preview.Locator(".preview-viewer").ScreenshotAsync();
        File.WriteAllBytes(Path.Combine(ScreenshotFolder(), $"preview-{layout}-video-1280.png"), played);
        using (var bitmap = SKBitmap.Decode(played))
        {
            int red = 0, blue = 0;
            for (int row = 0; row < bitmap.Height; row += 4)
                for (int column = 0; column < bitmap.Width; column += 4)
                {
                    var c = bitmap.GetPixel(column, row);
                    if (c.Red > 150 && c.Green < 80 && c.Blue < 80) red++;
                    if (c.Blue > 150 && c.Red < 80 && c.Green < 80) blue++;
                }
            Assert.True(red > 1000 && blue == 0, $"{red} red and {blue} blue samples: the left eye alone");
        }
        Directory.Delete(media, recursive: true);
    }

    /// <summary>
    /// Two eyes' panoramas in one picture: the left eye's disc at (FeatureX, FeatureY) of its own panorama, the
    /// right eye's half a turn away and lower, as the app's eye regions split the picture.
    /// </summary>
    static void PaintStereoPhoto(string path, string layout, int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            bool overUnder = layout == "over_under";
            int eyeWidth = overUnder ? width : width / 2, eyeHeight = overUnder ? height / 2 : height;
            foreach (var (left, ox, oy) in new[] { (true, 0, 0), (false, overUnder ? 0 : eyeWidth, overUnder ? eyeHeight : 0) })
            {
                canvas.DrawRect(ox, oy, eyeWidth, eyeHeight / 2f, new SKPaint { Color = new SKColor(0x7F, 0xB8, 0xE8) });
                canvas.DrawRect(ox, oy + eyeHeight / 2f, eyeWidth, eyeHeight / 2f, new SKPaint { Color = new SKColor(0x2E, 0x5E, 0x7E) });
                double px = left ? FeatureX : FeatureX - 0.9, py = left ? FeatureY : FeatureY - 0.3;
                float x = ox + (float)((1 + px) / 2 * eyeWidth), y = oy + (float)((1 - py) / 2 * eyeHeight);
                canvas.DrawCircle(x, y, eyeWidth / 90f, new SKPaint { Color = new SKColor(0xE0, 0x10, 0x10), IsAntialias = true });
            }
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>A finger's press on <paramref name="from"/>, moved in steps to the upper part of <paramref name="to"/>, and lifted (real touch events).</summary>
    static async Task TouchDragAsync(IPage page, ILocator from, ILocator to)
    {
        var a = (await from.BoundingBoxAsync())!;
        var b = (await to.BoundingBoxAsync())!;
        var cdp = await page.Context.NewCDPSessionAsync(page);
        float x0 = a.X + a.Width / 2, y0 = a.Y + a.Height / 2, x1 = b.X + b.Width / 2, y1 = b.Y + b.Height / 4;
        async Task Touch(string type, float x, float y) => await cdp.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["touchPoints"] = type == "touchEnd" ? Array.Empty<object>() : new object[] { new Dictionary<string, object> { ["x"] = x, ["y"] = y } },
        });
        await Touch("touchStart", x0, y0);
        for (int i = 1; i <= 12; i++)
        {
            await Touch("touchMove", x0 + (x1 - x0) * i / 12, y0 + (y1 - y0) * i / 12);
            await page.WaitForTimeoutAsync(30); // a finger's pace: the list follows it frame by frame
        }
        await Touch("touchEnd", x1, y1);
        await cdp.DetachAsync();
    }

    static async Task WaitSaved(IPage page)
    {
        await page.WaitForTimeoutAsync(700); // past the editor's wait before it saves
        await Assertions.Expect(page.Locator(".actions .status").First).ToHaveTextAsync("All changes saved", new() { Timeout = 15_000 });
    }

    static LocaleManifest Manifest(TestServer server, long draftId) =>
        JsonSerializer.Deserialize<LocaleManifest>(server.Context.Drafts.GetDraft(draftId)!.Document, LocaleManifest.Options)!;

    /// <summary>A sky-and-sea panorama with a red disc at (FeatureX, FeatureY) in the app's convention.</summary>
    static void PaintPhoto(string path, int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.DrawRect(0, 0, width, height / 2f, new SKPaint { Color = new SKColor(0x7F, 0xB8, 0xE8) });
            canvas.DrawRect(0, height / 2f, width, height / 2f, new SKPaint { Color = new SKColor(0x2E, 0x5E, 0x7E) });
            float x = (float)((1 + FeatureX) / 2 * width), y = (float)((1 - FeatureY) / 2 * height);
            canvas.DrawCircle(x, y, width / 90f, new SKPaint { Color = new SKColor(0xE0, 0x10, 0x10), IsAntialias = true });
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        File.WriteAllBytes(path, data.ToArray());
    }

    static void MakeVideo(string path)
    {
        var start = new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=1024x512:rate=25:duration=3",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart", path]) { RedirectStandardError = true };
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
    }

    /// <summary>The centre of the red pixels in a screenshot, in its own pixels.</summary>
    static (float X, float Y) RedCentre(byte[] png)
    {
        using var bitmap = SKBitmap.Decode(png);
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Red > 180 && c.Green < 80 && c.Blue < 80)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        Assert.True(n > 20, "the red disc is not in the view");
        return ((float)(sx / n), (float)(sy / n));
    }
}
