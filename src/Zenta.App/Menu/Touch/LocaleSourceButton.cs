using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The switch between the public catalogue and the school's. Without a school it first asks for the
/// school key; a key the server knows then switches it to the school's catalogue, any other leaves it public.
/// </summary>
public sealed class LocaleSourceButton : CustomButton
{
    public int localeSource = GameData.LOCALE_SOURCE_PUBLIC;
    public bool isSchoolKeyUpadted;
    public Action<int>? localeSourceButtonOnClickAction;
    private bool hooked;

    protected override void Start()
    {
        if (!hooked)
        {
            hooked = true;
            primaryButton?.onClick.AddListener(ToggleLocaleSource);
        }
        AppHost.messages.AddListener<LocalSchoolDataUpdated>(OnSchoolDataUpdated);
        ShowSource();
    }

    protected override void OnDestroy() => AppHost.messages.RemoveListener<LocalSchoolDataUpdated>(OnSchoolDataUpdated);

    public void SetLocaleSource(int source)
    {
        localeSource = source;
        ShowSource();
    }

    private void ShowSource()
    {
        if (primaryText is not null)
            primaryText.text = Texts.Get(localeSource == GameData.LOCALE_SOURCE_PUBLIC ? "From Everyone" : "From Your School");
    }

    public void ToggleLocaleSource()
    {
        var gameData = GameData.instanceOrNull;
        if (gameData is null) return;
        if (localeSource == GameData.LOCALE_SOURCE_PUBLIC && gameData.schoolData is null)
        {
            var menu = MainMenuController.instanceOrNull;
            menu?.ShowInputDialog("School Key", "", () =>
            {
                isSchoolKeyUpadted = true;
                gameData.UpdateSchoolKey(menu.GetInputFieldText());
                menu.HideInputDialog();
            }, null);
            return;
        }
        localeSource = localeSource == GameData.LOCALE_SOURCE_PUBLIC ? GameData.LOCALE_SOURCE_PRIVATE : GameData.LOCALE_SOURCE_PUBLIC;
        ShowSource();
        localeSourceButtonOnClickAction?.Invoke(localeSource);
    }

    private void OnSchoolDataUpdated(LocalSchoolDataUpdated m)
    {
        var repeat = isSchoolKeyUpadted && GameData.instanceOrNull?.schoolData is not null && localeSource == GameData.LOCALE_SOURCE_PUBLIC;
        isSchoolKeyUpadted = false;
        if (repeat) ToggleLocaleSource();
    }
}
