/*
 * Reads and writes single values in AppHost.settings under fixed keys, keeping no copy in memory,
 * so a getter sees what was last stored. The Switch methods read the present mode and write the
 * other one.
 */
namespace Zenta.App.Data;

/// <summary>The user's settings: each getter reads the settings store, each setter writes it at once.</summary>
public sealed partial class GameData
{
    /// <summary>
    /// These strings identify values already stored: after renaming one, its getter would find
    /// nothing and return the default.
    /// </summary>
    public const string STORE_KEY_VIEW_MODE = "viewMode";
    public const string STORE_KEY_LITE_MODE = "liteMode";
    public const string STORE_KEY_FOV = "FOV";
    public const string STORE_KEY_DISPLAY_NAME = "displayName";
    public const string STORE_KEY_LOCAL_LOCALE_LIST = "localLocaleList";
    public const string STORE_KEY_LOCAL_FILE_LIST = "localFileList";
    public const string STORE_KEY_LOCAL_ANSWER_LIST = "localAnswerList";
    public const string STORE_KEY_LOCAL_SCHOOL_DATA = "localSchoolData";
    public const string STORE_KEY_LOCAL_UNLOCKED_STAGE_LIST = "localUnlockedStageList";
    public const string STORE_KEY_LOCAL_VOICE_MEMO_LIST = "localVoiceMemoList";

    public int GetViewMode() => AppHost.settings.GetInt(STORE_KEY_VIEW_MODE, VR_MAGIC_WINDOW);

    public void SetViewMode(int mode) => AppHost.settings.SetInt(STORE_KEY_VIEW_MODE, mode);

    /// <summary>
    /// Any stored value other than VR_CARDBOARD switches to VR_CARDBOARD.
    /// </summary>
    public void SwitchViewMode() => SetViewMode(GetViewMode() == VR_CARDBOARD ? VR_MAGIC_WINDOW : VR_CARDBOARD);

    public int GetLiteMode() => AppHost.settings.GetInt(STORE_KEY_LITE_MODE, LITE_MODE_OFF);

    public void SetLiteMode(int mode) => AppHost.settings.SetInt(STORE_KEY_LITE_MODE, mode);

    /// <summary>
    /// Any stored value other than LITE_MODE_OFF switches to LITE_MODE_OFF.
    /// </summary>
    public void SwitchLiteMode() => SetLiteMode(GetLiteMode() == LITE_MODE_OFF ? LITE_MODE_ON : LITE_MODE_OFF);

    /// <summary>The field of view in degrees; absent or 0 reads as the default 60.</summary>
    public int GetFOV()
    {
        // Zero serves as the "not set" mark, so SetFOV(0) brings back the default, while a stored
        // 75 is returned as 75.
        var fov = AppHost.settings.GetInt(STORE_KEY_FOV, 0);
        return fov == 0 ? Config.FOV_DEFAULT : fov;
    }

    public void SetFOV(int fov) => AppHost.settings.SetInt(STORE_KEY_FOV, fov);

    public string GetDisplayName() => AppHost.settings.GetString(STORE_KEY_DISPLAY_NAME, "");

    /// <summary>
    /// A null name is stored as an empty string, which is also what GetDisplayName returns when
    /// nothing is stored.
    /// </summary>
    public void SetDisplayName(string name) => AppHost.settings.SetString(STORE_KEY_DISPLAY_NAME, name ?? "");

    /// <summary>1 on iOS, 2 on Android, 0 elsewhere: a desktop is "elsewhere".</summary>
    public int GetDeviceType() => OperatingSystem.IsIOS() ? 1 : OperatingSystem.IsAndroid() ? 2 : 0;
}
