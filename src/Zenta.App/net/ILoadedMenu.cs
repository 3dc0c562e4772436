using System.Text.Json.Nodes;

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

    /// <summary>Offers <c>GameData.serverPushLocaleList</c> for confirmation.</summary>
    void OfferServerPushDownloads();
}

public static class LoadedMenus
{
    /// <summary>The touch-screen main menu while it is loaded.</summary>
    public static ILoadedMenu? touchMenu { get; set; }

    /// <summary>The headset main menu while it is loaded.</summary>
    public static ILoadedMenu? vrMenu { get; set; }
}
