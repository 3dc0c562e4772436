/*
 * Drives the headset menu's settings panel through its tiles and dialogs and checks what reaches
 * the stored settings, the tile texts, the camera, the sound and the files on disk. Each test
 * builds a SettingsScene, chooses a tile by gaze or click, answers the dialog that opens and
 * compares the store with what the tile then shows. Tests that need the reference server pass its
 * address and run frames until the reply has taken effect. Stored state is reached through shared
 * instances such as StudentSettings and LocalLibrary, so a value written there directly may need a
 * Refresh of the panel before a tile shows it.
 */
using System.Numerics;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.HeadsetControls;
using Zenta.App.Kit;
using Zenta.App.Menu.Headset;
using Zenta.App.Menu.Shared;
using Zenta.App.Menu.Touch;
using Zenta.App.Onboarding;
using Zenta.App.Settings;
using Zenta.App.Tests.Support;
using Zenta.App.Tests.VrControls;
using Zenta.App.View;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Tests.VrMenu;

/// <summary>The headset menu's settings tab: its tiles, what each does to the store, the view and the server's answers.</summary>
[Collection(ReferenceServerCollection.Name)]
public sealed class SettingsPanelTests(ReferenceServer server)
{
    /// <summary>The panel with the dialog layer over it and a main camera, in a headless headset or magic window.</summary>
    private sealed class SettingsScene : IDisposable
    {
        public readonly VrScene scene;
        public readonly VRSettingsPanel panel;
        public readonly VRDialogController dialogs;
        public readonly Camera camera;
        /// <summary>
        /// Counts the requests to show the people panel, which this scene does not have, so a test
        /// can tell one request from none.
        /// </summary>
        public int peoplePanels;

        /// <summary>
        /// Builds the scene, the camera and the panel, then runs the before callback, and only
        /// afterwards the first frames. A test that needs other stored values or another setting
        /// list from the start must therefore supply them in the callback.
        /// </summary>
        public SettingsScene(ViewMode viewMode, string? serverUrl = null, Action<VRSettingsPanel>? before = null)
        {
            // With the download and submission controllers: deleting the data stops them first.
            scene = new VrScene(viewMode, withNet: true, serverUrl: serverUrl);
            camera = scene.world.CreateNode("Camera").AddComponent<Camera>();
            // The area the headset menu gives a panel, at 0.7 so it fits the test's 1000-pixel canvas.
            var holder = UiKit.Box(scene.panel, "SettingsSlot");
            holder.Place(UiKit.Centre, VRPanelKit.PanelSize).localScale = new Vector2(0.7f, 0.7f);
            panel = VRSettingsPanel.Build(holder);
            panel.showPeoplePanel = () => peoplePanels++;
            before?.Invoke(panel);
            dialogs = VRDialogKit.Build(scene.panel);
            // The headset menu's screen has the magic window's overlay, which switches the view mode.
            Zenta.App.View.MagicWindowOverlay.Build(scene.world.CreateNode("Screen"));
            scene.Frames(3);
        }

        /// <summary>
        /// Looks through every page that exists, not just the one in view, so a tile on the
        /// neighbouring page can be found and clicked without paging. First throws when no tile has
        /// the id.
        /// </summary>
        public VRSettingsTile Tile(string id) =>
            panel.pages.Where(p => p is not null).SelectMany(p => p!.node.GetComponentsInChildren<VRSettingsTile>()).First(t => t.id == id);

        /// <summary>
        /// Looks only at the page in view and gives null when the page or the tile is missing.
        /// Tests use it after paging, when the tile is to be hit by gaze.
        /// </summary>
        public VRSettingsTile? CentreTile(string id) =>
            panel.pages[VRPanelController.PAGE_CENTER]?.node.GetComponentsInChildren<VRSettingsTile>().FirstOrDefault(t => t.id == id);

        /// <summary>
        /// Reads the text at the moment of the call. It is meant for tiles with a secondary text;
        /// entries without a value have none.
        /// </summary>
        public string Value(string id) => Tile(id).settingsSecondaryText!.text;

        public bool Gaze(VRCustomButton button) => scene.Gaze(button);

        public void Dispose() => scene.Dispose();
    }

    [Theory]
    [InlineData(ViewMode.Cardboard)]
    [InlineData(ViewMode.MagicWindow)]
    public void Each_setting_has_its_kind_of_tile_in_pages_and_the_value_tiles_show_the_store(ViewMode viewMode)
    {
        using var s = new SettingsScene(viewMode, before: _ =>
        {
            // Written before the first frames, so the value tiles are checked against stored
            // values rather than defaults.
            AppHost.settings.SetInt(StoreKeys.FieldOfView, 0);
            AppHost.settings.SetInt(StoreKeys.LiteMode, (int)LiteMode.On);
        });
        // In the magic window each tile is of the non-VR class; in the headset none is. The same
        // flag picks the expected view mode text and the field that holds the field of view tile.
        var twin = viewMode == ViewMode.MagicWindow;
        var entries = s.panel.settingList;
        Assert.Equal(entries.Length, s.panel.pageItemCount);
        var centre = s.panel.pages[VRPanelController.PAGE_CENTER]!;
        var right = s.panel.pages[VRPanelController.PAGE_RIGHT]!;
        Assert.True(s.panel.nextPageButton!.activeSelf);
        Assert.False(s.panel.previousPageButton!.activeSelf);
        var tiles = centre.node.GetComponentsInChildren<VRSettingsTile>().Concat(right.node.GetComponentsInChildren<VRSettingsTile>()).ToList();
        // Centre followed by right must give the whole setting list in order, which also means
        // that the entries fit on two pages. Adding enough entries to need a third page breaks
        // this check.
        Assert.Equal(entries.Select(e => e.id), tiles.Select(t => t.id));
        foreach (var (entry, tile) in entries.Zip(tiles))
        {
            Assert.Equal(twin, tile is VRSettingsTileNonVR);
            Assert.Equal(entry.hasValue, tile.settingsSecondaryText is not null);
            Assert.Equal(entry.hasConfirmButton, tile.confirmButton is not null);
            Assert.Equal(entry.icon is not null, tile.settingsIcon is not null);
            // The confirm button must point back to its own tile, not to a neighbour's.
            if (tile.confirmButton is { } confirm) Assert.Same(tile, confirm.linkedButton);
        }

        Assert.Equal("School Key", s.Tile(VRSettingsPanel.VR_SETTINGS_SCHOOL_KEY).settingsPrimaryText!.text);
        Assert.Equal("None", s.Value(VRSettingsPanel.VR_SETTINGS_SCHOOL_KEY));
        Assert.Equal("None", s.Value(VRSettingsPanel.VR_SETTINGS_DISPLAY_NAME));
        Assert.Equal("60", s.Value(VRSettingsPanel.VR_SETTINGS_FIELD_OF_VIEW)); // a stored 0 reads as 60
        Assert.Equal(twin ? "Off" : "On", s.Value(VRSettingsPanel.VR_SETTINGS_VIEW_MODE));
        Assert.Equal("On", s.Value(VRSettingsPanel.VR_SETTINGS_LITE_MODE));
        Assert.Equal(Config.APP_VERSION, s.Value(VRSettingsPanel.VR_SETTINGS_APP_VERSION));
        Assert.Same(s.Tile(VRSettingsPanel.VR_SETTINGS_FIELD_OF_VIEW), twin ? s.panel.fovTileNonVR : s.panel.fovTile);

        // An icon and its name stand centred together: the icon's centre left of the name by half the name and a gap.
        var about = s.Tile(VRSettingsPanel.VR_SETTINGS_ABOUT);
        var name = RectTransform.Of(about.settingsPrimaryText!.node).canvasRect;
        var icon = RectTransform.Of(about.settingsIcon!.node).canvasRect;
        var card = RectTransform.Of(about.node).canvasRect;
        // The rectangles are in canvas units, while the gap and the text width are in the tile's
        // own units. The card's width over its layout width converts them: at a ratio of 0.7 the
        // gap of 16 becomes 11.2.
        var scale = card.width / VRSettingsPanel.Layout.tileSize.X;
        var nameWidth = about.settingsPrimaryText.preferredWidth * scale;
        // The name's box can be wider than its text, so the text's left edge is the box's edge
        // plus half the spare width. A text 60 wide in a box of 100 starts 20 in.
        var nameLeft = name.x + (name.width - nameWidth) / 2;
        Assert.Equal(16 * scale, nameLeft - (icon.x + icon.width), 1);
        // The middle between the icon's left edge and the text's right edge must be the card's
        // middle, so the pair is centred as one and not the name alone.
        Assert.Equal(card.x + card.width / 2, (icon.x + nameLeft + nameWidth) / 2, 1);
    }

    [Fact]
    public void A_setting_outside_the_known_ones_keeps_its_title_and_does_nothing_when_chosen()
    {
        // The list is replaced before the first frames, so this single entry fills one page and
        // there is no next page to offer.
        using var s = new SettingsScene(ViewMode.Cardboard, before: p => p.settingList = [new VRSettingEntry("SOMETHING_ELSE", "As it stands") { hasConfirmButton = true, icon = IconShape.More }]);
        var tile = s.Tile("SOMETHING_ELSE");
        Assert.Equal("As it stands", tile.settingsPrimaryText!.text);
        Assert.False(s.panel.nextPageButton!.activeSelf);
        // The gaze must reach the button for the checks below to mean anything: no dialog and no
        // people panel then follow from the unknown id, not from a missed button.
        Assert.True(s.Gaze(tile.confirmButton!));
        Assert.False(s.dialogs.isDialogVisible);
        Assert.Equal(0, s.peoplePanels);
    }

    [Fact]
    public void A_school_key_typed_by_gaze_is_checked_with_the_server_the_schools_catalogue_follows_and_a_mistyped_one_keeps_it()
    {
        using var s = new SettingsScene(ViewMode.Cardboard, server.url);
        var data = s.scene.app.library;
        Assert.True(s.Gaze(s.Tile(VRSettingsPanel.VR_SETTINGS_SCHOOL_KEY).confirmButton!));
        var input = s.dialogs.inputDialog!;
        Assert.True(s.dialogs.isDialogVisible);
        Assert.Equal("Enter school key", input.inputField!.placeholder!.text);
        Assert.Equal("", input.text);
        // The keys are matched by their exact label below, so the keyboard is switched to capitals
        // first; otherwise Single would find no "H" and throw.
        input.letterCaseButton!.Click();
        foreach (var label in new[] { "H", "V", "P", "S", "-", "2", "0", "2", "4" })
            input.allKeyArray.Single(k => k.buttonText!.text == label).Click();
        Assert.True(s.Gaze(input.confirmButton!));
        Assert.False(s.dialogs.isDialogVisible);

        s.scene.app.RunUntil(() => StudentSettings.instance.school is not null, what: "the school of the key");
        // One more frame after the school is set lets the tile take over its name before it is
        // read.
        s.scene.Frame();
        var school = StudentSettings.instance.school!.name!;
        Assert.Equal(school, s.Value(VRSettingsPanel.VR_SETTINGS_SCHOOL_KEY));
        // The count guards against an empty list, for which All is true. Waiting for every locale
        // to carry the school's name also waits out any public list still in place.
        s.scene.app.RunUntil(() => Catalogue.instance.latest.all.Count > 0 && Catalogue.instance.latest.all.All(l => l.school_name == school), what: "the school's latest locales");
        Assert.Equal(LocaleSource.Private, Catalogue.instance.source);

        // A mistyped key keeps the school bound and says so.
        s.panel.SchoolKeyButtonOnClick();
        // The text is set directly, without the keys, since typing was covered above.
        input.inputField.text = "NO-SUCH-KEY";
        input.ConfirmOnClick();
        // The key is known to be wrong only once the server has answered, so the notice is waited
        // for, whereas the offline notice further down is there at once.
        s.scene.app.RunUntil(() => s.dialogs.openDialog == s.dialogs.alertDialog, what: "the notice of an unknown key");
        s.scene.Frame();
        Assert.Equal("School key not found", s.dialogs.alertDialog!.titleText!.text);
        Assert.Equal(school, StudentSettings.instance.school?.name);
        Assert.Equal(school, s.Value(VRSettingsPanel.VR_SETTINGS_SCHOOL_KEY));
        Assert.Equal(LocaleSource.Private, Catalogue.instance.source);
        s.dialogs.HideDialog();

        // A blank key leaves the school: the list is everyone's again.
        s.panel.SchoolKeyButtonOnClick();
        // The field is cleared before confirming, so the blank key does not depend on what the
        // dialog opened with.
        input.ClearOnClick();
        input.ConfirmOnClick();
        s.scene.app.RunUntil(() => StudentSettings.instance.school is null, what: "no school after a blank key");
        s.scene.Frame();
        Assert.Equal("None", s.Value(VRSettingsPanel.VR_SETTINGS_SCHOOL_KEY));
        Assert.Equal(LocaleSource.Public, Catalogue.instance.source);

        // Offline the key is not sent: the user is told, and nothing changes.
        s.scene.app.network.isReachable = false;
        s.panel.SchoolKeyButtonOnClick();
        input.inputField.text = "HVPS-2024";
        input.ConfirmOnClick();
        // No frame is run between the confirmation and this check: reachability is tested during
        // the confirmation itself.
        Assert.Same(s.dialogs.alertDialog, s.dialogs.openDialog);
        Assert.Equal("Internet Unavailable", s.dialogs.alertDialog!.titleText!.text);
    }

    [Fact]
    public void The_field_of_view_is_chosen_in_its_range_and_the_camera_takes_it_at_once()
    {
        using var s = new SettingsScene(ViewMode.Cardboard);
        // The headset's own angle is taken while the setting is still 60, as the base for the
        // ratio checked after the change.
        var headsetOwn = Projection.Parameters(s.camera.GetStereoProjectionMatrix(Eye.Left)).fov;
        Assert.True(s.Gaze(s.Tile(VRSettingsPanel.VR_SETTINGS_FIELD_OF_VIEW).confirmButton!));
        var value = s.dialogs.valueDialog!;
        Assert.Equal("Field of View", value.titleText!.text);
        Assert.Equal("60", value.valueText!.text);
        for (var i = 0; i < 4; i++) Assert.True(s.Gaze(value.valueAddButton!));
        Assert.Equal("90", value.valueText.text); // plus at 90 stays at 90
        Assert.Equal(60, StudentSettings.instance.fieldOfView); // nothing stored before the confirmation
        // The left button confirms and the right one cancels, in this dialog as in the deletion
        // dialog.
        Assert.True(s.Gaze(value.leftButton!));

        Assert.False(s.dialogs.isDialogVisible);
        Assert.Equal(90, StudentSettings.instance.fieldOfView);
        Assert.Equal(90, s.camera.fieldOfView, 0.01f);
        // The stereo projection is scaled by the setting over 60, not replaced by it: 90 / 60 =
        // 1.5, so an own angle of 80 would become 120. The plain camera angle above takes the 90
        // as it is.
        Assert.Equal(headsetOwn * 1.5f, Projection.Parameters(s.camera.GetStereoProjectionMatrix(Eye.Right)).fov, 0.01f);
        Assert.Equal("90", s.Value(VRSettingsPanel.VR_SETTINGS_FIELD_OF_VIEW));

        s.panel.FovButtonOnClick();
        for (var i = 0; i < 8; i++) value.Minus();
        Assert.Equal(30, value.currentValue); // minus at 30 stays at 30
        // The dialog holds 30 at this point, so a stored 90 afterwards shows that cancelling drops
        // the dialog's value.
        value.RightButtonOnClick(value.rightButton!);
        Assert.Equal(90, StudentSettings.instance.fieldOfView); // cancelled
    }

    /// <summary>
    /// The volume in steps of ten and the mute, on the second page: each is stored, every sound of the app follows at
    /// once (a clip's heard gain: the slider's position cubed), and a volume chosen unmutes.
    /// </summary>
    [Fact]
    public void The_volume_goes_in_steps_of_ten_the_mute_switches_and_every_sound_follows()
    {
        using var s = new SettingsScene(ViewMode.Cardboard);
        // A headless world hands out silent sources, which still compute the gain that would be
        // heard. This one is made before any change, so it shows that existing sources follow the
        // settings.
        var clip = Assert.IsType<Zenta.Engine.Media.SilentAudioSource>(AudioDevices.Of(s.scene.world).CreateSource());
        Assert.Equal(("100%", "Off", 1f), (s.Value(VRSettingsPanel.VR_SETTINGS_VOLUME), s.Value(VRSettingsPanel.VR_SETTINGS_MUTE), clip.heardGain));

        s.Tile(VRSettingsPanel.VR_SETTINGS_MUTE).Click();
        Assert.Equal(("On", 1, 0f), (s.Value(VRSettingsPanel.VR_SETTINGS_MUTE), AppHost.settings.GetInt(StoreKeys.SoundMuted), clip.heardGain));

        s.Tile(VRSettingsPanel.VR_SETTINGS_VOLUME).Click();
        var value = s.dialogs.valueDialog!;
        Assert.Equal(("Volume", "100"), (value.titleText!.text, value.valueText!.text));
        // Five presses take 100 to 50, ten at a time.
        for (var i = 0; i < 5; i++) Assert.True(s.Gaze(value.valueMinusButton!));
        Assert.Equal("50", value.valueText.text);
        Assert.Equal(100, StudentSettings.instance.soundVolume); // nothing stored before the confirmation
        Assert.True(s.Gaze(value.leftButton!));

        Assert.Equal((50, false), (AppHost.settings.GetInt(StoreKeys.SoundVolume), StudentSettings.instance.soundMuted));
        Assert.Equal(("50%", "Off"), (s.Value(VRSettingsPanel.VR_SETTINGS_VOLUME), s.Value(VRSettingsPanel.VR_SETTINGS_MUTE)));
        // Half the volume is heard as 0.5 cubed, 0.125.
        Assert.Equal(0.125f, clip.heardGain, 3);
        clip.volume = 0.5f;
        // The clip's own volume multiplies the result and is not cubed with it: 0.5 × 0.125 =
        // 0.0625. Cubing the product of both would give about 0.0156.
        Assert.Equal(0.0625f, clip.heardGain, 3);
    }

    [Fact]
    public async Task A_class_is_joined_on_the_gaze_keyboard_with_the_name_asked_for_first()
    {
        var (code, teacher, _) = await Live.LiveClassTests.LeadAsync(server);
        // The teacher is declared before the scene, and using declarations are disposed in reverse
        // order, so the class still has its leader while the student's scene is torn down.
        await using var _ = teacher;
        using var s = new SettingsScene(ViewMode.Cardboard, server.url);
        var live = s.scene.world.CreateNode("Live").AddComponent<Zenta.App.Net.LiveClassController>();
        // An empty name is what makes the panel ask for one before joining; with a name stored,
        // the second keyboard would not be reached.
        StudentSettings.instance.displayName = "";
        s.scene.Frames(1);

        s.Tile(VRSettingsPanel.VR_SETTINGS_JOIN_CLASS).Click();
        var input = s.dialogs.inputDialog!;
        Assert.Equal("Class code", input.inputField!.placeholder!.text);
        // Letters are matched without regard to case, so the keyboard's letter case need not be
        // switched as it is for the school key.
        foreach (var letter in code)
            input.allKeyArray.First(k => string.Equals(k.buttonText?.text, letter.ToString(), StringComparison.OrdinalIgnoreCase)).Click();
        input.ConfirmOnClick();
        // The frames let the name prompt take the place of the code prompt. Both use the same
        // input dialog, so only the placeholder tells them apart.
        s.scene.Frames(2);
        Assert.Equal(Zenta.App.Net.LiveClassStatus.None, live.status); // no name yet: its keyboard comes first
        Assert.Equal("Enter display name", input.inputField.placeholder.text);
        foreach (var letter in "dee")
            input.allKeyArray.First(k => string.Equals(k.buttonText?.text, letter.ToString(), StringComparison.OrdinalIgnoreCase)).Click();
        input.ConfirmOnClick();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Joining depends on a live server, so the loop runs frames with a short real pause
        // between them. After 20 seconds it gives up, and the assertion below reports the status
        // reached instead of the test hanging.
        while (live.status != Zenta.App.Net.LiveClassStatus.Following && DateTime.UtcNow < deadline)
        {
            s.scene.Frame();
            Thread.Sleep(10);
        }
        Assert.Equal(Zenta.App.Net.LiveClassStatus.Following, live.status);
        // Compared in lower case because the letters were typed in whichever case the keyboard had
        // at the time.
        Assert.Equal("dee", StudentSettings.instance.displayName.ToLowerInvariant());
    }

    [Fact]
    public void The_display_name_is_edited_from_its_current_text_and_an_empty_one_is_refused_with_a_word()
    {
        using var s = new SettingsScene(ViewMode.Cardboard);
        StudentSettings.instance.displayName = "Kai";
        // The name was written straight to the store, so the panel has to be told to read it
        // again.
        s.panel.Refresh();
        Assert.Equal("Kai", s.Value(VRSettingsPanel.VR_SETTINGS_DISPLAY_NAME));
        s.Tile(VRSettingsPanel.VR_SETTINGS_DISPLAY_NAME).Click();
        var input = s.dialogs.inputDialog!;
        Assert.Equal("Enter display name", input.inputField!.placeholder!.text);
        Assert.Equal("Kai", input.text);
        // The field opens with the stored name and the key appends to it, so "Kai" and "7" give
        // "Kai7".
        input.allKeyArray.Single(k => k.buttonText!.text == "7").Click();
        input.ConfirmOnClick();
        Assert.Equal("Kai7", StudentSettings.instance.displayName);
        Assert.Equal("Kai7", s.Value(VRSettingsPanel.VR_SETTINGS_DISPLAY_NAME));

        // An empty name keeps the one stored and says what is needed.
        s.panel.DisplayNameButtonOnClick();
        input.ClearOnClick();
        input.ConfirmOnClick();
        Assert.Equal("Kai7", StudentSettings.instance.displayName);
        Assert.Equal("Kai7", s.Value(VRSettingsPanel.VR_SETTINGS_DISPLAY_NAME));
        Assert.Same(s.dialogs.alertDialog, s.dialogs.openDialog);
        Assert.Equal("Display name needed", s.dialogs.alertDialog!.titleText!.text);
    }

    [Theory]
    [InlineData(VRSettingsPanel.VR_SETTINGS_DELETE_ALL_DATA, "Delete All Data")]
    [InlineData(VRSettingsPanel.VR_SETTINGS_DELETE_ANSWERS, "Delete Answers")]
    [InlineData(VRSettingsPanel.VR_SETTINGS_DELETE_CACHE, "Delete Cache Files")]
    public void A_deletion_asks_first_and_deletes_only_once_confirmed(string id, string title)
    {
        using var s = new SettingsScene(ViewMode.Cardboard);
        var data = s.scene.app.library;
        // One item of each deletable kind is set up: a cache folder, a locale folder, an installed
        // locale, a list of answers and a school. Each case can then show both what it removes and
        // what it leaves.
        File.WriteAllText(Directory.CreateDirectory(AppHost.DataPath("/" + Config.FOLDER_NAME_CACHE + "/3")).FullName + "/cover.jpg", "x");
        File.WriteAllText(Directory.CreateDirectory(AppHost.DataPath("/" + Config.FOLDER_NAME_LOCALE + "/3")).FullName + "/file", "x");
        LocalLibrary.instance.Install(new LocaleData(3, "Installed"));
        LocalLibrary.instance.AddAnswers([new AnswerData(0, 3, 1, 1, "yes", null, null, 0, null)]);
        StudentSettings.instance.SetSchool(new SchoolData(5) { name = "Bay School" });
        s.panel.Refresh();
        Assert.Equal("Bay School", s.Value(VRSettingsPanel.VR_SETTINGS_SCHOOL_KEY));
        // The state before the dialog is recorded and compared again after cancelling, so the
        // check is that nothing changed.
        var cache = Directory.Exists(AppHost.DataPath("/" + Config.FOLDER_NAME_CACHE));
        var locales = Directory.Exists(AppHost.DataPath("/" + Config.FOLDER_NAME_LOCALE));

        // Page two holds the deletions.
        s.panel.nextPageButton!.GetComponent<VRCustomButton>()!.Click();
        // The page change takes several frames; only then is the deletion's tile on the centre
        // page, where CentreTile looks.
        s.scene.Frames(20);
        var tile = s.CentreTile(id)!;
        Assert.True(s.Gaze(tile.confirmButton!));
        var confirm = s.dialogs.confirmDialog!;
        Assert.Same(confirm, s.dialogs.openDialog);
        Assert.Equal(title, confirm.titleText!.text);
        Assert.True(s.Gaze(confirm.rightButton!)); // cancel
        Assert.False(s.dialogs.isDialogVisible);
        Assert.Equal((cache, locales, 1, 1), (Directory.Exists(AppHost.DataPath("/" + Config.FOLDER_NAME_CACHE)),
            Directory.Exists(AppHost.DataPath("/" + Config.FOLDER_NAME_LOCALE)), LocalLibrary.instance.installedLocales.Count, LocalLibrary.instance.answerLists.Count()));

        Assert.True(s.Gaze(tile.confirmButton!));
        Assert.True(s.Gaze(confirm.leftButton!));
        Assert.False(s.dialogs.isDialogVisible);
        // Deleting all data must clear every item, while the two narrower deletions clear only
        // their own. For the answers case the expectations come out as cache kept, locale folder
        // kept, one locale, no answers and the school still bound.
        var all = id == VRSettingsPanel.VR_SETTINGS_DELETE_ALL_DATA;
        Assert.Equal(all || id == VRSettingsPanel.VR_SETTINGS_DELETE_CACHE, !Directory.Exists(AppHost.DataPath("/" + Config.FOLDER_NAME_CACHE)));
        Assert.Equal(all, !Directory.Exists(AppHost.DataPath("/" + Config.FOLDER_NAME_LOCALE)));
        Assert.Equal(all ? 0 : 1, LocalLibrary.instance.installedLocales.Count);
        Assert.Equal(all || id == VRSettingsPanel.VR_SETTINGS_DELETE_ANSWERS ? 0 : 1, LocalLibrary.instance.answerLists.Count());
        Assert.Equal(all, StudentSettings.instance.school is null);
        Assert.Equal(all ? "None" : "Bay School", s.Value(VRSettingsPanel.VR_SETTINGS_SCHOOL_KEY));
    }

    [Fact]
    public void Lite_mode_and_headset_viewing_switch_and_about_and_the_support_mail_open_theirs()
    {
        using var s = new SettingsScene(ViewMode.Cardboard);
        var data = s.scene.app.library;
        // Listening starts before the switch, so that the event raised by the click is among the
        // names heard.
        s.scene.app.Listen(typeof(ViewModeChanged));
        s.Tile(VRSettingsPanel.VR_SETTINGS_LITE_MODE).Click();
        Assert.Equal(LiteMode.On, StudentSettings.instance.liteMode);
        Assert.Equal("On", s.Value(VRSettingsPanel.VR_SETTINGS_LITE_MODE));
        s.Tile(VRSettingsPanel.VR_SETTINGS_LITE_MODE).Click();
        Assert.Equal("Off", s.Value(VRSettingsPanel.VR_SETTINGS_LITE_MODE));

        // Headset viewing is on in Cardboard mode, so one click leads to the magic window and the
        // tile reads "Off".
        s.Tile(VRSettingsPanel.VR_SETTINGS_VIEW_MODE).Click();
        s.scene.Frame();
        Assert.Equal(ViewMode.MagicWindow, StudentSettings.instance.viewMode);
        Assert.Contains("VIEW_MODE_CHANGED", s.scene.app.HeardNames);
        Assert.Equal("Off", s.Value(VRSettingsPanel.VR_SETTINGS_VIEW_MODE));

        s.Tile(VRSettingsPanel.VR_SETTINGS_ABOUT).Click();
        Assert.Equal(1, s.peoplePanels);

        var opened = new List<string>();
        // The world's opener is replaced by one that records the address and reports failure,
        // which leads the panel to its fallback: an alert that spells out the support address.
        s.scene.world.SetService<IUrlOpener>(new FailingOpener(opened));
        s.Tile(VRSettingsPanel.VR_SETTINGS_CONTACT_SUPPORT).Click();
        s.scene.Frame();
        Assert.StartsWith("mailto:" + Config.current.supportEmail + "?subject=", opened.Single());
        Assert.Same(s.dialogs.alertDialog, s.dialogs.openDialog);
        Assert.Contains(Config.current.supportEmail, s.dialogs.alertDialog!.content!.text);
    }

    [Fact]
    public void The_licences_list_each_shipped_library_with_its_licence_and_lead_back_to_the_settings()
    {
        using var s = new SettingsScene(ViewMode.Cardboard);
        s.panel.nextPageButton!.GetComponent<VRCustomButton>()!.Click();
        s.scene.Frames(20);
        Assert.True(s.Gaze(s.CentreTile(VRSettingsPanel.VR_SETTINGS_LICENCES)!.confirmButton!));
        s.scene.Frames(3);
        Assert.Equal("Libraries and their licences", s.panel.title!.node.GetComponent<Text>()!.text);
        // The licences were opened from the second page of the settings, so the index must be back
        // at 0 for the list to start at its beginning.
        Assert.Equal(0, s.panel.tileIndex);
        var shown = s.panel.pages.Where(p => p is not null).SelectMany(p => p!.node.GetComponentsInChildren<VRSettingsTile>())
            .Where(t => t.id == VRSettingsPanel.VR_SETTINGS_LIBRARY)
            .Select(t => (t.settingsPrimaryText!.text, t.settingsSecondaryText!.text)).ToList();
        Assert.Equal(SettingsModel.ShippedLibraries.Select(l => (l.name, l.licence)), shown);

        Assert.True(s.Gaze(s.CentreTile(VRSettingsPanel.VR_SETTINGS_BACK)!.confirmButton!));
        s.scene.Frames(3);
        Assert.Equal("Settings", s.panel.title.node.GetComponent<Text>()!.text);
        // Returning shows the first page of the settings, where the school key is, and not the
        // second page the licences were opened from.
        Assert.NotNull(s.CentreTile(VRSettingsPanel.VR_SETTINGS_SCHOOL_KEY));
    }

    /// <summary>
    /// Opens nothing: it adds each address to the caller's list and, where a failure callback is
    /// given, calls it before returning, so the failure path runs without a mail program.
    /// </summary>
    private sealed class FailingOpener(List<string> opened) : IUrlOpener
    {
        public void Open(string url) => opened.Add(url);

        public void Open(string url, Action onFailure)
        {
            opened.Add(url);
            onFailure();
        }
    }
}
