/*
 * Turns taps on the settings rows into dialogs, and the answers to those dialogs into changes of
 * the stored settings, the school or the live class. Most rows work in two steps: a click handler
 * opens a dialog on the shared menu controller and passes a second method, which reads the dialog,
 * applies the value and closes it. Row texts are read back from SettingsModel, StudentSettings and
 * the live class controller, so Refresh can redraw them at any time. A school key is answered
 * later, by a message, and schoolKeyEntered links that answer to the request. Start connects rows
 * and listeners, and OnDestroy removes the listeners.
 */
using Zenta.Engine.Messaging;
using System.Globalization;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Menu.Shared;
using Zenta.App.Settings;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The touch menu's settings tab: school key, display name, headset and lite mode, field of view, the
/// intro again, the three deletions, support e-mail, about and version. Its rows are built by the
/// screen; the values come from <see cref="SettingsModel"/> on every show.
/// </summary>
public sealed class MainMenuSettingsPanel : MainMenuPanelController
{
    /// <summary>
    /// Name of the animator bool that ShowToggles sets; the animators of the headset and lite rows
    /// must use the same name.
    /// </summary>
    public const string TOGGLE = "Toggle";

    /// <summary>"Join a class": the class code (and the display name first, when it is not set).</summary>
    public CustomButton? joinClassButton;
    /// <summary>
    /// Rows are assigned by whoever builds the tab, before Start connects them. One left null is
    /// skipped by On and Secondary, so a layout may omit a row.
    /// </summary>
    public CustomButton? aboutButton, schoolKeyButton, displayNameButton, headsetButton, liteButton, fovButton, replayTutorialButton;
    public CustomButton? clearAllDataButton, clearAnswesButton, clearCacheButton, contactSupportButton, appVersionButton, appIdentifierButton;
    public Node? appIdentifierDivider;
    /// <summary>The three languages; a choice takes the whole app at once.</summary>
    public Kit.LanguageChooser? languageChooser;
    /// <summary>Builds one line of the about list (a heading or a library with its licence).</summary>
    public Func<string, string, Node>? aboutLineTemplate;

    /// <summary>
    /// Set once Start has added the listeners, so a panel destroyed before it ever started leaves
    /// the dispatcher alone.
    /// </summary>
    private bool listening;
    /// <summary>A key was entered here and its answer has not come: the catalogue follows the school it binds.</summary>
    private bool schoolKeyEntered;
    private MainMenuController menu => MainMenuController.InstanceOf(world);

    protected override void Start()
    {
        base.Start();
        On(aboutButton, AboutButtonOnClick);
        On(schoolKeyButton, SchoolKeyButtonOnClick);
        On(displayNameButton, DisplayNameButtonOnClick);
        On(joinClassButton, JoinClassButtonOnClick, both: true);
        On(headsetButton, HeadsetButtonOnClick, both: true);
        On(liteButton, LiteButtonOnClick, both: true);
        On(fovButton, FovButtonOnClick);
        On(replayTutorialButton, ReplayTutorialButtonOnClick);
        On(clearAllDataButton, ClearAllDataButtonOnClick);
        On(clearAnswesButton, ClearAnswersButtonOnClick);
        On(clearCacheButton, ClearCacheButtonOnClick);
        On(contactSupportButton, ContactSupportButtonOnClick);
        ShowToggles();
        // The version does not change while the app runs and needs no translation, so it is
        // written once here and not in Refresh.
        if (appVersionButton?.secondaryText is { } version) version.text = Config.APP_VERSION;
        appIdentifierButton?.node.SetActive(false);
        appIdentifierDivider?.SetActive(false);
        // Each listener added here needs its matching removal in OnDestroy, otherwise the
        // dispatcher would keep calling a destroyed panel.
        MessageDispatcher.Of(world).AddListener<LocalSchoolDataUpdated>(UpdateSchoolKeyButton);
        MessageDispatcher.Of(world).AddListener<LanguageChanged>(OnLanguageChanged);
        MessageDispatcher.Of(world).AddListener<LiveClassStatusChanged>(OnLiveClassStatus);
        listening = true;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (listening)
        {
            MessageDispatcher.Of(world).RemoveListener<LocalSchoolDataUpdated>(UpdateSchoolKeyButton);
            MessageDispatcher.Of(world).RemoveListener<LanguageChanged>(OnLanguageChanged);
            MessageDispatcher.Of(world).RemoveListener<LiveClassStatusChanged>(OnLiveClassStatus);
        }
        base.OnDestroy();
    }

    /// <summary>
    /// Connects a row's main button and, with both set, its secondary button to the same action, so
    /// a tap on either part of the row does the same. Missing rows or buttons are passed over.
    /// </summary>
    private static void On(CustomButton? row, Action action, bool both = false)
    {
        row?.primaryButton?.onClick.AddListener(action);
        if (both) row?.secondaryButton?.onClick.AddListener(action);
    }

    /// <summary>
    /// Runs on every show, after a language change and after all data is deleted. The null message
    /// makes UpdateSchoolKeyButton redraw the text only, so a school key still waiting for its
    /// answer stays pending.
    /// </summary>
    public override void Refresh()
    {
        UpdateSchoolKeyButton(null);
        Secondary(displayNameButton, SettingsModel.DisplayNameText(world));
        Secondary(fovButton, SettingsModel.FovText(world));
        Secondary(joinClassButton, LiveClassText());
        ShowToggles();
    }

    /// <summary>The join row's value: the class's state while the app is in one, else nothing.</summary>
    private string LiveClassText() => Net.LiveClassController.instanceOrNull?.status switch
    {
        Net.LiveClassStatus.Joining => Texts.Get(world, "Joining the class…"),
        Net.LiveClassStatus.Following => Texts.Get(world, "In class"),
        Net.LiveClassStatus.Reconnecting or Net.LiveClassStatus.OfferAlone => Texts.Get(world, "Reconnecting…"),
        _ => "",
    };

    /// <summary>
    /// The same row joins and leaves: in a class it asks for confirmation and then goes on alone,
    /// otherwise it asks for a class code.
    /// </summary>
    public void JoinClassButtonOnClick()
    {
        if (Net.LiveClassController.instanceOrNull is not { } live) return; // hosts without the app-wide node have no classes
        if (live.inClass)
        {
            menu.ShowConfirmDialog(Texts.Get(world, "Join a class"), Texts.Get(world, "Leave the class and go on alone?"), () =>
            {
                live.GoOnAlone();
                menu.HideConfirmDialog();
            }, null);
            return;
        }
        menu.ShowInputDialog(Texts.Get(world, "Class code"), "", JoinClassCodeEntered, null);
    }

    /// <summary>The code is in: a student without a display name gives one first, then the app joins.</summary>
    public void JoinClassCodeEntered()
    {
        if (menu is not { } m) return;
        // Read before the dialog closes, because the display name step below uses the same input
        // field and would replace the code.
        string code = m.GetInputFieldText();
        m.HideInputDialog();
        // Trimmed first, so a name of spaces only counts as missing and the student is asked for
        // one.
        if (StudentSettings.instance.displayName.Trim().Length > 0)
        {
            // A null name tells Join that none was entered here.
            Join(code, null);
            return;
        }
        m.ShowInputDialog(Texts.Get(world, "Display Name"), "", () =>
        {
            string name = m.GetInputFieldText();
            m.HideInputDialog();
            Join(code, name);
            // Read back from the model instead of copying what was typed: offline, Join returns
            // before passing the name on, and the row then still shows the stored name.
            Secondary(displayNameButton, SettingsModel.DisplayNameText(world));
        }, null);
    }

    /// <summary>
    /// Both ways of joining end here, so the connection is checked once, after the dialogs have
    /// closed. Offline the code is dropped and must be typed again.
    /// </summary>
    private void Join(string code, string? name)
    {
        if (!Utility.IsInternetConnected(world))
        {
            menu.ShowInternetReminder();
            return;
        }
        Net.LiveClassController.instanceOrNull?.Join(code, name);
    }

    /// <summary>A refusal or the end of the class is told once, in an alert; the row shows the state meanwhile.</summary>
    public void OnLiveClassStatus(LiveClassStatusChanged message)
    {
        // The row is redrawn on every status, from the controller's own state. An alert follows
        // only for Refused or Ended, and only when the controller holds a notice; that notice is a
        // text key and is translated here.
        Secondary(joinClassButton, LiveClassText());
        if (message.Status is Net.LiveClassStatus.Refused or Net.LiveClassStatus.Ended
            && Net.LiveClassController.instanceOrNull is { notice.Length: > 0 } live && menu is { } m)
            m.ShowAlertDialog(Texts.Get(world, "Join a class"), Texts.Get(world, live.notice), null);
    }

    private static void Secondary(CustomButton? row, string text)
    {
        if (row?.secondaryText is { } t) t.text = text;
    }

    /// <summary>
    /// Serves as plain redraw and as answer to a key entered here. With a null message, or when no
    /// key is pending, only the text changes. Otherwise a school that was not found brings a
    /// reminder, and a found one makes the catalogue follow it.
    /// </summary>
    public void UpdateSchoolKeyButton(LocalSchoolDataUpdated? message)
    {
        Secondary(schoolKeyButton, SettingsModel.SchoolText(world));
        if (message is null || !schoolKeyEntered) return;
        // Cleared before the result is examined, so one entered key is answered once and later
        // school updates only redraw the row.
        schoolKeyEntered = false;
        if (!message.Found)
        {
            var (title, text) = SettingsModel.SchoolKeyNotFound(world);
            menu.ShowReminderDialog(title, text, null, null);
            return;
        }
        SettingsModel.FollowSchoolCatalogue(world);
    }

    public void OnLanguageChanged(LanguageChanged message) => Refresh();

    /// <summary>
    /// Reads the stored modes instead of tracking taps, so it can be called after any change, and
    /// repeated calls do no harm.
    /// </summary>
    private void ShowToggles()
    {
        var headset = StudentSettings.instance.viewMode == ViewMode.Cardboard;
        var lite = StudentSettings.instance.liteMode == LiteMode.On;
        headsetButton?.animator?.SetBool(TOGGLE, StudentSettings.instance.viewMode == ViewMode.MagicWindow);
        liteButton?.animator?.SetBool(TOGGLE, lite);
        Secondary(headsetButton, Texts.Get(world, headset ? "On" : "Off"));
        Secondary(liteButton, Texts.Get(world, lite ? "On" : "Off"));
    }

    public void SchoolKeyButtonOnClick() =>
        menu.ShowInputDialog(Texts.Get(world, "School Key"), "", SchoolKeyUpdateClicked, null);

    public void SchoolKeyUpdateClicked()
    {
        if (menu is not { } m) return;
        // The connection is checked on confirming, not on opening. Offline the flag stays unset,
        // so a later school update is not mistaken for an answer.
        if (!Utility.IsInternetConnected(world))
        {
            m.HideInputDialog();
            m.ShowInternetReminder();
            return;
        }
        // Set before the request goes out, so the flag is already up however soon the answer
        // comes.
        schoolKeyEntered = true;
        SettingsModel.UpdateSchoolKey(world, m.GetInputFieldText());
        m.HideInputDialog();
    }

    public void DisplayNameButtonOnClick() =>
        menu.ShowInputDialog(Texts.Get(world, "Display Name"), StudentSettings.instance.displayName, DisplayNameUpdateClicked, null);

    /// <summary>
    /// The row shows the stored name whether or not the new one was accepted. If UpdateDisplayName
    /// returns false, the input dialog closes first and a reminder then says that a name is needed.
    /// </summary>
    public void DisplayNameUpdateClicked()
    {
        if (menu is not { } m) return;
        var stored = SettingsModel.UpdateDisplayName(world, m.GetInputFieldText());
        Secondary(displayNameButton, SettingsModel.DisplayNameText(world));
        m.HideInputDialog();
        if (stored) return;
        var (title, text) = SettingsModel.DisplayNameNeeded(world);
        m.ShowReminderDialog(title, text, null, null);
    }

    public void HeadsetButtonOnClick()
    {
        StudentSettings.instance.SwitchViewMode();
        ShowToggles();
    }

    public void LiteButtonOnClick()
    {
        StudentSettings.instance.SwitchLiteMode();
        ShowToggles();
    }

    /// <summary>
    /// The slider counts in steps of FOV_STEP, not degrees: both limits and the current value are
    /// divided by it, and FovValueChanged multiplies again for display.
    /// </summary>
    public void FovButtonOnClick() =>
        menu.ShowSliderDialog(Texts.Get(world, "Field of View"), Texts.Get(world, "Objects appear closer with lower value."),
            Config.FOV_MIN / SettingsModel.FOV_STEP, Config.FOV_MAX / SettingsModel.FOV_STEP, StudentSettings.instance.fieldOfView / SettingsModel.FOV_STEP,
            FovUpdateClicked, null, FovValueChanged);

    /// <summary>
    /// The cast applies before the multiplication, so a slider at 7.9 shows 7 times FOV_STEP,
    /// always a whole number of steps.
    /// </summary>
    public void FovValueChanged(float value) =>
        menu.SetSliderValueText(((int)value * SettingsModel.FOV_STEP).ToString(CultureInfo.InvariantCulture));

    public void FovUpdateClicked()
    {
        if (menu is not { } m) return;
        // ClampFov receives the slider's position, still counted in steps, and its result is what
        // gets stored.
        StudentSettings.instance.fieldOfView = SettingsModel.ClampFov(m.GetSliderValue());
        Secondary(fovButton, SettingsModel.FovText(world));
        m.HideSliderDialog();
    }

    public void ReplayTutorialButtonOnClick() => SceneController.instance.GoToIntro();

    public void ClearAllDataButtonOnClick() =>
        menu.ShowConfirmDialog(Texts.Get(world, "Delete All Data"), Texts.Get(world, "Any downloaded ZENTAS and unsubmitted answer will be deleted."),
            ClearAllDataButtonConfirmClicked, null);

    public void ClearAllDataButtonConfirmClicked()
    {
        SettingsModel.ClearAllData(world);
        menu.HideConfirmDialog();
        // Deleting everything can change the values the rows show, so they are all read again. The
        // two smaller deletions below only close their dialog.
        Refresh();
    }

    public void ClearAnswersButtonOnClick() =>
        menu.ShowConfirmDialog(Texts.Get(world, "Delete Answers"), Texts.Get(world, "Any unsubmitted answer will be deleted."),
            ClearAnswersButtonConfirmClicked, null);

    public void ClearAnswersButtonConfirmClicked()
    {
        SettingsModel.ClearAnswers(world);
        menu.HideConfirmDialog();
    }

    public void ClearCacheButtonOnClick() =>
        menu.ShowConfirmDialog(Texts.Get(world, "Delete Cache Files"), "", ClearCacheButtonConfirmClicked, null);

    public void ClearCacheButtonConfirmClicked()
    {
        SettingsModel.ClearCache(world);
        menu.HideConfirmDialog();
    }

    /// <summary>
    /// The callback is for a device where the mail link cannot be opened: it shows the support
    /// address, so the user can write by other means.
    /// </summary>
    public void ContactSupportButtonOnClick() =>
        UrlOpening.OpenExternal(world, SettingsModel.SupportMailLink(world), () =>
            menu.ShowAlertDialog(Texts.Get(world, "Contact Support"), Texts.Get(world, "No mail program was found. Write to:") + " " + Config.current.supportEmail,
                () => menu.HideAlertDialog()));

    /// <summary>The about list: the app and its version, then each library it ships with and its licence.</summary>
    public void AboutButtonOnClick()
    {
        // While the list is already open a further tap does nothing; otherwise the same lines
        // would be added a second time.
        if (menu.mainMenuListPanel is not { } list || list.visible || aboutLineTemplate is null) return;
        list.SetTitle(Texts.Get(world, "About"));
        // The about list is only for reading, so it keeps the back button and hides the one on the
        // right.
        list.GetTopBar()?.ToggleLeftButton(true);
        list.GetTopBar()?.ToggleRightButton(false);
        menu.ShowListPanel(false);
        list.AddObjectToList(aboutLineTemplate("Zenta " + Config.APP_VERSION, Texts.Get(world, "Field trips to faraway places, right from your classroom")));
        list.AddObjectToList(aboutLineTemplate(Texts.Get(world, "Libraries and their licences"), ""));
        foreach (var (name, licence) in SettingsModel.ShippedLibraries) list.AddObjectToList(aboutLineTemplate(name, licence));
        // All lines come from data at hand and nothing is being fetched, so the spinner goes off
        // as soon as they are added.
        list.ToggleLoadingSpinner(false);
    }
}
