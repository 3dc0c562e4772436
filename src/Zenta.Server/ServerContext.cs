/*
 * Holds the settings, record store, media store and reply cache that the server's parts share, one
 * instance for all requests. Create is the usual way in: it prepares the data folder and database,
 * then wraps them.
 */
using System.Globalization;
using Zenta.Server.Accounts;
using Zenta.Server.Files;
using Zenta.Server.Storage;

namespace Zenta.Server;

/// <summary>What every part of the server shares: settings, records and files.</summary>
public sealed class ServerContext(ServerSettings settings, ICatalogueStore store, IMediaStore media, IAccountStore? accounts = null)
{
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    public ServerSettings Settings { get; } = settings;
    public ICatalogueStore Store { get; } = store;
    public IMediaStore Media { get; } = media;
    /// <summary>
    /// Without an accounts argument the store must be a SqlCatalogueStore, or this cast throws;
    /// Drafts makes the same cast on each read, even when accounts were passed.
    /// </summary>
    public IAccountStore Accounts { get; } = accounts ?? ((SqlCatalogueStore)store).Accounts;
    public Authoring.IDraftStore Drafts => ((SqlCatalogueStore)Store).Drafts;

    /// <summary>The catalogue pages kept as sent (see <see cref="Api.CatalogueReplyCache"/>).</summary>
    public Api.CatalogueReplyCache Replies { get; } = new();

    /// <summary>
    /// Local time, not UTC; the fixed-width format makes texts sort by time, 09:07:00 before
    /// 10:00:00.
    /// </summary>
    public static string Now() => DateTime.Now.ToString(TimeFormat, CultureInfo.InvariantCulture);

    public static ServerContext Create(ServerSettings settings)
    {
        // The SQLite file lies in this folder, so the folder must exist before the store opens it.
        Directory.CreateDirectory(settings.DataDir);
        SqlCatalogueStore store = settings.UsesPostgres
            ? new PostgresCatalogueStore(settings.Database)
            : new SqliteCatalogueStore(settings.DatabasePath);
        store.Initialise();
        if (store.Migrated.Count > 0)
            Console.WriteLine($"Records brought up to this release's tables: {string.Join(", ", store.Migrated)}");
        return new ServerContext(settings, store, new FileSystemMediaStore(settings.UploadsDir));
    }
}
