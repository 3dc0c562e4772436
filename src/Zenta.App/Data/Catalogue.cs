using System.Globalization;
using Zenta.App.Data.Records;
using Zenta.Engine;

namespace Zenta.App.Data;

/// <summary>
/// The server's catalogue as this run has seen it: the featured and the latest locales (with their
/// paging), the search results (with theirs), every locale record any reply carried, and which
/// catalogue the menus show. Filled by the catalogue sync from the replies; never stored.
/// </summary>
public sealed class Catalogue : SingleInstance<Catalogue>
{
    private readonly Dictionary<long, LocaleData> seen = new();
    private List<LocaleData> featured = new();
    private readonly CataloguePages latestPages = new();
    private readonly CataloguePages searchPages = new();

    /// <summary>
    /// The first lists (featured and latest) are still to be had: the start was offline, or the server
    /// did not answer. They are asked for again once the app is online (<see cref="Net.GameDataController"/>).
    /// </summary>
    public bool firstListsMissing { get; set; }

    /// <summary>Which catalogue the menus list.</summary>
    public LocaleSource source { get; set; } = LocaleSource.Public;

    /// <summary>The latest search request; replies to earlier ones are not kept ("" keeps every reply).</summary>
    public string searchTransactionId { get; private set; } = "";

    public IReadOnlyList<LocaleData> featuredLocales => featured;
    public CataloguePages latest => latestPages;
    public CataloguePages search => searchPages;

    /// <summary>The query for every shared locale that is ready, first page.</summary>
    public static SearchData PublicQuery() => new();

    /// <summary>The query for the locales of the school <paramref name="schoolId"/> ("" without school).</summary>
    public static SearchData PrivateQuery(long schoolId)
    {
        var query = new SearchData();
        query.filter["school_id"] = schoolId == 0 ? "" : schoolId.ToString(CultureInfo.InvariantCulture);
        return query;
    }

    /// <summary>The query for the catalogue <see cref="source"/> names.</summary>
    public SearchData QueryForSource(long schoolId) => source == LocaleSource.Public ? PublicQuery() : PrivateQuery(schoolId);

    public void ReplaceFeatured(IEnumerable<LocaleData> records)
    {
        featured = records.ToList();
        RememberAll(featured);
    }

    /// <summary>Any record a reply carried; the latest one of a locale wins.</summary>
    public void Remember(LocaleData record) => seen[record.id] = record;

    public void RememberAll(IEnumerable<LocaleData> records)
    {
        foreach (var record in records) Remember(record);
    }

    public LocaleData? Find(long localeId) => seen.GetValueOrDefault(localeId);

    /// <summary>A new search is asked for: only its replies count from now on.</summary>
    public void AwaitSearch(string transactionId) => searchTransactionId = transactionId;

    /// <summary>Replies to any search count again (the searcher is gone, or its request ended).</summary>
    public void StopAwaitingSearch() => searchTransactionId = "";

    /// <summary>Stops waiting only when <paramref name="transactionId"/> is the awaited search.</summary>
    public void StopAwaitingSearch(string transactionId)
    {
        if (searchTransactionId == transactionId) searchTransactionId = "";
    }

    /// <summary>True for the reply of a search the user has since replaced.</summary>
    public bool IsStaleSearch(string replyTransactionId) =>
        searchTransactionId.Length > 0 && replyTransactionId != searchTransactionId;
}

/// <summary>
/// One paged catalogue list: every locale loaded so far, the page that came last (until the menu has
/// shown it), where the next page starts and how many the server has in all.
/// </summary>
public sealed class CataloguePages
{
    private List<LocaleData> loaded = new();
    private List<LocaleData> page = new();

    public IReadOnlyList<LocaleData> all => loaded;

    /// <summary>The last page that came, kept until the menu took it.</summary>
    public IReadOnlyList<LocaleData> newPage => page;

    /// <summary>Where the next page starts: the count loaded so far.</summary>
    public int nextOffset { get; private set; }

    /// <summary>How many the server has in all, by its last reply.</summary>
    public int totalCount { get; private set; }

    public bool moreOnServer => loaded.Count < totalCount;

    /// <summary>A first page replaces the list.</summary>
    public void ReplaceWith(IEnumerable<LocaleData> records, int total)
    {
        loaded = records.ToList();
        nextOffset = loaded.Count;
        totalCount = total;
    }

    /// <summary>A further page joins the list and is kept alone too, for the menu to show.</summary>
    public void AddPage(IEnumerable<LocaleData> records, int total)
    {
        page = records.ToList();
        loaded.AddRange(page);
        nextOffset = loaded.Count;
        totalCount = total;
    }

    /// <summary>The menu has shown the last page (or starts anew).</summary>
    public void ForgetNewPage() => page = new();

    /// <summary>Forgets the loaded list (a new search begins); the paging stays until its first reply.</summary>
    public void Clear()
    {
        loaded = new();
        page = new();
    }
}
