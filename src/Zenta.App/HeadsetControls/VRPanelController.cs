using Zenta.App.View;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.HeadsetControls;

/// <summary>
/// A VR panel that shows its items as pages of tiles: the centre page with its neighbours ready on the
/// left and right, moved by a previous-page and a next-page button (and by the arrow keys, <see cref="VRPageKeys"/>).
/// Each panel fills the tiles of a page (<see cref="FillPage"/>) and answers a chosen tile (<see cref="TileOnSelect"/>).
/// </summary>
public class VRPanelController : Component
{
    public const int PAGE_LEFT_FADE = 0;
    public const int PAGE_LEFT = 1;
    public const int PAGE_CENTER = 2;
    public const int PAGE_RIGHT = 3;
    public const int PAGE_RIGHT_FADE = 4;

    public UiAnimator? animator;
    public Node? pageParent;
    public Node? loadingSpinner;
    public Node? previousPageButton;
    public Node? nextPageButton;
    public Template? tileGridTemplate;
    public int tileIndex;
    public int tileSlots = 9;
    public readonly VRTileGrid?[] pages = new VRTileGrid?[5];
    public int pageItemCount;

    /// <summary>Whether the panel is shown (faded in and not since faded out).</summary>
    public bool showing { get; private set; }

    protected sealed override void Awake()
    {
        animator ??= node.GetComponent<UiAnimator>();
        node.AddComponent<VRPageKeys>().panel = this;
        OnCreate();
    }

    /// <summary>The creation hook.</summary>
    protected virtual void OnCreate() { }

    /// <summary>The page buttons are wired when the panel first runs: a screen sets them after creating the panel.</summary>
    protected sealed override void Start()
    {
        if (previousPageButton?.GetComponent<VRCustomButton>() is { } previous) previous.buttonOnClickAction = GoToPreviousPage;
        if (nextPageButton?.GetComponent<VRCustomButton>() is { } next) next.buttonOnClickAction = GoToNextPage;
        OnFirstRun();
    }

    /// <summary>The first-run hook, before the panel's first frame.</summary>
    protected virtual void OnFirstRun() { }

    public virtual void Show() => FadeIn();
    public virtual void Hide() => FadeOut();

    public void FadeIn()
    {
        showing = true;
        animator?.SetTrigger("Fade In");
    }

    public void Normal() => animator?.SetTrigger("Normal");

    public void FadeOut()
    {
        showing = false;
        animator?.SetTrigger("Fade Out");
    }

    public void TogglePreviousPageButton(bool active) => previousPageButton?.SetActive(active);
    public void ToggleNextPageButton(bool active) => nextPageButton?.SetActive(active);
    public void ToggleLoadingSpinner(bool active) => loadingSpinner?.SetActive(active);

    /// <summary>Fills the tiles of one page with the items from <paramref name="tileStartIndex"/> on; each panel gives its own.</summary>
    public virtual void FillPage(VRTileGrid tileGrid, int tileStartIndex) { }

    public virtual void TileOnSelect(VRCustomButton button) { }

    /// <summary>The base plays the step-back sound; panels add their own step back.</summary>
    public virtual void BackButtonOnClick(VRCustomButton button) => PlaySound(AudioController.SFX_SWIPE_LEFT);

    /// <summary>A new page at a position, made from the template and set to play the state of that position when it first runs.</summary>
    public VRTileGrid AddNewPage(int pagePosition)
    {
        if (tileGridTemplate is null || pageParent is null) throw new InvalidOperationException(this + " has no page template or page parent.");
        var pageNode = tileGridTemplate.Instantiate(world, pageParent);
        pageNode.transform.localPosition = System.Numerics.Vector3.Zero;
        pageNode.transform.localRotation = System.Numerics.Quaternion.Identity;
        pageNode.transform.localScale = System.Numerics.Vector3.One;
        var grid = pageNode.GetComponent<VRTileGrid>() ?? throw new InvalidOperationException("The page template makes no tile grid.");
        tileSlots = grid.tileArray.Count;
        // A page that faded out earlier may still sit in this place: it is gone for good now.
        if (pages[pagePosition] is { } old && Array.IndexOf(pages, old) == pagePosition && Array.LastIndexOf(pages, old) == pagePosition) old.node.Destroy();
        pages[pagePosition] = grid;
        grid.SetDefaultAnimationState(pagePosition switch
        {
            PAGE_LEFT_FADE or PAGE_LEFT => VRTileGrid.STATE_FADE_IN_LEFT,
            PAGE_CENTER => VRTileGrid.STATE_INSTANT_CENTER,
            _ => VRTileGrid.STATE_FADE_IN_RIGHT,
        });
        return grid;
    }

    public virtual void InitPages()
    {
        DestroyAllPages();
        if (pageItemCount > 0) FillPage(AddNewPage(PAGE_CENTER), tileIndex);
        var hasNext = tileIndex + tileSlots < pageItemCount;
        ToggleNextPageButton(hasNext);
        if (hasNext) FillPage(AddNewPage(PAGE_RIGHT), tileIndex + tileSlots);
        var hasPrevious = tileIndex >= tileSlots;
        TogglePreviousPageButton(hasPrevious);
        if (hasPrevious) FillPage(AddNewPage(PAGE_LEFT), tileIndex - tileSlots);
    }

    public virtual void GoToNextPage(VRCustomButton button)
    {
        pages[PAGE_RIGHT]?.MoveToCenter();
        pages[PAGE_CENTER]?.MoveToLeft();
        pages[PAGE_LEFT]?.FadeOutLeft();
        DestroyPage(PAGE_LEFT_FADE);
        for (var i = 0; i <= 3; i++) pages[i] = pages[i + 1];
        pages[PAGE_RIGHT_FADE] = null;
        tileIndex = Math.Min(tileIndex + tileSlots, pageItemCount - 1);
        var hasNext = tileIndex + tileSlots < pageItemCount;
        ToggleNextPageButton(hasNext);
        TogglePreviousPageButton(true);
        if (hasNext) FillPage(AddNewPage(PAGE_RIGHT), tileIndex + tileSlots);
        PlaySound(AudioController.SFX_SWIPE_RIGHT);
    }

    public virtual void GoToPreviousPage(VRCustomButton button)
    {
        pages[PAGE_LEFT]?.MoveToCenter();
        pages[PAGE_CENTER]?.MoveToRight();
        pages[PAGE_RIGHT]?.FadeOutRight();
        DestroyPage(PAGE_RIGHT_FADE);
        for (var i = 4; i >= 1; i--) pages[i] = pages[i - 1];
        pages[PAGE_LEFT_FADE] = null;
        tileIndex = Math.Max(tileIndex - tileSlots, 0);
        var hasPrevious = tileIndex - tileSlots >= 0;
        TogglePreviousPageButton(hasPrevious);
        ToggleNextPageButton(true);
        if (hasPrevious) FillPage(AddNewPage(PAGE_LEFT), tileIndex - tileSlots);
        PlaySound(AudioController.SFX_SWIPE_LEFT);
    }

    public virtual void ClearPanel()
    {
        DestroyAllPages();
        tileIndex = 0;
        pageItemCount = 0;
        TogglePreviousPageButton(false);
        ToggleNextPageButton(false);
    }

    private void DestroyPage(int position)
    {
        pages[position]?.node.Destroy();
        pages[position] = null;
    }

    private void DestroyAllPages()
    {
        if (pageParent is not null)
            foreach (var child in pageParent.children) child.Destroy();
        Array.Clear(pages);
    }

    private void PlaySound(string sfx) => AudioController.InstanceOf(world).PlaySoundEffect(sfx);
}
