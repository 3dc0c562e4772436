using Zenta.Engine.Devices;
using Zenta.Engine.Storage;
using System.Globalization;
using System.Text.Json.Nodes;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine;
using Zenta.Engine.Messaging;

namespace Zenta.App.Net;

/// <summary>
/// The receiving half of the catalogue traffic: turns the replies of the catalogue,
/// file-list, stage-list, school and push commands into records in the store,
/// routes file lists to the download manager and announces each result.
/// </summary>
public sealed class GameDataController : SingleInstance<GameDataController>
{
    public const string STORE_KEY_AGREEMENT_ACCEPTED = SceneController.STORE_KEY_AGREEMENT_ACCEPTED;


    protected override void OnAwake()
    {
        var m = MessageDispatcher.Of(world);
        m.AddListener<LocalePageArrived>(OnLocalePageArrived);
        m.AddListener<SearchPageArrived>(OnSearchPageArrived);
        m.AddListener<ReplyArrived>(OnReplyArrived);
    }

    private Dictionary<string, Action<JsonNode>>? replyHandlers;

    /// <summary>The replies this controller keeps in the store, by command.</summary>
    private Dictionary<string, Action<JsonNode>> ReplyHandlers => replyHandlers ??= new(StringComparer.Ordinal)
    {
        [APIController.SEARCH_LOCALE] = OnSearchDataArrived,
        [APIController.GET_LOCALE_BY_ID] = OnLocaleDataArrivedForRequest,
        [APIController.GET_LOCALE_LIST] = OnLocaleDataArrived,
        [APIController.GET_GOOD_LOCALE_LIST] = OnGoodLocaleDataArrived,
        [APIController.GET_FILE_LIST] = OnFileListArrived,
        [APIController.GET_STAGE_LIST] = OnStageListArrived,
        [APIController.GET_SCHOOL] = OnSchoolDataArrived,
        [APIController.GET_PUSH_DOWNLOAD_ITEMS] = OnPushDownloadItemsArrived,
    };

    private void OnReplyArrived(ReplyArrived m)
    {
        if (ReplyHandlers.TryGetValue(m.Cmd, out var handle)) handle(m.Body);
    }

    private void OnLocalePageArrived(LocalePageArrived m)
    {
        if (m.Cmd == APIController.GET_LOCALE_LIST) OnLocaleDataArrivedForPaging(m.Body);
    }

    private void OnSearchPageArrived(SearchPageArrived m)
    {
        if (m.Cmd == APIController.SEARCH_LOCALE) OnSearchDataArrivedForPaging(m.Body);
    }

    protected override void Start()
    {
        CatalogueRequests.Discover(world);
        AskForInstalledRecords();
        QueryServerPushItems();
        QueryServerAgreementVersion();
    }

    /// <summary>Seconds between the tries of first lists that did not come, while the app is online.</summary>
    public const float RediscoverSeconds = 5;

    private bool wasOnline = true;
    private double nextDiscoverAt;

    /// <summary>
    /// First lists that did not come are asked for again: at once when the connection comes back, and
    /// every few seconds while online (a server that was down gives no other sign that it is back).
    /// </summary>
    protected override void Update()
    {
        var online = Utility.IsInternetConnected(world);
        var now = world.clock.unscaledTime;
        if (online && !wasOnline && !installedRecordsAsked) AskForInstalledRecords();
        if (catalogue.firstListsMissing && online && (!wasOnline || now >= nextDiscoverAt))
        {
            nextDiscoverAt = now + RediscoverSeconds;
            CatalogueRequests.Discover(world);
        }
        else if (!catalogue.firstListsMissing)
        {
            nextDiscoverAt = now + RediscoverSeconds;
        }
        wasOnline = online;
    }

    protected override void OnApplicationPause(bool paused) => LocalLibrary.instance.Flush();

    protected override void OnApplicationQuit()
    {
        if (LocaleVisit.instance.currentLocaleId > 0) LocaleVisit.instance.SaveCurrentAnswerList(LocaleVisit.instance.currentLocaleId);
        LocalLibrary.instance.Flush();
    }

    private bool installedRecordsAsked;

    /// <summary>
    /// Once a run, online: the server's record of every installed locale, so that an update is found for
    /// each of them and not only for those a catalogue page happens to list. The records are only
    /// remembered (nothing is downloaded); a locale the server no longer publishes comes back empty.
    /// </summary>
    public void AskForInstalledRecords()
    {
        if (!Utility.IsInternetConnected(world)) return;
        installedRecordsAsked = true;
        foreach (var installed in LocalLibrary.InstanceOf(world).installedLocales.ToList())
            APIController.POSTRequest(world, APIController.GET_LOCALE_BY_ID,
                RecordJson.ToText(new JsonObject { ["locale_id"] = Decimal(installed.id) }), (bytes, _) =>
                {
                    if (APIController.ParseReply(bytes) is { } reply && Result(reply) is JsonArray)
                        catalogue.RememberAll(AddLocaleDataToTmpList(Result(reply)));
                });
    }

    public void QueryServerPushItems()
    {
        if (!Utility.IsInternetConnected(world) || StudentSettings.instance.school is null) return;
        var body = new JsonObject { ["school_id"] = StudentSettings.instance.school.id };
        APIController.POSTRequest(world, APIController.GET_PUSH_DOWNLOAD_ITEMS, RecordJson.ToText(body));
    }

    /// <summary>Asks for the agreement's version; offline there is nobody to ask, and the agreement is not shown offline anyway.</summary>
    public void QueryServerAgreementVersion()
    {
        if (!Utility.IsInternetConnected(world)) return;
        APIController.POSTRequest(world, APIController.GET_AGREEMENT_VERSION, "", GetServerAgreementVersionOK);
    }

    /// <summary>Catalogue records of a "result" array, as a new list.</summary>
    public static List<LocaleData> AddLocaleDataToTmpList(JsonNode? result) =>
        RecordJson.ReadList(result, LocaleData.FromCatalogueJson);

    private static JsonNode? Result(JsonNode reply) => reply["result"];

    private Catalogue catalogue => Catalogue.InstanceOf(world);

    /// <summary>The total the reply gives in "count".</summary>
    private static int TotalOf(JsonNode reply) => Helper.Converter.JsonToInt(reply["count"]);

    /// <summary>A first page of the latest locales replaces the list.</summary>
    public void OnLocaleDataArrived(JsonNode reply)
    {
        if (Records(reply) is not { } records) return;
        catalogue.latest.ReplaceWith(records, TotalOf(reply));
        MessageDispatcher.Of(world).Send(new LocaleDataReady());
    }

    /// <summary>A further page of the latest locales joins the list.</summary>
    public void OnLocaleDataArrivedForPaging(JsonNode reply)
    {
        if (Records(reply) is not { } records) return;
        catalogue.latest.AddPage(records, TotalOf(reply));
        MessageDispatcher.Of(world).Send(new LocalePagingReady());
    }

    public void OnGoodLocaleDataArrived(JsonNode reply)
    {
        if (Records(reply) is not { } records) return;
        catalogue.ReplaceFeatured(records);
        MessageDispatcher.Of(world).Send(new GoodLocaleDataReady());
    }

    public void OnSearchDataArrived(JsonNode reply)
    {
        if (IsStaleSearch(reply) || Records(reply) is not { } records) return;
        catalogue.search.ReplaceWith(records, TotalOf(reply));
        MessageDispatcher.Of(world).Send(new SearchDataReady(reply));
    }

    public void OnSearchDataArrivedForPaging(JsonNode reply)
    {
        if (IsStaleSearch(reply) || Records(reply) is not { } records) return;
        catalogue.search.AddPage(records, TotalOf(reply));
        MessageDispatcher.Of(world).Send(new SearchPagingReady(reply));
    }

    /// <summary>
    /// A slow answer to a search the user has since replaced must not overwrite the newer results
    /// (nor their paging offset); the searcher names its latest request in <see cref="Catalogue.searchTransactionId"/>.
    /// </summary>
    private bool IsStaleSearch(JsonNode reply) => catalogue.IsStaleSearch(Helper.Converter.JsonToText(reply["transactionId"]));

    /// <summary>The catalogue records of a reply with a "result", each remembered; null without one.</summary>
    private List<LocaleData>? Records(JsonNode reply)
    {
        if (Result(reply) is not { } result) return null;
        var records = AddLocaleDataToTmpList(result);
        catalogue.RememberAll(records);
        return records;
    }

    /// <summary>The record of a locale no catalogue list held (deep links, pushed downloads): prepare its download.</summary>
    public void OnLocaleDataArrivedForRequest(JsonNode reply)
    {
        var records = AddLocaleDataToTmpList(Result(reply));
        catalogue.RememberAll(records);
        if (records.Count > 0) DownloadController.instance.PrepareToDownload(records[0]);
    }

    public void OnFileListArrived(JsonNode reply)
    {
        var id = Helper.Converter.JsonToLong(reply["locale_id"]);
        if (Result(reply) is not JsonArray { Count: > 0 })
        {
            // Withdrawn from the prepared downloads too, or deep links would call the locale invalid and pushes skip it for good.
            if (id >= 0) DownloadController.instance.CancelDownload(id);
            LoadedMenus.Of(world).touchMenu?.ShowReminder("Download unavailable", "No file to be downloaded.");
            return;
        }
        var downloads = DownloadController.instance;
        if (PendingLocales.instance.IsUpdateWaiting(id) || PendingLocales.instance.IsPushOffered(id) || PendingLocales.instance.IsNeededForClass(id)
            || downloads.IsResuming(id))
            downloads.AddToDownloadQueue(reply, true); // updates, confirmed pushed downloads, a joined class's trip and those of the last run go next, unasked
        else if (LoadedMenus.Of(world).touchMenu is { } touch) touch.AddToConfirmDownloadQueue(reply);
        else if (LoadedMenus.Of(world).vrMenu is { } vr) vr.AddToConfirmDownloadQueue(reply);
        else downloads.AddToDownloadQueue(reply, false);
    }

    /// <summary>
    /// Installs the downloaded locale with its stages; an empty or missing list gives the
    /// download up ("DOWNLOAD_ERROR"), and an installed locale being updated stays as it was.
    /// </summary>
    public void OnStageListArrived(JsonNode reply)
    {
        var localeId = Helper.Converter.JsonToLong(reply["locale_id"]);
        var result = Result(reply) as JsonArray;
        var downloads = DownloadController.instance;
        if (!downloads.InstallAwaitedLocale(localeId, result is { Count: > 0 })) return;
        PendingLocales.instance.InstallPrepared(localeId);
        var library = LocalLibrary.instance;
        if (!library.IsLocaleExistInLocal(localeId)) return;
        library.SetStages(localeId, RecordJson.ReadList(result, StageData.FromJson));
        MessageDispatcher.Of(world).Send(new DownloadFinish(localeId));
        downloads.PumpQueue(); // the next locale starts now, not at the next frame
    }

    public void OnSchoolDataArrived(JsonNode reply)
    {
        // A mistyped key must not cost the student the school already bound: only a key that names a
        // school changes it; one that names none is told to whoever asked.
        if (Result(reply) is not JsonArray { Count: > 0 } result || result[0] is not JsonObject { Count: > 0 } first)
        {
            MessageDispatcher.Of(world).Send(new LocalSchoolDataUpdated(Found: false));
            return;
        }
        StudentSettings.instance.SetSchool(SchoolData.FromJson(first));
        MessageDispatcher.Of(world).Send(new LocalSchoolDataUpdated());
    }

    public void OnPushDownloadItemsArrived(JsonNode reply)
    {
        PendingLocales.instance.ReceivePushed(RecordJson.ReadList(Result(reply), LocaleData.FromPushDownloadItemJson));
        if (PendingLocales.instance.serverPushLocaleList.Count > 0) MessageDispatcher.Of(world).Send(new ConsumeServerPushDownloadItems());
    }

    /// <summary>An agreement newer than the day it was accepted asks for a new acceptance.</summary>
    public void GetServerAgreementVersionOK(byte[] bytes, string transactionId)
    {
        var reply = APIController.ParseReply(bytes);
        if (reply is null || !ReplyShapes.Of(world).Check(APIController.GET_AGREEMENT_VERSION, reply)) return;
        var version = Helper.Converter.JsonToInt(reply["result"]);
        var store = world.Require<ISettingsStore>();
        if (store.HasKey(STORE_KEY_AGREEMENT_ACCEPTED) && store.GetInt(STORE_KEY_AGREEMENT_ACCEPTED) < version)
            store.DeleteKey(STORE_KEY_AGREEMENT_ACCEPTED);
    }

    internal static string Decimal(long id) => id.ToString(CultureInfo.InvariantCulture);
}
