/*
 * Checks the catalogue panels' texts in two ways: that the listed keys exist in the en, zh and
 * zh-HK tables, and that the visible texts fit their boxes in each of those languages. The first
 * test needs nothing but the loaded tables. The second builds six panels in one scene and drives
 * them from state to state, and after each state Check runs a frame and collects what Overflows
 * reports. Problems are gathered and asserted at the end, so one run names them together instead
 * of stopping at the first.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.App.Localisation;
using Zenta.App.Menu.Headset;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Tests.VrMenu;

/// <summary>The catalogue panels' own texts: in the three string tables, and fitting their boxes in each language.</summary>
public sealed class CatalogueTextTests
{
    /// <summary>
    /// Listed by hand: a text newly added to a panel has to be added here too, or a table that
    /// lacks it goes unnoticed. Titles kept in data lists are joined on in AllKeys.
    /// </summary>
    private static readonly string[] Keys =
    [
        VRDownloadsPanel.REMINDER_TEXT, VRFeaturedPanel.REMINDER_TEXT, VRLatestPanel.REMINDER_TEXT, VRResultPanel.REMINDER_TEXT,
        VRLatestPanel.FAILED_TEXT, VRLatestPanel.PAGE_FAILED_TEXT, VRResultPanel.FAILED_TEXT, VRResultPanel.PAGE_FAILED_TEXT,
        VRFeaturedPanel.FAILED_TEXT, "Try Again", "Downloads", "Featured", "Latest", "Search", "About",
        "From Everyone", "From Your School", "Most Downloaded", "Created Latest", "Updated Latest",
    ];

    /// <summary>
    /// A title can occur in more than one of these lists; Distinct keeps it from being reported
    /// twice.
    /// </summary>
    private static IEnumerable<string> AllKeys() =>
        Keys.Concat(AboutPeople.All.Select(p => p.title)).Concat(VRSearchPanel.LearningAreas.Select(a => a.title)).Distinct();

    [Fact]
    public void Every_text_of_the_catalogue_panels_is_in_the_three_string_tables()
    {
        var service = LocalisationService.Load();
        foreach (var language in new[] { "en", "zh", "zh-HK" })
        {
            var missing = AllKeys().Where(k => !service.Has(k, language)).ToList();
            Assert.True(missing.Count == 0, language + " lacks: " + string.Join(" | ", missing));
        }
    }

    /// <summary>Lines of the text at the size it is drawn with (and their spacing), each as wide as its box at most, together no higher than it.</summary>
    private static string? Overflow(Text text)
    {
        var rect = RectTransform.Of(text.node).rect;
        // The size after fitting to the box, so a text that shrinks to fit passes; what counts is
        // how it ends up drawn.
        var size = text.FittedFontSize(rect);
        var font = new FontSpec(size, text.bold);
        var lines = text.LinesAt(rect.width, font);
        // The first line counts in full and each further one times the spacing: three lines of
        // height 20 at spacing 1.2 give 20 * (1 + 2 * 1.2) = 68.
        var height = lines.Count == 0 ? 0 : text.measurer.LineHeight(font) * (1 + (lines.Count - 1) * text.lineSpacing);
        var widest = lines.Count == 0 ? 0 : lines.Max(l => text.measurer.Measure(l, font).X);
        // Half a unit of tolerance keeps rounding in the measurements from counting as an
        // overflow.
        return height <= rect.height + 0.5f && widest <= rect.width + 0.5f
            ? null
            : $"\"{text.text}\" at {size} in {rect.width}×{rect.height}: {lines.Count} lines, {widest:0} wide ({text.node.name})";
    }

    /// <summary>
    /// Hidden nodes are skipped, so a text has to be brought on screen before it is measured.
    /// Overflow returns null for one that fits, and OfType drops those.
    /// </summary>
    private static IEnumerable<string> Overflows(Node root) =>
        root.GetComponentsInChildren<Text>().Where(t => t.node.activeInHierarchy && t.text.Length > 0).Select(Overflow).OfType<string>();

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    [InlineData("zh-HK")]
    public void The_texts_on_tiles_titles_buttons_and_notes_fit_their_boxes(string language)
    {
        using var scene = new CatalogueScene(online: false);
        Assert.True(LocalisationService.Of(scene.world).SelectLanguage(language));
        // With a school set, clicking the source button below flips the list; on the public list
        // without one it would open the school key dialog instead.
        StudentSettings.instance.SetSchool(new SchoolData(5));
        var search = scene.Build(VRSearchPanel.Build);
        var people = scene.Build(VRPeoplePanel.Build);
        var result = scene.Build(VRResultPanel.Build);
        var latest = scene.Build(VRLatestPanel.Build);
        var downloads = scene.Build(VRDownloadsPanel.Build);
        var featured = scene.Build(VRFeaturedPanel.Build);
        var problems = new List<string>();
        void Check(VRPanelController panel)
        {
            // A frame runs first so that the change just made has reached the texts and their
            // layout before they are measured.
            scene.Frame();
            problems.AddRange(Overflows(panel.node));
        }

        // Every page of categories and people.
        foreach (var panel in new VRPanelController[] { search, people })
        {
            Check(panel);
            // The next button is hidden on the last page, which ends the loop; the first page was
            // checked before it.
            while (panel.nextPageButton!.activeSelf)
            {
                panel.GoToNextPage(null!);
                scene.RunFor(0.5f);
                Check(panel);
            }
        }
        // Each area's name as the results' title, and each sort order on its button.
        for (var area = 0; area < 10; area++)
        {
            result.SetCurrentKLAIndex(area);
            Check(result);
        }
        for (var order = 0; order < 3; order++)
        {
            // The click handler is called directly. Three calls pass through the three orders and
            // leave the button on the one it started with.
            result.localeSortButton!.SortButtonOnClick(result.localeSortButton);
            Check(result);
        }
        // Both sources on the latest panel's button.
        latest.localeSourceButton!.SourceButtonOnClick(latest.localeSourceButton);
        Check(latest);
        latest.localeSourceButton.SourceButtonOnClick(latest.localeSourceButton);
        Check(latest);
        // The reminders and failure notes.
        foreach (var panel in new VRLocaleListPanel[] { downloads, featured, latest, result })
        {
            panel.ToggleEmptyResultReminder(true);
            Check(panel);
            // Switched off again so that the reminder is not measured along with the panel's later
            // states.
            panel.ToggleEmptyResultReminder(false);
        }
        foreach (var key in new[] { VRLatestPanel.FAILED_TEXT, VRLatestPanel.PAGE_FAILED_TEXT, VRResultPanel.FAILED_TEXT })
        {
            // The three keys take turns in the latest panel's note, so the result panel's text is
            // measured in that box as well.
            latest.failureText!.key = key;
            latest.failureNotice!.SetActive(true);
            Check(latest);
        }
        Assert.True(problems.Count == 0, language + ": " + string.Join("; ", problems));
    }
}
