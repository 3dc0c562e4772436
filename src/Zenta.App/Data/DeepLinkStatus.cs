namespace Zenta.App.Data;

/// <summary>What became of the last deep link, for the menu to say; back to NORMAL once said.</summary>
public enum DeepLinkStatus
{
    NORMAL = 0,
    WRONG_LOCALE_ID = 1,
    ALREADY_IN_QUEUE = 2,
    ALREADY_DOWNLOADED = 3,
    /// <summary>A link came while offline: its locale is handled when the server can be reached.</summary>
    WAITING_FOR_CONNECTION = 4,
}
