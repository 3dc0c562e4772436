using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zenta.Desktop.Scene;
using Zenta.Engine.Scene;
using NMatrix = System.Numerics.Matrix4x4;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="PanoramaSphere"/>: an inside-out UV sphere around its node whose vertices carry
/// the equirectangular coordinates of their direction (−Z is the picture's centre column, +X three
/// quarters across, up the top row), squeezed into the part of the picture the eye sees. One mesh per
/// part (mono, each half of a stereo picture), made on first use.
/// </summary>
public sealed class PanoramaRenderer : IDisposable
{
    /// <summary>On a software renderer each pixel samples one mip level: blending two doubles the texels read on the processor.</summary>
    private static readonly SamplerState OneLevel = new()
    {
        Filter = TextureFilter.LinearMipPoint, AddressU = TextureAddressMode.Clamp, AddressV = TextureAddressMode.Clamp, AddressW = TextureAddressMode.Clamp,
    };

    private readonly GraphicsDevice device;
    private readonly TextureCache textures;
    private readonly BasicEffect effect;
    private readonly IndexBuffer indices;
    private readonly Dictionary<(float, float, float, float), VertexBuffer> meshes = new();

    private readonly PanoramaDetail detail;
    private int Slices => detail.slices;
    private int Stacks => detail.stacks;

    public PanoramaRenderer(GraphicsDevice device, TextureCache textures, PanoramaDetail? detail = null)
    {
        this.detail = detail ?? PanoramaDetail.Gpu;
        this.device = device;
        this.textures = textures;
        effect = new BasicEffect(device) { LightingEnabled = false, VertexColorEnabled = false };
        var list = Indices();
        indices = new IndexBuffer(device, IndexElementSize.SixteenBits, list.Length, BufferUsage.WriteOnly);
        indices.SetData(list);
    }

    /// <summary>
    /// Set when the sphere first shows a picture, and whether it was on the GPU already (uploaded ahead)
    /// rather than uploaded by this frame, and whether it came from its GPU-ready file; for the log and the benchmark.
    /// </summary>
    public event Action<Texture2D, bool, bool>? pictureShown;

    private Texture2D? lastShown;

    public void Draw(PanoramaSphere sphere, EyeView view)
    {
        if (!sphere.drawSphere) return;
        var region = PanoramaSphere.EyeRegion(sphere.layout, view.eye);
        var uploadsBefore = textures.uploads;
        var gpu = sphere.currentTexture is { } picture ? textures.Get(picture) : null;
        if (gpu is not null && !ReferenceEquals(gpu, lastShown))
        {
            lastShown = gpu;
            pictureShown?.Invoke(gpu, textures.uploads == uploadsBefore, sphere.currentTexture is Zenta.Engine.Devices.CompressedTexture);
        }

        var world = NMatrix.CreateScale(sphere.radius) * sphere.transform.localToWorldMatrix;
        effect.World = Xna.Matrix(world);
        effect.View = Xna.Matrix(view.view);
        effect.Projection = Xna.Matrix(view.projection);
        effect.TextureEnabled = gpu is not null;
        effect.Texture = gpu;
        var colour = gpu is not null ? sphere.tint : sphere.emptyColor;
        effect.DiffuseColor = new Vector3(colour.r, colour.g, colour.b);
        effect.Alpha = 1;

        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = detail.software ? OneLevel : SamplerState.LinearClamp;
        device.SetVertexBuffer(Mesh(region));
        device.Indices = indices;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, Slices * Stacks * 2);
        }
    }

    private VertexBuffer Mesh((float u0, float v0, float u1, float v1) region)
    {
        if (meshes.TryGetValue(region, out var mesh)) return mesh;
        var vertices = Vertices(region);
        mesh = new VertexBuffer(device, VertexPositionTexture.VertexDeclaration, vertices.Length, BufferUsage.WriteOnly);
        mesh.SetData(vertices);
        meshes[region] = mesh;
        return mesh;
    }

    /// <summary>The unit sphere's grid: column i at u = i ÷ slices, row j at v = j ÷ stacks, mapped into the region.</summary>
    internal VertexPositionTexture[] Vertices((float u0, float v0, float u1, float v1) region)
    {
        var result = new VertexPositionTexture[(Slices + 1) * (Stacks + 1)];
        for (var j = 0; j <= Stacks; j++)
        {
            var v = j / (float)Stacks;
            var latitude = (0.5f - v) * MathF.PI;
            for (var i = 0; i <= Slices; i++)
            {
                var u = i / (float)Slices;
                var longitude = (u - 0.5f) * MathF.Tau;
                var direction = new Vector3(MathF.Sin(longitude) * MathF.Cos(latitude), MathF.Sin(latitude), -MathF.Cos(longitude) * MathF.Cos(latitude));
                var uv = new Vector2(region.u0 + u * (region.u1 - region.u0), region.v0 + v * (region.v1 - region.v0));
                result[j * (Slices + 1) + i] = new VertexPositionTexture(direction, uv);
            }
        }
        return result;
    }

    private short[] Indices()
    {
        var result = new short[Slices * Stacks * 6];
        var n = 0;
        for (var j = 0; j < Stacks; j++)
        for (var i = 0; i < Slices; i++)
        {
            var a = (short)(j * (Slices + 1) + i);
            var b = (short)(a + 1);
            var c = (short)(a + Slices + 1);
            var d = (short)(c + 1);
            result[n++] = a; result[n++] = c; result[n++] = b;
            result[n++] = b; result[n++] = c; result[n++] = d;
        }
        return result;
    }

    public void Dispose()
    {
        foreach (var mesh in meshes.Values) mesh.Dispose();
        indices.Dispose();
        effect.Dispose();
    }
}
