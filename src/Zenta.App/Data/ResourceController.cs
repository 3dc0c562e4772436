using Zenta.Engine.Devices;
using Zenta.Engine;

namespace Zenta.App.Data;

/// <summary>
/// Keeps the textures loaded from files for the current screen and releases them
/// all when that screen has been unloaded, so panoramas and covers never pile up.
/// </summary>
public sealed class ResourceController : SingleInstance<ResourceController>
{
    private const long LowMemoryBytes = 1024L * 1024 * 1024;

    public readonly List<ITexture> loadedTexture = new();

    /// <summary>
    /// The graphics quality level the window draws with: 0, the lowest, on a machine
    /// with less than 1024 MB of memory; otherwise the highest the window offers.
    /// </summary>
    public int graphicsQualityLevel { get; private set; } = int.MaxValue;

    protected override void OnAwake()
    {
        if (GC.GetGCMemoryInfo().TotalAvailableMemoryBytes is > 0 and < LowMemoryBytes) graphicsQualityLevel = 0;
        world.screens.screenUnloaded += OnScreenUnloaded;
    }

    protected override void OnDestroy()
    {
        world.screens.screenUnloaded -= OnScreenUnloaded;
        base.OnDestroy();
    }

    private void OnScreenUnloaded(string screen) => UnloadTexture();

    public void UnloadTexture()
    {
        foreach (var texture in loadedTexture)
            if (!texture.isDestroyed) texture.Destroy();
        loadedTexture.Clear();
    }
}
