using Zenta.App.Data.Records;
using Zenta.Engine;

namespace Zenta.App.Data;

/// <summary>
/// The locale work of this run, in memory only: the prepared downloads, the locales a school pushed,
/// the updates and deep links waiting, and the visit under way (its locale, stage and answers). The
/// student's stored data is the <see cref="LocalLibrary"/>'s, the settings <see cref="StudentSettings"/>'.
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

    // Work queues.
    private readonly List<LocaleData> downloadLocaleList = new();
    public List<LocaleData> serverPushLocaleList = new();
    public List<LocaleData> serverPushConfirmList = new();
    public List<long> updateLocaleList = new();
    public List<long> deepLinkLocaleList = new();
    public DeepLinkStatus deepLinkStatus = DeepLinkStatus.NORMAL;
    public bool askedForUpdate;

    // The visit under way.
    public long currentLocaleId;
    public long currentStageId;
    /// <summary>The visit's answers: the locale's stored list when it had one (so they are stored as they come), else a list of its own.</summary>
    public List<AnswerData> currentAnswerList = new();
    public string localeEnterTime = "";

    private LocalLibrary library => world.Require<LocalLibrary>();
}
