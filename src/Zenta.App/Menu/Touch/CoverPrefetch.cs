using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine;
using Zenta.Engine.Messaging;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The covers of the latest list's first page and of the featured locales, loaded as soon as the
/// catalogue arrives — while the splash still shows and before the menu screen is built — and handed
/// over to the first card that shows them, so the menu's first frame already has its covers.
/// At most <see cref="MaxKept"/> wait at a time; those no card took are released when the menu
/// screen goes (or when another screen comes first), so memory stays bounded by the page, not the list.
/// </summary>
public sealed class CoverPrefetch : SingleInstance<CoverPrefetch>
{
    public const int MaxKept = 16;

    /// <summary>A cover on its way or loaded; <see cref="picture"/> is null when it could not be had.</summary>
    public sealed class Pending
    {
        public bool done;
        public CachedPicture? picture;
        /// <summary>Given up on (its screen went): a picture that still comes is destroyed at once.</summary>
        internal bool released;
    }

    private readonly Dictionary<string, Pending> waiting = new(StringComparer.Ordinal);

    /// <summary>The covers waiting to be taken (loaded or on their way).</summary>
    public int count => waiting.Count;

    /// <summary>The covers waiting to be taken that have finished loading.</summary>
    public int loaded => waiting.Values.Count(p => p.done);

    protected override void OnAwake()
    {
        world.screens.screenLoaded += OnScreenLoaded;
        world.screens.screenUnloaded += OnScreenUnloaded;
    }

    protected override void OnEnable()
    {
        MessageDispatcher.Of(world).AddListener<LocaleDataReady>(OnCatalogue);
        MessageDispatcher.Of(world).AddListener<GoodLocaleDataReady>(OnCatalogue);
    }

    protected override void OnDisable()
    {
        MessageDispatcher.Of(world).RemoveListener<LocaleDataReady>(OnCatalogue);
        MessageDispatcher.Of(world).RemoveListener<GoodLocaleDataReady>(OnCatalogue);
    }

    protected override void OnDestroy()
    {
        world.screens.screenLoaded -= OnScreenLoaded;
        world.screens.screenUnloaded -= OnScreenUnloaded;
        ReleaseAll();
        base.OnDestroy();
    }

    private void OnScreenLoaded(string screen)
    {
        if (screen != SceneController.SCENE_MAIN_MENU) ReleaseAll();
    }

    private void OnScreenUnloaded(string screen)
    {
        if (screen == SceneController.SCENE_MAIN_MENU) ReleaseAll();
    }

    private void OnCatalogue(IMessage m)
    {
        // On the menu its cards load their covers themselves; ahead of it the first page is worth having.
        if (world.screens.activeScreen == SceneController.SCENE_MAIN_MENU) return;
        foreach (var locale in Catalogue.instance.latest.all.Take(Config.PAGING_COUNT).Concat(Catalogue.instance.featuredLocales))
        {
            if (waiting.Count >= MaxKept) break;
            if (CoverCache.CoverPath(world, locale.id, locale.file_tn_path) is not { } path || waiting.ContainsKey(path)) continue;
            var pending = new Pending();
            waiting[path] = pending;
            StartRoutine(CoverCache.LoadPicture(world, path, locale.file_tn_path, picture =>
            {
                // Released meanwhile (the screen went before it came): nobody will take it.
                if (pending.released) picture.texture.Destroy();
                else
                {
                    pending.picture = picture;
                    // To the GPU while the screen before the menu still shows: the menu's first frame has none to upload.
                    world.Get<ITextureUploadAhead>()?.UploadAhead(picture.texture);
                }
            }, () => pending.done = true));
        }
    }

    /// <summary>The cover at <paramref name="cachePath"/> fetched ahead (loaded or on its way), left where it is.</summary>
    public Pending? Peek(string cachePath) => waiting.GetValueOrDefault(cachePath);

    /// <summary>Takes a cover fetched ahead: once done, the taker owns its picture.</summary>
    public Pending? Take(string cachePath) => waiting.Remove(cachePath, out var pending) ? pending : null;

    private void ReleaseAll()
    {
        foreach (var pending in waiting.Values)
        {
            pending.released = true;
            if (pending.picture is { } picture) picture.texture.Destroy();
            pending.picture = null;
        }
        waiting.Clear();
    }
}
