namespace Zenta.App;

/// <summary>The names of the app's messages. Server replies add their command to a family prefix.</summary>
public static class Messages
{
    public const string POST_COMPLETED = "POST_COMPLETED_";
    public const string ALL_COMPLETED = "ALL_COMPLETED_";
    public const string LOCALE_PAGING_COMPLETED = "LOCALE_PAGING_COMPLETED_";
    public const string SEARCH_PAGING_COMPLETED = "SEARCH_PAGING_COMPLETED_";

    /// <summary>The message a server reply to <paramref name="cmd"/> arrives as.</summary>
    public static string PostCompleted(string cmd) => POST_COMPLETED + cmd;

    /// <summary>The message of a reply to a request sent "for all" (every listener refreshes).</summary>
    public static string AllCompleted(string cmd) => ALL_COMPLETED + cmd;

    /// <summary>The message of a further catalogue page.</summary>
    public static string LocalePagingCompleted(string cmd) => LOCALE_PAGING_COMPLETED + cmd;

    /// <summary>The message of a further page of search results.</summary>
    public static string SearchPagingCompleted(string cmd) => SEARCH_PAGING_COMPLETED + cmd;

    public const string LOCALE_DATA_READY = "LOCALE_DATA_READY";
    public const string GOOD_LOCALE_DATA_READY = "GOOD_LOCALE_DATA_READY";
    public const string LOCALE_PAGING_READY = "LOCALE_PAGING_READY";
    public const string SEARCH_DATA_READY = "SEARCH_DATA_READY";
    public const string SEARCH_PAGING_READY = "SEARCH_PAGING_READY";
    public const string LOCAL_SCHOOL_DATA_UPDATED = "LOCAL_SCHOOL_DATA_UPDATED";
    public const string CONSUME_SERVER_PUSH_DOWNLOAD_ITEMS = "CONSUME_SERVER_PUSH_DOWNLOAD_ITEMS";

    public const string DOWNLOAD_PREPARE = "DOWNLOAD_PREPARE";
    public const string DOWNLOAD_ADD = "DOWNLOAD_ADD";
    public const string DOWNLOAD_START = "DOWNLOAD_START";
    public const string DOWNLOAD_PROGRESS = "DOWNLOAD_PROGRESS";
    public const string DOWNLOAD_FINISH = "DOWNLOAD_FINISH";
    public const string DOWNLOAD_CANCEL = "DOWNLOAD_CANCEL";
    public const string DOWNLOAD_ERROR = "DOWNLOAD_ERROR";
    public const string LOCALE_DELETE = "LOCALE_DELETE";
    public const string UPLOAD_START = "UPLOAD_START";
    public const string UPLOAD_FINISH = "UPLOAD_FINISH";
    public const string UPLOAD_ERROR = "UPLOAD_ERROR";

    public const string LANGUAGE_CHANGED = "LANGUAGE_CHANGED";
    public const string VIEW_MODE_CHANGED = "VIEW_MODE_CHANGED";
    public const string SCREEN_ORIENTATION_CHANGE = "SCREEN_ORIENTATION_CHANGE";
    public const string PERMISSION_REQUEST = "PERMISSION_REQUEST";
    public const string PANEL_VISIBLE = "PANEL_VISIBLE";
    public const string DIALOG_VISIBLE = "DIALOG_VISIBLE";
    public const string LIST_PANEL_SCROLL_TO_BOTTOM = "LIST_PANEL_SCROLL_TO_BOTTOM";

    /// <summary>A request failed or timed out (the connection notice says so).</summary>
    public const string SERVER_UNREACHABLE = "SERVER_UNREACHABLE";
    /// <summary>Something that needs the network was not done because the app is offline.</summary>
    public const string OFFLINE_ACTION_SKIPPED = "OFFLINE_ACTION_SKIPPED";
}
