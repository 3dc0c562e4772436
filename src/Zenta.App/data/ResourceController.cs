using Zenta.Engine;
using Zenta.Engine.Devices;

namespace Zenta.App.Data;

/// <summary>
/// Keeps the textures loaded from files for the current screen and releases them
/// all when that screen has been unloaded, so panoramas and covers never pile up.
/// </summary>
public sealed class ResourceController : SingleInstance<ResourceController>
{
    public readonly List<ITexture> loadedTexture = new();

    protected override void OnAwake() => world.screens.screenUnloaded += OnScreenUnloaded;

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
