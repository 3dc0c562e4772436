/*
 * Checks the commands around schools, pushed downloads, the agreement, the version check and
 * download counts on the shared seeded server. Each test sends commands through server.Ok, which
 * takes the command and its JSON, and reads the reply with the helpers of Wire. Ids are mostly
 * looked up by school key first, and counts are compared with a value read beforehand, because
 * other tests use the same data.
 */
using System.Net;
using static Zenta.Server.Tests.Wire;

namespace Zenta.Server.Tests;

[Collection("seeded server")]
public class SchoolAndVersionTests(SeededServerFixture fixture)
{
    readonly TestServer server = fixture.Server;

    /// <summary>
    /// Case and outer spaces in a key do not matter: "hvps-2024 " finds HVPS-2024. An unknown or
    /// empty key, or one with quotes in it, is no error but gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("HVPS-2024", "Harbour View Primary School")]
    [InlineData("hvps-2024 ", "Harbour View Primary School")]
    [InlineData("KBSC-7781", "Kowloon Bay Secondary College")]
    [InlineData("NO-SUCH-KEY", null)]
    [InlineData("", null)]
    [InlineData("x' OR '1'='1", null)]
    public async Task A_school_is_found_by_its_key_or_the_result_is_empty(string key, string? nameEng)
    {
        // The serializer escapes the key, so its quotes arrive as part of the value and do not
        // break the JSON.
        var reply = await server.Ok("get_school_by_key", System.Text.Json.JsonSerializer.Serialize(new { school_key = key }));
        var result = Result(reply);
        if (nameEng is null)
        {
            Assert.Empty(result);
            return;
        }
        var school = Assert.Single(result);
        HasMembersInOrder(school, SchoolMembers);
        Assert.Equal(nameEng, school.GetProperty("name_eng").GetString());
        Assert.Equal(key.Trim(), school.GetProperty("key").GetString(), ignoreCase: true);
    }

    [Fact]
    public async Task Pushed_downloads_name_the_locale_and_the_student()
    {
        long school = Result(await server.Ok("get_school_by_key", """{"school_key":"HVPS-2024"}"""))[0].GetProperty("id").GetInt64();
        var item = Assert.Single(Result(await server.Ok("get_push_download_items", $$"""{"school_id":{{school}}}""")));
        Assert.Equal("Chan", item.GetProperty("target_username").GetString());
        long localeId = item.GetProperty("locale_id").GetInt64();
        // The id was read as a number and is sent here as a string. The item's name is then
        // compared with the locale's own record, so the test needs no fixed title.
        var locale = Assert.Single(Result(await server.Ok("get_locale_by_id", $$"""{"locale_id":"{{localeId}}"}""")));
        Assert.Equal(locale.GetProperty("locale_name").GetString(), item.GetProperty("locale_name").GetString());

        long other = Result(await server.Ok("get_school_by_key", """{"school_key":"KBSC-7781"}"""))[0].GetProperty("id").GetInt64();
        // The second school has nothing pushed to it, which shows that items are filtered by
        // school.
        Assert.Empty(Result(await server.Ok("get_push_download_items", $$"""{"school_id":{{other}}}""")));
    }

    [Fact]
    public async Task The_agreement_version_is_a_yyyymmdd_number_and_its_page_is_served()
    {
        var reply = await server.Ok("get_latest_agreement_version", "");
        // GetInt32 throws on a JSON string, so this also holds the result to being a number.
        Assert.Equal(server.Context.Settings.AgreementVersion, reply.GetProperty("result").GetInt32());
        using var page = await server.Http.GetAsync("agreement/lmvr_current_version.html");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        // The page must carry the number from the settings; raising one without the other fails
        // here.
        Assert.Contains(server.Context.Settings.AgreementVersion.ToString(), await page.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The answer is the string "1" or "0", not a number. Parts are compared as numbers and a
    /// missing part counts as zero: 0.10 is older, while 1.0 equals 1.0.0 and gets "0".
    /// </summary>
    [Theory]
    [InlineData("0.9.9", "1")]
    [InlineData("0.10", "1")]
    [InlineData("1.0.0", "0")]
    [InlineData("1.0", "0")]
    [InlineData("1.0.1", "0")]
    [InlineData("2.0.0", "0")]
    public async Task Version_check_answers_one_only_for_older_versions(string version, string expected)
    {
        var reply = await server.Ok("version_check", $$"""{"version":"{{version}}"}""");
        Assert.Equal(expected, reply.GetProperty("result").GetString());
    }

    [Fact]
    public async Task Download_counts_grow_by_one_per_report()
    {
        // The count may already have grown in this shared database, so only the difference is
        // checked.
        long before = Result(await server.Ok("get_locale_by_id", """{"locale_id":"2"}"""))[0].GetProperty("download_count").GetInt64();
        var reply = await server.Ok("add_download_count", """{"locale_id":"2"}""");
        // The same report with the id as a number instead of a string must count as well: the
        // first reply says before + 1, and the count read afterwards is before + 2.
        await server.Ok("add_download_count", """{"locale_id":2}""");
        long after = Result(await server.Ok("get_locale_by_id", """{"locale_id":"2"}"""))[0].GetProperty("download_count").GetInt64();
        Assert.Equal(before + 1, reply.GetProperty("result").GetInt64());
        Assert.Equal(before + 2, after);

        var (status, body) = await server.Api("add_download_count", """{"locale_id":"999999"}""");
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal("add_download_count", body.GetProperty("cmd").GetString());
    }
}
