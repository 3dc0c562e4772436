using Zenta.Engine.Storage;

namespace Zenta.App.Data;

/// <summary>
/// The device's unique identifier sent with submissions: a random one made on first use and kept
/// in the settings store (a desktop has no platform identifier we may read).
/// </summary>
public static class DeviceIdentity
{
    public const string STORE_KEY_DEVICE_ID = "deviceUniqueIdentifier";

    public static string Get(ISettingsStore store)
    {
        var id = store.GetString(STORE_KEY_DEVICE_ID, "");
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        store.SetString(STORE_KEY_DEVICE_ID, id);
        return id;
    }
}
