using Zenta.App.Data.Records;
using Zenta.Engine;

namespace Zenta.App.Data;

/// <summary>
/// The locale work of this run, in memory only: the prepared downloads (catalogue records waiting for
/// their files and stages), the locales a school pushed (waiting to be offered, or offered), the updates
/// asked for, the deep-linked locales waiting for the menu and the trips a live class needs.
/// </summary>
public sealed class PendingLocales : SingleInstance<PendingLocales>
{
    private readonly List<LocaleData> prepared = new();
    private List<LocaleData> pushed = new();
    private readonly List<LocaleData> offered = new();
    private readonly List<long> updates = new();
    private readonly List<long> deepLinks = new();
    private readonly HashSet<long> forClass = new();

    /// <summary>What became of the last deep link, until the menu has said so.</summary>
    public DeepLinkStatus deepLinkStatus { get; set; } = DeepLinkStatus.NORMAL;

    /// <summary>Whether this run has asked about updates of the installed locales (once a run).</summary>
    public bool askedForUpdate { get; set; }

    // Prepared downloads.

    public void Prepare(LocaleData record)
    {
        if (FindPrepared(record.id) is null) prepared.Add(record);
    }

    public LocaleData? FindPrepared(long localeId) => prepared.Find(l => l.id == localeId);

    public void ForgetPrepared(long localeId)
    {
        var index = prepared.FindLastIndex(l => l.id == localeId);
        if (index >= 0) prepared.RemoveAt(index);
    }

    /// <summary>Installs a downloaded locale's catalogue record (or replaces the installed one in place); it is no longer prepared.</summary>
    public void InstallPrepared(long localeId)
    {
        if (FindPrepared(localeId) is not { } record) return;
        world.Require<LocalLibrary>().Install(record);
        ForgetPrepared(localeId);
    }

    // Pushed locales.

    /// <summary>The pushed locales waiting to be offered.</summary>
    public IReadOnlyList<LocaleData> serverPushLocaleList => pushed;

    /// <summary>The pushed locales the open offer shows.</summary>
    public IReadOnlyList<LocaleData> serverPushConfirmList => offered;

    /// <summary>A push reply's locales wait to be offered, in place of any that waited.</summary>
    public void ReceivePushed(List<LocaleData> locales) => pushed = locales;

    /// <summary>Of the waiting pushed locales keeps only those <paramref name="keep"/> says.</summary>
    public void KeepPushedWhere(Func<LocaleData, bool> keep) => pushed = pushed.Where(keep).ToList();

    /// <summary>The waiting pushed locales are offered: they leave the waiting list and are what the offer shows.</summary>
    public List<LocaleData> OfferPushed()
    {
        var now = new List<LocaleData>(pushed);
        offered.Clear();
        offered.AddRange(now);
        pushed.Clear();
        return now;
    }

    /// <summary>The offer was put away unanswered: its locales wait again, first. False when it showed none.</summary>
    public bool PutOfferBack()
    {
        if (offered.Count == 0) return false;
        pushed.InsertRange(0, offered);
        offered.Clear();
        return true;
    }

    public bool IsPushOffered(long localeId) => offered.Exists(l => l.id == localeId);

    // Updates.

    public IReadOnlyList<long> updateLocaleList => updates;

    public bool IsUpdateWaiting(long localeId) => updates.Contains(localeId);

    public void AwaitUpdate(long localeId) => updates.Add(localeId);

    public void ForgetUpdate(long localeId) => updates.Remove(localeId);

    // A live class's trip.

    /// <summary>The trip of the class just joined: its download goes ahead unasked (the teacher is waiting for it).</summary>
    public void NeedForClass(long localeId) => forClass.Add(localeId);

    public bool IsNeededForClass(long localeId) => forClass.Contains(localeId);

    public void ForgetForClass(long localeId) => forClass.Remove(localeId);

    // Deep links.

    public IReadOnlyList<long> deepLinkLocaleList => deepLinks;

    public bool IsDeepLinkQueued(long localeId) => deepLinks.Contains(localeId);

    public void QueueDeepLink(long localeId) => deepLinks.Add(localeId);

    /// <summary>The first deep-linked id, taken from the queue; null when none waits.</summary>
    public long? TakeNextDeepLink()
    {
        if (deepLinks.Count == 0) return null;
        var id = deepLinks[0];
        deepLinks.RemoveAt(0);
        return id;
    }

    /// <summary>The status to say (set back to normal); null when there is nothing to say.</summary>
    public DeepLinkStatus? TakeDeepLinkStatus()
    {
        var status = deepLinkStatus;
        if (status == DeepLinkStatus.NORMAL) return null;
        deepLinkStatus = DeepLinkStatus.NORMAL;
        return status;
    }
}
