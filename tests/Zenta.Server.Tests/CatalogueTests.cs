/*
 * Checks the locale and school commands against a running server that holds the demo catalogue.
 * Each test builds a JSON body by hand or with Search, posts it through server.Ok, unwraps the
 * rows with Result, and compares rows and the reply's total count with figures computed from
 * DemoCatalogue.Locales. The expectations therefore follow the demo data, while page size, the
 * locale id 3 and the school key are written out. The tests share one server and send it only get
 * and search commands, so none depends on another having run.
 */
using System.Text.Json;
using Zenta.Server.Demo;
using static Zenta.Server.Tests.Wire;

namespace Zenta.Server.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests don't overlap with
/// others that use the seeded server.
/// </summary>
[Collection("seeded server")]
public class CatalogueTests(SeededServerFixture fixture)
{
    readonly TestServer server = fixture.Server;
    /// <summary>
    /// Leaves out the one draft: a search without the ready filter is expected to count Published +
    /// 1.
    /// </summary>
    static readonly int Published = DemoCatalogue.Locales.Length;

    [Fact]
    public async Task The_default_query_pages_through_every_published_locale_with_full_records()
    {
        var first = await server.Ok("get_locale_list", Search());
        Assert.Equal(Published, first.GetProperty("count").GetInt32());
        // The count is the total over all pages, while the result holds one page of 12.
        var page1 = Result(first);
        Assert.Equal(12, page1.Count);

        var second = await server.Ok("get_locale_list", Search(offset: 12));
        var page2 = Result(second);
        // Holds only while the catalogue has 12 to 24 published locales; with 25, the second page
        // would stop at 12 and a third would be needed.
        Assert.Equal(Published - 12, page2.Count);
        Assert.Equal(Published, second.GetProperty("count").GetInt32());

        var ids = page1.Concat(page2).Select(l => l.GetProperty("id").GetInt64()).ToList();
        // An id on both pages would mean that paging repeated one locale and so dropped another.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        foreach (var locale in page1.Concat(page2))
        {
            HasMembersInOrder(locale, LocaleMembers);
            Assert.Equal(1, locale.GetProperty("is_ready").GetInt32());
            Assert.False(string.IsNullOrEmpty(locale.GetProperty("school_name").GetString()));
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", locale.GetProperty("date_created").GetString());
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", locale.GetProperty("date_update").GetString());
            Assert.StartsWith("covers/", locale.GetProperty("file_tn_path").GetString());
        }
        // Latest first by default.
        var created = page1.Concat(page2).Select(l => l.GetProperty("date_created").GetString()).ToList();
        // The timestamps have a fixed width with the year first, as checked above, so ordinal text
        // order is time order. The sort is stable, so locales with equal times pass in whichever
        // order they came.
        Assert.Equal(created.OrderByDescending(c => c, StringComparer.Ordinal), created);
    }

    /// <summary>After its own members a catalogue locale tells how many stages it has and how many bytes its download fetches.</summary>
    [Fact]
    public async Task A_catalogue_locale_tells_its_stage_count_and_download_size_after_its_own_members()
    {
        // A count of 100 gets the whole catalogue in one page; the next assertion fails if it no
        // longer fits.
        var listed = Result(await server.Ok("get_locale_list", Search(count: 100)));
        Assert.Equal(Published, listed.Count);
        foreach (var locale in listed)
        {
            long id = locale.GetProperty("id").GetInt64();
            var byId = Assert.Single(Result(await server.Ok("get_locale_by_id", $$"""{"locale_id":"{{id}}"}""")));
            var stages = Result(await server.Ok("get_stage_list_by_locale_id", $$"""{"locale_id":"{{id}}"}"""));
            var files = Result(await server.Ok("get_file_list_by_locale_id", $$"""{"locale_id":"{{id}}"}"""));
            long bytes = files.Sum(f => f.GetProperty("file_size").GetInt64());
            // Without this, a locale with no stages or files would pass the comparisons below as
            // zero equals zero.
            Assert.True(stages.Count > 0 && bytes > 0, $"locale {id}");
            // The listing and the lookup by id must report the same two figures, each measured
            // against the stage and file lists fetched above.
            foreach (var reply in new[] { locale, byId })
            {
                HasMembersInOrder(reply, [.. LocaleMembers, "stage_count", "download_size"]);
                Assert.Equal(stages.Count, reply.GetProperty("stage_count").GetInt32());
                Assert.Equal(bytes, reply.GetProperty("download_size").GetInt64());
            }
        }
    }

    [Fact]
    public async Task Numbers_may_arrive_as_numeric_texts()
    {
        // Written out by hand because offset, count and is_ready must be quoted here. Offset 1 and
        // count 3 need at least four published locales of area 5 to fill the page.
        string body = """{"filter":{"keyword":"","kla":"5","school_id":"","is_ready":"1"},"order_by":null,"offset":"1","count":"3","app_identifier":""}""";
        var reply = await server.Ok("search_locale", body);
        var asNumbers = await server.Ok("search_locale", Search(kla: "5", offset: 1, count: 3));
        Assert.Equal(3, Result(reply).Count);
        // Compares ids in sequence, so a text offset that was ignored would show up as a shifted
        // page.
        Assert.Equal(Result(asNumbers).Select(l => l.GetProperty("id").GetInt64()), Result(reply).Select(l => l.GetProperty("id").GetInt64()));
    }

    /// <summary>
    /// A null expectation means no match at all. The quoted SQL fragment is one of these: it must
    /// be searched for as text, not widen the result to every locale.
    /// </summary>
    [Theory]
    [InlineData("wetland", "Hong Kong Wetland Park 香港濕地公園")]
    [InlineData("WETLAND", "Hong Kong Wetland Park 香港濕地公園")]
    [InlineData("濕地", "Hong Kong Wetland Park 香港濕地公園")]
    [InlineData("紫禁城", "The Forbidden City 紫禁城")]
    [InlineData("obsidian", null)]
    [InlineData("stilt houses", "Tai O Fishing Village 大澳漁村")]
    [InlineData("' OR 1=1 --", null)]
    public async Task Keywords_match_names_and_descriptions_without_case(string keyword, string? expected)
    {
        var reply = await server.Ok("search_locale", Search(keyword: keyword));
        var names = Result(reply).Select(l => l.GetProperty("locale_name").GetString()).ToList();
        // Total and page length agree only if the matches fit on one page, so a keyword added here
        // must not match more than that.
        Assert.Equal(names.Count, reply.GetProperty("count").GetInt32());
        if (expected is null)
            Assert.Empty(names);
        else
            Assert.Contains(expected, names);
        // The draft (Mai Po, also a wetland) is not published.
        Assert.DoesNotContain(names, n => n!.Contains("draft", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("5")]
    [InlineData("2")]
    [InlineData("9")]
    public async Task An_area_filter_keeps_that_area(string kla)
    {
        var reply = await server.Ok("search_locale", Search(kla: kla, count: 50));
        var locales = Result(reply);
        // Assert.All passes on an empty list, so this keeps the area check from succeeding on
        // nothing.
        Assert.NotEmpty(locales);
        Assert.All(locales, l => Assert.Equal(int.Parse(kla), l.GetProperty("kla").GetInt32()));
        Assert.Equal(DemoCatalogue.Locales.Count(d => d.Kla == int.Parse(kla)), reply.GetProperty("count").GetInt32());
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    public async Task No_area_or_area_zero_means_every_area(string kla) =>
        Assert.Equal(Published, (await server.Ok("search_locale", Search(kla: kla))).GetProperty("count").GetInt32());

    [Theory]
    [InlineData("download_count")]
    [InlineData("date_created")]
    [InlineData("date_update")]
    public async Task Sorting_puts_the_most_or_newest_first_across_pages(string orderBy)
    {
        var all = new List<JsonElement>();
        // The step must equal the page size that Search asks for by default; a larger step would
        // skip locales, a smaller one repeat them.
        for (int offset = 0; offset < Published; offset += 12)
            all.AddRange(Result(await server.Ok("search_locale", Search(orderBy: orderBy, offset: offset))));
        // Catches ties broken differently from page to page: one locale would then come twice and
        // another not at all, leaving fewer distinct ids than Published.
        Assert.Equal(Published, all.Select(l => l.GetProperty("id").GetInt64()).Distinct().Count());
        if (orderBy == "download_count")
        {
            var counts = all.Select(l => l.GetProperty("download_count").GetInt32()).ToList();
            Assert.Equal(counts.OrderByDescending(c => c), counts);
        }
        else
        {
            var times = all.Select(l => l.GetProperty(orderBy).GetString()!).ToList();
            Assert.Equal(times.OrderByDescending(t => t, StringComparer.Ordinal), times);
        }
    }

    [Fact]
    public async Task A_school_filter_restricts_to_that_school_as_text_or_number()
    {
        var school = (await server.Ok("get_school_by_key", """{"school_key":"HVPS-2024"}""")).GetProperty("result")[0];
        long schoolId = school.GetProperty("id").GetInt64();
        var asText = await server.Ok("get_locale_list", Search(schoolId: schoolId.ToString()));
        // Turns the quoted empty school_id into a bare number. If Search wrote that member
        // differently, Replace would change nothing and the request would count every school's
        // locales.
        string asNumberBody = Search().Replace("\"school_id\":\"\"", $"\"school_id\":{schoolId}");
        var asNumber = await server.Ok("get_locale_list", asNumberBody);
        // Index 0 in the demo data has to be the school whose key was looked up above.
        int expected = DemoCatalogue.Locales.Count(d => d.SchoolIndex == 0);
        Assert.Equal(expected, asText.GetProperty("count").GetInt32());
        Assert.Equal(expected, asNumber.GetProperty("count").GetInt32());
        Assert.All(Result(asText), l => Assert.Equal(schoolId, l.GetProperty("school_id").GetInt64()));
    }

    [Fact]
    public async Task Featured_locales_are_the_recommended_ones()
    {
        var reply = await server.Ok("get_good_locale_list", Search());
        var locales = Result(reply);
        Assert.Equal(DemoCatalogue.Locales.Count(d => d.Recommended), reply.GetProperty("count").GetInt32());
        Assert.NotEmpty(locales);
        Assert.All(locales, l => Assert.Equal(1, l.GetProperty("is_recommended").GetInt32()));
    }

    [Fact]
    public async Task An_empty_ready_filter_includes_drafts_but_no_id_hands_a_draft_out()
    {
        var all = await server.Ok("search_locale", Search(isReady: "", count: 100));
        Assert.Equal(Published + 1, all.GetProperty("count").GetInt32());
        // Single also proves that exactly one draft came back.
        var draft = Result(all).Single(l => l.GetProperty("is_ready").GetInt32() == 0);
        string draftId = draft.GetProperty("id").GetInt64().ToString();

        // A draft's id gets a successful reply with an empty result, just as an unknown id does.
        Assert.Empty(Result(await server.Ok("get_locale_by_id", $$"""{"locale_id":"{{draftId}}"}""")));
        Assert.Empty(Result(await server.Ok("get_file_list_by_locale_id", $$"""{"locale_id":"{{draftId}}"}""")));
    }

    /// <summary>
    /// The quotes are part of the first value, so the bodies become {"locale_id":"3"} and
    /// {"locale_id":3}.
    /// </summary>
    [Theory]
    [InlineData("\"3\"")]
    [InlineData("3")]
    public async Task A_locale_by_id_takes_text_or_number(string id)
    {
        var reply = await server.Ok("get_locale_by_id", $$"""{"locale_id":{{id}}}""");
        var locale = Assert.Single(Result(reply));
        Assert.Equal(3, locale.GetProperty("id").GetInt64());
        HasMembersInOrder(locale, LocaleMembers);
        Assert.Empty(Result(await server.Ok("get_locale_by_id", """{"locale_id":"999999"}""")));
    }
}
