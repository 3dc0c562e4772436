/*
 * Asks the reference server by HTTP for the one trip the keyword finds, and builds the expected
 * text from its reply. The app then searches for the same keyword in the real window, driven by a
 * script that expects this text on the card and in the details. The query must come first, since
 * its values are written into the script. At the end the screenshots' widths are checked.
 */
using System.Globalization;
using System.Text.Json;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;
using Zenta.Tests.Shared;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A trip's size and stage count before Get, in the real window against the reference server: on its catalogue
/// card after the school, and in its details, in the three languages, landscape and portrait.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class CatalogueSizeWindowTests(VirtualDisplay display, ReferenceServer server) : IClassFixture<VirtualDisplay>, IClassFixture<ReferenceServer>, IDisposable
{
    private const string Keyword = "長城";
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-size-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");

    [Theory]
    [InlineData(LocalisationService.ENGLISH)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE)]
    public void A_catalogue_card_and_its_details_tell_the_trips_size_and_stages_before_Get(string language)
    {
        var texts = LocalisationService.Load();
        string T(string key) => texts.Get(key, language);
        string S(string name) => Path.Combine(folder, language + "-" + name + ".png");
        var (school, bytes, stages) = Found(Keyword);
        // A precondition on the demo data, checked before the app starts, so that unsuited data
        // fails here and not as a text missing from the window.
        Assert.True(bytes > 0 && stages > 1, "the demo trip has files and stages");
        // With 3 stages the pattern "{0} stages" becomes "3 stages", after the size and a middle
        // dot. The size goes through Utility.GetFileSizeString, so that helper's own rounding is
        // not tested here.
        var facts = Utility.GetFileSizeString(bytes) + " · " + string.Format(CultureInfo.InvariantCulture, T("{0} stages"), stages);
        MenuStart.Prepare(DataDir, language);
        // The window is made narrow while the details are open, and Escape then leads back to the
        // card, so the card's text is expected a second time in the narrow layout.
        MenuStart.RunScript(display, server, folder, DataDir, $"""
             expect-screen Main_Menu 30
             expect-text {T("Latest")} 30
             click-text {T("Search")}
             click-node Keyword
             type {Keyword}
             key Enter
             expect-text "{school} · {facts}" 30
             wait-until-idle
             screenshot {S("card")}
             click-node Details
             expect-text "{facts}" 10
             wait-until-idle
             screenshot {S("details")}
             resize 390 844
             wait-until-idle
             screenshot {S("details-portrait")}
             key Escape
             expect-text "{school} · {facts}" 10
             wait-until-idle
             screenshot {S("card-portrait")}
             quit
             """, "size-");

        // A width of 390 shows that the resize had taken effect before the portrait pictures were
        // taken.
        foreach (var (name, width) in new[] { ("card", 1280), ("details", 1280), ("details-portrait", 390), ("card-portrait", 390) })
            Assert.Equal(width, Picture.Load(S(name)).width);
    }

    /// <summary>The school, download size and stage count the server tells for the one trip a keyword finds.</summary>
    private (string school, long bytes, int stages) Found(string keyword)
    {
        using var http = new HttpClient();
        // The anonymous type's member names become the JSON field names as they stand, so renaming
        // one changes the request.
        var search = JsonSerializer.Serialize(new
        {
            filter = new { keyword, kla = "", school_id = "", is_ready = "1" }, order_by = (string?)null, offset = 0, count = 12, app_identifier = "",
        });
        // TrimEnd keeps a single slash before api_v2 whether or not the server's address ends in
        // one.
        using var reply = http.PostAsync(server.url.TrimEnd('/') + "/api_v2/",
            new FormUrlEncodedContent([new("cmd", "search_locale"), new("json", search)])).Result;
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(reply.Content.ReadAsStringAsync().Result);
        // No match or a second one fails here, as the expected text would then be missing or
        // ambiguous.
        var locale = Assert.Single(json.RootElement.GetProperty("result").EnumerateArray().ToList());
        return (locale.GetProperty("school_name").GetString()!, locale.GetProperty("download_size").GetInt64(), locale.GetProperty("stage_count").GetInt32());
    }
}
