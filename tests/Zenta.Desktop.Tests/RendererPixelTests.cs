using System.Text.RegularExpressions;
using Zenta.Desktop.Scene;
using Zenta.Desktop.Tests.Probe;
using Zenta.Desktop.Tests.Support;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace Zenta.Desktop.Tests;

/// <summary>
/// One run of the drawing probe in the real window under Xvfb, for all the tests of the class: a screenshot
/// of its known drawing looking ahead, one after turning the view, and what it printed.
/// </summary>
public sealed class ProbeRun : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-render-").FullName;
    private readonly object gate = new();
    private (Picture ahead, Picture turned, string output)? result;

    public const float TurnYaw = 20, TurnPitch = 10;

    public (Picture ahead, Picture turned, string output) For(VirtualDisplay display)
    {
        lock (gate)
        {
            return result ??= Run(display);
        }
    }

    private (Picture, Picture, string) Run(VirtualDisplay display)
    {
        var ahead = Path.Combine(folder, "ahead.png");
        var turned = Path.Combine(folder, "turned.png");
        var script = Path.Combine(folder, "probe.script");
        // Ten frames: the changing picture has turned green (from its third frame) and been refilled several times.
        File.WriteAllText(script, $"wait-frames 10\nscreenshot {ahead}\nlook {TurnYaw} {TurnPitch}\nwait-frames 1\nscreenshot {turned}\nquit\n");
        var run = ChildProcess.RunDotnet(ChildProcess.ProbeAssembly(), ["--render-probe", "--script", script, "--max-fps", "60", "--fixed-step"],
            display.display, TimeSpan.FromSeconds(120));
        Assert.False(run.timedOut, run.output);
        Assert.True(run.exitCode == 0, run.output);
        return (Picture.Load(ahead), Picture.Load(turned), run.output);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

/// <summary>The real window draws the probe's known DrawLists; the screenshots are checked pixel by pixel.</summary>
public sealed class RendererPixelTests(VirtualDisplay display, ProbeRun probe) : IClassFixture<VirtualDisplay>, IClassFixture<ProbeRun>
{
    private Picture ahead => probe.For(display).ahead;

    [Fact]
    public void A_filled_card_keeps_its_rounded_corner_clear_and_its_outline_around_it()
    {
        Assert.Equal((1280, 720), (ahead.width, ahead.height));
        var card = ProbeScene.TealCard;
        Assert.Equal(1.0, ahead.Share((int)card.x + 45, (int)card.y + 10, (int)card.width - 90, (int)card.height - 20, ProbeScene.Teal), 2);
        Assert.True(Picture.Near(ahead[(int)card.x + 3, (int)card.y + 3], ProbeScene.Background), "the rounded corner is cut");
        Assert.True(ahead.DarkPixels((int)card.x - 9, (int)card.y + 60, 3, 40) > 20, "the outline is drawn left of the card");
    }

    [Fact]
    public void Text_draws_inside_its_clip_and_Chinese_glyphs_come_from_the_CJK_face()
    {
        var clip = ProbeScene.TextClip;
        Assert.True(ahead.DarkPixels((int)clip.x, (int)clip.y, (int)clip.width, (int)clip.height) > 300, "the text inside the clip");
        Assert.Equal(0, ahead.DarkPixels((int)clip.xMax + 1, (int)clip.y, 300, (int)clip.height));
        // A glyph the fonts lack draws nothing, so dark pixels mean the CJK face was found.
        var zh = ProbeScene.ChineseAt;
        Assert.True(ahead.DarkPixels((int)zh.X, (int)zh.Y, 110, 52) > 300, "简体 drawn");
        Assert.True(ahead.DarkPixels((int)zh.X + 125, (int)zh.Y, 110, 52) > 300, "繁體 drawn");
    }

    [Fact]
    public void A_picture_an_arc_and_a_triangle_land_on_their_pixels()
    {
        // The picture's four texels at the centres of its quadrants; the arc's ring only on its clockwise half.
        var img = ProbeScene.ImageRect;
        Assert.True(Picture.Near(ahead[(int)img.x + 50, (int)img.y + 50], ProbeScene.Red, 20));
        Assert.True(Picture.Near(ahead[(int)img.x + 150, (int)img.y + 50], ProbeScene.Green, 20));
        Assert.True(Picture.Near(ahead[(int)img.x + 50, (int)img.y + 150], ProbeScene.Teal, 20));
        Assert.True(Picture.Near(ahead[(int)img.x + 150, (int)img.y + 150], "#FFFFFF", 20));
        var arc = ProbeScene.ArcCentre;
        Assert.True(Picture.Near(ahead[(int)arc.X + 54, (int)arc.Y], ProbeScene.Teal), "the ring's right side");
        Assert.True(Picture.Near(ahead[(int)arc.X - 54, (int)arc.Y], ProbeScene.Background), "the left half is not swept");
        Assert.True(Picture.Near(ahead[1100, 560], ProbeScene.Green));
        Assert.True(Picture.Near(ahead[1010, 470], ProbeScene.Background), "outside the triangle");
    }

    [Fact]
    public void The_world_canvas_appears_where_the_camera_projects_it_and_moves_the_other_way_when_the_view_turns()
    {
        var turned = probe.For(display).turned;
        using var host = new Zenta.Engine.HeadlessHost();
        var camera = host.world.CreateNode("Head").AddComponent<Zenta.Engine.Scene.Camera>();
        camera.fieldOfView = 60;
        var centre = Project(camera);
        Assert.Equal(1.0, ahead.Share((int)centre.X - 100, (int)centre.Y + 20, 200, 30, ProbeScene.Orange), 2);
        Assert.True(Picture.Near(ahead[(int)centre.X, (int)centre.Y - 100], ProbeScene.Background), "above the panel");

        var look = new DesktopMotionSource();
        look.Look(ProbeRun.TurnYaw, ProbeRun.TurnPitch);
        camera.transform.localRotation = look.attitude;
        var moved = Project(camera);
        Assert.True(moved.X < centre.X - 200 && moved.Y > centre.Y + 50);
        Assert.True(Picture.Near(turned[(int)moved.X + 60, (int)moved.Y + 30], ProbeScene.Orange), "the panel after turning");
        Assert.True(Picture.Near(turned[(int)centre.X + 60, (int)centre.Y + 30], ProbeScene.Background), "gone from where it was");
    }

    private static NVector2 Project(Zenta.Engine.Scene.Camera camera) =>
        EyeView.For(camera, 1280, 720, headset: false)[0].WorldToScreen(new NVector3(0, 0, -2.5f))!.Value;

    [Fact]
    public void Pictures_drawn_every_frame_go_to_the_GPU_once_and_a_changing_one_is_refilled_in_place()
    {
        // Two pictures, two uploads; the changing one is refilled once a frame from its third on, and the
        // screen shows its newest picture.
        var output = probe.For(display).output;
        Assert.Contains("uploads=2 ", output);
        var refreshes = int.Parse(Regex.Match(output, @"refreshes=(\d+)").Groups[1].Value);
        Assert.True(refreshes > 5, output);
        var blinker = ProbeScene.BlinkerRect;
        Assert.True(ahead.Share((int)blinker.x + 10, (int)blinker.y + 10, 80, 80, ProbeScene.Green) > 0.99,
            $"the changing picture shows {ahead[(int)blinker.center.X, (int)blinker.center.Y]}; {output}");
    }
}
