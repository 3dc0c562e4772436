/*
 * Holds which catalogue is chosen and keeps the button's caption in step with it. A click goes to
 * ToggleLocaleSource, which either flips the source and tells the callback or, when no school is
 * stored, opens the key dialog and sends a request. The switch is then finished by
 * OnSchoolDataUpdated, which calls ToggleLocaleSource again once a school is present. The flag
 * isSchoolKeyUpadted links the two halves, so a school update that no key entry preceded changes
 * nothing here.
 */
using Zenta.Engine.Messaging;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.Localisation;
using Zenta.Engine;

using Zenta.App.Settings;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The switch between the public catalogue and the school's. Without a school it first asks for the
/// school key; a key the server knows then switches it to the school's catalogue, any other leaves it public.
/// </summary>
public sealed class LocaleSourceButton : CustomButton
{
    public LocaleSource localeSource = LocaleSource.Public;
    public bool isSchoolKeyUpadted;
    public Action<LocaleSource>? localeSourceButtonOnClickAction;
    private bool hooked;

    protected override void Start()
    {
        if (!hooked)
        {
            hooked = true;
            primaryButton?.onClick.AddListener(ToggleLocaleSource);
        }
        MessageDispatcher.Of(world).AddListener<LocalSchoolDataUpdated>(OnSchoolDataUpdated);
        MessageDispatcher.Of(world).AddListener<LanguageChanged>(OnLanguageChanged);
        ShowSource();
    }

    protected override void OnDestroy()
    {
        MessageDispatcher.Of(world).RemoveListener<LocalSchoolDataUpdated>(OnSchoolDataUpdated);
        MessageDispatcher.Of(world).RemoveListener<LanguageChanged>(OnLanguageChanged);
    }

    private void OnLanguageChanged(LanguageChanged m) => ShowSource();

    /// <summary>
    /// Sets the source and caption without invoking the callback, unlike a click.
    /// </summary>
    public void SetLocaleSource(LocaleSource source)
    {
        localeSource = source;
        ShowSource();
    }

    private void ShowSource()
    {
        if (primaryText is not null)
            primaryText.text = Texts.Get(world, localeSource == LocaleSource.Public ? "From Everyone" : "From Your School");
    }

    public void ToggleLocaleSource()
    {
        if (localeSource == LocaleSource.Public && StudentSettings.instance.school is null)
        {
            var menu = MainMenuController.instance;
            menu.ShowInputDialog(Texts.Get(world, "School Key"), "", () =>
            {
                // Raised before the request goes out, so that even an immediate answer finds it
                // set.
                isSchoolKeyUpadted = true;
                CatalogueRequests.AskForSchool(world, menu.GetInputFieldText());
                menu.HideInputDialog();
            }, null);
            return;
        }
        localeSource = localeSource == LocaleSource.Public ? LocaleSource.Private : LocaleSource.Public;
        ShowSource();
        localeSourceButtonOnClickAction?.Invoke(localeSource);
    }

    private void OnSchoolDataUpdated(LocalSchoolDataUpdated m)
    {
        var asked = isSchoolKeyUpadted;
        // The school must be present, or the repeated toggle would open the key dialog again; the
        // source must still be public, or it would flip back.
        var repeat = asked && StudentSettings.instance.school is not null && localeSource == LocaleSource.Public;
        // Cleared on success and failure alike, so one key entry accounts for at most one switch.
        isSchoolKeyUpadted = false;
        if (asked && !m.Found)
        {
            var (title, text) = SettingsModel.SchoolKeyNotFound(world);
            MainMenuController.instance.ShowReminderDialog(title, text, null, null);
            return;
        }
        if (repeat) ToggleLocaleSource();
    }
}
