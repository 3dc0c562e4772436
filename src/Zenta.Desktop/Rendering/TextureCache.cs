using Microsoft.Xna.Framework.Graphics;
using Zenta.Engine.Devices;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// GPU copies of the app's textures: uploaded the first time one is drawn, kept
/// while the texture lives, released once it reports itself destroyed.
/// </summary>
public sealed class TextureCache(GraphicsDevice device) : IDisposable
{
    private readonly Dictionary<ITexture, Texture2D> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<ITexture> doomed = new();

    /// <summary>How many uploads happened so far (a texture drawn every frame counts once).</summary>
    public int uploads { get; private set; }
    public int count => uploaded.Count;

    /// <summary>The GPU texture, or null for a destroyed texture or one whose pixels cannot be read.</summary>
    public Texture2D? Get(ITexture texture)
    {
        if (texture.isDestroyed)
        {
            Release(texture);
            return null;
        }
        if (uploaded.TryGetValue(texture, out var gpu)) return gpu;
        if (texture.ReadPixels() is not { } image || image.width <= 0 || image.height <= 0) return null;
        gpu = new Texture2D(device, image.width, image.height, false, SurfaceFormat.Color);
        gpu.SetData(Premultiply(image.pixels));
        uploaded[texture] = gpu;
        uploads++;
        return gpu;
    }

    /// <summary>Frees the copies of textures destroyed since the last sweep; called once a frame.</summary>
    public void Sweep()
    {
        foreach (var t in uploaded.Keys)
            if (t.isDestroyed) doomed.Add(t);
        foreach (var t in doomed) Release(t);
        doomed.Clear();
    }

    private void Release(ITexture texture)
    {
        if (uploaded.Remove(texture, out var gpu)) gpu.Dispose();
    }

    /// <summary>The drawing blends premultiplied colour; pictures arrive with straight alpha.</summary>
    internal static byte[] Premultiply(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            result[i] = (byte)((rgba[i] * a + 127) / 255);
            result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            result[i + 3] = a;
        }
        return result;
    }

    public void Dispose()
    {
        foreach (var gpu in uploaded.Values) gpu.Dispose();
        uploaded.Clear();
    }
}
