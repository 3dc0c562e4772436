namespace Zenta.App.Data;

/// <summary>The settings-store keys of the student's settings and data. They name what is on disk: never rename one.</summary>
public static class StoreKeys
{
    public const string ViewMode = "viewMode";
    public const string LiteMode = "liteMode";
    public const string FieldOfView = "FOV";
    public const string SoundVolume = "soundVolume";
    public const string SoundMuted = "soundMuted";
    public const string DisplayName = "displayName";
    public const string School = "localSchoolData";
    public const string InstalledLocales = "localLocaleList";
    public const string Files = "localFileList";
    public const string Answers = "localAnswerList";
    public const string UnlockedStages = "localUnlockedStageList";
    public const string VoiceMemos = "localVoiceMemoList";
}
