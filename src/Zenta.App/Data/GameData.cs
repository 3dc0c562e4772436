using Zenta.App.Data.Records;
using Zenta.Engine;

namespace Zenta.App.Data;

/// <summary>
/// The app's one in-memory store: catalogue lists of this run, queues of pending
/// locale work, the student's data (installed locales and files, answers,
/// unlocked stages, voice memos, school), the user's settings and the play state.
/// The lists it hands out are its own, not copies.
/// </summary>
public sealed partial class GameData : SingleInstance<GameData>
{
    public const int LOCALE_SOURCE_PUBLIC = 1;
    public const int LOCALE_SOURCE_PRIVATE = 0;
    public const int VR_MAGIC_WINDOW = 0;
    public const int VR_CARDBOARD = 1;
    public const int LITE_MODE_OFF = 0;
    public const int LITE_MODE_ON = 1;

    public enum DeepLinkStatus
    {
        NORMAL = 0,
        WRONG_LOCALE_ID = 1,
        ALREADY_IN_QUEUE = 2,
        ALREADY_DOWNLOADED = 3,
        /// <summary>A link came while offline: its locale is handled when the server can be reached.</summary>
        WAITING_FOR_CONNECTION = 4,
    }

    // Catalogue lists: filled by the sync, read by the menus, never stored.
    public Dictionary<long, LocaleData> remoteLocaleDict = new();
    public List<LocaleData> goodLocaleList = new();
    public List<LocaleData> latestLocaleList = new();
    public List<LocaleData> latestLocalePagingList = new();
    public int latestLocaleTotalCount;
    public int localePagingOffset;
    public List<LocaleData> searchLocaleList = new();
    public List<LocaleData> searchLocalePagingList = new();
    public int searchLocaleTotalCount;
    public int searchPagingOffset;
    /// <summary>The latest search request; replies to earlier ones are not kept ("" keeps every reply).</summary>
    public string searchTransactionId = "";
    public int localeSource = LOCALE_SOURCE_PUBLIC;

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
    public SchoolData? schoolData;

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

    protected override void Start() => InitDiscoverLocaleList();

    protected override void LateUpdate() => SaveStudentDataIfChanged();

    protected override void OnApplicationPause(bool paused) => Flush();

    protected override void OnApplicationQuit() => Flush();

    private float TimeSinceStart() => (float)clock.unscaledTime;
}
