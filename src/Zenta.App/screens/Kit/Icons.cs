/*
 * Draws every app icon from a few primitives: filled and stroked rectangles, arcs, polygons and
 * the Bar helper. Draw fits a square grid into the node's rectangle, then one switch case per
 * shape adds its parts in grid units, which the local functions R and P turn into canvas
 * coordinates. Lengths given outside those two, such as radii and corner roundings, must be
 * multiplied by unit at the call. Y grows downwards, and arcs take a start angle and a sweep in
 * radians, with angle 0 to the right and positive sweeps clockwise on screen.
 */
using System.Numerics;
using Zenta.App.View;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;

namespace Zenta.App.Screens.Kit;

/// <summary>
/// Phone comes first and has the value 0, so an Icon whose shape is never set draws a phone. The
/// ten learning areas must stay together and in order for area n to be AllAreas + n: AllAreas is
/// 32, so area 5 is 37, Science. A new shape also needs a case in Draw, which draws nothing for a
/// value it does not list.
/// </summary>
public enum IconShape { Phone, Headset, Close, Replay, Play, Pause, Label, Picture, Sound, Question, Portal, Teleport, Treasure, Tick, Cross, Download, Upload, Discover, Search, Settings, Back, Hourglass, Refresh, Stop, Trash, Memo, More, Forward, Lock, Unlock, Stages, Recenter,
    // The key learning areas, in their order 0 to 9.
    AllAreas, CrossAreas, Chinese, English, Maths, Science, Technology, Humanities, Arts, Sports }

/// <summary>
/// The app's icons, drawn from shapes in one line style on a 24-unit grid and scaled to the
/// node's rectangle, so the same icon looks the same everywhere.
/// </summary>
public sealed class Icon : Graphic
{
    public IconShape shape;

    public Icon()
    {
        color = Theme.Accent;
        // The icon takes no pointer hits, so it does not get in the way of the button it
        // decorates.
        raycastTarget = false;
    }

    public override void Draw(UiDrawContext context)
    {
        var area = context.ToCanvas(rectTransform.rect);
        // The shorter side sets the scale and the icon is centred along the longer one. On the
        // 24-unit grid a node of 48 by 96 gives unit 2 and moves the origin down by (96 - 48) / 2
        // = 24, so nothing is stretched.
        var side = MathF.Min(area.width, area.height);
        var unit = side / Theme.IconSize;
        var origin = new Vector2(area.x + (area.width - side) / 2, area.y + (area.height - side) / 2);
        var ink = context.Fade(tintedColor);
        // The common stroke width, two grid units; a few shapes multiply it to look heavier.
        var line = 2 * unit;
        // R places a rectangle by its top left corner and size, P a single point.
        RectF R(float x, float y, float w, float h) => new(origin.X + x * unit, origin.Y + y * unit, w * unit, h * unit);
        Vector2 P(float x, float y) => new(origin.X + x * unit, origin.Y + y * unit);

        switch (shape)
        {
            case IconShape.Phone:
                context.Add(new StrokeRect(R(6, 2, 12, 20), ink, line, 2.5f * unit));
                context.Add(new FillRect(R(10, 18, 4, 1.5f), ink, 0.75f * unit));
                break;
            case IconShape.Headset:
                context.Add(new StrokeRect(R(2, 7, 20, 11), ink, line, 3 * unit));
                // Two lenses of radius 2.5 centred on x 8 and 16, which leaves 3 units between
                // them, as wide as the foot of the nose notch drawn below.
                context.Add(new DrawArc(P(8, 12.5f), 2.5f * unit, line, 0, MathF.Tau, ink));
                context.Add(new DrawArc(P(16, 12.5f), 2.5f * unit, line, 0, MathF.Tau, ink));
                context.Add(new FillPolygon([P(10.5f, 18), P(13.5f, 18), P(12.8f, 15.5f), P(11.2f, 15.5f)], ink));
                break;
            case IconShape.Close:
                Bar(P(5, 5), P(19, 19), line, ink, context);
                Bar(P(19, 5), P(5, 19), line, ink, context);
                break;
            case IconShape.Replay:
                // Starts at 45 degrees and sweeps 288, so the ring stays open for 72 degrees on
                // its right side.
                context.Add(new DrawArc(P(12, 12), 8 * unit, line, MathF.PI * 0.25f, MathF.PI * 1.6f, ink));
                context.Add(new FillPolygon([P(14.5f, 1.5f), P(19.5f, 5.5f), P(13.5f, 8)], ink));
                break;
            case IconShape.Play:
                context.Add(new FillPolygon([P(7, 4), P(20, 12), P(7, 20)], ink));
                break;
            case IconShape.Label:
                // An "i" in a circle: something to read.
                context.Add(new DrawArc(P(12, 12), 9 * unit, line, 0, MathF.Tau, ink));
                context.Add(new FillRect(R(11, 10.5f, 2, 7), ink, unit));
                // A corner rounding of half the side turns this square into a round dot; other
                // small dots in these icons are made the same way.
                context.Add(new FillRect(R(11, 6.5f, 2, 2), ink, unit));
                break;
            case IconShape.Picture:
                context.Add(new StrokeRect(R(3, 5, 18, 14), ink, line, 2 * unit));
                context.Add(new FillPolygon([P(5.5f, 17), P(10, 11), P(14.5f, 17)], ink));
                context.Add(new FillPolygon([P(12.5f, 17), P(15.5f, 13), P(18.5f, 17)], ink));
                context.Add(new DrawArc(P(16, 9), 1.5f * unit, line, 0, MathF.Tau, ink));
                break;
            case IconShape.Sound:
                context.Add(new FillRect(R(3, 9, 4.5f, 6), ink, 0.5f * unit));
                // The cone starts at x 7, inside the box that ends at 7.5, so no seam shows
                // between them.
                context.Add(new FillPolygon([P(7, 9), P(12, 4.5f), P(12, 19.5f), P(7, 15)], ink));
                // Both waves share a centre and run from -56.25 to +56.25 degrees, a sweep of
                // 112.5 that is symmetric about the speaker's axis. Changing the start means
                // changing the sweep to twice its size.
                context.Add(new DrawArc(P(13, 12), 4 * unit, line, -MathF.PI / 3.2f, MathF.PI / 1.6f, ink));
                context.Add(new DrawArc(P(13, 12), 8 * unit, line, -MathF.PI / 3.2f, MathF.PI / 1.6f, ink));
                break;
            case IconShape.Question:
                // Runs from the left over the top for 252 degrees and ends at 72 degrees, near
                // (13.2, 12.3). That is past the start of the next bar, so hook and tail overlap
                // instead of leaving a notch.
                context.Add(new DrawArc(P(12, 8.5f), 4 * unit, line, MathF.PI, MathF.PI * 1.4f, ink));
                Bar(P(14.9f, 11.3f), P(12, 14), line, ink, context);
                context.Add(new FillRect(R(11, 13.5f, 2, 2.5f), ink, unit));
                context.Add(new FillRect(R(11, 18, 2, 2), ink, unit));
                break;
            case IconShape.Portal:
                // A doorway with a path leading through it.
                context.Add(new DrawArc(P(12, 10), 7 * unit, line, MathF.PI, MathF.PI, ink));
                Bar(P(5, 10), P(5, 21), line, ink, context);
                Bar(P(19, 10), P(19, 21), line, ink, context);
                context.Add(new FillRect(R(8.5f, 15, 6, 3), ink, 0));
                context.Add(new FillPolygon([P(14, 12.5f), P(18, 16.5f), P(14, 20.5f)], ink));
                break;
            case IconShape.Teleport:
                // An arrow into a target ring.
                context.Add(new DrawArc(P(12, 15), 7 * unit, line, 0, MathF.Tau, ink));
                // The shaft runs to y 11.5 while the head starts at 11, so the two overlap.
                context.Add(new FillRect(R(10.5f, 3, 3, 8.5f), ink, 0));
                context.Add(new FillPolygon([P(7.5f, 11), P(16.5f, 11), P(12, 17)], ink));
                break;
            case IconShape.Treasure:
                // A five-pointed star.
                {
                    var points = new Vector2[10];
                    for (var i = 0; i < 10; i++)
                    {
                        // Even points are the tips at radius 10, odd ones the inner corners at
                        // 4.2. The angle starts straight up and moves 36 degrees a step: point 0
                        // is (12, 2.5), point 1 about (14.5, 9.1).
                        var r = (i % 2 == 0 ? 10f : 4.2f) * unit;
                        var a = -MathF.PI / 2 + i * MathF.PI / 5;
                        points[i] = P(12, 12.5f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    }
                    // Fills the star as five convex kites, one per tip, each made of the centre,
                    // the inner corner before, the tip and the inner corner after. Adding 9 modulo
                    // 10 steps back by one without going negative: for tip 0 the neighbours are
                    // points 9 and 1.
                    for (var i = 0; i < 10; i += 2)
                        context.Add(new FillPolygon([P(12, 12.5f), points[(i + 9) % 10], points[i], points[(i + 1) % 10]], ink));
                }
                break;
            case IconShape.Download:
                Bar(P(12, 3), P(12, 15), line, ink, context);
                // Bars have flat ends, so each side of the arrowhead runs 0.7 past the centre line
                // at x 12. The two strokes then cross and close the tip, which would show a notch
                // if both stopped at 12.
                Bar(P(7, 10.5f), P(12.7f, 15.7f), line, ink, context);
                Bar(P(17, 10.5f), P(11.3f, 15.7f), line, ink, context);
                Bar(P(4, 20), P(20, 20), line, ink, context);
                break;
            case IconShape.Upload:
                Bar(P(12, 16), P(12, 4), line, ink, context);
                Bar(P(7, 8.5f), P(12.7f, 3.3f), line, ink, context);
                Bar(P(17, 8.5f), P(11.3f, 3.3f), line, ink, context);
                Bar(P(4, 20), P(20, 20), line, ink, context);
                break;
            case IconShape.Discover:
                context.Add(new DrawArc(P(12, 12), 9 * unit, line, 0, MathF.Tau, ink));
                // A compass needle: long tips at upper right and lower left, a narrow waist
                // between them, and point symmetry about the ring's centre (12, 12).
                context.Add(new FillPolygon([P(15.5f, 8.5f), P(13.2f, 13.2f), P(8.5f, 15.5f), P(10.8f, 10.8f)], ink));
                break;
            case IconShape.Search:
                context.Add(new DrawArc(P(10.5f, 10.5f), 6 * unit, line, 0, MathF.Tau, ink));
                // The handle starts just outside the ring's lower right, which at 45 degrees lies
                // near (14.7, 14.7).
                Bar(P(15, 15), P(20.5f, 20.5f), line * 1.2f, ink, context);
                break;
            case IconShape.Settings:
                context.Add(new DrawArc(P(12, 12), 3 * unit, line, 0, MathF.Tau, ink));
                context.Add(new DrawArc(P(12, 12), 7 * unit, line, 0, MathF.Tau, ink));
                for (var i = 0; i < 8; i++)
                {
                    // Eight teeth, 45 degrees apart.
                    var a = i * MathF.Tau / 8;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // P already returns canvas coordinates, so the offsets added to it need their
                    // own factor of unit.
                    Bar(P(12, 12) + d * 7.5f * unit, P(12, 12) + d * 10.5f * unit, line * 1.3f, ink, context);
                }
                break;
            case IconShape.Back:
                // Both strokes pass the middle height of 12 by 0.7, which closes the point;
                // Forward is this shape mirrored about x 12.
                Bar(P(15, 4), P(7.3f, 12.7f), line, ink, context);
                Bar(P(15, 20), P(7.3f, 11.3f), line, ink, context);
                break;
            case IconShape.Hourglass:
                Bar(P(6, 3), P(18, 3), line, ink, context);
                Bar(P(6, 21), P(18, 21), line, ink, context);
                // The two triangles meet in one point at (12, 12), the neck of the glass.
                context.Add(new FillPolygon([P(7, 4), P(17, 4), P(12, 12)], ink));
                context.Add(new FillPolygon([P(12, 12), P(17, 20), P(7, 20)], ink));
                break;
            case IconShape.Refresh:
                // Starts at 216 degrees and sweeps 279, ending at 135, so the gap of 81 degrees is
                // on the left, while Replay's is on the right.
                context.Add(new DrawArc(P(12, 12), 8 * unit, line, MathF.PI * 1.2f, MathF.PI * 1.55f, ink));
                context.Add(new FillPolygon([P(20, 3), P(20.5f, 10), P(14, 8)], ink));
                break;
            case IconShape.Stop:
                context.Add(new FillRect(R(6, 6, 12, 12), ink, 2 * unit));
                break;
            case IconShape.Trash:
                Bar(P(4, 6), P(20, 6), line, ink, context);
                Bar(P(9.5f, 3), P(14.5f, 3), line, ink, context);
                context.Add(new StrokeRect(R(6.5f, 7, 11, 14), ink, line, 2 * unit));
                break;
            case IconShape.Memo:
                // The rounding is half the width of 7, which makes the outline a capsule.
                context.Add(new StrokeRect(R(8.5f, 2, 7, 12), ink, line, 3.5f * unit));
                // The lower half circle reaches down to 11 + 6.5 = 17.5, where the stem below it
                // begins.
                context.Add(new DrawArc(P(12, 11), 6.5f * unit, line, 0, MathF.PI, ink));
                Bar(P(12, 17.5f), P(12, 22), line, ink, context);
                break;
            case IconShape.AllAreas:
                // Outlined squares of 7 with a gap of 2 between them; Stages uses the same layout
                // with filled squares of 8.
                foreach (var (x, y) in new[] { (4f, 4f), (13f, 4f), (4f, 13f), (13f, 13f) })
                    context.Add(new StrokeRect(R(x, y, 7, 7), ink, line, 1.5f * unit));
                break;
            case IconShape.CrossAreas:
                // With radius 6 and centres 6 apart, each circle's edge passes through the other's
                // centre.
                context.Add(new DrawArc(P(9, 12), 6 * unit, line, 0, MathF.Tau, ink));
                context.Add(new DrawArc(P(15, 12), 6 * unit, line, 0, MathF.Tau, ink));
                break;
            case IconShape.Chinese:
                // The character for "writing": a dot, a bar and two crossing strokes.
                context.Add(new FillRect(R(11, 2.5f, 2, 3), ink, unit));
                Bar(P(4, 8), P(20, 8), line, ink, context);
                Bar(P(7.5f, 9), P(18.5f, 21), line, ink, context);
                Bar(P(16.5f, 9), P(5.5f, 21), line, ink, context);
                break;
            case IconShape.English:
                Bar(P(12, 3), P(5, 21), line, ink, context);
                Bar(P(12, 3), P(19, 21), line, ink, context);
                // At y 15 the legs stand at about x 7.3 and 16.7, so the ends of this bar
                // disappear inside their strokes.
                Bar(P(8, 15), P(16, 15), line, ink, context);
                break;
            case IconShape.Maths:
                // Four signs, one in each quarter: plus, minus, times and equals.
                Bar(P(3.5f, 7.5f), P(10.5f, 7.5f), line, ink, context);
                Bar(P(7, 4), P(7, 11), line, ink, context);
                Bar(P(13.5f, 7.5f), P(20.5f, 7.5f), line, ink, context);
                Bar(P(4.5f, 14), P(9.5f, 19), line, ink, context);
                Bar(P(9.5f, 14), P(4.5f, 19), line, ink, context);
                Bar(P(13.5f, 14.5f), P(20.5f, 14.5f), line, ink, context);
                Bar(P(13.5f, 18.5f), P(20.5f, 18.5f), line, ink, context);
                break;
            case IconShape.Science:
                // A flask, a third full.
                Bar(P(8.5f, 3), P(15.5f, 3), line, ink, context);
                Bar(P(10, 3), P(10, 9.5f), line, ink, context);
                Bar(P(14, 3), P(14, 9.5f), line, ink, context);
                Bar(P(10, 9.5f), P(4.5f, 20), line, ink, context);
                Bar(P(14, 9.5f), P(19.5f, 20), line, ink, context);
                Bar(P(4.5f, 20), P(19.5f, 20), line, ink, context);
                // The upper corners follow the flask's walls, which at y 15 are at about x 7.1 and
                // 16.9; moving the level means working out these x values again.
                context.Add(new FillPolygon([P(7.2f, 15), P(16.8f, 15), P(19.3f, 20), P(4.7f, 20)], ink));
                break;
            case IconShape.Technology:
                // A chip with its pins.
                context.Add(new StrokeRect(R(7, 7, 10, 10), ink, line, 1.5f * unit));
                context.Add(new FillRect(R(10, 10, 4, 4), ink, 0.5f * unit));
                // Each value serves as x for the top and bottom pins and as y for the left and
                // right ones; the pins end at the chip's edges, 7 and 17.
                foreach (var at in new[] { 9.5f, 14.5f })
                {
                    Bar(P(at, 3), P(at, 7), line, ink, context);
                    Bar(P(at, 17), P(at, 21), line, ink, context);
                    Bar(P(3, at), P(7, at), line, ink, context);
                    Bar(P(17, at), P(21, at), line, ink, context);
                }
                break;
            case IconShape.Humanities:
                // Two people side by side.
                foreach (var x in new[] { 7.5f, 16.5f })
                {
                    context.Add(new DrawArc(P(x, 8), 3 * unit, line, 0, MathF.Tau, ink));
                    // The upper half circle of radius 5 forms the shoulders, with its top at y 15.
                    // The two pairs overlap by one unit around x 12.
                    context.Add(new DrawArc(P(x, 20), 5 * unit, line, MathF.PI, MathF.PI, ink));
                }
                break;
            case IconShape.Arts:
                // A palette with its paints.
                context.Add(new DrawArc(P(12, 12), 9 * unit, line, 0, MathF.Tau, ink));
                foreach (var (x, y) in new[] { (7.5f, 10f), (11f, 6.5f), (15.5f, 7.5f), (16.5f, 12.5f) })
                    context.Add(new FillRect(R(x - 1.5f, y - 1.5f, 3, 3), ink, 1.5f * unit));
                context.Add(new DrawArc(P(11, 16.5f), 2 * unit, line, 0, MathF.Tau, ink));
                break;
            case IconShape.Sports:
                // A ball with its seams.
                context.Add(new DrawArc(P(12, 12), 9 * unit, line, 0, MathF.Tau, ink));
                Bar(P(12, 3), P(12, 21), line, ink, context);
                Bar(P(3, 12), P(21, 12), line, ink, context);
                // The seams belong to circles centred outside the ball, at x 2 and 22. This one
                // covers -60 to +60 degrees and bulges to x 9; its ends, near (5.5, 5.9) and (5.5,
                // 18.1), meet the ball's rim. The second mirrors it, from 120 to 240 degrees.
                context.Add(new DrawArc(P(2, 12), 7 * unit, line, -MathF.PI / 3, MathF.PI * 2 / 3, ink));
                context.Add(new DrawArc(P(22, 12), 7 * unit, line, MathF.PI * 2 / 3, MathF.PI * 2 / 3, ink));
                break;
            case IconShape.More:
                // Three round dots with centres at x 5.75, 12 and 18.25, evenly spaced by 6.25.
                context.Add(new FillRect(R(4, 10.5f, 3.5f, 3.5f), ink, 1.75f * unit));
                context.Add(new FillRect(R(10.25f, 10.5f, 3.5f, 3.5f), ink, 1.75f * unit));
                context.Add(new FillRect(R(16.5f, 10.5f, 3.5f, 3.5f), ink, 1.75f * unit));
                break;
            case IconShape.Tick:
                // Both strokes share the point (9.5, 18), so the two must be moved together.
                Bar(P(4, 12.5f), P(9.5f, 18), line * 1.25f, ink, context);
                Bar(P(9.5f, 18), P(20, 6.5f), line * 1.25f, ink, context);
                break;
            case IconShape.Cross:
                Bar(P(6, 6), P(18, 18), line * 1.25f, ink, context);
                Bar(P(18, 6), P(6, 18), line * 1.25f, ink, context);
                break;
            case IconShape.Forward:
                Bar(P(9, 4), P(16.7f, 12.7f), line, ink, context);
                Bar(P(9, 20), P(16.7f, 11.3f), line, ink, context);
                break;
            case IconShape.Lock:
            case IconShape.Unlock:
                // A padlock; open, its shackle lifts off the right side.
                context.Add(new FillRect(R(5, 11, 14, 10), ink, 2 * unit));
                context.Add(new DrawArc(P(12, shape == IconShape.Lock ? 8 : 6), 4.5f * unit, line, -MathF.PI / 2, MathF.PI, ink));
                // The left post starts at the height of the arc's centre, so it is 3 units long
                // when locked and 5 when open, and reaches the body at y 11 either way.
                Bar(P(7.5f, shape == IconShape.Lock ? 8 : 6), P(7.5f, 11), line, ink, context);
                if (shape == IconShape.Lock) Bar(P(16.5f, 8), P(16.5f, 11), line, ink, context);
                break;
            case IconShape.Stages:
                // Four pictures in a grid: the stages to choose from.
                context.Add(new FillRect(R(3, 3, 8, 8), ink, 1.5f * unit));
                context.Add(new FillRect(R(13, 3, 8, 8), ink, 1.5f * unit));
                context.Add(new FillRect(R(3, 13, 8, 8), ink, 1.5f * unit));
                context.Add(new FillRect(R(13, 13, 8, 8), ink, 1.5f * unit));
                break;
            case IconShape.Recenter:
                // A sight: a ring with its centre and four marks pointing in.
                context.Add(new DrawArc(P(12, 12), 7 * unit, line, 0, MathF.Tau, ink));
                context.Add(new FillRect(R(10.5f, 10.5f, 3, 3), ink, 1.5f * unit));
                // The marks run from 1.5 units inside the grid's edge to the ring's radius of 7:
                // 12 - 7 = 5 and 12 + 7 = 19.
                Bar(P(12, 1.5f), P(12, 5), line, ink, context);
                Bar(P(12, 19), P(12, 22.5f), line, ink, context);
                Bar(P(1.5f, 12), P(5, 12), line, ink, context);
                Bar(P(19, 12), P(22.5f, 12), line, ink, context);
                break;
            case IconShape.Pause:
                context.Add(new FillRect(R(6, 4, 4, 16), ink, unit));
                context.Add(new FillRect(R(14, 4, 4, 16), ink, unit));
                break;
        }
    }

    /// <summary>A straight stroke from a to b as a thin quadrilateral.</summary>
    private static void Bar(Vector2 a, Vector2 b, float thickness, ColorRgba ink, UiDrawContext context)
    {
        var along = Vector2.Normalize(b - a);
        // The stroke's direction turned by a right angle and scaled to half the thickness, so the
        // bar lies evenly on both sides of the line. From (0, 0) to (10, 0) with thickness 2,
        // across is (0, 1) and the corners are (0, 1), (10, 1), (10, -1) and (0, -1). The points a
        // and b must differ, as a zero vector has no direction to normalise.
        var across = new Vector2(-along.Y, along.X) * (thickness / 2);
        context.Add(new FillPolygon([a + across, b + across, b - across, a - across], ink));
    }
}
