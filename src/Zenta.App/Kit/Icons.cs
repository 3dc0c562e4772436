/*
 * Draws the icon chosen by its shape value out of rectangles, arcs and polygons. Draw fits the
 * largest centred square into the node's rectangle and builds a Pen from that square's origin,
 * scale and ink. The matching case then lists its parts in grid units, with y growing downwards,
 * and Pen turns them into canvas coordinates and adds them to the drawing context. Nothing is kept
 * between calls, so a case can be changed without touching the others.
 */
using System.Numerics;
using Zenta.App.Net;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;

namespace Zenta.App.Kit;

/// <summary>
/// The run from AllAreas to Sports must stay unbroken, because an area's number is its distance
/// from AllAreas: AllAreas + 4 is Maths. Add a new icon outside that run and give it a case in
/// Draw; a value without a case draws nothing and raises no error.
/// </summary>
public enum IconShape { Phone, Headset, Close, Replay, Play, Pause, Label, Picture, Sound, Question, Portal, Teleport, Treasure, Tick, Cross, Download, Upload, Discover, Search, Settings, Back, Hourglass, Refresh, Stop, Trash, Memo, More, Forward, Lock, Unlock, Stages, Recenter,
    // The key learning areas, in their order 0 to 9.
    AllAreas, CrossAreas, Chinese, English, Maths, Science, Technology, Humanities, Arts, Sports,
    // After the learning areas, which count from AllAreas.
    Muted }

/// <summary>
/// The app's icons, drawn from shapes in one line style on a 24-unit grid and scaled to the
/// node's rectangle, so the same icon looks the same everywhere.
/// </summary>
public sealed class Icon : Graphic
{
    /// <summary>
    /// Phone is the enum's zero value, so an icon whose shape is not set draws a phone.
    /// </summary>
    public IconShape shape;

    public Icon()
    {
        // Both are starting values that a builder may replace after adding the component, as the
        // sound strip does with the colour. With raycastTarget off, the pointer reaches the
        // control that the icon lies on.
        color = Theme.Accent;
        raycastTarget = false;
    }

    public override void Draw(UiDrawContext context)
    {
        var area = context.ToCanvas(rectTransform.rect);
        // The shorter side sets the scale and the rest is split evenly, so an icon is never
        // stretched. On the 24-unit grid an area of 48 by 60 gives a side of 48, a unit of 2 and
        // an origin 6 further along y.
        var side = MathF.Min(area.width, area.height);
        var unit = side / Theme.IconSize;
        var origin = new Vector2(area.x + (area.width - side) / 2, area.y + (area.height - side) / 2);
        // The ink is worked out once per draw and shared by all parts, which is why a case never
        // names a colour.
        var pen = new Pen(context, origin, unit, context.Fade(tintedColor));

        switch (shape)
        {
            case IconShape.Phone:
                pen.Frame(6, 2, 12, 20, 2.5f);
                pen.Fill(10, 18, 4, 1.5f, 0.75f);
                break;
            case IconShape.Headset:
                pen.Frame(2, 7, 20, 11, 3);
                pen.Ring(8, 12.5f, 2.5f);
                pen.Ring(16, 12.5f, 2.5f);
                pen.Shape((10.5f, 18), (13.5f, 18), (12.8f, 15.5f), (11.2f, 15.5f));
                break;
            case IconShape.Close:
                pen.Bars((5, 5, 19, 19), (19, 5, 5, 19));
                break;
            case IconShape.Replay:
                pen.Ring(12, 12, 8, MathF.PI * 0.25f, MathF.PI * 1.6f);
                pen.Shape((14.5f, 1.5f), (19.5f, 5.5f), (13.5f, 8));
                break;
            case IconShape.Play:
                pen.Shape((7, 4), (20, 12), (7, 20));
                break;
            case IconShape.Label:
                // An "i" in a circle: something to read.
                pen.Ring(12, 12, 9);
                pen.Fill(11, 10.5f, 2, 7, 1);
                pen.Fill(11, 6.5f, 2, 2, 1);
                break;
            case IconShape.Picture:
                pen.Frame(3, 5, 18, 14, 2);
                pen.Shape((5.5f, 17), (10, 11), (14.5f, 17));
                pen.Shape((12.5f, 17), (15.5f, 13), (18.5f, 17));
                pen.Ring(16, 9, 1.5f);
                break;
            case IconShape.Sound:
                pen.Fill(3, 9, 4.5f, 6, 0.5f);
                // The cone starts at x 7 while the box before it ends at 3 + 4.5 = 7.5; the half
                // unit of overlap keeps a seam from showing between them.
                pen.Shape((7, 9), (12, 4.5f), (12, 19.5f), (7, 15));
                // Two waves to the right of the speaker (arcs count from up, clockwise).
                pen.Ring(13, 12, 4, MathF.PI / 2 - MathF.PI / 3.2f, MathF.PI / 1.6f);
                // Both waves share one centre and one span: π/1.6 is 112.5 degrees, and starting
                // 56.25 degrees before the quarter turn centres it there, from 33.75 to 146.25
                // degrees.
                pen.Ring(13, 12, 8, MathF.PI / 2 - MathF.PI / 3.2f, MathF.PI / 1.6f);
                break;
            case IconShape.Muted:
                // The speaker of Sound, crossed out where its waves were.
                pen.Fill(3, 9, 4.5f, 6, 0.5f);
                // Box and cone repeat the numbers of Sound. Change them in both cases, or the
                // speaker jumps when the sound strip swaps one icon for the other.
                pen.Shape((7, 9), (12, 4.5f), (12, 19.5f), (7, 15));
                pen.Bars((15, 9, 21, 15), (21, 9, 15, 15));
                break;
            case IconShape.Question:
                pen.Ring(12, 8.5f, 4, MathF.PI, MathF.PI * 1.4f);
                pen.Bars((14.9f, 11.3f, 12, 14));
                pen.Fill(11, 13.5f, 2, 2.5f, 1);
                pen.Fill(11, 18, 2, 2, 1);
                break;
            case IconShape.Portal:
                // A doorway with a path leading through it.
                pen.Ring(12, 10, 7, MathF.PI, MathF.PI);
                pen.Bars((5, 10, 5, 21), (19, 10, 19, 21));
                pen.Fill(8.5f, 15, 6, 3);
                pen.Shape((14, 12.5f), (18, 16.5f), (14, 20.5f));
                break;
            case IconShape.Teleport:
                // An arrow into a target ring.
                pen.Ring(12, 15, 7);
                // The shaft ends at 3 + 8.5 = 11.5, half a unit past the base of the arrowhead at
                // 11, so the two join without a gap.
                pen.Fill(10.5f, 3, 3, 8.5f);
                pen.Shape((7.5f, 11), (16.5f, 11), (12, 17));
                break;
            case IconShape.Treasure:
                // A five-pointed star.
                {
                    // These points are already in canvas coordinates, so they go to Polygon; Shape
                    // would scale them a second time.
                    var points = new Vector2[10];
                    for (var i = 0; i < 10; i++)
                    {
                        // Even points are the tips at radius 10, odd ones the notches at 4.2. The
                        // angle starts at -90 degrees, straight up as y grows downwards, and moves
                        // on by 36 degrees a point.
                        var r = (i % 2 == 0 ? 10f : 4.2f) * unit;
                        var a = -MathF.PI / 2 + i * MathF.PI / 5;
                        points[i] = pen.At(12, 12.5f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    }
                    // The star is filled as five kites, one for each tip: centre, notch before,
                    // tip, notch after. Each kite is convex, which the whole outline is not.
                    // Adding 9 modulo 10 steps back by one without going negative, so tip 0 takes
                    // notches 9 and 1.
                    for (var i = 0; i < 10; i += 2)
                        pen.Polygon([pen.At(12, 12.5f), points[(i + 9) % 10], points[i], points[(i + 1) % 10]]);
                }
                break;
            case IconShape.Download:
                // Strokes have square-cut ends, so the two halves of the arrowhead each run 0.7
                // past the middle at x 12 and overlap, which closes the point. Back, Forward and
                // Upload use the same overlap.
                pen.Bars((12, 3, 12, 15), (7, 10.5f, 12.7f, 15.7f), (17, 10.5f, 11.3f, 15.7f), (4, 20, 20, 20));
                break;
            case IconShape.Upload:
                pen.Bars((12, 16, 12, 4), (7, 8.5f, 12.7f, 3.3f), (17, 8.5f, 11.3f, 3.3f), (4, 20, 20, 20));
                break;
            case IconShape.Discover:
                pen.Ring(12, 12, 9);
                // The needle's corners go tip, side, tip, side around the centre (12, 12); listing
                // both tips first would make the outline cross itself.
                pen.Shape((15.5f, 8.5f), (13.2f, 13.2f), (8.5f, 15.5f), (10.8f, 10.8f));
                break;
            case IconShape.Search:
                pen.Ring(10.5f, 10.5f, 6);
                // On the diagonal the ring's radius reaches 10.5 + 6 × 0.707, about 14.7, so the
                // handle starts beside it at 15.
                pen.HeavyBars(1.2f, (15, 15, 20.5f, 20.5f));
                break;
            case IconShape.Settings:
                pen.Ring(12, 12, 3);
                pen.Ring(12, 12, 7);
                for (var i = 0; i < 8; i++)
                {
                    // Eight teeth, 45 degrees apart. Their ends are computed in canvas
                    // coordinates, hence the factor unit and the direct call to Bar, and they
                    // reach from 7.5 to 10.5 units from the centre, just beyond the outer ring's
                    // radius of 7.
                    var a = i * MathF.Tau / 8;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    pen.Bar(pen.At(12, 12) + d * 7.5f * unit, pen.At(12, 12) + d * 10.5f * unit, 1.3f);
                }
                break;
            case IconShape.Back:
                pen.Bars((15, 4, 7.3f, 12.7f), (15, 20, 7.3f, 11.3f));
                break;
            case IconShape.Hourglass:
                pen.Bars((6, 3, 18, 3), (6, 21, 18, 21));
                pen.Shape((7, 4), (17, 4), (12, 12));
                pen.Shape((12, 12), (17, 20), (7, 20));
                break;
            case IconShape.Refresh:
                pen.Ring(12, 12, 8, MathF.PI * 1.2f, MathF.PI * 1.55f);
                pen.Shape((20, 3), (20.5f, 10), (14, 8));
                break;
            case IconShape.Stop:
                pen.Fill(6, 6, 12, 12, 2);
                break;
            case IconShape.Trash:
                pen.Bars((4, 6, 20, 6), (9.5f, 3, 14.5f, 3));
                pen.Frame(6.5f, 7, 11, 14, 2);
                break;
            case IconShape.Memo:
                pen.Frame(8.5f, 2, 7, 12, 3.5f);
                pen.Ring(12, 11, 6.5f, 0, MathF.PI);
                pen.Bars((12, 17.5f, 12, 22));
                break;
            case IconShape.AllAreas:
                foreach (var (x, y) in new[] { (4f, 4f), (13f, 4f), (4f, 13f), (13f, 13f) })
                    pen.Frame(x, y, 7, 7, 1.5f);
                break;
            case IconShape.CrossAreas:
                pen.Ring(9, 12, 6);
                pen.Ring(15, 12, 6);
                break;
            case IconShape.Chinese:
                // The character for "writing": a dot, a bar and two crossing strokes.
                pen.Fill(11, 2.5f, 2, 3, 1);
                pen.Bars((4, 8, 20, 8), (7.5f, 9, 18.5f, 21), (16.5f, 9, 5.5f, 21));
                break;
            case IconShape.English:
                // At y 15 the legs are centred on x 7.3 and 16.7, so a crossbar from 8 to 16 ends
                // inside their strokes.
                pen.Bars((12, 3, 5, 21), (12, 3, 19, 21), (8, 15, 16, 15));
                break;
            case IconShape.Maths:
                // Plus, minus, times and equals.
                pen.Bars((3.5f, 7.5f, 10.5f, 7.5f), (7, 4, 7, 11), (13.5f, 7.5f, 20.5f, 7.5f), (4.5f, 14, 9.5f, 19), (9.5f, 14, 4.5f, 19),
                    (13.5f, 14.5f, 20.5f, 14.5f), (13.5f, 18.5f, 20.5f, 18.5f));
                break;
            case IconShape.Science:
                // A flask, a third full.
                pen.Bars((8.5f, 3, 15.5f, 3), (10, 3, 10, 9.5f), (14, 3, 14, 9.5f), (10, 9.5f, 4.5f, 20), (14, 9.5f, 19.5f, 20), (4.5f, 20, 19.5f, 20));
                // The liquid follows the flask's walls. At y 15 the left wall has gone 5.5 of its
                // 10.5 units down and stands at x 7.1, so the surface starts at 7.2; move the
                // walls and these corners must move too.
                pen.Shape((7.2f, 15), (16.8f, 15), (19.3f, 20), (4.7f, 20));
                break;
            case IconShape.Technology:
                // A chip with its pins.
                pen.Frame(7, 7, 10, 10, 1.5f);
                pen.Fill(10, 10, 4, 4, 0.5f);
                // Each pass draws one pin on all four sides, so two positions give eight pins,
                // each touching the chip's edge at 7 or 17.
                foreach (var at in new[] { 9.5f, 14.5f })
                    pen.Bars((at, 3, at, 7), (at, 17, at, 21), (3, at, 7, at), (17, at, 21, at));
                break;
            case IconShape.Humanities:
                // Two people side by side.
                foreach (var x in new[] { 7.5f, 16.5f })
                {
                    pen.Ring(x, 8, 3);
                    pen.Ring(x, 20, 5, MathF.PI, MathF.PI);
                }
                break;
            case IconShape.Arts:
                // A palette with its paints.
                pen.Ring(12, 12, 9);
                // The pairs are the centres of the paints, while Fill takes a corner, hence the
                // shift by 1.5. A corner radius of half the side turns the square into a dot.
                foreach (var (x, y) in new[] { (7.5f, 10f), (11f, 6.5f), (15.5f, 7.5f), (16.5f, 12.5f) })
                    pen.Fill(x - 1.5f, y - 1.5f, 3, 3, 1.5f);
                pen.Ring(11, 16.5f, 2);
                break;
            case IconShape.Sports:
                // A ball with its seams.
                pen.Ring(12, 12, 9);
                pen.Bars((12, 3, 12, 21), (3, 12, 21, 12));
                pen.Ring(2, 12, 7, -MathF.PI / 3, MathF.PI * 2 / 3);
                pen.Ring(22, 12, 7, MathF.PI * 2 / 3, MathF.PI * 2 / 3);
                break;
            case IconShape.More:
                // These are left edges, not centres: the last dot ends at 16.5 + 3.5 = 20, which
                // leaves 4 units free on both sides.
                foreach (var x in new[] { 4f, 10.25f, 16.5f })
                    pen.Fill(x, 10.5f, 3.5f, 3.5f, 1.75f);
                break;
            case IconShape.Tick:
                pen.HeavyBars(1.25f, (4, 12.5f, 9.5f, 18), (9.5f, 18, 20, 6.5f));
                break;
            case IconShape.Cross:
                pen.HeavyBars(1.25f, (6, 6, 18, 18), (18, 6, 6, 18));
                break;
            case IconShape.Forward:
                // Back mirrored about x 12: each x is 24 less the one there, so 7.3 becomes 16.7.
                pen.Bars((9, 4, 16.7f, 12.7f), (9, 20, 16.7f, 11.3f));
                break;
            case IconShape.Lock:
            case IconShape.Unlock:
                // A padlock; open, its shackle lifts off the right side.
                {
                    // The height of the shackle's centre. The open lock raises it by 2 units, and
                    // the left leg grows from 3 to 5 units to still reach the body at y 11.
                    var top = shape == IconShape.Lock ? 8 : 6;
                    pen.Fill(5, 11, 14, 10, 2);
                    pen.Ring(12, top, 4.5f, -MathF.PI / 2, MathF.PI);
                    pen.Bars((7.5f, top, 7.5f, 11));
                    // The legs stand at 12 ± 4.5, the ends of the shackle's half circle. This one
                    // is drawn only when locked, so its 8 must match the locked value of top.
                    if (shape == IconShape.Lock) pen.Bars((16.5f, 8, 16.5f, 11));
                }
                break;
            case IconShape.Stages:
                // Four pictures in a grid: the stages to choose from.
                foreach (var (x, y) in new[] { (3f, 3f), (13f, 3f), (3f, 13f), (13f, 13f) })
                    pen.Fill(x, y, 8, 8, 1.5f);
                break;
            case IconShape.Recenter:
                // A sight: a ring with its centre and four marks pointing in.
                pen.Ring(12, 12, 7);
                pen.Fill(10.5f, 10.5f, 3, 3, 1.5f);
                // The marks stop at the ring's radius, 12 - 7 = 5 and 12 + 7 = 19, so a new radius
                // needs new inner ends here.
                pen.Bars((12, 1.5f, 12, 5), (12, 19, 12, 22.5f), (1.5f, 12, 5, 12), (19, 12, 22.5f, 12));
                break;
            case IconShape.Pause:
                pen.Fill(6, 4, 4, 16, 1);
                pen.Fill(14, 4, 4, 16, 1);
                break;
        }
    }

    /// <summary>
    /// Draws on the icon's 24-unit grid (coordinates and sizes in grid units) in one ink, its strokes in the
    /// icon set's line width.
    /// </summary>
    private readonly struct Pen(UiDrawContext context, Vector2 origin, float unit, ColorRgba ink)
    {
        /// <summary>
        /// Two grid units, so strokes thicken with the icon and its proportions hold at any size.
        /// </summary>
        private readonly float line = 2 * unit;

        public Vector2 At(float x, float y) => new(origin.X + x * unit, origin.Y + y * unit);

        private RectF Area(float x, float y, float w, float h) => new(origin.X + x * unit, origin.Y + y * unit, w * unit, h * unit);

        /// <summary>A filled rectangle; <paramref name="corner"/> rounds its corners.</summary>
        public void Fill(float x, float y, float w, float h, float corner = 0) => context.Add(new FillRect(Area(x, y, w, h), ink, corner * unit));

        /// <summary>A rectangle's outline; <paramref name="corner"/> rounds its corners.</summary>
        public void Frame(float x, float y, float w, float h, float corner) => context.Add(new StrokeRect(Area(x, y, w, h), ink, line, corner * unit));

        /// <summary>A circle's outline, or its arc of <paramref name="sweep"/> from <paramref name="from"/> (radians).</summary>
        public void Ring(float x, float y, float radius, float from = 0, float sweep = MathF.Tau) =>
            context.Add(new DrawArc(At(x, y), radius * unit, line, from, sweep, ink));

        /// <summary>A filled polygon through the corners, in order.</summary>
        public void Shape(params ReadOnlySpan<(float x, float y)> corners)
        {
            var points = new Vector2[corners.Length];
            for (var i = 0; i < corners.Length; i++) points[i] = At(corners[i].x, corners[i].y);
            Polygon(points);
        }

        /// <summary>
        /// Takes canvas coordinates, unlike Shape, which converts from the grid first.
        /// </summary>
        public void Polygon(Vector2[] points) => context.Add(new FillPolygon(points, ink));

        /// <summary>Straight strokes, each from (x1, y1) to (x2, y2).</summary>
        public void Bars(params ReadOnlySpan<(float x1, float y1, float x2, float y2)> bars) => HeavyBars(1, bars);

        /// <summary>Straight strokes <paramref name="weight"/> times the line width.</summary>
        public void HeavyBars(float weight, params ReadOnlySpan<(float x1, float y1, float x2, float y2)> bars)
        {
            foreach (var (x1, y1, x2, y2) in bars) Bar(At(x1, y1), At(x2, y2), weight);
        }

        /// <summary>A straight stroke from a to b as a thin quadrilateral.</summary>
        public void Bar(Vector2 a, Vector2 b, float weight = 1)
        {
            // The ends must differ, since a zero vector cannot be normalised. Across is the
            // direction turned by a right angle and cut to half the stroke's width: with a unit of
            // 1, a bar from (0, 0) to (10, 0) gets the corners (0, 1), (10, 1), (10, -1) and (0,
            // -1). The corners go round the outline in order, and the stroke stops exactly at a
            // and b.
            var along = Vector2.Normalize(b - a);
            var across = new Vector2(-along.Y, along.X) * (line * weight / 2);
            context.Add(new FillPolygon([a + across, b + across, b - across, a - across], ink));
        }
    }
}
