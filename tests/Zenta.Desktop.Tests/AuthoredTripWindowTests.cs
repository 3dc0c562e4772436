/*
 * Follows one field trip from authoring to playback and through an update, across the server's web
 * API and the real app. TeacherSite signs in, creates a draft, uploads a photo, saves the manifest
 * and publishes; the app then plays the trip from a data folder that lasts for the entire test, so
 * the stored answer and installed version carry over from run to run. MarkX and MarkY tie the
 * parts together: they place the red square in the photo, the caption in the manifest and the
 * direction the script looks in. Screenshots and the settings store supply the evidence.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zenta.App.Data;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A field trip a teacher made on the teacher site (a photo uploaded resumably, a caption placed at the photo's
/// red mark, a question), published, downloaded and played in the real window: the caption stands over the
/// mark, the question is answered and stored; published again with a new caption, the app's catalogue has the
/// newer version; the student takes the update in the touch menu (Downloads, the trip's details, Update ZENTAS) and the new caption plays. ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed partial class AuthoredTripWindowTests(VirtualDisplay display, ReferenceServer server)
    : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    /// <summary>The red mark's place in the items' convention: 180°·x to the right, 90°·y up.</summary>
    private const double MarkX = 0.12, MarkY = 0.1;
    /// <summary>
    /// Used to create the draft, to save its manifest and to find the trip for download, so the
    /// three must agree.
    /// </summary>
    private const string TripName = "Harbour walk";
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-authored-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    [Fact]
    public async Task A_trip_made_on_the_teacher_site_plays_its_caption_over_the_mark_and_its_update_brings_the_new_caption()
    {
        var site = await TeacherSite.SignInAsync(server, "Ms Editor");
        long draft = await site.CreateAsync(TripName);
        string photo = Path.Combine(folder, "harbour.jpg");
        PaintPhoto(photo);
        // The name the server gives the file inside the draft; the manifest refers to the photo by
        // it, so the upload has to come before the save.
        string media = await site.UploadAsync(draft, photo);
        await site.SaveAsync(draft, media, "The ferry pier");
        long localeId = await site.PublishAsync(draft);

        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // Kept until the end: its date_update is the baseline that the updated trip is compared
        // with.
        var installed = DemoLocale.Download(server.url, data, ViewMode.MagicWindow, name: TripName);
        Assert.Equal(localeId, installed.id);
        // The mark lies at 180 × 0.12 = 21.6 degrees right and 90 × 0.1 = 9.0 degrees up. The
        // script then looks back to 0 0, where the manifest places the question.
        var output = Play(data, localeId, $"""
            expect-screen Playfield 60
            look {180 * MarkX:0.0} {90 * MarkY:0.0}
            expect-text "The ferry pier" 10
            wait-until-idle
            screenshot {Shot("caption")}
            look 0 0
            expect-text "A boat" 20
            click-text "A boat"
            wait-until-idle
            screenshot {Shot("answered")}
            quit
            """);

        // Looking at the mark, it is at the window's centre, and the caption's dark box stands over it.
        var caption = Picture.Load(Shot("caption"));
        // The square is painted as 224, 16, 16; the loose limits leave room for JPEG compression
        // and scaling while the pale sky and sea, with their high green and blue, stay out.
        var (redX, redY) = Centre(caption, (r, g, b) => r > 180 && g < 90 && b < 90);
        Assert.InRange(redX, caption.width / 2 - 30, caption.width / 2 + 30);
        Assert.InRange(redY, caption.height / 2 - 30, caption.height / 2 + 30);
        // The region is 400 by 240 pixels around the window's centre, 96,000 in all, so 2,000 dark
        // ones ask for a solid patch without fixing the caption's exact size.
        Assert.True(caption.DarkPixels(caption.width / 2 - 200, caption.height / 2 - 120, 400, 240, 60) > 2000, "the caption's box at the mark");
        // Answers are stored by index as text: "A boat" is the first choice in the manifest, hence
        // "0".
        Assert.Contains(Answers(data), a => (string?)a["answer"] == "0");

        // Edited and published again: the catalogue has a later date, and the new caption plays.
        await site.SaveAsync(draft, media, "The new ferry pier");
        // Publishing the same draft again must keep the locale id; otherwise the app would see a
        // second trip instead of an update to the installed one.
        Assert.Equal(localeId, await site.PublishAsync(draft));
        // The student takes the update in the window: the touch menu's Downloads, the trip's details, Update.
        MenuStart.Prepare(data, "en");
        var script = Path.Combine(folder, "update.script");
        File.WriteAllText(script, $"""
            expect-screen Main_Menu 30
            click-text "Downloads"
            wait-until-idle
            click-node Details
            wait-until-idle
            screenshot {Shot("offered")}
            click-text "Update ZENTAS" 20
            expect-text "Update Complete" 60
            wait-until-idle
            screenshot {Shot("taken")}
            quit
            """ + "\n");
        // Started directly and not through Play, because this run begins at the main menu and has
        // to reach the server for the update.
        var menu = ChildProcess.RunDotnet(ChildProcess.DesktopAssembly(),
            ["--server", server.url, "--data-dir", data, "--script", script, "--max-fps", "60", "--fixed-step"], display.display, TimeSpan.FromSeconds(180));
        // Copied before the assertions, so that a failed run keeps its pictures too; Dispose
        // deletes the folder afterwards.
        KeptScreenshots.CopyFrom(folder);
        Assert.False(menu.timedOut, menu.output);
        Assert.True(menu.exitCode == 0, menu.output);
        // Taken: nothing more is offered, the installed trip is the new version, and the answer given before stays.
        var (offered, updated) = LocaleUpdate.Run(server.url, data, localeId);
        Assert.False(offered, "the update was taken in the window");
        // The dates are compared as plain text, which puts them in time order as long as they are
        // written year first with fixed widths.
        Assert.True(string.CompareOrdinal(updated.date_update, installed.date_update) > 0, $"{updated.date_update} after {installed.date_update}");
        // Read again from the same data folder: the update must replace the trip without dropping
        // the answer given to the older version.
        Assert.Contains(Answers(data), a => (string?)a["answer"] == "0");
        Play(data, localeId, $"""
            expect-screen Playfield 60
            look {180 * MarkX:0.0} {90 * MarkY:0.0}
            expect-text "The new ferry pier" 10
            wait-until-idle
            screenshot {Shot("updated")}
            quit
            """);
        // This output belongs to the first Play, in which the question was answered, not to the
        // replay just above.
        Assert.Contains("Answer 0", output);
    }

    private string Play(string data, long localeId, string steps)
    {
        var script = Path.Combine(folder, "steps.script");
        // Interpolated numbers follow the current culture, so "look 21,6 9,0" becomes "look 21.6
        // 9.0". The replacement covers the whole script: captions and paths in the steps must not
        // contain commas.
        File.WriteAllText(script, steps.Replace(',', '.') + "\n");
        return PlayfieldStart.RunScript(display, server, folder, data, localeId, script);
    }

    /// <summary>
    /// Reads the app's own settings store. The value is an array of arrays, flattened here into one
    /// list of answers; with no stored value the default gives an empty list.
    /// </summary>
    private static List<JsonObject> Answers(string data)
    {
        using var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName));
        return JsonNode.Parse(store.GetString(StoreKeys.Answers, "[]"))!.AsArray()
            .SelectMany(l => l!.AsArray()).Select(a => a!.AsObject()).ToList();
    }

    /// <summary>
    /// Averages the positions of the matching pixels, so a few stray ones hardly move the result.
    /// </summary>
    private static (int X, int Y) Centre(Picture picture, Func<byte, byte, byte, bool> wanted)
    {
        long sx = 0, sy = 0, n = 0;
        for (var y = 0; y < picture.height; y++)
        for (var x = 0; x < picture.width; x++)
        {
            var (r, g, b) = picture[x, y];
            if (!wanted(r, g, b)) continue;
            sx += x;
            sy += y;
            n++;
        }
        // Also guards the divisions below against a count of zero.
        Assert.True(n > 50, "the red mark is in view");
        return ((int)(sx / n), (int)(sy / n));
    }

    /// <summary>A light sky over a lighter sea, and a red square at the mark.</summary>
    private static void PaintPhoto(string path)
    {
        // Turns the mark's place into the top left corner of a 48-pixel square centred on it: 1.12
        // / 2 × 2048 gives 1146, less 24 is 1122; 0.9 / 2 × 1024 gives 460, less 24 is 436. The
        // vertical sign flips because image rows count downwards.
        int x = (int)((1 + MarkX) / 2 * 2048) - 24, y = (int)((1 - MarkY) / 2 * 1024) - 24;
        var start = new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", "color=c=0xA8D0F0:s=2048x1024",
            "-vf", $"drawbox=x=0:y=512:w=2048:h=512:color=0x8FB8D0:t=fill,drawbox=x={x}:y={y}:w=48:h=48:color=0xE01010:t=fill",
            "-frames:v", "1", "-q:v", "2", path]) { RedirectStandardError = true };
        using var process = Process.Start(start)!;
        // Read to the end before waiting: ffmpeg could otherwise block on a full pipe while the
        // test waits for it to exit.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
    }

    /// <summary>The teacher site's calls that the field-trip editor makes, as a signed-in teacher.</summary>
    private sealed partial class TeacherSite(TeacherBrowser browser, string token)
    {
        public static async Task<TeacherSite> SignInAsync(ReferenceServer server, string name)
        {
            const string once = "first-password-0001";
            // The server's own command makes the account, with a one-time password read from standard input.
            var start = new ProcessStartInfo("dotnet", [ReferenceServer.ServerDll(), "teacher", "add", name, "--school", "HVPS-2024", "--DataDir", server.dataDir])
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            };
            using (var process = Process.Start(start)!)
            {
                await process.StandardInput.WriteLineAsync(once);
                // Closing the input marks its end, so the command does not wait for more after the
                // password line.
                process.StandardInput.Close();
                string said = await process.StandardOutput.ReadToEndAsync() + await process.StandardError.ReadToEndAsync();
                await process.WaitForExitAsync();
                Assert.True(process.ExitCode == 0, said);
            }
            var browser = await TeacherBrowser.SignInAsync(new Uri(server.url + "/"), name, once, "the editor's own password");
            string page = await browser.Http.GetStringAsync("teacher/trips");
            // The page carries the form token in an HTML attribute, so entities in it are decoded
            // before it is sent back as a header.
            var site = new TeacherSite(browser, WebUtility.HtmlDecode(TokenPattern().Match(page).Groups[1].Value));
            var list = await browser.Http.GetFromJsonAsync<JsonObject>("teacher/trips/api");
            // Takes the first school listed for the teacher; the create and save calls send this
            // id.
            site.school = list!["schools"]!.AsArray()[0]!["id"]!.GetValue<long>();
            return site;
        }

        [GeneratedRegex("data-token=\"([^\"]+)\"")]
        private static partial Regex TokenPattern();

        /// <summary>
        /// Sends a JSON call with the form token and returns the parsed reply. The body is read
        /// before the status is checked, so a refusal fails the test with the server's own words; a
        /// successful reply must be JSON too, even where the caller ignores it.
        /// </summary>
        private async Task<JsonNode> Post(string path, object body)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
            request.Headers.Add("X-Zenta-Form-Token", token);
            using var response = await browser.Http.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode} {text}");
            return JsonNode.Parse(text)!;
        }

        public async Task<long> CreateAsync(string name) =>
            (await Post("teacher/trips/api", new { school_id = SchoolId(), manifest = new { locale_name = name, lang = "en" } }))["id"]!.GetValue<long>();

        /// <summary>
        /// Zero until SignInAsync fills it in, which it does before handing out the site.
        /// </summary>
        private long school;
        private long SchoolId() => school;

        /// <summary>The file through the resumable upload, taken into the draft; its name there.</summary>
        public async Task<string> UploadAsync(long draft, string path)
        {
            static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
            byte[] content = await File.ReadAllBytesAsync(path);
            // The tus protocol in two requests: a POST announces the length and metadata and
            // receives a location, then a PATCH sends the bytes there.
            using var create = new HttpRequestMessage(HttpMethod.Post, "teacher/uploads");
            create.Headers.Add("Tus-Resumable", "1.0.0");
            create.Headers.Add("Upload-Length", content.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Metadata is a comma-separated list of a key, a space and a Base64 value; the draft
            // id travels here as well.
            create.Headers.Add("Upload-Metadata", $"filename {B64(Path.GetFileName(path))},filetype {B64("image/jpeg")},draft {B64(draft.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
            create.Headers.Add("X-Zenta-Form-Token", token);
            using var created = await browser.Http.SendAsync(create);
            Assert.Equal(HttpStatusCode.Created, created.StatusCode);
            string location = created.Headers.Location!.OriginalString;
            // Without its leading slash the location resolves against the client's base address,
            // like the other paths used here.
            using var patch = new HttpRequestMessage(HttpMethod.Patch, location.TrimStart('/')) { Content = new ByteArrayContent(content) };
            patch.Content.Headers.ContentType = new("application/offset+octet-stream");
            patch.Headers.Add("Tus-Resumable", "1.0.0");
            // Offset 0 with the full content sends the file in a single piece, so resuming after a
            // break is not exercised.
            patch.Headers.Add("Upload-Offset", "0");
            patch.Headers.Add("X-Zenta-Form-Token", token);
            using var patched = await browser.Http.SendAsync(patch);
            Assert.Equal(HttpStatusCode.NoContent, patched.StatusCode);
            // The last segment of the location identifies the finished upload; this call takes it
            // into the draft and returns the name used as media.
            return (await Post($"teacher/trips/api/{draft}/files", new { upload = location.Split('/').Last() }))["name"]!.GetValue<string>();
        }

        /// <summary>
        /// Sends the complete manifest each time, so two saves differ just in the caption. Nothing
        /// reaches the app until PublishAsync is called.
        /// </summary>
        public Task SaveAsync(long draft, string media, string caption) => Post($"teacher/trips/api/{draft}", new
        {
            school_id = SchoolId(),
            manifest = new
            {
                locale_name = TripName, lang = "en", kla = 5,
                stages = new object[]
                {
                    new
                    {
                        // The caption is triggered at 0.5 and the question at 3, so the script can
                        // check the caption first and then turn to the question.
                        name = "Pier", media, duration = 40, items = new object[]
                        {
                            new { kind = "label", content = caption, trigger_time = 0.5, pos_x = MarkX, pos_y = MarkY, countdown_limit = -1 },
                            new { kind = "multiple_choice", content = "What floats?", trigger_time = 3, pos_x = 0, pos_y = 0, should_pause_video = 1,
                                answers = new object[] { new { text = "A boat", is_correct = 1 }, new { text = "A stone" } } },
                        },
                    },
                },
            },
        });

        public async Task<long> PublishAsync(long draft) => (await Post($"teacher/trips/api/{draft}/publish", new { }))["locale_id"]!.GetValue<long>();
    }
}
