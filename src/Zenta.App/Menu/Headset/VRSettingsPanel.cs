using Zenta.Engine.Messaging;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Menu.Shared;
using Zenta.App.Menu.Touch;
using Zenta.App.Onboarding;
using Zenta.App.Settings;
using Zenta.App.View;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The headset menu's settings tab: one tile per setting, in pages. School key and display name are
/// typed on the gaze keyboard, the field of view is chosen with plus and minus and changes the view at
/// once, headset viewing, lite mode and the mute switch, the volume goes in steps of ten, the deletions ask first; about, support e-mail and the
/// intro again. The values come from <see cref="SettingsModel"/> each time a tile shows them.
/// </summary>
public partial class VRSettingsPanel : VRPanelController
{
    public const string VR_SETTINGS_ABOUT = "VR_SETTINGS_ABOUT";
    public const string VR_SETTINGS_SCHOOL_KEY = "VR_SETTINGS_SCHOOL_KEY";
    public const string VR_SETTINGS_DISPLAY_NAME = "VR_SETTINGS_DISPLAY_NAME";
    public const string VR_SETTINGS_JOIN_CLASS = "VR_SETTINGS_JOIN_CLASS";
    public const string VR_SETTINGS_LANGUAGE = "VR_SETTINGS_LANGUAGE";
    public const string VR_SETTINGS_FIELD_OF_VIEW = "VR_SETTINGS_FIELD_OF_VIEW";
    public const string VR_SETTINGS_VOLUME = "VR_SETTINGS_VOLUME";
    public const string VR_SETTINGS_MUTE = "VR_SETTINGS_MUTE";
    public const string VR_SETTINGS_DELETE_ALL_DATA = "VR_SETTINGS_DELETE_ALL_DATA";
    public const string VR_SETTINGS_DELETE_ANSWERS = "VR_SETTINGS_DELETE_ANSWERS";
    public const string VR_SETTINGS_DELETE_CACHE = "VR_SETTINGS_DELETE_CACHE";
    public const string VR_SETTINGS_APP_VERSION = "VR_SETTINGS_APP_VERSION";
    public const string VR_SETTINGS_APP_IDENTIFIER = "VR_SETTINGS_APP_IDENTIFIER";
    public const string VR_SETTINGS_VIEW_MODE = "VR_SETTINGS_VIEW_MODE";
    public const string VR_SETTINGS_LITE_MODE = "VR_SETTINGS_LITE_MODE";
    public const string VR_SETTINGS_REPLAY_INTRO = "VR_SETTINGS_REPLAY_INTRO";
    public const string VR_SETTINGS_CONTACT_SUPPORT = "VR_SETTINGS_CONTACT_SUPPORT";
    public const string VR_SETTINGS_LICENCES = "VR_SETTINGS_LICENCES";
    /// <summary>The way back from the licences to the settings.</summary>
    public const string VR_SETTINGS_BACK = "VR_SETTINGS_BACK";
    /// <summary>A library the app ships with; its licence is its value.</summary>
    public const string VR_SETTINGS_LIBRARY = "VR_SETTINGS_LIBRARY";

    /// <summary>The text key each setting's tile is named with.</summary>
    private static readonly Dictionary<string, string> TitleKeys = new()
    {
        [VR_SETTINGS_ABOUT] = "About",
        [VR_SETTINGS_SCHOOL_KEY] = "School Key",
        [VR_SETTINGS_DISPLAY_NAME] = "Display Name",
        [VR_SETTINGS_JOIN_CLASS] = "Join a class",
        [VR_SETTINGS_LANGUAGE] = "Language",
        [VR_SETTINGS_FIELD_OF_VIEW] = "Field of View",
        [VR_SETTINGS_VOLUME] = "Volume",
        [VR_SETTINGS_MUTE] = "Mute",
        [VR_SETTINGS_DELETE_ALL_DATA] = "Delete All Data",
        [VR_SETTINGS_DELETE_ANSWERS] = "Delete Answers",
        [VR_SETTINGS_DELETE_CACHE] = "Delete Cache Files",
        [VR_SETTINGS_APP_VERSION] = "Version",
        [VR_SETTINGS_APP_IDENTIFIER] = "App Identifier",
        [VR_SETTINGS_VIEW_MODE] = "Headset Viewing",
        [VR_SETTINGS_LITE_MODE] = "Lite Mode",
        [VR_SETTINGS_REPLAY_INTRO] = "Replay Intro",
        [VR_SETTINGS_CONTACT_SUPPORT] = "Contact Support",
        [VR_SETTINGS_LICENCES] = "Licences",
        [VR_SETTINGS_BACK] = "Back",
    };

    /// <summary>
    /// The settings in display order: nine to the first page (what the student changes, the intro again and
    /// about), support, the version, the licences and the three deletions apart on the second, the volume and
    /// the mute under them; "Join a class" and the language after the name.
    /// </summary>
    public static VRSettingEntry[] DefaultSettingList() =>
    [
        Property(VR_SETTINGS_SCHOOL_KEY, IconShape.More),
        Property(VR_SETTINGS_DISPLAY_NAME, IconShape.More),
        new(VR_SETTINGS_JOIN_CLASS, "Join a class") { icon = IconShape.Forward, hasConfirmButton = true },
        Property(VR_SETTINGS_LANGUAGE, IconShape.Refresh),
        Property(VR_SETTINGS_FIELD_OF_VIEW, IconShape.More),
        Property(VR_SETTINGS_VIEW_MODE, IconShape.Refresh),
        Property(VR_SETTINGS_LITE_MODE, IconShape.Refresh),
        new(VR_SETTINGS_REPLAY_INTRO, "Replay Intro") { icon = IconShape.Replay, hasConfirmButton = true },
        new(VR_SETTINGS_ABOUT, "About") { icon = IconShape.Question, hasConfirmButton = true },
        new(VR_SETTINGS_CONTACT_SUPPORT, "Contact Support") { isTextButton = true, hasConfirmButton = true },
        new(VR_SETTINGS_APP_VERSION, "Version") { hasValue = true },
        new(VR_SETTINGS_LICENCES, "Licences") { icon = IconShape.Label, hasConfirmButton = true },
        Deletion(VR_SETTINGS_DELETE_ANSWERS),
        Deletion(VR_SETTINGS_DELETE_CACHE),
        Deletion(VR_SETTINGS_DELETE_ALL_DATA),
        Property(VR_SETTINGS_VOLUME, IconShape.More),
        Property(VR_SETTINGS_MUTE, IconShape.Refresh),
    ];

    /// <summary>The libraries the app ships with, each with its licence, after the way back.</summary>
    public static VRSettingEntry[] LicenceList() =>
    [
        new(VR_SETTINGS_BACK, "Back") { isTextButton = true, hasConfirmButton = true, confirmButtonIcon = IconShape.Back },
        .. SettingsModel.ShippedLibraries.Select(l => new VRSettingEntry(VR_SETTINGS_LIBRARY, l.name) { hasValue = true, value = l.licence }),
    ];

    private static VRSettingEntry Property(string id, IconShape confirmIcon) =>
        new(id, TitleKeys[id]) { hasValue = true, hasConfirmButton = true, confirmButtonIcon = confirmIcon };

    private static VRSettingEntry Deletion(string id) =>
        new(id, TitleKeys[id]) { isTextButton = true, hasConfirmButton = true, confirmButtonIcon = IconShape.Trash };

    /// <summary>Nine tiles a page (the menu's usual width), each tall enough for a name over a two-line value.</summary>
    public static readonly VRPanelLayout Layout = new() { columns = 3, rows = 3, tileSize = new System.Numerics.Vector2(300, 200), gap = 24 };

    /// <summary>The whole panel under <paramref name="parent"/>: the menu's paged frame titled "Settings" and the tile templates of both modes.</summary>
    public static VRSettingsPanel Build(Node parent)
    {
        var frame = VRCatalogueKit.Frame(parent, "SettingsPanel", "Settings", Layout); // on the dark card the other tabs have
        var panel = VRPanelKit.Attach<VRSettingsPanel>(frame);
        panel.title = frame.title.node.GetComponent<LocalisedText>();
        panel.iconButtonTemplate = VRSettingsTileKit.IconButton<VRSettingsTile>();
        panel.textButtonTemplate = VRSettingsTileKit.TextButton<VRSettingsTile>();
        panel.propertyButtonTemplate = VRSettingsTileKit.PropertyButton<VRSettingsTile>();
        panel.readPropertyTemplate = VRSettingsTileKit.ReadProperty<VRSettingsTile>();
        panel.iconButtonTemplateNonVR = VRSettingsTileKit.IconButton<VRSettingsTileNonVR>();
        panel.textButtonTemplateNonVR = VRSettingsTileKit.TextButton<VRSettingsTileNonVR>();
        panel.propertyButtonTemplateNonVR = VRSettingsTileKit.PropertyButton<VRSettingsTileNonVR>();
        panel.readPropertyTemplateNonVR = VRSettingsTileKit.ReadProperty<VRSettingsTileNonVR>();
        return panel;
    }

    public VRSettingEntry[] settingList = DefaultSettingList();
    /// <summary>The panel's title, which names the licences while they are listed.</summary>
    public LocalisedText? title;
    public Template? iconButtonTemplate, propertyButtonTemplate, readPropertyTemplate, textButtonTemplate;
    public Template? iconButtonTemplateNonVR, propertyButtonTemplateNonVR, readPropertyTemplateNonVR, textButtonTemplateNonVR;
    public VRSettingsTile? schoolKeyTile, displayNameTile, fovTile, viewModeTile, liteModeTile, languageTile, volumeTile, muteTile;
    public VRSettingsTile? schoolKeyTileNonVR, displayNameTileNonVR, fovTileNonVR, viewModeTileNonVR, liteModeTileNonVR, languageTileNonVR, volumeTileNonVR, muteTileNonVR;
    /// <summary>Opens the people (about) panel; the headset menu's own unless a test sets another.</summary>
    public Action? showPeoplePanel;

    /// <summary>A key was entered here and its answer has not come: the catalogue follows the school it binds.</summary>
    private bool schoolKeyEntered;
    private bool listening;

    private VRDialogController dialogs => VRDialogController.InstanceOf(world);
    private bool magicWindow => StudentSettings.InstanceOf(world).viewMode == ViewMode.MagicWindow;

    protected override void OnCreate()
    {
        MessageDispatcher.Of(world).AddListener<LocalSchoolDataUpdated>(UpdateSchoolKeyButton);
        MessageDispatcher.Of(world).AddListener<LiveClassStatusChanged>(OnLiveClassStatus);
        MessageDispatcher.Of(world).AddListener<LanguageChanged>(OnLanguageChanged);
        listening = true;
    }

    protected override void OnDestroy()
    {
        if (!listening) return;
        MessageDispatcher.Of(world).RemoveListener<LocalSchoolDataUpdated>(UpdateSchoolKeyButton);
        MessageDispatcher.Of(world).RemoveListener<LiveClassStatusChanged>(OnLiveClassStatus);
        MessageDispatcher.Of(world).RemoveListener<LanguageChanged>(OnLanguageChanged);
    }

    /// <summary>A refusal or the end of the class is told once, in the headset's alert.</summary>
    public void OnLiveClassStatus(LiveClassStatusChanged message)
    {
        if (message.Status is Net.LiveClassStatus.Refused or Net.LiveClassStatus.Ended
            && Net.LiveClassController.instanceOrNull is { notice.Length: > 0 } live && VRDialogController.instanceOrNull is { } d)
            d.ShowAlertDialog(Texts.Get(world, "Join a class"), Texts.Get(world, live.notice), null);
    }

    /// <summary>The tiles' names were written in the old language: the list is made again in the new one, from its first page.</summary>
    private void OnLanguageChanged(LanguageChanged message)
    {
        if (pages[PAGE_CENTER] is null) return;
        ShowList(DefaultSettingList(), "Settings");
        Refresh();
    }

    protected override void OnFirstRun()
    {
        pageItemCount = settingList.Length;
        InitPages();
    }

    public override void FillPage(VRTileGrid tileGrid, int tileStartIndex)
    {
        for (var i = 0; i < tileGrid.tileArray.Count && tileStartIndex + i < pageItemCount; i++)
        {
            var entry = settingList[tileStartIndex + i];
            if (TemplateFor(entry)?.Instantiate(world, tileGrid.tileArray[i].node).GetComponent<VRSettingsTile>() is not { } tile) continue;
            tile.transform.localPosition = System.Numerics.Vector3.Zero;
            tile.transform.localRotation = System.Numerics.Quaternion.Identity;
            tile.id = entry.id;
            tile.buttonOnClickAction = TileOnSelect;
            if (tile.confirmButton is { } confirm) confirm.linkedButton = tile;
            ShowTitle(tile, entry);
            if (entry.hasConfirmButton && tile.confirmButton?.iconImage is Icon confirmIcon && entry.confirmButtonIcon is { } shape) confirmIcon.shape = shape;
            if (tile.settingsSecondaryText is { } secondary)
            {
                KeepValueTile(entry.id, tile);
                if (entry.id == VR_SETTINGS_APP_VERSION) secondary.text = Config.APP_VERSION;
                if (entry.id == VR_SETTINGS_APP_IDENTIFIER) secondary.text = "---";
                if (entry.value is { } value) secondary.text = value;
                Refresh();
            }
        }
    }

    private Template? TemplateFor(VRSettingEntry entry)
    {
        var mw = magicWindow;
        if (entry.isTextButton) return mw ? textButtonTemplateNonVR : textButtonTemplate;
        if (!entry.hasValue) return mw ? iconButtonTemplateNonVR : iconButtonTemplate;
        if (entry.hasConfirmButton) return mw ? propertyButtonTemplateNonVR : propertyButtonTemplate;
        return mw ? readPropertyTemplateNonVR : readPropertyTemplate;
    }

    /// <summary>A known setting is named by its text key; any other keeps its entry's title. An icon stands centred with the name.</summary>
    private static void ShowTitle(VRSettingsTile tile, VRSettingEntry entry)
    {
        if (tile.settingsPrimaryText is not { } title) return;
        title.text = TitleKeys.TryGetValue(entry.id, out var key) ? Texts.Get(tile.world, key) : entry.title;
        if (entry.icon is not { } shape || tile.settingsIcon is not { } icon) return;
        icon.shape = shape;
        var width = title.preferredWidth;
        var holder = icon.node.Rect();
        holder.anchoredPosition = holder.anchoredPosition with { X = -width / 2 - 8 };
        var words = title.node.Rect();
        words.anchoredPosition = words.anchoredPosition with { X = words.anchoredPosition.X + holder.sizeDelta.X / 2 + 8 };
    }

    private void KeepValueTile(string id, VRSettingsTile tile)
    {
        var mw = tile is VRSettingsTileNonVR;
        switch (id)
        {
            case VR_SETTINGS_SCHOOL_KEY: if (mw) schoolKeyTileNonVR = tile; else schoolKeyTile = tile; break;
            case VR_SETTINGS_DISPLAY_NAME: if (mw) displayNameTileNonVR = tile; else displayNameTile = tile; break;
            case VR_SETTINGS_LANGUAGE: if (mw) languageTileNonVR = tile; else languageTile = tile; break;
            case VR_SETTINGS_FIELD_OF_VIEW: if (mw) fovTileNonVR = tile; else fovTile = tile; break;
            case VR_SETTINGS_VIEW_MODE: if (mw) viewModeTileNonVR = tile; else viewModeTile = tile; break;
            case VR_SETTINGS_LITE_MODE: if (mw) liteModeTileNonVR = tile; else liteModeTile = tile; break;
            case VR_SETTINGS_VOLUME: if (mw) volumeTileNonVR = tile; else volumeTile = tile; break;
            case VR_SETTINGS_MUTE: if (mw) muteTileNonVR = tile; else muteTile = tile; break;
        }
    }

    /// <summary>Every value tile shows the store's value now; tiles not made yet are skipped.</summary>
    public void Refresh()
    {
        UpdateSchoolKeyButton(null);
        Value(displayNameTile, displayNameTileNonVR, SettingsModel.DisplayNameText(world));
        Value(languageTile, languageTileNonVR, SettingsModel.LanguageText(world));
        Value(fovTile, fovTileNonVR, SettingsModel.FovText(world));
        Value(viewModeTile, viewModeTileNonVR, Texts.Get(world, StudentSettings.instance.viewMode == ViewMode.Cardboard ? "On" : "Off"));
        Value(liteModeTile, liteModeTileNonVR, Texts.Get(world, StudentSettings.instance.liteMode == LiteMode.On ? "On" : "Off"));
        Value(volumeTile, volumeTileNonVR, SettingsModel.VolumeText(world));
        Value(muteTile, muteTileNonVR, Texts.Get(world, StudentSettings.instance.soundMuted ? "On" : "Off"));
    }

    private static void Value(VRSettingsTile? tile, VRSettingsTile? twin, string text)
    {
        foreach (var t in new[] { tile, twin })
            if (t is { isDestroyed: false, settingsSecondaryText: { } secondary }) secondary.text = text;
    }

    /// <summary>The school tile names the bound school; after a key entered here the catalogue follows it.</summary>
    public void UpdateSchoolKeyButton(LocalSchoolDataUpdated? message)
    {
        Value(schoolKeyTile, schoolKeyTileNonVR, SettingsModel.SchoolText(world));
        if (message is null || !schoolKeyEntered) return;
        schoolKeyEntered = false;
        if (!message.Found)
        {
            var (title, text) = SettingsModel.SchoolKeyNotFound(world);
            dialogs.ShowAlertDialog(title, text, null);
            return;
        }
        SettingsModel.FollowSchoolCatalogue(world);
    }

    public override void TileOnSelect(VRCustomButton button)
    {
        switch ((button as VRTile)?.id)
        {
            case VR_SETTINGS_ABOUT: AboutButtonOnClick(); break;
            case VR_SETTINGS_SCHOOL_KEY: SchoolKeyButtonOnClick(); break;
            case VR_SETTINGS_DISPLAY_NAME: DisplayNameButtonOnClick(); break;
            case VR_SETTINGS_JOIN_CLASS: JoinClassButtonOnClick(); break;
            case VR_SETTINGS_LANGUAGE: LanguageButtonOnClick(); break;
            case VR_SETTINGS_FIELD_OF_VIEW: FovButtonOnClick(); break;
            case VR_SETTINGS_DELETE_ALL_DATA: ClearAllDataButtonOnClick(); break;
            case VR_SETTINGS_DELETE_ANSWERS: ClearAnswersButtonOnClick(); break;
            case VR_SETTINGS_DELETE_CACHE: ClearCacheButtonOnClick(); break;
            case VR_SETTINGS_VIEW_MODE: HeadsetButtonOnClick(); break;
            case VR_SETTINGS_LITE_MODE: LiteButtonOnClick(); break;
            case VR_SETTINGS_VOLUME: VolumeButtonOnClick(); break;
            case VR_SETTINGS_MUTE: MuteButtonOnClick(); break;
            case VR_SETTINGS_REPLAY_INTRO: ReplayTutorialButtonOnClick(); break;
            case VR_SETTINGS_CONTACT_SUPPORT: ContactSupportButtonOnClick(); break;
            case VR_SETTINGS_LICENCES: ShowList(LicenceList(), "Libraries and their licences", AudioController.SFX_SWIPE_RIGHT); break;
            case VR_SETTINGS_BACK: ShowList(DefaultSettingList(), "Settings", AudioController.SFX_SWIPE_LEFT); break;
        }
    }

    /// <summary>The panel pages through another list from its first page: the licences, or the settings again.</summary>
    private void ShowList(VRSettingEntry[] list, string titleKey, string? sound = null)
    {
        settingList = list;
        if (title is not null) title.key = titleKey;
        tileIndex = 0;
        pageItemCount = list.Length;
        InitPages();
        if (sound is not null) AudioController.instance.PlaySoundEffect(sound);
    }

    /// <summary>Shown again, the tab starts from the settings, with the store's values.</summary>
    public override void Show()
    {
        if (settingList.Any(e => e.id == VR_SETTINGS_BACK)) ShowList(DefaultSettingList(), "Settings");
        Refresh();
        base.Show();
    }

    public void AboutButtonOnClick() => (showPeoplePanel ?? ShowPeoplePanel)();

    private void ShowPeoplePanel() => VRMainMenuController.InstanceOf(world).ShowPeoplePanel();

    public void SchoolKeyButtonOnClick() =>
        dialogs.ShowInputDialog(Texts.Get(world, "Enter school key"), "", SchoolKeyUpdateClicked, null);

    /// <summary>The key goes to the server; offline the user is told instead (the key would be lost unanswered).</summary>
    public void SchoolKeyUpdateClicked()
    {
        if (dialogs is not { } d) return;
        var key = d.GetInputFieldText();
        if (!Utility.IsInternetConnected(world))
        {
            d.ShowAlertDialog(Texts.Get(world, "Internet Unavailable"), Texts.Get(world, "Check your connection."), null);
            return;
        }
        schoolKeyEntered = true;
        SettingsModel.UpdateSchoolKey(world, key);
    }

    public void DisplayNameButtonOnClick() =>
        dialogs.ShowInputDialog(Texts.Get(world, "Enter display name"), StudentSettings.instance.displayName, DisplayNameUpdateClicked, null);

    public void DisplayNameUpdateClicked()
    {
        if (dialogs is not { } d) return;
        var stored = SettingsModel.UpdateDisplayName(world, d.GetInputFieldText());
        Refresh();
        if (stored) return;
        var (title, text) = SettingsModel.DisplayNameNeeded(world);
        d.ShowAlertDialog(title, text, null);
    }

    /// <summary>"Join a class" on the gaze keyboard: the code, and the display name first when it is not set.</summary>
    public void JoinClassButtonOnClick()
    {
        if (Net.LiveClassController.instanceOrNull is not { } live) return; // hosts without the app-wide node have no classes
        if (live.inClass)
        {
            dialogs.ShowConfirmDialog(Texts.Get(world, "Join a class"), Texts.Get(world, "Leave the class and go on alone?"), live.GoOnAlone, null);
            return;
        }
        dialogs.ShowInputDialog(Texts.Get(world, "Class code"), "", JoinClassCodeEntered, null);
    }

    public void JoinClassCodeEntered()
    {
        if (dialogs is not { } d) return;
        var code = d.GetInputFieldText();
        if (!Utility.IsInternetConnected(world))
        {
            d.ShowAlertDialog(Texts.Get(world, "Internet Unavailable"), Texts.Get(world, "Check your connection."), null);
            return;
        }
        if (StudentSettings.instance.displayName.Trim().Length > 0)
        {
            Net.LiveClassController.instanceOrNull?.Join(code);
            return;
        }
        // The keyboard closes with its confirm; the name's keyboard opens in the next frame, over nothing.
        StartRoutine(AskNameThenJoin(code));
    }

    private System.Collections.IEnumerator AskNameThenJoin(string code)
    {
        yield return null;
        dialogs.ShowInputDialog(Texts.Get(world, "Enter display name"), "", () =>
        {
            Net.LiveClassController.instanceOrNull?.Join(code, dialogs.GetInputFieldText());
            Refresh();
        }, null);
    }

    /// <summary>By gaze the languages go round: each choice names the next in its own words, and the whole app takes it at once.</summary>
    public void LanguageButtonOnClick()
    {
        var languages = LanguageController.InstanceOf(world);
        languages.LocaleSelected((languages.selectedIndex + 1) % LanguageController.options.Count);
    }

    public void FovButtonOnClick() =>
        dialogs.ShowValueDialog(Texts.Get(world, "Field of View"), Texts.Get(world, "Objects appear closer with lower value."),
            StudentSettings.instance.fieldOfView, SettingsModel.FOV_STEP, Config.FOV_MIN, Config.FOV_MAX, FovUpdateClicked, null);

    /// <summary>The chosen field of view is stored and the view takes it at once, both eyes included.</summary>
    public void FovUpdateClicked()
    {
        if (dialogs is not { } d) return;
        var fov = SettingsModel.ClampFov(d.GetValue());
        StudentSettings.instance.fieldOfView = fov;
        if (Camera.GetMain(world) is { } camera) StereoFov.ApplyFov(camera, fov, ScreenController.instance);
        Refresh();
    }

    /// <summary>Into the headset or out of it: the display switches and the menu of the new mode opens.</summary>
    public void HeadsetButtonOnClick()
    {
        // The headset menu's screen always has the magic window's overlay, which does the switch.
        MagicWindowController.instance.CardboardButtonOnClick();
        Refresh();
    }

    /// <summary>The volume on the value dialog's plus and minus, in steps of ten; heard at once when confirmed.</summary>
    public void VolumeButtonOnClick() =>
        dialogs.ShowValueDialog(Texts.Get(world, "Volume"), "", StudentSettings.instance.soundVolume, SettingsModel.VOLUME_STEP, 0, 100,
            VolumeUpdateClicked, null);

    public void VolumeUpdateClicked()
    {
        if (dialogs is not { } d) return;
        var settings = StudentSettings.instance;
        settings.soundVolume = Math.Clamp(d.GetValue(), 0, 100);
        // A volume chosen is meant to be heard.
        settings.soundMuted = false;
        Refresh();
    }

    public void MuteButtonOnClick()
    {
        StudentSettings.instance.SwitchMute();
        Refresh();
    }

    public void LiteButtonOnClick()
    {
        StudentSettings.instance.SwitchLiteMode();
        Refresh();
    }

    public void ReplayTutorialButtonOnClick() => SceneController.instance.GoToIntro();

    public void ContactSupportButtonOnClick() =>
        UrlOpening.OpenExternal(world, SettingsModel.SupportMailLink(world), () =>
            dialogs.ShowAlertDialog(Texts.Get(world, "Contact Support"), Texts.Get(world, "No mail program was found. Write to:") + " " + Config.current.supportEmail, null));

    public void ClearAllDataButtonOnClick() =>
        dialogs.ShowConfirmDialog(Texts.Get(world, "Delete All Data"), Texts.Get(world, "Any downloaded ZENTAS and unsubmitted answer will be deleted."),
            ClearAllDataButtonConfirmClicked, null);

    public void ClearAllDataButtonConfirmClicked()
    {
        SettingsModel.ClearAllData(world);
        Refresh();
    }

    public void ClearAnswersButtonOnClick() =>
        dialogs.ShowConfirmDialog(Texts.Get(world, "Delete Answers"), Texts.Get(world, "Any unsubmitted answer will be deleted."),
            ClearAnswersButtonConfirmClicked, null);

    public void ClearAnswersButtonConfirmClicked() => SettingsModel.ClearAnswers(world);

    public void ClearCacheButtonOnClick() =>
        dialogs.ShowConfirmDialog(Texts.Get(world, "Delete Cache Files"), "", ClearCacheButtonConfirmClicked, null);

    public void ClearCacheButtonConfirmClicked() => SettingsModel.ClearCache(world);
}
