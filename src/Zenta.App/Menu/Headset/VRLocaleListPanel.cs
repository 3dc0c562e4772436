using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// A VR panel that pages through a list of locales as locale tiles: the downloads, featured, latest
/// and search-result panels. Each says which locale stands at a place of its list; choosing a tile
/// asks for the locale's stage previews and opens the locale panel. A list that could not be
/// fetched shows a note with a try-again button in place of the pages.
/// </summary>
public abstract class VRLocaleListPanel : VRPanelController
{
    /// <summary>Seconds between the covers of one page starting to load, so the tiles appear one after the other.</summary>
    public const float TILE_DELAY = 0.2f;

    public Node? emptyLocaleReminder;
    public Template? localeTileTemplate, localeTileTemplateNonVR;
    /// <summary>Shown when the list or its next page could not be fetched: a message and <see cref="retryButton"/>.</summary>
    public Node? failureNotice;
    public LocalisedText? failureText;
    public VRConfirmButton? retryButton;

    private Action? retry;


    /// <summary>The locale at a place of the panel's list, in the order the panel pages through it.</summary>
    protected abstract LocaleData? LocaleAt(int index);

    /// <summary>
    /// Fills the slots of a page from <paramref name="tileStartIndex"/> on. A slot that already shows
    /// the locale due there keeps its tile (and its cover), so a page can be filled again when more
    /// of the list arrived without the tiles it had flickering.
    /// </summary>
    public override void FillPage(VRTileGrid tileGrid, int tileStartIndex)
    {
        var magicWindow = StudentSettings.instance.viewMode == ViewMode.MagicWindow;
        var template = magicWindow ? localeTileTemplateNonVR : localeTileTemplate;
        for (var i = 0; i < tileGrid.tileArray.Count && tileStartIndex + i < pageItemCount; i++)
        {
            var locale = LocaleAt(tileStartIndex + i);
            if (locale is null || template is null) continue;
            var slot = tileGrid.tileArray[i].node;
            if (TileIn(slot) is { } shown && shown.localeData?.id == locale.id && (shown is VRLocaleTileNonVR) == magicWindow) continue;
            foreach (var child in slot.children.ToList()) child.Destroy();
            var tileNode = template.Instantiate(world, slot);
            tileNode.transform.localPosition = System.Numerics.Vector3.Zero;
            tileNode.transform.localRotation = System.Numerics.Quaternion.Identity;
            tileNode.transform.localScale = System.Numerics.Vector3.One;
            var tile = tileNode.GetComponent<VRLocaleTile>() ?? throw new InvalidOperationException("The locale tile template makes no locale tile.");
            tile.buttonOnClickAction = TileOnSelect;
            if (tile.confirmButton is not null) tile.confirmButton.linkedButton = tile;
            tile.showLocalePanel = ShowLocalePanel;
            tile.RefreshDisplay(locale, i * TILE_DELAY);
        }
    }

    /// <summary>
    /// More of the list has arrived (it held <paramref name="before"/> items): a centre page left short
    /// is completed, and the page to the right is filled or made. Without the completion the items
    /// between the end of a short centre page and the next full page would never be shown.
    /// </summary>
    protected void ShowArrivedItems(int before)
    {
        if (pages[PAGE_CENTER] is not { } centre)
        {
            InitPages();
            return;
        }
        if (tileIndex + tileSlots > before) FillPage(centre, tileIndex);
        var hasNext = tileIndex + tileSlots < pageItemCount;
        ToggleNextPageButton(hasNext);
        if (!hasNext) return;
        if (pages[PAGE_RIGHT] is { } right) FillPage(right, tileIndex + tileSlots);
        else FillPage(AddNewPage(PAGE_RIGHT), tileIndex + tileSlots);
    }

    /// <summary>The locale tile a page slot holds, if any.</summary>
    public static VRLocaleTile? TileIn(Node slot)
    {
        foreach (var child in slot.children)
            if (!child.isDestroyed && child.GetComponent<VRLocaleTile>() is { } tile) return tile;
        return null;
    }

    /// <summary>Choosing a tile runs its cover action: the stage previews are asked for and the locale panel opens.</summary>
    public override void TileOnSelect(VRCustomButton button)
    {
        if (button is VRLocaleTile tile) tile.CoverButtonOnClick();
    }

    private void ShowLocalePanel(LocaleData locale) => VRMainMenuController.InstanceOf(world).ShowLocalePanel(locale);

    public void ToggleEmptyResultReminder(bool active) => emptyLocaleReminder?.SetActive(active);

    /// <summary>Says the list could not be fetched, with a try-again that runs <paramref name="tryAgain"/>; the spinner goes.</summary>
    protected void ShowFailure(string key, Action tryAgain)
    {
        retry = tryAgain;
        if (retryButton is not null) retryButton.buttonOnClickAction = _ => RetryButtonOnClick();
        ToggleLoadingSpinner(false);
        if (failureText is not null) failureText.key = key;
        failureNotice?.SetActive(true);
    }

    protected void HideFailure()
    {
        retry = null;
        failureNotice?.SetActive(false);
    }

    public bool isShowingFailure => failureNotice is { activeSelf: true };

    /// <summary>
    /// The first list is in (<paramref name="count"/> locales): the reminder when it is empty, else its pages,
    /// and at once the next page (<paramref name="getMore"/>) while the server holds <paramref name="more"/>.
    /// </summary>
    protected void ShowFirstList(int count, bool more, Action getMore)
    {
        ToggleLoadingSpinner(false);
        HideFailure();
        pageItemCount = count;
        if (pageItemCount == 0)
        {
            ToggleEmptyResultReminder(true);
            return;
        }
        ToggleEmptyResultReminder(false);
        InitPages();
        if (more) getMore();
    }

    public void RetryButtonOnClick()
    {
        var again = retry;
        HideFailure();
        again?.Invoke();
    }
}
