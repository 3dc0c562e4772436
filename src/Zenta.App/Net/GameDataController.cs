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

    public GameData gameData => GameData.instance;

    protected override void OnAwake()
    {
        var m = AppHost.messages;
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
        QueryServerPushItems();
        QueryServerAgreementVersion();
    }

    protected override void OnApplicationPause(bool paused) => gameData.Flush();

    protected override void OnApplicationQuit()
    {
        if (gameData.currentLocaleId > 0) gameData.SaveCurrentAnswerList(gameData.currentLocaleId);
        gameData.Flush();
    }

    public void QueryServerPushItems()
    {
        if (!Utility.IsInternetConnected() || gameData.schoolData is null) return;
        var body = new JsonObject { ["school_id"] = gameData.schoolData.id };
        APIController.POSTRequest(APIController.GET_PUSH_DOWNLOAD_ITEMS, RecordJson.ToText(body));
    }

    /// <summary>Asks for the agreement's version; offline there is nobody to ask, and the agreement is not shown offline anyway.</summary>
    public void QueryServerAgreementVersion()
    {
        if (!Utility.IsInternetConnected()) return;
        APIController.POSTRequest(APIController.GET_AGREEMENT_VERSION, "", GetServerAgreementVersionOK);
    }

    /// <summary>Catalogue records of a "result" array, as a new list.</summary>
    public static List<LocaleData> AddLocaleDataToTmpList(JsonNode? result) =>
        RecordJson.ReadList(result, LocaleData.FromCatalogueJson);

    private static JsonNode? Result(JsonNode reply) => reply["result"];

    /// <summary>
    /// How one kind of catalogue reply is kept: a first page replaces its list, a further page is added
    /// to it and kept alone as well; the paging counters follow the list, and a message announces it.
    /// </summary>
    private sealed record CatalogueReply(
        Func<JsonNode, IMessage> readyMessage,
        Func<GameData, List<LocaleData>> list,
        Action<GameData, List<LocaleData>> replaceList,
        Action<GameData, List<LocaleData>>? keepPage,
        Action<GameData, int, int>? setOffsetAndTotal);

    private static readonly CatalogueReply LatestList = new(_ => new LocaleDataReady(),
        g => g.latestLocaleList, (g, l) => g.latestLocaleList = l, null, SetLocalePaging);
    private static readonly CatalogueReply LatestPage = LatestList with
    {
        readyMessage = _ => new LocalePagingReady(), keepPage = (g, l) => g.latestLocalePagingList = l,
    };
    private static readonly CatalogueReply GoodList = new(_ => new GoodLocaleDataReady(),
        g => g.goodLocaleList, (g, l) => g.goodLocaleList = l, null, null);
    private static readonly CatalogueReply SearchList = new(reply => new SearchDataReady(reply),
        g => g.searchLocaleList, (g, l) => g.searchLocaleList = l, null, SetSearchPaging);
    private static readonly CatalogueReply SearchPage = SearchList with
    {
        readyMessage = reply => new SearchPagingReady(reply), keepPage = (g, l) => g.searchLocalePagingList = l,
    };

    private static void SetLocalePaging(GameData g, int offset, int total)
    {
        g.localePagingOffset = offset;
        g.latestLocaleTotalCount = total;
    }

    private static void SetSearchPaging(GameData g, int offset, int total)
    {
        g.searchPagingOffset = offset;
        g.searchLocaleTotalCount = total;
    }

    public void OnLocaleDataArrived(JsonNode reply) => OnCatalogueArrived(reply, LatestList);

    public void OnLocaleDataArrivedForPaging(JsonNode reply) => OnCatalogueArrived(reply, LatestPage);

    public void OnGoodLocaleDataArrived(JsonNode reply) => OnCatalogueArrived(reply, GoodList);

    public void OnSearchDataArrived(JsonNode reply)
    {
        if (IsStaleSearch(reply)) return;
        OnCatalogueArrived(reply, SearchList);
    }

    public void OnSearchDataArrivedForPaging(JsonNode reply)
    {
        if (IsStaleSearch(reply)) return;
        OnCatalogueArrived(reply, SearchPage);
    }

    /// <summary>
    /// A slow answer to a search the user has since replaced must not overwrite the newer results
    /// (nor their paging offset); the searcher names its latest request in <c>GameData.searchTransactionId</c>.
    /// </summary>
    private bool IsStaleSearch(JsonNode reply) =>
        gameData.searchTransactionId.Length > 0 && Helper.Converter.JsonToText(reply["transactionId"]) != gameData.searchTransactionId;

    private void OnCatalogueArrived(JsonNode reply, CatalogueReply how)
    {
        if (Result(reply) is not { } result) return;
        var records = AddLocaleDataToTmpList(result);
        if (how.keepPage is null)
        {
            how.replaceList(gameData, new List<LocaleData>(records));
        }
        else
        {
            how.keepPage(gameData, new List<LocaleData>(records));
            how.list(gameData).AddRange(records);
        }
        how.setOffsetAndTotal?.Invoke(gameData, how.list(gameData).Count, Helper.Converter.JsonToInt(reply["count"]));
        records.ForEach(gameData.AddToRemoteLocaleDict);
        AppHost.messages.Send(how.readyMessage(reply));
    }

    /// <summary>The record of a locale no catalogue list held (deep links, pushed downloads): prepare its download.</summary>
    public void OnLocaleDataArrivedForRequest(JsonNode reply)
    {
        var records = AddLocaleDataToTmpList(Result(reply));
        records.ForEach(gameData.AddToRemoteLocaleDict);
        if (records.Count > 0) DownloadController.instanceOrNull?.PrepareToDownload(records[0]);
    }

    public void OnFileListArrived(JsonNode reply)
    {
        var id = Helper.Converter.JsonToLong(reply["locale_id"]);
        if (Result(reply) is not JsonArray { Count: > 0 })
        {
            // Withdrawn from the prepared downloads too, or deep links would call the locale invalid and pushes skip it for good.
            if (id >= 0)
            {
                if (DownloadController.instanceOrNull is { } manager) manager.CancelDownload(id);
                else AppHost.messages.Send(new DownloadCancel(id));
            }
            LoadedMenus.current.touchMenu?.ShowReminder("Download unavailable", "No file to be downloaded.");
            return;
        }
        var downloads = DownloadController.instanceOrNull;
        if (gameData.updateLocaleList.Contains(id) || gameData.serverPushConfirmList.Exists(l => l.id == id))
            downloads?.AddToDownloadQueue(reply, true); // updates and confirmed pushed downloads go next, unasked
        else if (LoadedMenus.current.touchMenu is { } touch) touch.AddToConfirmDownloadQueue(reply);
        else if (LoadedMenus.current.vrMenu is { } vr) vr.AddToConfirmDownloadQueue(reply);
        else downloads?.AddToDownloadQueue(reply, false);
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
        if (downloads is null || !downloads.InstallAwaitedLocale(localeId, result is { Count: > 0 })) return;
        gameData.MoveLocaleDataFromDownloadToLocal(localeId);
        var installed = gameData.GetLocalLocaleDataByLocaleId(localeId);
        if (installed is null) return;
        installed.stage_list = gameData.SetStageList(result!);
        installed.update_status = 0;
        gameData.MarkStudentDataChanged();
        AppHost.messages.Send(new DownloadFinish(localeId));
    }

    public void OnSchoolDataArrived(JsonNode reply)
    {
        SchoolData? school = null;
        if (Result(reply) is JsonArray { Count: > 0 } result && result[0] is JsonObject { Count: > 0 } first)
            school = SchoolData.FromJson(first);
        gameData.schoolData = school;
        Utility.StoreAsJson(school, GameData.STORE_KEY_LOCAL_SCHOOL_DATA);
        gameData.MarkStudentDataChanged();
        AppHost.messages.Send(new LocalSchoolDataUpdated());
    }

    public void OnPushDownloadItemsArrived(JsonNode reply)
    {
        gameData.serverPushLocaleList = RecordJson.ReadList(Result(reply), LocaleData.FromPushDownloadItemJson);
        if (gameData.serverPushLocaleList.Count > 0) AppHost.messages.Send(new ConsumeServerPushDownloadItems());
    }

    /// <summary>An agreement newer than the day it was accepted asks for a new acceptance.</summary>
    public void GetServerAgreementVersionOK(byte[] bytes, string transactionId)
    {
        var reply = APIController.ParseReply(bytes);
        if (reply is null || !ReplyShapes.Of(world).Check(APIController.GET_AGREEMENT_VERSION, reply)) return;
        var version = Helper.Converter.JsonToInt(reply["result"]);
        var store = AppHost.settings;
        if (store.HasKey(STORE_KEY_AGREEMENT_ACCEPTED) && store.GetInt(STORE_KEY_AGREEMENT_ACCEPTED) < version)
            store.DeleteKey(STORE_KEY_AGREEMENT_ACCEPTED);
    }

    internal static string Decimal(long id) => id.ToString(CultureInfo.InvariantCulture);
}
