using System.Text.Json.Nodes;
using Zenta.App.Menu.Touch;
using Zenta.Engine.Messaging;

namespace Zenta.App;

// The app's messages. Each is a record: its type is what a listener asks for, its fields are the payload,
// and its name is what the log calls it (the names the app has always used).

// ---- Server replies: the family prefix and the command replied to ----

/// <summary>A server reply to <see cref="Cmd"/> (with the request's "transactionId" added to the body).</summary>
public sealed record ReplyArrived(string Cmd, JsonNode Body) : IMessage { public string name => "POST_COMPLETED_" + Cmd; }

/// <summary>A reply to a request sent "for all": every listener refreshes.</summary>
public sealed record ReplyArrivedForAll(string Cmd, JsonNode Body) : IMessage { public string name => "ALL_COMPLETED_" + Cmd; }

/// <summary>A further catalogue page, handed on by the panel that asked for it.</summary>
public sealed record LocalePageArrived(string Cmd, JsonNode Body) : IMessage { public string name => "LOCALE_PAGING_COMPLETED_" + Cmd; }

/// <summary>A further page of search results, handed on by the panel that asked for it.</summary>
public sealed record SearchPageArrived(string Cmd, JsonNode Body) : IMessage { public string name => "SEARCH_PAGING_COMPLETED_" + Cmd; }

// ---- The store's catalogue lists are up to date ----

public sealed record LocaleDataReady : IMessage { public string name => "LOCALE_DATA_READY"; }
public sealed record GoodLocaleDataReady : IMessage { public string name => "GOOD_LOCALE_DATA_READY"; }
/// <summary>The first catalogue lists could not be fetched (the server did not answer); they are asked for again.</summary>
public sealed record CatalogueUnavailable : IMessage { public string name => "CATALOGUE_UNAVAILABLE"; }
public sealed record LocalePagingReady : IMessage { public string name => "LOCALE_PAGING_READY"; }
/// <summary>Search results are kept; <see cref="Reply"/> tells which search they answer ("transactionId").</summary>
public sealed record SearchDataReady(JsonNode Reply) : IMessage { public string name => "SEARCH_DATA_READY"; }
public sealed record SearchPagingReady(JsonNode Reply) : IMessage { public string name => "SEARCH_PAGING_READY"; }
/// <summary>The bound school changed, or a key was answered; <see cref="Found"/> is false when the key named no school (the school stays).</summary>
public sealed record LocalSchoolDataUpdated(bool Found = true) : IMessage { public string name => "LOCAL_SCHOOL_DATA_UPDATED"; }
/// <summary>The school pushed locales to offer for download.</summary>
public sealed record ConsumeServerPushDownloadItems : IMessage { public string name => "CONSUME_SERVER_PUSH_DOWNLOAD_ITEMS"; }

// ---- One locale's downloads, uploads and deletion ----

/// <summary>Something happened to one locale's files; listeners of one locale compare <see cref="LocaleId"/>.</summary>
public abstract record LocaleMessage(long LocaleId) : IMessage { public abstract string name { get; } }

public sealed record DownloadPrepare(long LocaleId) : LocaleMessage(LocaleId) { public override string name => "DOWNLOAD_PREPARE"; }
public sealed record DownloadAdd(long LocaleId) : LocaleMessage(LocaleId) { public override string name => "DOWNLOAD_ADD"; }
public sealed record DownloadStart(long LocaleId) : LocaleMessage(LocaleId) { public override string name => "DOWNLOAD_START"; }
/// <summary>The share of the locale's bytes (or files) downloaded so far, 0 to 1.</summary>
public sealed record DownloadProgress(long LocaleId, float Progress) : LocaleMessage(LocaleId) { public override string name => "DOWNLOAD_PROGRESS"; }
public sealed record DownloadFinish(long LocaleId) : LocaleMessage(LocaleId) { public override string name => "DOWNLOAD_FINISH"; }
public sealed record DownloadCancel(long LocaleId) : LocaleMessage(LocaleId) { public override string name => "DOWNLOAD_CANCEL"; }
/// <summary>A download was given up; <see cref="Failure"/> says why in the kinds a student can be told.</summary>
public sealed record DownloadError(long LocaleId, Zenta.App.Net.DownloadFailure? Failure = null) : LocaleMessage(LocaleId)
{
    public override string name => "DOWNLOAD_ERROR";
}
public sealed record LocaleDelete(long LocaleId) : LocaleMessage(LocaleId) { public override string name => "LOCALE_DELETE"; }
public sealed record UploadStart(long LocaleId) : LocaleMessage(LocaleId) { public override string name => "UPLOAD_START"; }
public sealed record UploadFinish(long LocaleId) : LocaleMessage(LocaleId) { public override string name => "UPLOAD_FINISH"; }
public sealed record UploadError(long LocaleId) : LocaleMessage(LocaleId) { public override string name => "UPLOAD_ERROR"; }

// ---- Settings, screen and connection ----

public sealed record LanguageChanged : IMessage { public string name => "LANGUAGE_CHANGED"; }
public sealed record ViewModeChanged : IMessage { public string name => "VIEW_MODE_CHANGED"; }
public sealed record ScreenOrientationChange : IMessage { public string name => "SCREEN_ORIENTATION_CHANGE"; }
public sealed record PermissionRequest : IMessage { public string name => "PERMISSION_REQUEST"; }
/// <summary>A touch-menu overlay panel opened or closed.</summary>
public sealed record PanelVisible(MainMenuPanelController Panel, bool Visible) : IMessage { public string name => "PANEL_VISIBLE"; }
/// <summary>A touch-menu dialog opened or closed.</summary>
public sealed record DialogVisible(Dialog Dialog, bool Visible) : IMessage { public string name => "DIALOG_VISIBLE"; }
public sealed record ListPanelScrollToBottom : IMessage { public string name => "LIST_PANEL_SCROLL_TO_BOTTOM"; }
/// <summary>A request failed or timed out (the connection notice says so).</summary>
public sealed record ServerUnreachable : IMessage { public string name => "SERVER_UNREACHABLE"; }
/// <summary>Something that needs the network was not done because the app is offline.</summary>
public sealed record OfflineActionSkipped : IMessage { public string name => "OFFLINE_ACTION_SKIPPED"; }

// ---- The live class ----

/// <summary>The live class's state changed (joined, reconnecting, offering to go on alone, ended, left).</summary>
public sealed record LiveClassStatusChanged(Zenta.App.Net.LiveClassStatus Status) : IMessage { public string name => "LIVE_CLASS_STATUS_CHANGED"; }

/// <summary>The guide chose something new for the class (a stage, a pause, a spot to look at), or a reconnect caught up.</summary>
public sealed record LiveGuideChanged(Zenta.Protocol.Live.LiveGuide Guide) : IMessage { public string name => "LIVE_GUIDE_CHANGED"; }
