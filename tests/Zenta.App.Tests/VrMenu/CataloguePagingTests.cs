using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.App.Menu.Headset;
using Zenta.App.Net;
using Zenta.App.Tests.Support;

namespace Zenta.App.Tests.VrMenu;

/// <summary>The catalogue panels' pages: what each page holds, the page buttons, and the latest list's endless paging.</summary>
public sealed class CataloguePagingTests
{
    /// <summary>What a page shows, slot by slot: a locale's id, a category's id, a person's place in the list.</summary>
    private static string Labels(VRPanelController panel, VRTileGrid? page)
    {
        if (page is null) return "";
        var labels = page.tileArray.Select(slot => slot.node.children.Count == 0 ? null : panel switch
        {
            VRLocaleListPanel => VRLocaleListPanel.TileIn(slot.node)?.localeData?.id.ToString(),
            VRSearchPanel => slot.node.GetComponentInChildren<VRKlaTile>()?.id,
            _ => Array.FindIndex(AboutPeople.All, p => p.name == slot.node.GetComponentInChildren<VRPersonTile>()?.nameText?.text).ToString(),
        });
        return string.Join(" ", labels.Where(l => l is not null));
    }

    [Theory]
    // Six tiles a page; the downloads list newest first (the last stored locale in the first slot).
    [InlineData("downloads", 5, "5 4 3 2 1")]
    [InlineData("downloads", 14, "14 13 12 11 10 9|8 7 6 5 4 3|2 1")]
    [InlineData("featured", 7, "1 2 3 4 5 6|7")]
    [InlineData("featured", 12, "1 2 3 4 5 6|7 8 9 10 11 12")]
    [InlineData("search", 10, "0 1 2 3 4 5|6 7 8 9")]
    [InlineData("people", 10, "0 1 2 3 4 5|6 7 8 9")]
    public void Each_panel_pages_through_its_list_and_back(string kind, int items, string expectedPages)
    {
        using var scene = new CatalogueScene();
        var answered = new HashSet<RecordingHttp.Post>();
        foreach (var post in scene.Asked(APIController.GET_GOOD_LOCALE_LIST, answered))
        {
            post.Answer(CatalogueScene.Reply(APIController.GET_GOOD_LOCALE_LIST, 1, kind == "featured" ? items : 0, items));
            answered.Add(post);
        }
        for (var i = 1; i <= (kind == "downloads" ? items : 0); i++) LocalLibrary.instance.Install(new LocaleData(i, "Stored " + i));
        scene.Frame();
        VRPanelController panel = kind switch
        {
            "downloads" => scene.Build(VRDownloadsPanel.Build),
            "featured" => scene.Build(VRFeaturedPanel.Build),
            "search" => scene.Build(VRSearchPanel.Build),
            _ => scene.Build(VRPeoplePanel.Build),
        };
        Assert.Equal(items, panel.pageItemCount);
        Assert.Equal(6, panel.tileSlots);

        var pages = expectedPages.Split('|');
        for (var p = 0; p < pages.Length; p++)
        {
            Assert.Equal(pages[p], Labels(panel, panel.pages[VRPanelController.PAGE_CENTER]));
            Assert.Equal(p > 0, panel.previousPageButton!.activeSelf);
            Assert.Equal(p < pages.Length - 1, panel.nextPageButton!.activeSelf);
            // The next page is ready beside this one before the user moves.
            Assert.Equal(p < pages.Length - 1 ? pages[p + 1] : "", Labels(panel, panel.pages[VRPanelController.PAGE_RIGHT]));
            if (p < pages.Length - 1) Assert.True(scene.Gaze(panel.nextPageButton.GetComponent<VRCustomButton>()!));
            scene.RunFor(0.5f);
        }
        if (pages.Length == 1) return;
        Assert.True(scene.Gaze(panel.previousPageButton!.GetComponent<VRCustomButton>()!));
        Assert.Equal(pages[^2], Labels(panel, panel.pages[VRPanelController.PAGE_CENTER]));
        Assert.True(panel.nextPageButton!.activeSelf);
        Assert.Equal(pages.Length > 2, panel.previousPageButton.activeSelf);
    }

    [Fact]
    public void The_downloads_tab_rebuilds_when_the_stored_list_changed_and_at_once_when_a_download_finishes_in_view()
    {
        using var scene = new CatalogueScene();
        LocalLibrary.instance.Install(new LocaleData(1, "Stored 1"));
        var panel = scene.Build(VRDownloadsPanel.Build);
        Assert.Equal("1", Labels(panel, panel.pages[VRPanelController.PAGE_CENTER]));

        // Shown again with nothing changed: the pages stay as they were.
        var page = panel.pages[VRPanelController.PAGE_CENTER];
        panel.Show();
        Assert.Same(page, panel.pages[VRPanelController.PAGE_CENTER]);

        scene.RunFor(0.2f);
        PendingLocales.instance.Prepare(new LocaleData(2, "Stored 2"));
        PendingLocales.instance.InstallPrepared(2);
        scene.app.messages.Send(new DownloadFinish(2));
        scene.Frame();
        Assert.Equal("2 1", Labels(panel, panel.pages[VRPanelController.PAGE_CENTER]));
        Assert.False(panel.emptyLocaleReminder!.activeSelf);

        scene.RunFor(0.2f);
        LocalLibrary.instance.RemoveLocaleData(1);
        LocalLibrary.instance.RemoveLocaleData(2);
        panel.Show();
        Assert.Null(panel.pages[VRPanelController.PAGE_CENTER]);
        Assert.True(panel.emptyLocaleReminder.activeSelf);
    }

    [Fact]
    public void The_latest_list_asks_for_more_at_once_and_at_its_end_and_shows_each_page_a_second_after_its_reply()
    {
        using var scene = new CatalogueScene();
        var answered = new HashSet<RecordingHttp.Post>();
        var panel = scene.Build(VRLatestPanel.Build);
        // The start-up request for the latest list gets its answer: 12 of 30.
        scene.AnswerLatest(answered, 12, 30);
        scene.Frame();
        Assert.Equal("1 2 3 4 5 6", Labels(panel, panel.pages[VRPanelController.PAGE_CENTER]));

        RecordingHttp.Post Page(int offset)
        {
            var page = Assert.Single(scene.Asked(APIController.GET_LOCALE_LIST, answered));
            Assert.Contains($"\"offset\":{offset}", page.Field("json"));
            answered.Add(page);
            return page;
        }

        // 12 of 30: the next 12 are asked for at once, and shown a second after they came.
        Page(12).Answer(CatalogueScene.Reply(APIController.GET_LOCALE_LIST, 13, 12, 30));
        scene.RunFor(0.8f);
        Assert.Equal(12, panel.pageItemCount);
        scene.RunFor(0.4f);
        Assert.Equal(24, panel.pageItemCount);

        // Paging on within what is loaded asks for nothing; reaching its last page asks for the rest.
        for (var i = 0; i < 3; i++)
        {
            Assert.Empty(scene.Asked(APIController.GET_LOCALE_LIST, answered));
            panel.GoToNextPage(null!);
        }
        Assert.Equal(18, panel.tileIndex);
        Assert.False(panel.nextPageButton!.activeSelf);
        panel.GetMoreLatestLocale(); // asked again while the page is on its way: still one request
        Page(24).Answer(CatalogueScene.Reply(APIController.GET_LOCALE_LIST, 25, 6, 30));
        scene.RunFor(1.2f);
        Assert.True(panel.nextPageButton.activeSelf);
        Assert.Equal("25 26 27 28 29 30", Labels(panel, panel.pages[VRPanelController.PAGE_RIGHT]));
        panel.GoToNextPage(null!);
        Assert.False(panel.nextPageButton.activeSelf);
        Assert.Empty(scene.Asked(APIController.GET_LOCALE_LIST, answered));
        Assert.Equal(30, Catalogue.instance.latest.all.Select(l => l.id).Distinct().Count());
    }

    [Fact]
    public void A_short_page_in_the_centre_is_completed_when_more_arrives_so_no_locale_is_skipped()
    {
        using var scene = new CatalogueScene();
        var answered = new HashSet<RecordingHttp.Post>();
        var panel = scene.Build(VRLatestPanel.Build);
        scene.AnswerLatest(answered, 8, 20); // a server that sent 8 of 20
        scene.Frame();
        var page = Assert.Single(scene.Asked(APIController.GET_LOCALE_LIST, answered));
        answered.Add(page);
        panel.GoToNextPage(null!); // the centre page now holds 7 and 8 only
        Assert.Equal("7 8", Labels(panel, panel.pages[VRPanelController.PAGE_CENTER]));
        page.Answer(CatalogueScene.Reply(APIController.GET_LOCALE_LIST, 9, 12, 20));
        scene.RunFor(1.2f);
        Assert.Equal("7 8 9 10 11 12", Labels(panel, panel.pages[VRPanelController.PAGE_CENTER]));
        Assert.Equal("13 14 15 16 17 18", Labels(panel, panel.pages[VRPanelController.PAGE_RIGHT]));
    }

    [Fact]
    public void The_latest_tab_built_put_away_and_shown_by_the_menu_shows_the_list_it_has_without_asking_again()
    {
        using var scene = new CatalogueScene();
        var answered = new HashSet<RecordingHttp.Post>();
        scene.AnswerLatest(answered, 4, 4);
        scene.RunFor(70); // the menu opens well into the run
        var panel = VRLatestPanel.Build(scene.canvas);
        panel.node.SetActive(false);
        scene.Frame();
        // As the menu opens a tab: active and shown in one go, before the panel's first frame.
        panel.node.SetActive(true);
        panel.Show();
        scene.Frame();
        Assert.Empty(scene.Asked(APIController.GET_LOCALE_LIST, answered));
        Assert.Equal("1 2 3 4", Labels(panel, panel.pages[VRPanelController.PAGE_CENTER]));
        Assert.False(panel.loadingSpinner!.activeSelf);
    }

    [Fact]
    public void The_source_button_reloads_the_latest_list_from_the_school_and_a_reply_for_the_source_left_is_dropped()
    {
        using var scene = new CatalogueScene();
        var answered = new HashSet<RecordingHttp.Post>();
        var panel = scene.Build(VRLatestPanel.Build);
        scene.AnswerLatest(answered, 3, 3);
        scene.Frame();
        StudentSettings.instance.SetSchool(new SchoolData(77) { name = "Bay School" });

        // Shown again within a minute, with the same source: nothing is asked.
        scene.RunFor(30);
        panel.Show();
        Assert.Empty(scene.Asked(APIController.GET_LOCALE_LIST, answered));

        Assert.True(scene.Gaze(panel.localeSourceButton!));
        Assert.Equal(LocaleSource.Private, Catalogue.instance.source);
        var school = Assert.Single(scene.Asked(APIController.GET_LOCALE_LIST, answered));
        Assert.Contains("\"school_id\":\"77\"", school.Field("json"));
        Assert.True(panel.loadingSpinner!.activeSelf);
        Assert.Null(panel.pages[VRPanelController.PAGE_CENTER]);
        answered.Add(school);

        // Back to everyone before the school's list came: only the newer request's reply counts.
        Assert.True(scene.Gaze(panel.localeSourceButton!));
        var everyone = Assert.Single(scene.Asked(APIController.GET_LOCALE_LIST, answered));
        Assert.Contains("\"school_id\":\"\"", everyone.Field("json"));
        answered.Add(everyone);
        everyone.Answer(CatalogueScene.Reply(APIController.GET_LOCALE_LIST, 1, 2, 2));
        school.Answer(CatalogueScene.Reply(APIController.GET_LOCALE_LIST, 100, 5, 5));
        scene.Frame();
        Assert.Equal([1L, 2L], Catalogue.instance.latest.all.Select(l => l.id));
        Assert.Equal("1 2", Labels(panel, panel.pages[VRPanelController.PAGE_CENTER]));
        Assert.False(panel.loadingSpinner.activeSelf);

        // A source changed elsewhere (the settings), or a minute gone: showing the panel reloads it.
        Catalogue.instance.source = LocaleSource.Private;
        panel.Show();
        answered.Add(Assert.Single(scene.Asked(APIController.GET_LOCALE_LIST, answered)));
        panel.Show();
        Assert.Empty(scene.Asked(APIController.GET_LOCALE_LIST, answered));
        scene.RunFor(61);
        panel.Show();
        Assert.Single(scene.Asked(APIController.GET_LOCALE_LIST, answered));
    }
}
