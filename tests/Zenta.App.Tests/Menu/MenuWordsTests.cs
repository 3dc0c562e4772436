/*
 * Checks the touch menu's words and the state that chooses them. Most tests start an app of their
 * own with MenuApp.Start and dispose it at the end; the progress text is a static function tested
 * without one. Some tests ask a text function directly, passing the world whose
 * LocalisationService holds the language, while others feed in server replies or dispatcher
 * messages and read what the menu shows. Order matters within a test: the language is selected
 * before a text is asked for, and trips are installed in LocalLibrary before a text or controller
 * looks them up.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Menu.Touch;
using Zenta.Engine.Messaging;
using static Zenta.App.Tests.Menu.MenuApp;

namespace Zenta.App.Tests.Menu;

/// <summary>The touch menu's words where a count, a trip's name or the kind of download changes them.</summary>
public sealed class MenuWordsTests
{
    /// <summary>
    /// English changes the noun with the count (1 ZENTA, 3 ZENTAS). The Chinese rows keep one form,
    /// but zh and zh-HK use different characters, so each needs a row.
    /// </summary>
    [Theory]
    [InlineData("en", 1, "1 ZENTA Selected")]
    [InlineData("en", 3, "3 ZENTAS Selected")]
    [InlineData("zh", 1, "已选择 1 个 ZENTA")]
    [InlineData("zh-HK", 2, "已選擇 2 個 ZENTA")]
    public void The_selection_title_counts_in_the_grammar_of_its_language(string language, int count, string title)
    {
        using var app = Start();
        LocalisationService.Of(app.world).SelectLanguage(language);
        Assert.Equal(title, LocaleDeletion.SelectedTitle(app.world, count));
    }

    [Fact]
    public void The_delete_confirmation_names_the_trips_and_the_unsubmitted_answers_they_would_lose()
    {
        using var app = Start();
        var library = LocalLibrary.instance;
        library.Install(new LocaleData(7, "Hong Kong Wetland Park") { stage_list = [new StageData(1, 7)] });
        library.Install(new LocaleData(8, "Moon Walk") { stage_list = [new StageData(2, 8)] });
        // Both answers carry locale_id 7, so trip 7 alone gets the sentence about lost answers,
        // trip 8 gets none, and the two together still count 2.
        library.AddAnswers([
            new AnswerData(-1) { locale_id = 7, stage_id = 1, playback_id = 2, answer = "1" },
            new AnswerData(-2) { locale_id = 7, stage_id = 1, playback_id = 3, answer = "2" },
        ]);

        Assert.Equal("“Hong Kong Wetland Park” will be deleted from this device. 2 answers not yet submitted will be lost.",
            LocaleDeletion.ConfirmText(app.world, [7]));
        Assert.Equal("“Moon Walk” will be deleted from this device.", LocaleDeletion.ConfirmText(app.world, [8]));
        // More than one trip switches to a counted heading with one name a line. The answers are
        // summed over the selection and told once, on a line of their own.
        Assert.Equal("These 2 ZENTAS will be deleted from this device:\nHong Kong Wetland Park\nMoon Walk\n2 answers not yet submitted will be lost.",
            LocaleDeletion.ConfirmText(app.world, [7, 8]));
        LocalisationService.Of(app.world).SelectLanguage("zh-HK");
        Assert.Equal("「Hong Kong Wetland Park」將從本裝置刪除。 尚未提交的 2 個答案將會遺失。", LocaleDeletion.ConfirmText(app.world, [7]));

        // The downloads tab shows it before deleting the chosen trips.
        LocalisationService.Of(app.world).SelectLanguage("en");
        var downloads = app.OnScreen<MainMenuDownloadsPanel>()!;
        downloads.SelectLocaleOnClick();
        downloads.SelectLocaleItem(8, true);
        downloads.DeleteLocaleOnClick();
        // The dialog is left unanswered, so nothing is deleted here. Only trip 8 was chosen, so
        // the answers of trip 7 must not be mentioned.
        Assert.True(MenuOf(app).confirmDialog!.visible);
        Assert.Equal("“Moon Walk” will be deleted from this device.", MenuOf(app).confirmDialog!.content!.text);
    }

    /// <summary>
    /// Units step by 1024: 700,000 / 1024 is 683.59 and shows as 683 KB, so the fraction is cut,
    /// not rounded. A size or stage count of zero drops its part together with the dot between
    /// them.
    /// </summary>
    [Theory]
    [InlineData("en", 12L * 1024 * 1024, 5, "12 MB · 5 stages")]
    [InlineData("en", 0L, 1, "1 stage")]
    [InlineData("en", 700_000L, 0, "683 KB")]
    [InlineData("zh", 12L * 1024 * 1024, 5, "12 MB · 5 个关卡")]
    [InlineData("zh-HK", 3L * 1024 * 1024 * 1024, 1, "3 GB · 1 個關卡")]
    [InlineData("zh-HK", 0L, 0, "")] // a server that does not tell them: nothing
    public void A_trips_size_and_stages_read_in_the_words_of_its_language(string language, long bytes, int stages, string text)
    {
        using var app = Start();
        LocalisationService.Of(app.world).SelectLanguage(language);
        Assert.Equal(text, Zenta.App.Menu.Shared.LocaleSizeText.Of(app.world, new LocaleData(3, "Moon Walk") { download_size = bytes, stage_count = stages }));
    }

    /// <summary>
    /// A catalogue reply that tells a trip's size and stages shows them on its card after the school and in its
    /// details; one from a server that does not tell them shows the school alone and no size row.
    /// </summary>
    [Fact]
    public void The_card_and_the_details_show_the_size_and_stages_a_catalogue_reply_tells()
    {
        using var app = Start();
        var told = Locale(901, "Told");
        told["stage_count"] = 5;
        told["download_size"] = 12L * 1024 * 1024;
        var reply = new System.Text.Json.Nodes.JsonObject
        {
            ["cmd"] = Zenta.App.Net.APIController.GET_GOOD_LOCALE_LIST,
            ["result"] = new System.Text.Json.Nodes.JsonArray(told, Locale(902, "Untold")),
            ["count"] = 2,
        }.ToJsonString();
        // The menu has posted its catalogue requests by now, and Last takes the newest one of each
        // command. The featured list gets the reply built above, the general list an ordinary one.
        app.http.posts.Last(p => p.Field("cmd") == Zenta.App.Net.APIController.GET_GOOD_LOCALE_LIST).Answer(reply);
        app.http.posts.Last(p => p.Field("cmd") == Zenta.App.Net.APIController.GET_LOCALE_LIST)
            .Answer(CatalogueReply(Zenta.App.Net.APIController.GET_LOCALE_LIST, 1, 3, 3));
        app.RunFor(0.5f);

        var texts = app.DrawnTexts();
        Assert.Contains("School 901 · 12 MB · 5 stages", texts);
        Assert.Contains("School 902", texts);
        var menu = MenuOf(app);
        var details = menu.mainMenuDetailsPanel!;
        // The featured trips keep the order of the reply: 901 with its size, then 902 without. The
        // empty string stands for a size row that has to be hidden.
        foreach (var (locale, size) in new[] { (Catalogue.instance.featuredLocales[0], "12 MB · 5 stages"), (Catalogue.instance.featuredLocales[1], "") })
        {
            details.SetLocaleData(locale);
            menu.ShowDetailsPanel();
            app.RunFor(0.5f);
            Assert.Equal(size.Length > 0, details.sizeText!.node.activeInHierarchy);
            if (size.Length > 0) Assert.Contains(size, app.DrawnTexts());
            // Back leaves the details before the next trip is put into them, so the second pass
            // opens the panel anew.
            app.PressBack();
            app.RunFor(0.5f);
        }
    }

    /// <summary>
    /// 29,500,000 / 1,048,576 is 28.133, shown as 28.13 MB. 1,048,575 is one byte short of a
    /// megabyte, so it stays in KB, where 1023.999 is cut to 1023.
    /// </summary>
    [Theory]
    [InlineData(0.423f, 29_500_000UL, "42% · 28.13 MB")]
    [InlineData(1f, 1_048_575UL, "100% · 1023 KB")]
    [InlineData(0f, 0UL, "0%")] // the size is not known yet
    public void A_running_download_says_how_far_it_is_and_how_big(float progress, ulong total, string text) =>
        Assert.Equal(text, DownloadButton.ProgressText(progress, total));

    [Fact]
    public void The_cards_download_button_shows_the_percent_and_size_while_the_files_arrive()
    {
        using var app = Start();
        var button = DownloadButtonTemplate.Build(app.world.CreateNode("Card"), new System.Numerics.Vector2(160, 44));
        button.SetLocaleData(new LocaleData(8, "Moon Walk"));
        app.RunFrame();
        var downloads = Zenta.App.Net.DownloadController.InstanceOf(app.world);
        // The progress message carries only the trip's id and the fraction, so the size in the
        // button's text has to come from the controller. It is set before the messages go out:
        // 3,145,728 is 3 × 1,048,576, hence 3 MB.
        downloads.totalFileSize = 3_145_728;
        MessageDispatcher.Of(app.world).Send(new DownloadStart(8));
        MessageDispatcher.Of(app.world).Send(new DownloadProgress(8, 0.5f));
        Assert.Equal(DownloadButton.DownloadStatus.STATUS_PROGRESS, button.status);
        Assert.Equal("50% · 3 MB", button.progressText!.text);
        Assert.True(button.progressText.node.activeInHierarchy);
    }

    [Fact]
    public void A_first_download_leaves_the_update_button_alone_and_an_update_moves_it()
    {
        using var app = Start();
        LocalLibrary.instance.Install(new LocaleData(7, "Stored") { stage_list = [new StageData(1, 7)] });
        var actions = MenuOf(app).mainMenuDetailsPanel!.localeActionController!;
        var messages = MessageDispatcher.Of(app.world);

        actions.localeId = 8; // not on this device: its download is a first one
        messages.Send(new DownloadStart(8));
        Assert.Equal(RequestStatus.STATUS_REQUEST, actions.updateStatus);
        messages.Send(new DownloadFinish(8));
        Assert.Equal(RequestStatus.STATUS_REQUEST, actions.updateStatus);

        // The same controller now points at the installed trip, so start and finish move the
        // status to progress and then complete. Running the first download before it also shows
        // that it left nothing behind.
        actions.localeId = 7;
        messages.Send(new DownloadStart(7));
        Assert.Equal(RequestStatus.STATUS_PROGRESS, actions.updateStatus);
        messages.Send(new DownloadFinish(7));
        Assert.Equal(RequestStatus.STATUS_COMPLETE, actions.updateStatus);
    }
}
