using Zenta.App.Data.Records;
using Zenta.Engine;

namespace Zenta.App.Data;

/// <summary>
/// The app's store of locale work and the student's data: queues of pending locale work,
/// the installed locales and files, answers, unlocked stages, voice memos and the play state.
/// The lists it hands out are its own, not copies.
/// </summary>
public sealed partial class GameData : SingleInstance<GameData>
{
    public enum DeepLinkStatus
    {
        NORMAL = 0,
        WRONG_LOCALE_ID = 1,
        ALREADY_IN_QUEUE = 2,
        ALREADY_DOWNLOADED = 3,
        /// <summary>A link came while offline: its locale is handled when the server can be reached.</summary>
        WAITING_FOR_CONNECTION = 4,
    }

    // Work queues, in memory only.
    private readonly List<LocaleData> downloadLocaleList = new();
    public List<LocaleData> serverPushLocaleList = new();
    public List<LocaleData> serverPushConfirmList = new();
    public List<long> updateLocaleList = new();
    public List<long> deepLinkLocaleList = new();
    public DeepLinkStatus deepLinkStatus = DeepLinkStatus.NORMAL;

    // The student's data, kept in the settings store.
    public List<LocaleData> localLocaleList = new();
    public List<List<FileData>> localFileList = new();
    public List<List<AnswerData>> localAnswerList = new();
    public List<long> localUnlockedStageList = new();
    public List<List<VoiceMemoData>> localVoiceMemoList = new();

    // Play state.
    public long currentLocaleId;
    public long currentStageId;
    public List<AnswerData> currentAnswerList = new();
    public string localeEnterTime = "";
    public float localLocaleListTimestamp;
    public bool askedForUpdate;

    protected override void OnAwake()
    {
        InitLocalData();
        RemoveUnlistedRecordings();
    }

    protected override void LateUpdate() => SaveStudentDataIfChanged();

    protected override void OnApplicationPause(bool paused) => Flush();

    protected override void OnApplicationQuit() => Flush();

    private float TimeSinceStart() => (float)clock.unscaledTime;
}
