/*
 * Works the touch menu's settings tab and checks the result where it counts: the row's text,
 * StudentSettings, the store and the folders on disk. OpenSettings brings the panel up, Value
 * reads a row and Press clicks one; other changes go through the panel's handlers. The dialogs
 * belong to the menu, not the panel, so a test opens one through the panel and answers it through
 * MenuApp.MenuOf. Only the school key test talks to the ReferenceServer and waits in real time for
 * its replies; the others start with MenuApp.Start.
 */
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Menu.Shared;
using Zenta.App.Menu.Touch;
using Zenta.App.Net;
using Zenta.App.Onboarding;
using Zenta.App.Settings;
using Zenta.App.Tests.Flow;
using Zenta.App.Tests.Support;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Tests.Menu;

/// <summary>The touch menu's settings tab: what each row shows and what its change does to the store, the folders and the server's answers.</summary>
[Collection(ReferenceServerCollection.Name)]
public sealed class SettingsTests(ReferenceServer server)
{
    /// <summary>
    /// Needs the main menu on screen. The app settles after the click, so the panel is looked up
    /// once the tab has changed.
    /// </summary>
    private static MainMenuSettingsPanel OpenSettings(FlowApp app)
    {
        app.ClickOn("BottomBar/Settings");
        app.Settle();
        var panel = app.OnScreen<MainMenuSettingsPanel>()!;
        Assert.True(panel.visible);
        return panel;
    }

    /// <summary>
    /// The setting's value is the row's secondary text. A row that was not built throws here.
    /// </summary>
    private static string Value(CustomButton? row) => row!.secondaryText!.text;

    /// <summary>
    /// Clicks the point at the row's centre instead of calling its handler, so the row must be laid
    /// out and on screen.
    /// </summary>
    private static void Press(FlowApp app, CustomButton? row) => app.Click(RectTransform.Of(row!.node).canvasRect.center);

    [Fact]
    public void A_school_key_is_checked_with_the_server_a_mistyped_one_keeps_the_school_and_a_blank_one_leaves_it()
    {
        // The replies come from a server outside the app's own clock, so the steps below wait with
        // RunUntilReal for a condition, not for a number of frames.
        using var app = new FlowApp(serverUrl: server.url).WithFirstStartDone(ViewMode.MagicWindow).Start();
        app.Settle();
        var panel = OpenSettings(app);
        var menu = MenuApp.MenuOf(app);
        Assert.Equal("None", Value(panel.schoolKeyButton));

        Press(app, panel.schoolKeyButton);
        Assert.True(menu.inputDialog!.visible);
        // The spaces around the key must not keep the school from being found.
        menu.inputDialog.inputField!.text = " HVPS-2024 ";
        menu.inputDialog.RightButtonOnClick();
        Assert.True(app.RunUntilReal(() => StudentSettings.instance.school is not null), "the school found by its key");
        // The setting changes first and the row's text follows on a frame, hence one frame before
        // it is read.
        app.RunFrame();
        var school = StudentSettings.instance.school!.name!;
        Assert.Equal(school, Value(panel.schoolKeyButton));
        Assert.Contains(school, app.store.GetString(StoreKeys.School, ""));

        // The catalogue follows: the discover tab's latest list is the school's, its source button says so.
        var discover = app.OnScreen<MainMenuDiscoverPanel>()!;
        // The count is checked first because All is true for an empty list, which would pass while
        // the new list is still loading.
        bool LatestIs(Func<LocaleData, bool> from) => Catalogue.instance.latest.all.Count > 0 && Catalogue.instance.latest.all.All(from);
        Assert.True(app.RunUntilReal(() => LatestIs(l => l.school_name == school)), "the school's latest locales");
        app.RunFrame();
        Assert.Equal(LocaleSource.Private, Catalogue.instance.source);
        Assert.Equal(LocaleSource.Private, discover.localeSource);
        Assert.Equal("From Your School", discover.localeSourceButton!.primaryText!.text);

        // A mistyped key keeps the school and says so.
        Press(app, panel.schoolKeyButton);
        // The letter O stands where the real key has a zero, so the server knows no such key.
        menu.inputDialog.inputField!.text = "HVPS-2O24";
        menu.inputDialog.RightButtonOnClick();
        Assert.True(app.RunUntilReal(() => menu.reminderDialog!.visible), "the notice of an unknown key");
        app.RunFrame();
        Assert.Equal("School key not found", menu.reminderDialog!.title!.text);
        Assert.Contains("unchanged", menu.reminderDialog.content!.text);
        // Setting, row, store and catalogue source are each checked, as a failed lookup must leave
        // all four as they were.
        Assert.Equal(school, StudentSettings.instance.school?.name);
        Assert.Equal(school, Value(panel.schoolKeyButton));
        Assert.Contains(school, app.store.GetString(StoreKeys.School, ""));
        Assert.Equal(LocaleSource.Private, Catalogue.instance.source);
        menu.reminderDialog.RightButtonOnClick();

        // A blank key leaves the school; without a school the list is everyone's again.
        Press(app, panel.schoolKeyButton);
        menu.inputDialog.inputField!.text = "  ";
        menu.inputDialog.RightButtonOnClick();
        Assert.True(app.RunUntilReal(() => StudentSettings.instance.school is null), "a blank key leaves the school");
        app.RunFrame();
        Assert.Equal("None", Value(panel.schoolKeyButton));
        // Leaving a school is a valid choice, so a blank key must not raise the notice an unknown
        // one gets.
        Assert.False(menu.reminderDialog.visible);
        // LatestIs(_ => true) only asks for a list that is not empty. A locale from elsewhere than
        // the school then proves that the old list has been replaced.
        Assert.True(app.RunUntilReal(() => LatestIs(_ => true) && Catalogue.instance.latest.all.Any(l => l.school_name != school)), "everyone's latest locales");
        app.RunFrame();
        Assert.Equal(LocaleSource.Public, discover.localeSource);
        Assert.Equal("From Everyone", discover.localeSourceButton.primaryText.text);
    }

    [Fact]
    public void Display_name_and_field_of_view_are_stored_and_shown()
    {
        using var app = MenuApp.Start();
        // Set before the tab is opened, so the row already reads it: a stored 0 shows as 60, the
        // value used when there is none.
        app.store.SetInt(StoreKeys.FieldOfView, 0);
        var panel = OpenSettings(app);
        var menu = MenuApp.MenuOf(app);
        Assert.Equal("60", Value(panel.fovButton));

        panel.FovButtonOnClick();
        // The slider counts in tens of degrees: 60 stands at 6, and moving it to 3 gives 30.
        Assert.Equal(6, menu.sliderDialog!.GetSliderValue());
        Assert.Equal("60", menu.sliderDialog.sliderValueText!.text);
        menu.sliderDialog.slider!.value = 3;
        app.RunFrame();
        Assert.Equal("30", menu.sliderDialog.sliderValueText.text);
        // Takes over the slider's value, stores it, updates the row and closes the dialog, with no
        // frame needed in between.
        panel.FovUpdateClicked();
        Assert.Equal(30, StudentSettings.instance.fieldOfView);
        Assert.Equal("30", Value(panel.fovButton));
        Assert.False(menu.sliderDialog.visible);

        panel.DisplayNameButtonOnClick();
        menu.inputDialog!.inputField!.text = "Kai 小明";
        menu.inputDialog.RightButtonOnClick();
        Assert.Equal("Kai 小明", StudentSettings.instance.displayName);
        Assert.Equal("Kai 小明", Value(panel.displayNameButton));
        // The notice is hidden after a good name, so its appearance further down can only come
        // from the blank one.
        Assert.False(menu.reminderDialog!.visible);

        // An empty name keeps the one stored and says what is needed.
        panel.DisplayNameButtonOnClick();
        // Three spaces count as empty. Unlike the school key, where a blank clears the setting, a
        // blank name is refused.
        menu.inputDialog.inputField!.text = "   ";
        menu.inputDialog.RightButtonOnClick();
        Assert.Equal("Kai 小明", StudentSettings.instance.displayName);
        Assert.Equal("Kai 小明", Value(panel.displayNameButton));
        Assert.True(menu.reminderDialog.visible);
        Assert.Equal("Display name needed", menu.reminderDialog.title!.text);
        Assert.Contains("your teacher", menu.reminderDialog.content!.text);
        menu.reminderDialog.RightButtonOnClick();

        Press(app, panel.liteButton);
        Assert.Equal(LiteMode.On, StudentSettings.instance.liteMode);
        Assert.Equal("On", Value(panel.liteButton));
        Press(app, panel.headsetButton);
        Assert.Equal(ViewMode.Cardboard, StudentSettings.instance.viewMode);
        // The row's switch has to follow the mode: its animator flag is off once Cardboard is
        // chosen.
        Assert.False(panel.headsetButton!.animator!.GetBool(MainMenuSettingsPanel.TOGGLE));
    }

    [Fact]
    public void Deleting_all_data_asks_first_then_stops_downloads_and_empties_folders_and_store()
    {
        using var app = MenuApp.Start();
        var panel = OpenSettings(app);
        var menu = MenuApp.MenuOf(app);
        // Each folder gets a subfolder with a file in it, so the deletion has to work on folders
        // that are not empty.
        foreach (var folder in new[] { Config.FOLDER_NAME_LOCALE, Config.FOLDER_NAME_CACHE, Config.FOLDER_NAME_RECORDING })
            File.WriteAllText(Directory.CreateDirectory(AppHost.DataPath("/" + folder + "/7")).FullName + "/file", "x");
        LocalLibrary.instance.Install(new LocaleData(7, "Installed"));
        LocalLibrary.instance.Flush();
        var downloads = DownloadController.InstanceOf(app.world)!;
        // Locale 8's files are under way (they start as soon as it is queued) when all data goes.
        var transfers = new RunningTransfers();
        // Must be in place before the download is queued, since the files start at once and would
        // otherwise go to the app's own transfer service.
        app.world.SetService<Zenta.Engine.Devices.IFileTransfers>(transfers);
        downloads.AddToDownloadQueue(System.Text.Json.Nodes.JsonNode.Parse(MenuApp.FileListReply(8, 1000))!, false);
        Assert.Equal(8, downloads.currentDownloadLocaleId);

        panel.ClearAllDataButtonOnClick();
        Assert.True(menu.confirmDialog!.visible);
        // Left refuses. The folder is still there afterwards, so the question alone deletes
        // nothing.
        menu.confirmDialog.LeftButtonOnClick();
        Assert.True(Directory.Exists(AppHost.DataPath("/" + Config.FOLDER_NAME_LOCALE)));

        panel.ClearAllDataButtonOnClick();
        menu.confirmDialog.RightButtonOnClick();
        Assert.False(menu.confirmDialog.visible);
        foreach (var folder in new[] { Config.FOLDER_NAME_LOCALE, Config.FOLDER_NAME_CACHE, Config.FOLDER_NAME_RECORDING })
            Assert.False(Directory.Exists(AppHost.DataPath("/" + folder)), folder);
        Assert.Empty(LocalLibrary.instance.installedLocales);
        // The default "[]" lets a removed key and a stored empty list both pass, and dropping the
        // spaces makes the JSON's layout irrelevant.
        Assert.Equal("[]", app.store.GetString(StoreKeys.InstalledLocales, "[]").Replace(" ", ""));
        Assert.False(downloads.IsLocaleInDownloadQueue(8));
        Assert.Equal(0, downloads.currentDownloadLocaleId);
        // Emptying the queue is not enough: transfers that have started must be stopped too, or
        // they would go on after their locale is gone.
        Assert.All(transfers.started, t => Assert.True(t.aborted));
    }

    [Fact]
    public void The_support_mail_carries_the_machine_and_a_missing_mail_program_is_told()
    {
        using var app = MenuApp.Start();
        var panel = OpenSettings(app);
        var link = SettingsModel.SupportMailLink(app.world);
        // The text is percent-encoded: %20 is a space, %0A a line break and %3A a colon. The body
        // opens with two line breaks, which leaves room to write above the machine's details.
        Assert.StartsWith("mailto:" + Config.current.supportEmail + "?subject=Zenta%20Support%20Request&body=%0A%0AApp%20Version%3A%201.0.0%0ADevice%20Model", link);
        // In a mailto link a plus sign stays a plus and is not read as a space, so spaces encoded
        // that way would show up in the mail.
        Assert.DoesNotContain("+", link);
        // No school has been set in this run, so its line is left out instead of being sent empty.
        Assert.DoesNotContain("School%20ID", link);

        var opened = new List<string>();
        app.world.SetService<IUrlOpener>(new FailingOpener(opened));
        panel.ContactSupportButtonOnClick();
        app.RunFrame();
        // Single also checks that the link was tried only once.
        Assert.StartsWith("mailto:", opened.Single());
        Assert.True(MenuApp.MenuOf(app).alertDialog!.visible);
        // The alert has to show the address itself, so that the user can still write by other
        // means.
        Assert.Contains(Config.current.supportEmail, app.DrawnText());
    }

    [Fact]
    public void About_lists_the_version_and_the_shipped_libraries_with_their_licences()
    {
        using var app = MenuApp.Start();
        var panel = OpenSettings(app);
        Assert.Equal("1.0.0", Value(panel.appVersionButton));
        // The row exists but is switched off, so it is checked by its node and not by its text.
        Assert.False(panel.appIdentifierButton!.node.activeSelf);
        panel.AboutButtonOnClick();
        app.Settle();
        var text = app.DrawnText();
        Assert.Contains("Zenta 1.0.0", text);
        Assert.Contains("MonoGame", text);
        // The expected number follows ShippedLibraries when a library is added. The 2 covers the
        // rows that are not libraries and has to change with them.
        Assert.Contains("Microsoft Public License (Ms-PL)", text);
        // Every library has its line (those further down are drawn once scrolled to).
        Assert.Equal(2 + SettingsModel.ShippedLibraries.Length, MenuApp.MenuOf(app).mainMenuListPanel!.contentList.Count);
    }

    /// <summary>A desktop where nothing opens mail links.</summary>
    private sealed class FailingOpener(List<string> opened) : IUrlOpener
    {
        public void Open(string url) => opened.Add(url);
        /// <summary>
        /// Reports the failure before it returns, so the test needs just one frame to see the
        /// alert. The list belongs to the test, which reads the attempted links from it.
        /// </summary>
        public void Open(string url, Action onFailure)
        {
            opened.Add(url);
            onFailure();
        }
    }
}
