/*
 * Drives the teacher site's draft calls over HTTP against a running test server, then reads that
 * server's store, media and draft folder to confirm what each call left behind. A test starts a
 * server with two schools, signs a teacher in, and creates a draft whose id then names both the
 * later calls and the folder its pictures go into. Pictures are mostly written straight into that
 * folder; one test sends one through the upload endpoint instead. The tests are long sequences in
 * which each step relies on the state left by the step before, so their order matters. The last
 * one is a plain table of check messages and needs no server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SkiaSharp;
using Zenta.Server.Authoring;

namespace Zenta.Server.Tests;

/// <summary>
/// Field-trip drafts through the teacher site's calls, on whichever store the suite runs with: created, saved,
/// published through the import's checks (all or nothing, each problem at its stage and item), published
/// again as an update, unpublished and deleted; only by their owner and with the page's token.
/// </summary>
public partial class TripDraftTests
{
    /// <summary>
    /// Ties a signed-in browser session to the form token read from its page, because a changing
    /// call needs both the cookie and the token.
    /// </summary>
    sealed class Teacher(TeacherBrowser browser, string token)
    {
        public HttpClient Http => browser.Http;
        public string Token => token;

        /// <summary>
        /// Sends one POST and returns its status without throwing on a refusal, so tests can assert
        /// on 4xx answers. Leaving withToken false drops the token header but keeps the session
        /// cookie, which isolates the token check.
        /// </summary>
        public async Task<(HttpStatusCode Status, JsonNode? Body)> Post(string path, object? body = null, bool withToken = true)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path);
            if (withToken)
                request.Headers.Add("X-Zenta-Form-Token", token);
            // With no body the request carries no content at all, as in the publish, unpublish and
            // delete calls.
            if (body is not null)
                request.Content = JsonContent.Create(body);
            using var response = await Http.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            // Just a response that starts with a brace is parsed. An empty answer or an HTML page
            // gives a null Body, so a caller that reads a field from it fails at that point.
            return (response.StatusCode, text.Length > 0 && text[0] == '{' ? JsonNode.Parse(text) : null);
        }
    }

    /// <summary>
    /// Signs in with the given school keys and takes the token from the trips page, as a browser
    /// would. The keys must match those added in ServerWithSchoolsAsync.
    /// </summary>
    static async Task<Teacher> SignInAsync(TestServer server, string name, params string[] schools)
    {
        var browser = await server.SignInAsync(name, admin: false, schools);
        string page = await browser.Http.GetStringAsync("teacher/trips");
        // The token sits in an HTML attribute, so it is decoded before use as a header. If the
        // pattern finds nothing, the group's value is empty and the next assertion stops here
        // rather than letting later posts fail with a puzzling 400.
        string token = WebUtility.HtmlDecode(TokenPattern().Match(page).Groups[1].Value);
        Assert.NotEmpty(token);
        return new Teacher(browser, token);
    }

    /// <summary>
    /// Captures what stands between the quotes of data-token; an empty attribute does not match.
    /// </summary>
    [GeneratedRegex("data-token=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();

    /// <summary>
    /// Starts from an unseeded store, so the schools get ids by order of insertion: Harbour View is
    /// 1 and Kowloon Bay is 2. The school_id values written in the tests depend on this order. The
    /// caller owns the server and disposes it.
    /// </summary>
    static async Task<TestServer> ServerWithSchoolsAsync()
    {
        var server = await TestServer.StartAsync(seed: false);
        using var session = server.Context.Store.BeginPublish();
        session.AddSchool(new Storage.SchoolRecord { name = "Harbour View", key = "HV-1" });
        session.AddSchool(new Storage.SchoolRecord { name = "Kowloon Bay", key = "KB-2" });
        session.Commit();
        return server;
    }

    /// <summary>A file in the draft's folder as an upload leaves it there.</summary>
    static void AddFile(TestServer server, long draftId, string name, int width, int height)
    {
        // The folder is derived from the draft's id, so the draft has to be created before a file
        // can be added to it.
        string folder = DraftFolder.Of(server.Context.Settings, draftId);
        Directory.CreateDirectory(folder);
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(new SKColor(0x40, 0x80, 0xC0));
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 80);
        File.WriteAllBytes(Path.Combine(folder, name), data.ToArray());
        // No upload runs here to measure the picture, so its size is recorded by hand; it must
        // agree with the bitmap drawn above.
        DraftMedia.Remember(folder, name, new JsonObject { ["width"] = width, ["height"] = height });
    }

    /// <summary>
    /// The smallest manifest a draft can be created with. Both Trip("") and Trip("", []) send an
    /// empty stages array: saving such a draft is accepted although it has nothing to show yet.
    /// </summary>
    static object Trip(string caption, params object[] stages) => new
    {
        school_id = 1,
        manifest = new { locale_name = "Harbour walk", description = "Boats", kla = 5, lang = "en", stages },
    };

    /// <summary>
    /// A 30-second stage with no is_entry mark. Without further arguments its items array is empty,
    /// which the check accepts.
    /// </summary>
    static object Stage(string media, params object[] items) => new { name = "Pier", media, duration = 30, items };

    /// <summary>
    /// Follows one draft through its whole life. The locale id from the first publish is kept and
    /// used to the end, since the update, the unpublishing and the deletion must all act on that
    /// same locale.
    /// </summary>
    [Fact]
    public async Task A_draft_is_published_published_again_as_an_update_unpublished_and_deleted()
    {
        await using var server = await ServerWithSchoolsAsync();
        var teacher = await SignInAsync(server, "Ms Wong", "HV-1");
        var (created, body) = await teacher.Post("teacher/trips/api", Trip("", []));
        Assert.Equal(HttpStatusCode.Created, created);
        long id = body!["id"]!.GetValue<long>();
        // Both pictures are twice as wide as high, 2048×1024 and 1024×512, a shape the publish
        // check lets through; the next test shows 800×600 being refused.
        AddFile(server, id, "pier.jpg", 2048, 1024);
        AddFile(server, id, "hall.jpg", 1024, 512);

        // 0.25 and -0.5 are exact in binary floating point, so they can be compared for equality
        // after the trip through the store without a tolerance.
        object Caption(string text) => new { kind = "label", content = text, trigger_time = 2, pos_x = 0.25, pos_y = -0.5 };
        // One answer is marked correct and the other simply omits is_correct. A question with no
        // marked answer is a problem, as the next test shows.
        object Question() => new { kind = "multiple_choice", content = "Why?", trigger_time = 5, tries = 2,
            answers = new object[] { new { text = "Tide", is_correct = 1 }, new { text = "View" } } };
        // The portal's target 2 is a stage's position in the manifest counted from 1, here the
        // Hall stage, because stages have no store ids until they are published. Hall carries the
        // is_entry mark to show that the entry need not come first.
        var (saved, view) = await teacher.Post($"teacher/trips/api/{id}", new
        {
            school_id = 1,
            manifest = new { locale_name = "Harbour walk", kla = 5, stages = new object[]
            {
                Stage("pier.jpg", Caption("The pier"), Question(), new { kind = "portal", content = "Where next?", targets = new[] { 2 }, trigger_time = 9 }),
                new { name = "Hall", media = "hall.jpg", duration = 20, is_entry = 1, items = Array.Empty<object>() },
            } },
        });
        Assert.Equal(HttpStatusCode.OK, saved);
        Assert.Equal("draft", view!["state"]!.GetValue<string>());
        Assert.Equal(2, view["files"]!.AsArray().Count);

        // Publishing sends no body: it works from the manifest saved last and the files in the
        // draft's folder.
        var (published, first) = await teacher.Post($"teacher/trips/api/{id}/publish");
        Assert.Equal(HttpStatusCode.OK, published);
        long localeId = first!["locale_id"]!.GetValue<long>();
        Assert.Equal("published", first["state"]!.GetValue<string>());
        Assert.Equal(TripRoutes.Link(server.Context, localeId), first["link"]!.GetValue<string>());
        var locale = server.Context.Store.GetLocale(localeId)!;
        Assert.Equal((1, "Harbour walk", "Ms Wong", 1L), (locale.is_ready, locale.locale_name, locale.user_display_name, locale.school_id));
        // The manifest names no cover, so a file id above zero means that publishing produced one.
        Assert.True(locale.tn_file_id > 0, "a cover made from the entry stage");
        var stages = server.Context.Store.GetStages(localeId);
        Assert.Equal([0, 1], stages.Select(s => s.is_entry)); // the second stage is the entry
        var caption = stages[0].playback_list[0];
        Assert.Equal(("The pier", 0.25, -0.5), (caption.content, caption.pos_x, caption.pos_y));
        // Item 2 of the playback list, counted from 0, is the portal. Its payload must hold the
        // store id of the second stage, so the manifest's position 2 was translated on publishing.
        Assert.Contains(stages[1].id.ToString(System.Globalization.CultureInfo.InvariantCulture), stages[0].playback_list[2].payload);

        // Decoding the answer shows it is a real image and not merely labelled as PNG. A QR code
        // is square, hence the equal sides.
        using (var qr = await teacher.Http.GetAsync($"teacher/trips/api/{id}/qr.png"))
        {
            Assert.Equal("image/png", qr.Content.Headers.ContentType!.MediaType);
            using var code = SKBitmap.Decode(await qr.Content.ReadAsByteArrayAsync());
            Assert.True(code.Width > 200 && code.Width == code.Height);
        }

        // Edited and published again, at once: the same locale, a strictly later date_update.
        await teacher.Post($"teacher/trips/api/{id}", new
        {
            school_id = 1,
            manifest = new { locale_name = "Harbour walk", kla = 5, stages = new object[] { Stage("pier.jpg", Caption("The new pier")) } },
        });
        // The state tells a published draft with later edits, "changed", from one whose latest
        // save is already out, "published".
        Assert.Equal("changed", (await teacher.Http.GetFromJsonAsync<JsonObject>($"teacher/trips/api/{id}"))!["state"]!.GetValue<string>());
        var (again, second) = await teacher.Post($"teacher/trips/api/{id}/publish");
        Assert.Equal(HttpStatusCode.OK, again);
        Assert.Equal(localeId, second!["locale_id"]!.GetValue<long>());
        var updated = server.Context.Store.GetLocale(localeId)!;
        // date_update is text, so ordinal string order stands in for time order. Two publishes
        // within one step of the clock would give equal values if nothing pushed the second one
        // forward, and this would fail.
        Assert.True(string.CompareOrdinal(updated.date_update, locale.date_update) > 0, $"{updated.date_update} after {locale.date_update}");
        // The first version had two stages and the edit has one with one item. Both Single calls
        // throw if anything of the old version is left beside the new.
        Assert.Equal("The new pier", server.Context.Store.GetStages(localeId).Single().playback_list.Single().content);
        Assert.Equal(1, server.Context.Store.CountLocales());

        // Unpublishing keeps the locale's row and clears is_ready, so the locale can still be read
        // from the store by its id.
        var (_, unpublished) = await teacher.Post($"teacher/trips/api/{id}/unpublish");
        Assert.Equal("unpublished", unpublished!["state"]!.GetValue<string>());
        Assert.Equal(0, server.Context.Store.GetLocale(localeId)!.is_ready);

        // The paths are collected before the deletion, since the locale that leads to them is gone
        // afterwards. The NotEmpty check matters because Assert.All passes on an empty list, which
        // would make the media check below prove nothing.
        var files = server.Context.Store.GetLocaleFiles(localeId).Select(f => f.path).ToList();
        Assert.NotEmpty(files);
        Assert.Equal(HttpStatusCode.OK, (await teacher.Post($"teacher/trips/api/{id}/delete")).Status);
        Assert.Null(server.Context.Store.GetLocale(localeId));
        Assert.Null(server.Context.Drafts.GetDraft(id));
        Assert.All(files, path => Assert.Null(server.Context.Media.Find(path)));
        Assert.False(Directory.Exists(DraftFolder.Of(server.Context.Settings, id)));
    }

    /// <summary>
    /// Stage 1 is sound and stage 2 has two faults of different kinds, one in its picture and one
    /// in an item, to show that a single bad stage holds back the whole trip.
    /// </summary>
    [Fact]
    public async Task A_draft_with_problems_publishes_nothing_and_each_problem_names_its_stage_and_item()
    {
        await using var server = await ServerWithSchoolsAsync();
        var teacher = await SignInAsync(server, "Ms Wong", "HV-1");
        long id = (await teacher.Post("teacher/trips/api", Trip("", []))).Body!["id"]!.GetValue<long>();
        AddFile(server, id, "square.jpg", 800, 600);
        AddFile(server, id, "pier.jpg", 2048, 1024);
        // The sound label comes first in stage 2, so the question without a correct answer is item
        // 2. That keeps a wrong item number, such as one counted from 0, from passing unnoticed.
        await teacher.Post($"teacher/trips/api/{id}", new
        {
            school_id = 1,
            manifest = new { locale_name = "Harbour walk", stages = new object[]
            {
                Stage("pier.jpg"),
                Stage("square.jpg", new { kind = "label", content = "ok", trigger_time = 1 },
                    new { kind = "multiple_choice", content = "Why?", trigger_time = 2, answers = new object[] { new { text = "A" }, new { text = "B" } } }),
            } },
        });
        var (status, body) = await teacher.Post($"teacher/trips/api/{id}/publish");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        // Stage and item become null when the JSON leaves them out or holds null, so a problem
        // with the stage itself reads as (2, null, message) and one with the question as (2, 2,
        // message).
        var problems = body!["problems"]!.AsArray().Select(p => (p!["stage"]?.GetValue<int>(), p["item"]?.GetValue<int>(), p["message"]!.GetValue<string>())).ToList();
        Assert.Contains(problems, p => p.Item1 == 2 && p.Item2 is null && p.Item3.Contains("800×600"));
        Assert.Contains(problems, p => p.Item1 == 2 && p.Item2 == 2 && p.Item3.Contains("is_correct"));
        // Exactly two: the check goes on after the first problem, and neither the sound stage nor
        // the label adds one.
        Assert.Equal(2, problems.Count);
        Assert.Equal(0, server.Context.Store.CountLocales());
        // The refused publish leaves the draft in its earlier state, so the teacher can correct it
        // and try again.
        Assert.Equal("draft", (await teacher.Http.GetFromJsonAsync<JsonObject>($"teacher/trips/api/{id}"))!["state"]!.GetValue<string>());
    }

    /// <summary>
    /// The owner's faulty requests get 400, while another teacher gets 404, the answer for a draft
    /// that does not exist, and so does not learn that the id is in use.
    /// </summary>
    [Fact]
    public async Task Only_the_owner_changes_a_draft_with_the_page_token_and_only_for_their_own_schools()
    {
        await using var server = await ServerWithSchoolsAsync();
        var owner = await SignInAsync(server, "Ms Wong", "HV-1");
        var other = await SignInAsync(server, "Mr Lee", "KB-2");
        // School 2 is Kowloon Bay, and this teacher signed in with HV-1 alone. The same rule is
        // tried again below on saving, so a draft cannot be moved to a foreign school after its
        // creation.
        Assert.Equal(HttpStatusCode.BadRequest, (await owner.Post("teacher/trips/api", new { school_id = 2, manifest = new { locale_name = "x" } })).Status);
        long id = (await owner.Post("teacher/trips/api", Trip("", []))).Body!["id"]!.GetValue<long>();

        Assert.Equal(HttpStatusCode.BadRequest, (await owner.Post($"teacher/trips/api/{id}", Trip(""), withToken: false)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await owner.Post($"teacher/trips/api/{id}", new { school_id = 2, manifest = new { locale_name = "x" } })).Status);
        // An unknown property in the manifest is refused and not silently dropped, so a misspelt
        // field comes to light on saving.
        Assert.Equal(HttpStatusCode.BadRequest, (await owner.Post($"teacher/trips/api/{id}", new { school_id = 1, manifest = new { locale_name = "x", typo = 1 } })).Status);
        // Just the save path ends with the draft's id and gets a manifest; publish and delete go
        // without one. With id 1, "teacher/trips/api/1" ends with "1" but
        // "teacher/trips/api/1/publish" does not.
        foreach (string path in new[] { $"teacher/trips/api/{id}", $"teacher/trips/api/{id}/publish", $"teacher/trips/api/{id}/delete" })
            Assert.Equal(HttpStatusCode.NotFound, (await other.Post(path, path.EndsWith(id.ToString(System.Globalization.CultureInfo.InvariantCulture)) ? Trip("") : null)).Status);
        using (var read = await other.Http.GetAsync($"teacher/trips/api/{id}"))
            Assert.Equal(HttpStatusCode.NotFound, read.StatusCode);
        // The slash is encoded so that the client does not resolve ".." itself and the whole text
        // arrives as the file name.
        using (var file = await owner.Http.GetAsync($"teacher/trips/api/{id}/files/..%2Fzenta.db"))
            Assert.Equal(HttpStatusCode.NotFound, file.StatusCode);
        // Redirects are not followed: a redirect to a sign-in page would otherwise end in a 200
        // and look like success. Any answer other than 200 passes.
        using var anonymous = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        using (var signedOut = await anonymous.GetAsync($"teacher/trips/api/{id}"))
            Assert.NotEqual(HttpStatusCode.OK, signedOut.StatusCode);
        // The draft is still there after the other teacher's delete call.
        Assert.NotNull(server.Context.Drafts.GetDraft(id));
    }

    /// <summary>A whole file through the tus endpoint in one PATCH, as the page's client sends it; the upload's id.</summary>
    static async Task<string> UploadAsync(Teacher teacher, long draftId, string name, byte[] content)
    {
        // The tus protocol sends Upload-Metadata as comma-separated pairs of a key and a Base64
        // value. The draft's id travels there too, which binds the upload to that draft.
        static string B64(string text) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));
        using var create = new HttpRequestMessage(HttpMethod.Post, "teacher/uploads");
        create.Headers.Add("Tus-Resumable", "1.0.0");
        create.Headers.Add("Upload-Length", content.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        create.Headers.Add("Upload-Metadata", $"filename {B64(name)},filetype {B64("image/jpeg")},draft {B64(draftId.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
        create.Headers.Add("X-Zenta-Form-Token", teacher.Token);
        using var created = await teacher.Http.SendAsync(create);
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        string location = created.Headers.Location!.OriginalString;
        // Location begins with a slash; without it the address resolves against the client's base
        // address like the other relative paths here.
        using var patch = new HttpRequestMessage(HttpMethod.Patch, location.TrimStart('/')) { Content = new ByteArrayContent(content) };
        patch.Content.Headers.ContentType = new("application/offset+octet-stream");
        patch.Headers.Add("Tus-Resumable", "1.0.0");
        // Offset 0 together with the full content reaches the declared Upload-Length at once, so
        // this one PATCH finishes the upload.
        patch.Headers.Add("Upload-Offset", "0");
        patch.Headers.Add("X-Zenta-Form-Token", teacher.Token);
        using var patched = await teacher.Http.SendAsync(patch);
        Assert.Equal(HttpStatusCode.NoContent, patched.StatusCode);
        return location.Split('/').Last();
    }

    /// <summary>
    /// The refused attempts come before the successful one on purpose: the upload can still be
    /// taken after them, so a refusal does not use it up.
    /// </summary>
    [Fact]
    public async Task A_finished_upload_is_taken_into_its_own_draft_once_and_only_by_its_teacher()
    {
        await using var server = await ServerWithSchoolsAsync();
        var owner = await SignInAsync(server, "Ms Wong", "HV-1");
        var other = await SignInAsync(server, "Mr Lee", "KB-2");
        long id = (await owner.Post("teacher/trips/api", Trip("", []))).Body!["id"]!.GetValue<long>();
        // A second draft of the same teacher, so the 404 below can come from the wrong draft alone
        // and not from the wrong owner.
        long second = (await owner.Post("teacher/trips/api", Trip("", []))).Body!["id"]!.GetValue<long>();
        using var bitmap = new SKBitmap(1024, 512);
        bitmap.Erase(SKColors.Teal);
        byte[] jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 80).ToArray();
        // The space and the exclamation mark are each replaced by an underscore when the file is
        // taken: "My Pier!.jpg" becomes "My_Pier_.jpg".
        string upload = await UploadAsync(owner, id, "My Pier!.jpg", jpeg);

        Assert.Equal(HttpStatusCode.NotFound, (await owner.Post($"teacher/trips/api/{second}/files", new { upload })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await other.Post($"teacher/trips/api/{id}/files", new { upload })).Status);
        // A malformed id is a bad request, unlike the well-formed ids above that simply are not
        // found for that teacher or draft.
        Assert.Equal(HttpStatusCode.BadRequest, (await owner.Post($"teacher/trips/api/{id}/files", new { upload = "../x" })).Status);
        var (status, taken) = await owner.Post($"teacher/trips/api/{id}/files", new { upload });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(("My_Pier_.jpg", "picture", 1024, 512, "mono"), (taken!["name"]!.GetValue<string>(), taken["kind"]!.GetValue<string>(),
            taken["width"]!.GetValue<int>(), taken["height"]!.GetValue<int>(), taken["layout"]!.GetValue<string>()));
        // The bytes are compared with those sent, so taking the file in must not re-encode it.
        Assert.Equal(jpeg, File.ReadAllBytes(Path.Combine(DraftFolder.Of(server.Context.Settings, id), "My_Pier_.jpg")));
        Assert.Equal(HttpStatusCode.NotFound, (await owner.Post($"teacher/trips/api/{id}/files", new { upload })).Status);
        var files = (await owner.Http.GetFromJsonAsync<JsonObject>($"teacher/trips/api/{id}"))!["files"]!.AsArray();
        Assert.Equal("My_Pier_.jpg", files.Single()!["name"]!.GetValue<string>());
        Assert.Equal(jpeg, await owner.Http.GetByteArrayAsync($"teacher/trips/api/{id}/files/My_Pier_.jpg"));
    }

    /// <summary>
    /// Three files cover the cases: pier.jpg is old but named by a stage, old.jpg is old and
    /// unnamed, new.jpg is unnamed but fresh. A file has to be both old and unnamed to go.
    /// </summary>
    [Fact]
    public async Task The_sweep_takes_old_files_no_stage_or_item_names_and_folders_of_deleted_drafts_only()
    {
        await using var server = await ServerWithSchoolsAsync();
        var teacher = await SignInAsync(server, "Ms Wong", "HV-1");
        long id = (await teacher.Post("teacher/trips/api", Trip("", []))).Body!["id"]!.GetValue<long>();
        foreach (string name in new[] { "pier.jpg", "old.jpg", "new.jpg" })
            AddFile(server, id, name, 1024, 512);
        await teacher.Post($"teacher/trips/api/{id}", new { school_id = 1, manifest = new { locale_name = "Harbour walk", stages = new[] { Stage("pier.jpg") } } });
        string folder = DraftFolder.Of(server.Context.Settings, id);
        // No draft with this id was created, so the folder stands for one left behind by a deleted
        // draft.
        string gone = DraftFolder.Of(server.Context.Settings, id + 100);
        Directory.CreateDirectory(gone);
        // The age is faked through the last write time, which is what the sweep goes by; 31 days
        // is past its limit.
        var longAgo = DateTime.UtcNow.AddDays(-31);
        foreach (string name in new[] { "pier.jpg", "old.jpg" })
            File.SetLastWriteTimeUtc(Path.Combine(folder, name), longAgo);
        Directory.SetLastWriteTimeUtc(gone, longAgo);

        // One file, old.jpg, and one folder are removed.
        Assert.Equal((1, 1), DraftFileSweep.Sweep(server.Context, DateTime.UtcNow));
        // Names starting with an underscore are left out of the comparison. The rest are sorted
        // because the file system promises no order.
        Assert.Equal(["new.jpg", "pier.jpg"], Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => !n!.StartsWith('_')).Order());
        Assert.False(Directory.Exists(gone));
        Assert.Equal((0, 0), DraftFileSweep.Sweep(server.Context, DateTime.UtcNow));
    }

    /// <summary>
    /// Locate turns the place at the start of a message into numbers and cuts it off with the
    /// "manifest.json" prefix. When the message starts with a picture's name, the stage is read
    /// from the brackets and the text stays whole. A problem of the whole manifest has neither
    /// number, and stage 12 covers more than one digit.
    /// </summary>
    [Theory]
    [InlineData("manifest.json stage 2 item 3 \"answers\": a question needs …", 2, 3, "\"answers\": a question needs …")]
    [InlineData("manifest.json stage 12 \"name\": \"name\" is missing.", 12, null, "\"name\": \"name\" is missing.")]
    [InlineData("hall.jpg (stage 1 \"media\"): the picture is 300×100", 1, null, "hall.jpg (stage 1 \"media\"): the picture is 300×100")]
    [InlineData("manifest.json \"stages\": A locale needs at least one stage.", null, null, "\"stages\": A locale needs at least one stage.")]
    public void A_problem_of_the_check_is_placed_at_its_stage_and_item(string problem, int? stage, int? item, string message) =>
        Assert.Equal(new DraftProblem(stage, item, message), DraftPublisher.Locate(problem));
}
