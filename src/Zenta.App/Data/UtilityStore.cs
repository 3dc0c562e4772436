using Zenta.Engine.Messaging;
using Zenta.Engine.Storage;
using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.App.Data.Records;
using Zenta.Engine.Logging;

namespace Zenta.App.Data;

/// <summary>Settings-store access, network checks and the request failure loggers.</summary>
public static partial class Utility
{
    public static string GetStoredText(ISettingsStore store, string key) => store.GetString(key, "");

    public static void StoreText(ISettingsStore store, string str, string key)
    {
        if (key == "") return;
        store.SetString(key, str);
    }

    /// <summary>Stores a record as JSON; null removes the key.</summary>
    public static void StoreAsJson(ISettingsStore store, IJsonRecord? obj, string key)
    {
        if (key == "") return;
        if (obj is null) RemoveStoredKey(store, key);
        else store.SetString(key, RecordJson.ToText(obj.ToJson()));
    }

    public static void RemoveStoredKey(ISettingsStore store, string key) => store.DeleteKey(key);

    /// <summary>True when the server can be reached in principle (mobile data or local network on a phone).</summary>
    public static bool IsInternetConnected(World world) => world.Require<IReachability>().isReachable;

    public static void OnHTTPError(World world, string error, string transactionId)
    {
        Log.Line("Error: " + error);
        MessageDispatcher.Of(world).Send(new ServerUnreachable());
    }

    /// <summary>Tells the user that something needing the network was skipped because the app is offline.</summary>
    public static void NoteSkippedOffline(World world) => MessageDispatcher.Of(world).Send(new OfflineActionSkipped());

    public static void OnHTTPTimeout(World world, string transactionId)
    {
        Log.Line("Transaction ID: " + transactionId);
        MessageDispatcher.Of(world).Send(new ServerUnreachable());
    }
}
