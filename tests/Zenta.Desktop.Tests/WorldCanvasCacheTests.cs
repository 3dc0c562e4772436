/*
 * Checks FrameRenderer.Fingerprint, which tells whether a panel's draw list is the same as before.
 * Panel builds a rectangle, a triangle, a caption and, if given, a picture; the tests compare the
 * prints of lists that differ in one argument. A null print marks a list that has to be drawn
 * again.
 */
using System.Numerics;
using Zenta.Desktop.Rendering;
using Zenta.Engine.Devices;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Tests;

/// <summary>A world panel is drawn again only when its drawing changed: the fingerprint that decides it.</summary>
public sealed class WorldCanvasCacheTests
{
    private static DrawList Panel(float arrowTip, string caption, ITexture? picture = null)
    {
        var list = new DrawList();
        list.Add(new FillRect(new RectF(0, 0, 400, 200), ColorRgba.Black, 16));
        list.Add(new FillPolygon([new Vector2(10, 10), new Vector2(30, arrowTip), new Vector2(50, 10)], ColorRgba.White));
        list.Add(new DrawText(caption, new Vector2(20, 120), new FontSpec(40), ColorRgba.White));
        if (picture is not null) list.Add(new DrawImage(picture, new RectF(0, 0, 100, 100), new RectF(0, 0, 1, 1), ColorRgba.White));
        return list;
    }

    [Fact]
    public void The_same_drawing_made_afresh_keeps_its_print_and_any_change_gives_another()
    {
        var print = FrameRenderer.Fingerprint(Panel(40, "Heron"));
        Assert.NotNull(print);
        // Built anew each frame, with new point arrays: the same drawing.
        Assert.Equal(print, FrameRenderer.Fingerprint(Panel(40, "Heron")));
        // One corner of the triangle moves by a single unit, from y 40 to 41, and that must be
        // enough to change the print.
        Assert.NotEqual(print, FrameRenderer.Fingerprint(Panel(41, "Heron")));
        Assert.NotEqual(print, FrameRenderer.Fingerprint(Panel(40, "Crab")));
    }

    [Fact]
    public void A_panel_showing_a_picture_that_changes_in_place_is_always_drawn_afresh()
    {
        var video = new ChangingCpuTexture(new RgbaImage(2, 2, new byte[16]));
        Assert.Null(FrameRenderer.Fingerprint(Panel(40, "Clip", video)));
        // A picture as such doesn't cost the list its print: size and bytes match the case above,
        // so the texture's type decides.
        Assert.NotNull(FrameRenderer.Fingerprint(Panel(40, "Still", new CpuTexture(new RgbaImage(2, 2, new byte[16])))));
    }
}
