/*
 * Turns a canvas's recorded commands into batched triangles for the graphics device. Render walks
 * the commands in order: fills, strokes, arcs and polygons are tessellated into one shared vertex
 * list that AddShape copies into the batch, while images and text go to the batch through AddImage
 * and AddText. Vertices and clips stay in canvas pixels; the projection stretches the former over
 * the viewport, and ApplyScissor scales the latter. Triangles wait in the batch until the scissor
 * is about to change or the list ends, so every path that moves the scissor must flush first.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zenta.Desktop.Fonts;
using Zenta.Engine.Logging;
using Zenta.Engine.Rendering;
using NVector2 = System.Numerics.Vector2;

namespace Zenta.Desktop.Rendering;

/// <summary>
/// Draws one canvas's <see cref="DrawList"/> onto the current render target, the
/// canvas's pixel space stretched over the whole viewport. Clips become scissor
/// rectangles; nested clips intersect.
/// </summary>
public sealed class DrawListRenderer : IDisposable
{
    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice device;
    private readonly GeometryBatch batch;
    private readonly DesktopFonts fonts;
    private readonly TextureCache textures;
    private readonly ClipStack clips = new(new RectF(0, 0, 1, 1));
    /// <summary>
    /// Scratch shared by the shape cases, to spare an allocation per command. Its content is good
    /// only until the next shape, so AddShape has to copy it out straight away.
    /// </summary>
    private readonly List<ShapeVertex> shape = new();
    private readonly List<NVector2> outline = new();
    private readonly ShapeCache shapes = new();
    private Rectangle scissor;
    private NVector2 scale = NVector2.One;
    private bool warnedUnknown;

    public DrawListRenderer(GraphicsDevice device, DesktopFonts fonts, TextureCache textures)
    {
        this.device = device;
        this.fonts = fonts;
        this.textures = textures;
        batch = new GeometryBatch(device);
    }

    public int drawCalls => batch.drawCalls;
    /// <summary>
    /// Render does not call this, so the caller decides when counting starts over.
    /// </summary>
    public void ResetCounters() => batch.ResetCounters();

    /// <summary>
    /// Draws <paramref name="list"/> (from its command <paramref name="from"/> on), whose canvas is
    /// <paramref name="pixelSize"/> pixels, into the current viewport.
    /// </summary>
    public void Render(DrawList list, NVector2 pixelSize, int from = 0)
    {
        var viewport = device.Viewport;
        // Leaves before the divisions below and before any device state is touched.
        if (pixelSize.X <= 0 || pixelSize.Y <= 0 || viewport.Width <= 0 || viewport.Height <= 0) return;
        scale = new NVector2(viewport.Width / pixelSize.X, viewport.Height / pixelSize.Y);
        clips.Reset(new RectF(0, 0, pixelSize.X, pixelSize.Y));

        // Set on each call because other drawing on the same device, such as FrameRenderer's world
        // quads, sets its own states. AlphaBlend expects premultiplied colours, which is why all
        // colours here go through Colors.Premultiplied.
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = Scissored;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        // No intersection with the viewport can give a negative size, so the first ApplyScissor is
        // sure to differ from this and set the device's rectangle.
        scissor = new Rectangle(-1, -1, -1, -1);
        batch.Begin(Matrix.CreateOrthographicOffCenter(0, pixelSize.X, pixelSize.Y, 0, 0, 1));
        ApplyScissor();

        // Skipped commands have no effect at all: a PushClip before the start would not clip what
        // follows. FrameRenderer skips only a leading FillRect it has replaced with a clear.
        for (var index = from; index < list.items.Count; index++)
        {
            var command = list.items[index];
            switch (command)
            {
                case FillRect f:
                    if (!Shows(f.rect)) break;
                    shapes.FillRoundedRect(f.rect, f.cornerRadius, shape);
                    AddShape(f.color);
                    break;
                case StrokeRect s:
                    if (!Shows(s.rect)) break;
                    shapes.StrokeRoundedRect(s.rect, s.cornerRadius, s.thickness, shape);
                    AddShape(s.color);
                    break;
                case DrawArc a:
                    // Tests the square around the full circle whatever the sweep, so a short arc
                    // can pass though none of it shows.
                    if (!Shows(new RectF(a.center.X - a.radius, a.center.Y - a.radius, 2 * a.radius, 2 * a.radius))) break;
                    shape.Clear();
                    ShapeTessellator.Arc(a.center, a.radius, a.thickness, a.startAngle, a.sweep, shape);
                    AddShape(a.color);
                    break;
                case FillPolygon p:
                    if (!Shows(Bounds(p.points))) break;
                    shape.Clear();
                    outline.Clear();
                    outline.AddRange(p.points);
                    ShapeTessellator.FillConvex(outline, shape);
                    AddShape(p.color);
                    break;
                case DrawImage i:
                    if (Shows(i.rect)) AddImage(i);
                    break;
                // Tested by height alone: a 16-pixel font at y 100 counts as reaching 132, so a
                // clip starting at 132 still draws it and one starting at 133 does not.
                case DrawText t:
                    // A line is at most about twice its font size tall; its width is only known once laid out.
                    if (t.position.Y <= clips.current.yMax && t.position.Y + 2 * t.font.size >= clips.current.y) AddText(t);
                    break;
                case PushClip c:
                    clips.Push(c.rect);
                    ApplyScissor();
                    break;
                case PopClip:
                    clips.Pop();
                    ApplyScissor();
                    break;
                default:
                    // Logged once per renderer, not once per type, or an unknown command would
                    // fill the log every frame.
                    if (!warnedUnknown) Log.Line($"Renderer: no drawing for {command.GetType().Name}; skipped.");
                    warnedUnknown = true;
                    break;
            }
        }
        // The last triangles must go out under their own scissor before it is opened to the whole
        // viewport for whoever draws next.
        batch.Flush();
        device.ScissorRectangle = viewport.Bounds;
    }

    /// <summary>
    /// The scissor for the current clip. The batch is drawn first only when the scissor really changes:
    /// nested masks that end up with the same pixels (and a push with its pop) cost no draw call.
    /// </summary>
    private void ApplyScissor()
    {
        var (x, y, w, h) = clips.PixelRect();
        var vp = device.Viewport;
        // Rounds outward again after scaling. At scale 1.5, a clip from x 3 to 5 spans 4.5 to 7.5
        // and becomes 4 to 8, so no partly covered pixel is cut off.
        var x0 = (int)MathF.Floor(x * scale.X);
        var y0 = (int)MathF.Floor(y * scale.Y);
        var x1 = (int)MathF.Ceiling((x + w) * scale.X);
        var y1 = (int)MathF.Ceiling((y + h) * scale.Y);
        var r = Rectangle.Intersect(new Rectangle(vp.X + x0, vp.Y + y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)), vp.Bounds);
        if (r == scissor) return;
        // Triangles already queued belong to the old clip; setting the rectangle first would cut
        // them by the new one.
        batch.Flush();
        scissor = r;
        device.ScissorRectangle = r;
    }

    /// <summary>
    /// Whether a shape within <paramref name="bounds"/> (canvas pixels; its soft edge reaches a pixel further)
    /// can touch the current clip: what lies wholly outside is not tessellated or sent at all.
    /// </summary>
    private bool Shows(RectF bounds)
    {
        var clip = clips.current;
        return bounds.x - 1 < clip.xMax && bounds.xMax + 1 > clip.x && bounds.y - 1 < clip.yMax && bounds.yMax + 1 > clip.y;
    }

    private static RectF Bounds(System.Numerics.Vector2[] points)
    {
        // With no points the loop would leave the extremes in place and the size would come out as
        // negative infinity.
        if (points.Length == 0) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private void AddShape(ColorRgba color)
    {
        if (shape.Count == 0 || color.a <= 0) return;
        batch.SetTexture(batch.white);
        var full = Colors.Premultiplied(color);
        var none = Color.Transparent;
        var uv = new Vector2(0.5f, 0.5f);
        foreach (var v in shape)
        {
            // Coverage fades the edge: alpha 0.8 at coverage 0.5 gives 0.4, with red, green and
            // blue scaled alike. Full and zero coverage reuse ready colours to spare the
            // arithmetic per vertex.
            var c = v.coverage >= 1 ? full : v.coverage <= 0 ? none : Colors.Premultiplied(color, v.coverage);
            batch.Add(new VertexPositionColorTexture(new Vector3(v.position.X, v.position.Y, 0), c, uv));
        }
    }

    private void AddImage(DrawImage i)
    {
        // Without a texture the image is left out and the rest of the list still draws.
        if (textures.Get(i.texture) is not { } gpu) return;
        batch.SetTexture(gpu);
        var c = Colors.Premultiplied(i.tint);
        var r = i.rect;
        var uv = i.uv;
        var tl = new VertexPositionColorTexture(new Vector3(r.x, r.y, 0), c, new Vector2(uv.x, uv.y));
        var tr = new VertexPositionColorTexture(new Vector3(r.xMax, r.y, 0), c, new Vector2(uv.xMax, uv.y));
        var bl = new VertexPositionColorTexture(new Vector3(r.x, r.yMax, 0), c, new Vector2(uv.x, uv.yMax));
        var br = new VertexPositionColorTexture(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(uv.xMax, uv.yMax));
        batch.Triangle(tl, tr, br);
        batch.Triangle(tl, br, bl);
    }

    private void AddText(DrawText t)
    {
        if (string.IsNullOrEmpty(t.text) || t.color.a <= 0) return;
        var font = fonts.Font(t.font);
        // Reached only for text that is really drawn: empty, transparent or clipped-away text is
        // not noted.
        fonts.NoteDrawn(t.text, t.font);
        var at = new Vector2(t.position.X, t.position.Y + fonts.GlyphOffset(t.font));
        font.DrawText(batch, t.text, at, Colors.Premultiplied(t.color));
    }

    /// <summary>
    /// Only the batch is made here; the device, fonts and textures were handed in and are left
    /// alone.
    /// </summary>
    public void Dispose() => batch.Dispose();
}
