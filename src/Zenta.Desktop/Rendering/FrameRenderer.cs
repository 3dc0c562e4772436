using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zenta.Desktop.Scene;
using Zenta.Engine.Rendering;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// Draws one frame: the 3-D scene in each view (one, or the headset's two eyes), then the canvases
/// in sorting order — screen canvases straight over the whole window; world canvases first into a
/// render target of their pixel size, then as a textured quad placed by their world matrix and seen
/// from each view — and last what goes on top of each view (the reticle).
/// </summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly DrawListRenderer lists;
    private readonly BasicEffect quadEffect;
    private readonly List<RenderTarget2D> targets = new();
    /// <summary>What each target holds: the fingerprint of the drawing last rendered into it (null: nothing kept).</summary>
    private readonly List<int?> targetPrints = new();
    private readonly List<(CanvasFrame frame, int index)> ordered = new();
    private readonly VertexPositionTexture[] quad = new VertexPositionTexture[6];

    public FrameRenderer(GraphicsDevice device, DrawListRenderer lists)
    {
        this.device = device;
        this.lists = lists;
        quadEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = false, LightingEnabled = false };
    }

    /// <summary>The screens' light backdrop, behind everything drawn.</summary>
    public static readonly Color Backdrop = new(0xF6, 0xF7, 0xFB);

    public Color background = Backdrop;

    /// <param name="drawScene">Draws the 3-D scene of a view (its viewport is set).</param>
    /// <param name="drawOnTop">Draws what lies over everything in a view (its viewport is set).</param>
    public void Render(IReadOnlyList<CanvasFrame> frames, IReadOnlyList<EyeView> views, Action<EyeView>? drawScene = null,
        Action<EyeView>? drawOnTop = null)
    {
        ordered.Clear();
        for (var i = 0; i < frames.Count; i++) ordered.Add((frames[i], i));
        // Stable: canvases of equal order keep the order they came in.
        ordered.Sort((a, b) => a.frame.sortingOrder != b.frame.sortingOrder
            ? a.frame.sortingOrder.CompareTo(b.frame.sortingOrder)
            : a.index.CompareTo(b.index));

        // World canvases first, into their targets: switching targets later would lose the window's drawing.
        var worldTargets = new RenderTarget2D?[ordered.Count];
        var next = 0;
        for (var i = 0; i < ordered.Count; i++)
        {
            var f = ordered[i].frame;
            if (f.space != CanvasSpace.World) continue;
            // A panel that draws nothing (faded out, closed) costs no target and no quad.
            if (f.drawList.items.Count == 0) continue;
            var slot = next++;
            var target = Target(slot, f.pixelSize);
            if (target is null) continue;
            worldTargets[i] = target;
            // A panel whose drawing has not changed since it was last rendered keeps its picture.
            var print = Fingerprint(f.drawList);
            if (print is not null && targetPrints[slot] == print) continue;
            targetPrints[slot] = print;
            device.SetRenderTarget(target);
            device.Clear(Color.Transparent);
            lists.Render(f.drawList, f.pixelSize);
        }
        device.SetRenderTarget(null);
        var window = new Viewport(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        device.Viewport = window;
        device.Clear(background);

        if (drawScene is not null)
            foreach (var view in views)
            {
                device.Viewport = ViewportOf(view);
                drawScene(view);
            }

        for (var i = 0; i < ordered.Count; i++)
        {
            var f = ordered[i].frame;
            if (f.space == CanvasSpace.Screen)
            {
                device.Viewport = window;
                // A screen that begins by painting the whole window one opaque colour (the menu's backdrop)
                // hides all drawn before it: a clear gives the same pixels at a fraction of a blended quad's cost.
                var from = 0;
                if (OpaqueBackdrop(f) is { } colour)
                {
                    device.Clear(colour);
                    from = 1;
                }
                lists.Render(f.drawList, f.pixelSize, from);
            }
            else if (worldTargets[i] is { } target)
                foreach (var view in views)
                {
                    device.Viewport = ViewportOf(view);
                    DrawWorldQuad(target, f, view);
                }
        }

        if (drawOnTop is not null)
            foreach (var view in views)
            {
                device.Viewport = ViewportOf(view);
                drawOnTop(view);
            }
        device.Viewport = window;
    }

    /// <summary>The colour of a first command that fills the whole canvas opaquely with square corners; null otherwise.</summary>
    internal static Color? OpaqueBackdrop(CanvasFrame frame)
    {
        if (frame.drawList.items.Count == 0 || frame.drawList.items[0] is not FillRect { cornerRadius: <= 0 } fill) return null;
        if (fill.color.a < 1 || fill.rect.x > 0 || fill.rect.y > 0 || fill.rect.xMax < frame.pixelSize.X || fill.rect.yMax < frame.pixelSize.Y) return null;
        return new Color(fill.color.r, fill.color.g, fill.color.b, 1f);
    }

    private static Viewport ViewportOf(EyeView view) => new(view.x, view.y, Math.Max(view.width, 1), Math.Max(view.height, 1));

    private RenderTarget2D? Target(int slot, NVector2 pixelSize)
    {
        var w = Math.Clamp((int)MathF.Round(pixelSize.X), 0, 8192);
        var h = Math.Clamp((int)MathF.Round(pixelSize.Y), 0, 8192);
        if (w == 0 || h == 0) return null;
        while (targets.Count <= slot)
        {
            targets.Add(null!);
            targetPrints.Add(null);
        }
        var t = targets[slot];
        if (t is null || t.Width != w || t.Height != h)
        {
            t?.Dispose();
            t = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            targets[slot] = t;
            targetPrints[slot] = null;
        }
        return t;
    }

    /// <summary>
    /// A fingerprint of a drawing by value (a polygon by its points); null when it shows a picture that
    /// changes in place (a video frame), which must be drawn afresh every frame.
    /// </summary>
    internal static int? Fingerprint(DrawList list)
    {
        var hash = new HashCode();
        foreach (var command in list.items)
        {
            switch (command)
            {
                case DrawImage { texture: Zenta.Engine.Devices.IChangingTexture }:
                    return null;
                case FillPolygon p:
                    hash.Add(p.color);
                    foreach (var point in p.points) hash.Add(point);
                    break;
                default:
                    hash.Add(command);
                    break;
            }
        }
        hash.Add(list.items.Count);
        return hash.ToHashCode();
    }

    private void DrawWorldQuad(RenderTarget2D target, CanvasFrame f, EyeView view)
    {
        NVector3 Corner(float x, float y) => NVector3.Transform(new NVector3(x, y, 0), f.worldMatrix);
        var tl = Corner(0, 0);
        var tr = Corner(f.pixelSize.X, 0);
        var bl = Corner(0, f.pixelSize.Y);
        var br = Corner(f.pixelSize.X, f.pixelSize.Y);
        quad[0] = new VertexPositionTexture(Xna.Vector(tl), new Vector2(0, 0));
        quad[1] = new VertexPositionTexture(Xna.Vector(tr), new Vector2(1, 0));
        quad[2] = new VertexPositionTexture(Xna.Vector(br), new Vector2(1, 1));
        quad[3] = quad[0];
        quad[4] = quad[2];
        quad[5] = new VertexPositionTexture(Xna.Vector(bl), new Vector2(0, 1));

        quadEffect.World = Matrix.Identity;
        quadEffect.View = Xna.Matrix(view.view);
        quadEffect.Projection = Xna.Matrix(view.projection);
        quadEffect.Texture = target;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var pass in quadEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, quad, 0, 2);
        }
    }

    public void Dispose()
    {
        foreach (var t in targets) t?.Dispose();
        quadEffect.Dispose();
    }
}
