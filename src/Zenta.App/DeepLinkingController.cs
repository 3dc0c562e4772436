using System.Globalization;
using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.Engine.Devices;
using Zenta.Engine.Logging;
using Zenta.Engine;
using Zenta.Protocol;

namespace Zenta.App;

/// <summary>
/// Takes every link the platform activates, unscrambles the locale it names and either queues the
/// locale for the menus (<see cref="PendingLocales.deepLinkLocaleList"/>) or records the outcome they show
/// (<see cref="PendingLocales.deepLinkStatus"/>). Downloads nothing itself. A link that names no locale the
/// server knows is "not valid"; a link that comes while offline waits and is handled when the server
/// can be reached again.
/// </summary>
public sealed class DeepLinkingController : SingleInstance<DeepLinkingController>
{
    /// <summary>Seconds between tries of links whose check with the server failed.</summary>
    public const float RETRY_SECONDS = 5;

    public long deepLinkLocaleId;
    public string secret = "";
    public string localeIdPrefix = "";

    /// <summary>Locales of links that came while offline (or whose check failed), in arrival order.</summary>
    public readonly List<long> waitingLocaleList = new();
    /// <summary>Locales being looked up on the server.</summary>
    public readonly HashSet<long> checkingLocaleSet = new();

    private IDeepLinkReceiver? receiver;
    private double nextRetryTime;


    protected override void OnAwake()
    {
        secret = Config.current.deepLinkSecret;
        localeIdPrefix = Config.current.localeIdPrefix;
    }

    protected override void Start()
    {
        receiver = world.Require<IDeepLinkReceiver>(); // the bootstrap gives a headless one when the host gave none
        receiver.linkActivated += Instance_LinkActivated;
    }

    protected override void OnDestroy()
    {
        if (receiver is not null) receiver.linkActivated -= Instance_LinkActivated;
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (waitingLocaleList.Count == 0 || !Utility.IsInternetConnected(world) || clock.unscaledTime < nextRetryTime) return;
        var waiting = waitingLocaleList.ToArray();
        waitingLocaleList.Clear();
        foreach (var id in waiting) Decide(id);
    }

    public void Instance_LinkActivated(string link)
    {
        Log.Line("deep link activated");
        // A class's link joins the class (whose trip downloads, if needed, as a locale's link would).
        if (Zenta.Protocol.Live.ClassCode.FromLink(link) is { } classCode)
        {
            if (LiveClassController.instanceOrNull is { } live) live.Join(classCode); // absent only in hosts without the app-wide node
            return;
        }
        // A link that cannot be read (another command, no or a broken value, the wrong parameter) is
        // told like an unknown id: the student sees that the link did not work, not nothing at all.
        var found = IsDownloadCommand(link) ? new DeepLinkFormat("", secret, localeIdPrefix).FindLocaleValue(link) : null;
        if (string.IsNullOrEmpty(found))
        {
            Log.Line("deeplink names no locale that can be read");
            PendingLocales.instance.deepLinkStatus = DeepLinkStatus.WRONG_LOCALE_ID;
            return;
        }
        Log.Line("deeplink decrypted locale id: " + found);
        // Not a decimal number, beyond 64 bits, or no id at all: the link names no locale.
        if (!long.TryParse(found, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
        {
            Log.Line("deeplink locale id is not a number: " + found);
            PendingLocales.instance.deepLinkStatus = DeepLinkStatus.WRONG_LOCALE_ID;
            return;
        }
        deepLinkLocaleId = id;
        Decide(id);
    }

    /// <summary>Whether the link's command (between the scheme and the query) is "download".</summary>
    private static bool IsDownloadCommand(string link)
    {
        var start = link.IndexOf("://", StringComparison.Ordinal);
        var rest = start < 0 ? link : link[(start + 3)..];
        var end = rest.IndexOfAny(['?', '#']);
        return string.Equals((end < 0 ? rest : rest[..end]).Trim('/'), "download", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>What one linked locale means here, in order: installed, offline, under way, known, to be checked.</summary>
    public void Decide(long id)
    {
        if (LocalLibrary.instance.IsLocaleExistInLocal(id))
        {
            Log.Line("deeplink LocalLibrary.instance.IsLocaleExistInLocal(deepLinkLocaleId) == true");
            PendingLocales.instance.deepLinkStatus = DeepLinkStatus.ALREADY_DOWNLOADED;
        }
        else if (!Utility.IsInternetConnected(world))
        {
            Log.Line("deeplink IsInternetConnected() == false");
            Wait(id);
        }
        else if (PendingLocales.instance.FindPrepared(id) is not null || DownloadController.instance.IsLocaleInDownloadQueue(id)
                 || DownloadController.instance.currentDownloadLocaleId == id)
        {
            Log.Line("deeplink DownloadController.instance.IsLocaleInDownloadQueue(deepLinkLocaleId)");
            PendingLocales.instance.deepLinkStatus = DeepLinkStatus.ALREADY_IN_QUEUE;
        }
        else if (PendingLocales.instance.IsDeepLinkQueued(id) || checkingLocaleSet.Contains(id))
        {
            // The same link again: it is queued once.
        }
        else if (Catalogue.instance.Find(id) is not null)
        {
            Log.Line("deeplink PendingLocales.instance.IsDeepLinkQueued(deepLinkLocaleId) == false");
            PendingLocales.instance.QueueDeepLink(id);
        }
        else
        {
            CheckWithServer(id);
        }
    }

    private void Wait(long id)
    {
        if (!waitingLocaleList.Contains(id)) waitingLocaleList.Add(id);
        PendingLocales.instance.deepLinkStatus = DeepLinkStatus.WAITING_FOR_CONNECTION;
    }

    /// <summary>Asks the server for the locale: a record queues it, an empty answer makes the link "not valid".</summary>
    private void CheckWithServer(long id)
    {
        checkingLocaleSet.Add(id);
        var json = RecordJson.ToText(new JsonObject { ["locale_id"] = id.ToString(CultureInfo.InvariantCulture) });
        APIController.POSTRequest(world, APIController.GET_LOCALE_BY_ID, json, (bytes, _) =>
        {
            checkingLocaleSet.Remove(id);
            var reply = APIController.ParseReply(bytes);
            if (reply?["result"] is not JsonArray result || reply["error"] is not null)
            {
                RetryLater(id);
                return;
            }
            var record = GameDataController.AddLocaleDataToTmpList(result).Find(l => l.id == id);
            if (record is null)
            {
                Log.Line("deeplink the server knows no locale " + id.ToString(CultureInfo.InvariantCulture));
                PendingLocales.instance.deepLinkStatus = DeepLinkStatus.WRONG_LOCALE_ID;
                return;
            }
            Catalogue.instance.Remember(record);
            Decide(id);
        }, _ =>
        {
            checkingLocaleSet.Remove(id);
            RetryLater(id);
        });
    }

    private void RetryLater(long id)
    {
        nextRetryTime = clock.unscaledTime + RETRY_SECONDS;
        Wait(id);
    }
}
