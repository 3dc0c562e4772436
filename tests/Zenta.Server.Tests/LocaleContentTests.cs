/*
 * Reads the seeded demo back through the HTTP commands and checks that its parts fit together: the
 * files a locale lists, the stages that use them and the payloads of the items played on those
 * stages. The tests that walk the demo start from the published locale list, ask for each locale's
 * files or stages by id, and compare the replies with each other or with the bytes served under
 * ~lmvr/uploads/. CheckPayload serves the stage test, which hands it the file and stage ids of the
 * current locale and collects the labels it returns to prove that the demo holds the needed kinds.
 * The tests share one server and only read from it.
 */
using System.Net;
using System.Text.Json;
using static Zenta.Server.Tests.Wire;

namespace Zenta.Server.Tests;

/// <summary>What the app downloads and plays: file lists, stage lists and the items' payloads.</summary>
[Collection("seeded server")]
public class LocaleContentTests(SeededServerFixture fixture)
{
    readonly TestServer server = fixture.Server;

    /// <summary>
    /// Takes the ids from a single reply of up to 100 locales, so a demo that grows beyond that
    /// needs a larger count here for the loops to reach every locale.
    /// </summary>
    async Task<List<long>> AllPublishedIds()
    {
        var reply = await server.Ok("get_locale_list", Search(count: 100));
        return Result(reply).Select(l => l.GetProperty("id").GetInt64()).ToList();
    }

    [Fact]
    public async Task Every_listed_file_is_served_with_its_exact_size_under_a_url_safe_path()
    {
        foreach (long id in await AllPublishedIds())
        {
            // The id goes out as a JSON string here and the reply must echo it as a string; the
            // stage test sends the same field as a number and expects a number back. In the $$
            // literal, single braces are plain JSON and the doubled ones hold the value.
            var reply = await server.Ok("get_file_list_by_locale_id", $$"""{"locale_id":"{{id}}"}""");
            Assert.Equal(id.ToString(), reply.GetProperty("locale_id").GetString());
            var files = Result(reply);
            Assert.NotEmpty(files);
            foreach (var file in files)
            {
                HasMembersInOrder(file, FileMembers);
                string path = file.GetProperty("path").GetString()!;
                // Slashes may only separate non-empty segments: "a/b.jpg" passes, while "/a",
                // "a//b" and "a b" fail. The path is appended to the URL below without escaping,
                // so it must hold no character that needs it.
                Assert.Matches("^[A-Za-z0-9._-]+(/[A-Za-z0-9._-]+)*$", path);
                // With "locale1/a.jpg" the last slash is at 7 and the slice from 8 gives "a.jpg".
                // With no slash, LastIndexOf gives -1 and the slice from 0 is the whole path.
                Assert.Equal(path[(path.LastIndexOf('/') + 1)..], file.GetProperty("filename").GetString());
                Assert.Equal(id, file.GetProperty("locale_id").GetInt64());
                using var response = await server.Http.GetAsync("~lmvr/uploads/" + path);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                byte[] body = await response.Content.ReadAsByteArrayAsync();
                Assert.Equal(file.GetProperty("file_size").GetInt64(), body.LongLength);
                Assert.Equal(body.LongLength, response.Content.Headers.ContentLength);
            }
        }
    }

    [Fact]
    public async Task Stage_lists_reference_only_files_and_stages_of_their_locale()
    {
        // Filled across the whole demo and compared once at the end, because no single locale has
        // to hold every kind.
        var kindsSeen = new HashSet<string>();
        foreach (long id in await AllPublishedIds())
        {
            var fileReply = await server.Ok("get_file_list_by_locale_id", $$"""{"locale_id":{{id}}}""");
            Assert.Equal(id, fileReply.GetProperty("locale_id").GetInt64());
            // Maps file id to filename for this locale alone, so a reference to another locale's
            // file fails the lookups below. ToDictionary throws on a repeated key, which makes
            // file ids unique within the list.
            var files = Result(fileReply).ToDictionary(f => f.GetProperty("id").GetInt64(), f => f.GetProperty("filename").GetString()!);

            var reply = await server.Ok("get_stage_list_by_locale_id", $$"""{"locale_id":"{{id}}"}""");
            Assert.Equal(id.ToString(), reply.GetProperty("locale_id").GetString());
            var stages = Result(reply);
            Assert.InRange(stages.Count, 3, 5);
            var stageIds = stages.Select(s => s.GetProperty("id").GetInt64()).ToHashSet();
            Assert.Equal(1, stages[0].GetProperty("is_entry").GetInt32());
            // Comparing the orders with their sorted copy demands that they never fall: 1, 2, 2
            // passes and 2, 1 fails.
            Assert.Equal(stages.Select(s => s.GetProperty("display_order").GetInt32()).Order(), stages.Select(s => s.GetProperty("display_order").GetInt32()));

            foreach (var stage in stages)
            {
                HasMembersInOrder(stage, StageMembers);
                Assert.Equal(id, stage.GetProperty("locale_id").GetInt64());
                // Assert.Single fails on none as well as on two, and returns the one movie for the
                // checks that follow.
                var movie = Assert.Single(stage.GetProperty("movie_list").EnumerateArray());
                HasMembersInOrder(movie, MovieMembers);
                Assert.Contains(movie.GetProperty("filename").GetString(), files.Values);
                string tnPath = movie.GetProperty("tn_path").GetString()!;
                // Cuts at the first slash, so only one leading folder is removed: "locale1/p.jpg"
                // becomes "p.jpg", which must be a listed filename.
                Assert.Contains(tnPath[(tnPath.IndexOf('/') + 1)..], files.Values);
                // Holds in both directions: a stage of kind 0 must have an .mp4, and a stage of
                // another kind must not.
                Assert.Equal(stage.GetProperty("kind").GetInt32() == 0, movie.GetProperty("filename").GetString()!.EndsWith(".mp4"));

                foreach (var item in stage.GetProperty("playback_list").EnumerateArray())
                {
                    HasMembersInOrder(item, PlaybackMembers);
                    // Both ends are allowed, so an item may trigger at the very start or exactly
                    // at the stage's duration.
                    Assert.InRange(item.GetProperty("trigger_time").GetDouble(), 0, stage.GetProperty("duration").GetDouble());
                    kindsSeen.Add(CheckPayload(item, files, stageIds));
                }
            }
        }
        // The first argument is the required subset, so further labels in kindsSeen would not fail
        // the test, but a missing one does.
        Assert.Superset(new HashSet<string>
        {
            "label tag", "audio tag", "image tag", "multiple choice", "multiple choice with tries", "portal",
            "voice question", "treasure", "teleport", "pausing",
        }, kindsSeen);
    }

    /// <summary>Checks one item's payload against its kind; answers what it is.</summary>
    static string CheckPayload(JsonElement item, Dictionary<long, string> files, HashSet<long> stageIds)
    {
        // The payload is a JSON text inside a JSON string and needs a parse of its own. The
        // document is disposed on return, so only the plain label leaves the method, no element of
        // it.
        using var doc = JsonDocument.Parse(item.GetProperty("payload").GetString()!);
        var payload = doc.RootElement;
        int kind = item.GetProperty("kind").GetInt32();
        string what;
        switch (kind)
        {
            case 1:
                int tagKind = payload.GetProperty("kind").GetInt32();
                // Tag kind 0 needs no file. Any other must name one of this locale's files, and
                // that check comes first so that the indexer below finds the id.
                if (tagKind != 0)
                    Assert.True(files.ContainsKey(payload.GetProperty("file_id").GetInt64()));
                if (tagKind == 1)
                    Assert.EndsWith(".wav", files[payload.GetProperty("file_id").GetInt64()]);
                if (tagKind == 2)
                    Assert.EndsWith(".jpg", files[payload.GetProperty("file_id").GetInt64()]);
                what = tagKind switch { 0 => "label tag", 1 => "audio tag", _ => "image tag" };
                break;
            case 2:
                var answers = payload.GetProperty("ans_arr").EnumerateArray().ToList();
                Assert.True(answers.Count >= 2);
                // Exactly one answer may be correct; none or two fail.
                Assert.Single(answers, a => a.GetProperty("is_correct").GetInt32() == 1);
                Assert.All(answers, a => Assert.False(string.IsNullOrEmpty(a.GetProperty("text").GetString())));
                // The number of tries is read from the item, not the payload: a trigger_mode above
                // 0 gives the label with tries.
                what = item.GetProperty("trigger_mode").GetInt32() > 0 ? "multiple choice with tries" : "multiple choice";
                break;
            case 3:
                var targets = payload.GetProperty("portal_arr").EnumerateArray().ToList();
                Assert.InRange(targets.Count, 2, 4);
                // A portal may lead only to stages of its own locale, and its tn_id must be one of
                // that locale's files.
                Assert.All(targets, t =>
                {
                    Assert.Contains(t.GetProperty("stage_id").GetInt64(), stageIds);
                    Assert.True(files.ContainsKey(t.GetProperty("tn_id").GetInt64()));
                });
                what = "portal";
                break;
            case 4:
                // The indexer throws on an id outside this locale, so this line checks ownership
                // as well as the extension.
                Assert.EndsWith(".wav", files[payload.GetProperty("file_id").GetInt64()]);
                what = "voice question";
                break;
            case 5:
                what = "treasure";
                break;
            case 6:
                Assert.Contains(payload.GetProperty("stage_id").GetInt64(), stageIds);
                what = "teleport";
                break;
            default:
                throw new Xunit.Sdk.XunitException($"unexpected item kind {kind}");
        }
        // For kind 1 a pausing item loses its own label: a label tag with should_pause_video 1
        // answers "pausing", so the demo also needs a tag that does not pause to yield "label
        // tag". A pausing item of kind 2 keeps "multiple choice".
        return item.GetProperty("should_pause_video").GetInt32() > 0 && kind == 1 ? "pausing" : what;
    }

    [Fact]
    public async Task Stage_previews_carry_name_picture_and_format_of_each_stage()
    {
        var reply = await server.Ok("get_stage_preview_by_locale_id", """{"locale_id":"6"}""");
        var stages = Result(reply);
        Assert.NotEmpty(stages);
        Assert.Contains(stages, s => s.GetProperty("panorama_format").GetInt32() == 2);
        foreach (var stage in stages)
        {
            // The member must be absent from a preview; an empty list would fail too.
            Assert.False(stage.TryGetProperty("playback_list", out _));
            var movie = stage.GetProperty("movie_list")[0];
            Assert.Equal(stage.GetProperty("stage_name").GetString(), movie.GetProperty("stage_name").GetString());
            Assert.Equal(stage.GetProperty("panorama_format").GetInt32(), movie.GetProperty("panorama_format").GetInt32());
            using var picture = await server.Http.GetAsync("~lmvr/uploads/" + movie.GetProperty("tn_path").GetString());
            Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
        }
    }

    [Fact]
    public async Task The_demo_has_a_manual_play_locale_an_updated_one_and_stereo_stages()
    {
        var all = Result(await server.Ok("get_locale_list", Search(count: 100)));
        Assert.Contains(all, l => l.GetProperty("is_manual_play").GetInt32() == 1);
        // Both conditions must hold for the same locale: the update sorts after the creation as
        // plain text, and lies more than 30 days later. A null date_update sorts before any text,
        // so the parse is not reached for it.
        Assert.Contains(all, l => string.CompareOrdinal(l.GetProperty("date_update").GetString(), l.GetProperty("date_created").GetString()) > 0
                                  && (DateTime.Parse(l.GetProperty("date_update").GetString()!) - DateTime.Parse(l.GetProperty("date_created").GetString()!)).TotalDays > 30);
        var formats = new HashSet<int>();
        bool video = false;
        foreach (var locale in all)
            foreach (var stage in Result(await server.Ok("get_stage_list_by_locale_id", $$"""{"locale_id":"{{locale.GetProperty("id").GetInt64()}}"}""")))
            {
                formats.Add(stage.GetProperty("panorama_format").GetInt32());
                // One stage of kind 0 in any locale is enough to set this for the rest of the
                // walk.
                video |= stage.GetProperty("kind").GetInt32() == 0;
            }
        // Exact equality: each of the three formats must occur and no fourth may.
        Assert.Equal([0, 1, 2], formats.Order());
        // Without ffmpeg the demo has no video stage; with it, it has one.
        Assert.Equal(ToolExists("ffmpeg"), video);
    }

    /// <summary>
    /// Searches this process's own PATH, so the expected result follows the machine the tests run
    /// on. "/usr/bin:/bin" tries /usr/bin/ffmpeg, then /bin/ffmpeg.
    /// </summary>
    static bool ToolExists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, name)));

    [Fact]
    public async Task An_unknown_locale_has_no_files_and_no_stages()
    {
        // An id without a locale gives an empty list with the id echoed, not an error.
        var files = await server.Ok("get_file_list_by_locale_id", """{"locale_id":"424242"}""");
        Assert.Empty(Result(files));
        Assert.Equal("424242", files.GetProperty("locale_id").GetString());
        Assert.Empty(Result(await server.Ok("get_stage_list_by_locale_id", """{"locale_id":"424242"}""")));
    }
}
