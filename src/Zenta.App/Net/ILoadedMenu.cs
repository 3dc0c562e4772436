using System.Text.Json.Nodes;
using Zenta.Engine;

namespace Zenta.App.Net;

/// <summary>
/// What the catalogue sync and the download manager ask of a loaded main menu
/// (the touch menu or the headset menu): confirm a download, show a reminder,
/// offer the school's pushed downloads. Each menu registers itself in
/// <see cref="LoadedMenus"/> while its screen is loaded.
/// </summary>
public interface ILoadedMenu
{
    /// <summary>Shows the locale's name and total size and, on confirmation, queues the file-list reply.</summary>
    void AddToConfirmDownloadQueue(JsonNode fileListReply);

    /// <summary>A reminder dialog with a title and a text (localisation keys).</summary>
    void ShowReminder(string title, string text);

    /// <summary>Offers <see cref="Data.PendingLocales.serverPushLocaleList"/> for confirmation.</summary>
    void OfferServerPushDownloads();
}

/// <summary>
/// The main menus loaded now, a service of the app's world: each menu registers itself while its
/// screen is loaded (<see cref="Register"/> as it wakes, <see cref="Unregister"/> as it goes). A menu
/// that is a component no longer counts once it is destroyed, even if it forgot to unregister.
/// </summary>
public sealed class LoadedMenus
{
    public enum Kind { Touch, Headset }

    private ILoadedMenu? touch;
    private ILoadedMenu? headset;

    /// <summary>The menus of a world, created on first use.</summary>
    public static LoadedMenus Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Made on first use: none yet is the usual case.
        if (world.Get<LoadedMenus>() is { } existing) return existing;
        var menus = new LoadedMenus();
        world.SetService(menus);
        return menus;
    }

    /// <summary>The touch-screen main menu while it is loaded.</summary>
    public ILoadedMenu? touchMenu => Live(touch);

    /// <summary>The headset main menu while it is loaded.</summary>
    public ILoadedMenu? vrMenu => Live(headset);

    public void Register(Kind kind, ILoadedMenu menu)
    {
        ArgumentNullException.ThrowIfNull(menu);
        if (kind == Kind.Touch) touch = menu;
        else headset = menu;
    }

    /// <summary>Forgets the menu wherever it is registered; another menu registered since stays.</summary>
    public void Unregister(ILoadedMenu menu)
    {
        if (ReferenceEquals(touch, menu)) touch = null;
        if (ReferenceEquals(headset, menu)) headset = null;
    }

    private static ILoadedMenu? Live(ILoadedMenu? menu) => menu is Component { isDestroyed: true } ? null : menu;
}
