using Zenta.Engine.Messaging;
using System.Collections;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Net;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The downloads tab: the downloads running or waiting, then the locales on this computer, newest
/// first. A selection mode ticks several cards and deletes them at once: stored locales are removed,
/// running or queued downloads stopped or withdrawn.
/// </summary>
public sealed class MainMenuDownloadsPanel : MainMenuPanelController
{
    public TopBar? topBar;
    public Node? emptyLocaleReminder, downloadList, localList;
    public readonly List<LocaleItem> downloadInstanceList = new();
    public readonly List<LocaleItem> localeInstanceList = new();
    public int localeInstanceListIndex;
    public bool isSelectingLocale;
    public readonly Dictionary<long, bool> selectedLocaleDict = new();
    private Routine? fill;


    protected override void Start()
    {
        base.Start();
        topBar?.leftButton?.primaryButton?.onClick.AddListener(DeleteLocaleOnClick);
        topBar?.ToggleLeftButton(false);
        topBar?.rightButton?.primaryButton?.onClick.AddListener(SelectLocaleOnClick);
        var m = MessageDispatcher.Of(world);
        m.AddListener<DownloadAdd>(OnDownloadAdd);
        m.AddListener<DownloadFinish>(OnDownloadFinish);
        m.AddListener<DownloadCancel>(OnDownloadCancel);
        m.AddListener<LanguageChanged>(OnLanguageChanged);
    }

    protected override void OnDestroy()
    {
        var m = MessageDispatcher.Of(world);
        m.RemoveListener<DownloadAdd>(OnDownloadAdd);
        m.RemoveListener<DownloadFinish>(OnDownloadFinish);
        m.RemoveListener<DownloadCancel>(OnDownloadCancel);
        m.RemoveListener<LanguageChanged>(OnLanguageChanged);
    }

    /// <summary>The bar's words were written by this panel, not by keys: they are written again in the new language.</summary>
    private void OnLanguageChanged(LanguageChanged m) => ShowBarTexts();

    /// <summary>
    /// A finished download moves from the running downloads to the installed locales at once: with the files
    /// fetched side by side a small locale can finish before its running card was ever made.
    /// </summary>
    private void OnDownloadFinish(DownloadFinish m)
    {
        if (isActiveAndEnabled) Refresh();
    }

    private bool NothingToList()
    {
        var downloads = DownloadController.instance;
        return LocalLibrary.instance.installedLocales.Count == 0 && downloads.downloadQueue.Count == 0 && downloads.currentDownloadLocaleId <= 0;
    }

    public override void Refresh()
    {
        emptyLocaleReminder?.SetActive(NothingToList());
        var downloads = DownloadController.instance;
        var ids = new HashSet<long>(downloads.downloadQueue.Select(DownloadController.LocaleIdOf));
        ids.Add(downloads.currentDownloadLocaleId);
        for (var i = downloadInstanceList.Count - 1; i >= 0; i--)
        {
            var card = downloadInstanceList[i];
            if (card.localeData is not null && ids.Contains(card.localeData.id)) continue;
            downloadInstanceList.RemoveAt(i);
            LocaleItemPool.instance.ReturnItemToPool(card);
        }
        StopRoutine(fill);
        localeInstanceListIndex = 0;
        if (isActiveAndEnabled) fill = StartRoutine(FillStoredLocales());
    }

    private IEnumerator FillStoredLocales()
    {
        var stored = LocalLibrary.instance.installedLocales.ToList();
        for (var i = stored.Count; i < localeInstanceList.Count; i++) localeInstanceList[i].node.SetActive(false);
        for (var i = stored.Count - 1; i >= 0; i--)
        {
            LocaleItem card;
            if (localeInstanceListIndex < localeInstanceList.Count) card = localeInstanceList[localeInstanceListIndex];
            else
            {
                card = LocaleItemPool.instance.FetchItemFromPool(localList);
                localeInstanceList.Add(card);
            }
            var same = card.localeData?.id == stored[i].id;
            card.RefreshDisplay(stored[i]);
            card.SelectButtonOnClickAction = SelectLocaleItem;
            card.SetSelectable(isSelectingLocale);
            localeInstanceListIndex++;
            if (!same) yield return null;
        }
        yield return null;
        fill = null;
    }

    public void OnDownloadAdd(DownloadAdd m)
    {
        var id = m.LocaleId;
        if (LocalLibrary.instance.IsLocaleExistInLocal(id) || Catalogue.instance.Find(id) is not { } record || downloadList is null) return;
        var card = LocaleItemPool.instance.FetchItemFromPool(downloadList);
        downloadInstanceList.Add(card);
        card.RefreshDisplay(record);
        card.SelectButtonOnClickAction = SelectLocaleItem;
        card.SetSelectable(isSelectingLocale);
        emptyLocaleReminder?.SetActive(false);
    }

    public void OnDownloadCancel(DownloadCancel m)
    {
        var index = downloadInstanceList.FindLastIndex(c => c.localeData?.id == m.LocaleId);
        if (index >= 0)
        {
            var card = downloadInstanceList[index];
            downloadInstanceList.RemoveAt(index);
            LocaleItemPool.instance.ReturnItemToPool(card);
        }
        emptyLocaleReminder?.SetActive(NothingToList());
    }

    public void SelectLocaleOnClick()
    {
        isSelectingLocale = !isSelectingLocale;
        foreach (var card in downloadInstanceList.Concat(localeInstanceList))
        {
            card.SetSelectable(isSelectingLocale);
            if (!isSelectingLocale) card.SelectLocale(false);
        }
        topBar?.ToggleLeftButton(false);
        ShowBarTexts();
    }

    private void ShowBarTexts()
    {
        topBar?.SetRightButtonPrimaryText(Texts.Get(world, isSelectingLocale ? "Cancel" : "Select"));
        var count = selectedLocaleDict.Count;
        topBar?.SetTitle(isSelectingLocale && count > 0 ? LocaleDeletion.SelectedTitle(world, count)
            : Texts.Get(world, isSelectingLocale ? "Select ZENTAS" : "Downloads"));
    }

    public void SelectLocaleItem(long localeId, bool selected)
    {
        if (selected) selectedLocaleDict.TryAdd(localeId, true);
        else selectedLocaleDict.Remove(localeId);
        var count = selectedLocaleDict.Count;
        topBar?.ToggleLeftButton(count > 0);
        if (!isSelectingLocale) return;
        topBar?.SetTitle(count > 0 ? LocaleDeletion.SelectedTitle(world, count) : Texts.Get(world, "Select ZENTAS"));
    }

    public void DeleteLocaleOnClick()
    {
        var menu = MainMenuController.instance;
        var ids = selectedLocaleDict.Keys.ToList();
        menu.ShowConfirmDialog(Texts.Get(world, "Delete ZENTAS"), LocaleDeletion.ConfirmText(world, ids), () =>
        {
            foreach (var id in selectedLocaleDict.Keys.ToList()) LocaleDeletion.Delete(world, id);
            selectedLocaleDict.Clear();
            SelectLocaleOnClick();
            Refresh();
            menu.HideConfirmDialog();
        }, null);
    }
}

/// <summary>Deleting one locale the way the downloads tab does.</summary>
public static class LocaleDeletion
{
    /// <summary>The downloads tab's title while choosing: "1 ZENTA Selected", "3 ZENTAS Selected".</summary>
    public static string SelectedTitle(World world, int count) =>
        Format(world, count == 1 ? "{0} ZENTA Selected" : "{0} ZENTAS Selected", count);

    /// <summary>
    /// What a deletion would take, said before it is confirmed: the trips by name, and how many of their
    /// answers have not been submitted yet (those cannot be brought back).
    /// </summary>
    public static string ConfirmText(World world, IReadOnlyCollection<long> localeIds)
    {
        var library = LocalLibrary.InstanceOf(world);
        var names = localeIds.Select(id => library.GetLocalLocaleDataByLocaleId(id)?.locale_name ?? CatalogueName(world, id))
            .Where(n => n is { Length: > 0 }).ToList();
        var text = names.Count switch
        {
            0 => Texts.Get(world, "The ZENTA will be deleted from this device."),
            1 => Format(world, "“{0}” will be deleted from this device.", names[0]!),
            // Several trips: one name a line under the heading, so no language's list separator is needed.
            _ => Format(world, "These {0} ZENTAS will be deleted from this device:", names.Count) + "\n" + string.Join("\n", names),
        };
        var unsent = localeIds.Sum(id => library.GetAnswerListByLocaleId(id)?.Count ?? 0);
        if (unsent > 0)
            text += (names.Count > 1 ? "\n" : " ") + Format(world, unsent == 1 ? "1 answer not yet submitted will be lost." : "{0} answers not yet submitted will be lost.", unsent);
        return text;
    }

    private static string? CatalogueName(World world, long id) => Catalogue.InstanceOf(world).Find(id)?.locale_name;

    private static string Format(World world, string key, params object[] values) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get(world, key), values);

    /// <summary>
    /// A stored locale is removed with its files and data — and an update of it that is running or
    /// queued is stopped and discarded first, so it cannot reinstall what was just deleted. A locale
    /// that is only downloading is stopped (running) or withdrawn (queued).
    /// </summary>
    public static void Delete(World world, long localeId)
    {
        var downloads = DownloadController.InstanceOf(world);
        var library = LocalLibrary.InstanceOf(world);
        var stored = library.IsLocaleExistInLocal(localeId);
        if (downloads.currentDownloadLocaleId == localeId) downloads.StopDownload();
        else if (downloads.IsLocaleInDownloadQueue(localeId) || !stored)
        {
            downloads.RemoveFromDownloadQueue(localeId);
            downloads.CancelDownload(localeId);
        }
        PendingLocales.InstanceOf(world).ForgetUpdate(localeId);
        if (stored) library.RemoveLocaleData(localeId);
    }
}
