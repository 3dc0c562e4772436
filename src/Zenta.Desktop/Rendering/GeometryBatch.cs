using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// Collects textured, coloured triangles and draws them in as few calls as the
/// texture changes allow. Shapes use a one-pixel white texture, so shapes,
/// pictures and glyphs (FontStashSharp hands its quads here) share one path and
/// keep their drawing order. Colours are premultiplied.
/// </summary>
public sealed class GeometryBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxVerticesPerCall = 3 * 20000;

    private readonly BasicEffect effect;
    private VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[4096];
    private int used;
    private Texture2D? texture;

    public GeometryBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        white = new Texture2D(device, 1, 1);
        white.SetData([Color.White]);
    }

    public GraphicsDevice GraphicsDevice { get; }
    public Texture2D white { get; }
    public int drawCalls { get; private set; }

    /// <summary>Starts a pass with the given transform from drawing units to clip space.</summary>
    public void Begin(Matrix worldViewProjection)
    {
        used = 0;
        texture = null;
        effect.World = Matrix.Identity;
        effect.View = Matrix.Identity;
        effect.Projection = worldViewProjection;
    }

    public void SetTexture(Texture2D next)
    {
        if (ReferenceEquals(texture, next)) return;
        Flush();
        texture = next;
    }

    public void Add(in VertexPositionColorTexture v)
    {
        if (used == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[used++] = v;
    }

    public void Triangle(in VertexPositionColorTexture a, in VertexPositionColorTexture b, in VertexPositionColorTexture c)
    {
        Add(a);
        Add(b);
        Add(c);
    }

    /// <summary>FontStashSharp's glyph quads.</summary>
    public void DrawQuad(Texture2D glyphs, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        SetTexture(glyphs);
        Triangle(topLeft, topRight, bottomRight);
        Triangle(topLeft, bottomRight, bottomLeft);
    }

    public void Flush()
    {
        if (used == 0 || texture is null)
        {
            used = 0;
            return;
        }
        GraphicsDevice.Textures[0] = texture;
        effect.Texture = texture;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            for (var start = 0; start < used; start += MaxVerticesPerCall)
            {
                var count = Math.Min(MaxVerticesPerCall, used - start);
                GraphicsDevice.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, start, count / 3);
                drawCalls++;
            }
        }
        used = 0;
    }

    public void ResetCounters() => drawCalls = 0;

    public void Dispose()
    {
        effect.Dispose();
        white.Dispose();
    }
}
