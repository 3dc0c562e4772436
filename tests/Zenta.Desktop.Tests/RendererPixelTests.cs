using Zenta.Desktop.Rendering;
using Zenta.Desktop.Scene;
using Zenta.Desktop.Tests.Probe;
using Zenta.Desktop.Tests.Support;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace Zenta.Desktop.Tests;

/// <summary>The real window under Xvfb draws the probe's known DrawLists; the screenshots are checked pixel by pixel.</summary>
[Collection(DisplayCollection.Name)]
public sealed class RendererPixelTests(VirtualDisplay display) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-render-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private (Picture ahead, Picture turned, string output) RunProbe()
    {
        var ahead = Path.Combine(folder, "ahead.png");
        var turned = Path.Combine(folder, "turned.png");
        var script = Path.Combine(folder, "probe.script");
        File.WriteAllText(script, $"wait 0.3\nscreenshot {ahead}\nlook 20 10\nwait 0.3\nscreenshot {turned}\nquit\n");
        var result = ChildProcess.RunDotnet(ChildProcess.ProbeAssembly(), ["--render-probe", "--script", script, "--max-fps", "60"],
            display.display, TimeSpan.FromSeconds(90));
        Assert.False(result.timedOut, result.output);
        Assert.True(result.exitCode == 0, result.output);
        return (Picture.Load(ahead), Picture.Load(turned), result.output);
    }

    [Fact]
    public void Known_drawing_lands_on_the_expected_pixels()
    {
        var (ahead, turned, output) = RunProbe();
        Assert.Equal((1280, 720), (ahead.width, ahead.height));

        // The teal card is filled, its rounded corner is not, and its outline surrounds it.
        var card = ProbeScene.TealCard;
        Assert.Equal(1.0, ahead.Share((int)card.x + 45, (int)card.y + 10, (int)card.width - 90, (int)card.height - 20, ProbeScene.Teal), 2);
        Assert.True(Picture.Near(ahead[(int)card.x + 3, (int)card.y + 3], ProbeScene.Background), "the rounded corner is cut");
        Assert.True(ahead.DarkPixels((int)card.x - 9, (int)card.y + 60, 3, 40) > 20, "the outline is drawn left of the card");

        // Text is drawn inside its clip and nothing of it leaks past the clip's right edge.
        var clip = ProbeScene.TextClip;
        Assert.True(ahead.DarkPixels((int)clip.x, (int)clip.y, (int)clip.width, (int)clip.height) > 300, "the text inside the clip");
        Assert.Equal(0, ahead.DarkPixels((int)clip.xMax + 1, (int)clip.y, 300, (int)clip.height));

        // Simplified and traditional Chinese glyphs come from the CJK face (a missing glyph draws nothing).
        var zh = ProbeScene.ChineseAt;
        Assert.True(ahead.DarkPixels((int)zh.X, (int)zh.Y, 110, 52) > 300, "简体 drawn");
        Assert.True(ahead.DarkPixels((int)zh.X + 125, (int)zh.Y, 110, 52) > 300, "繁體 drawn");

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

        // The world canvas appears where the camera projects it, and moves the other way when the view turns.
        using var host = new Zenta.Engine.HeadlessHost();
        var camera = host.world.CreateNode("Head").AddComponent<Zenta.Engine.Scene.Camera>();
        camera.fieldOfView = 60;
        var centre = EyeView.For(camera, 1280, 720, headset: false)[0].WorldToScreen(new NVector3(0, 0, -2.5f))!.Value;
        Assert.Equal(1.0, ahead.Share((int)centre.X - 100, (int)centre.Y + 20, 200, 30, ProbeScene.Orange), 2);
        Assert.True(Picture.Near(ahead[(int)centre.X, (int)centre.Y - 100], ProbeScene.Background), "above the panel");
        var look = new DesktopMotionSource();
        look.Look(20, 10);
        camera.transform.localRotation = look.attitude;
        var moved = EyeView.For(camera, 1280, 720, headset: false)[0].WorldToScreen(new NVector3(0, 0, -2.5f))!.Value;
        Assert.True(moved.X < centre.X - 200 && moved.Y > centre.Y + 50);
        Assert.True(Picture.Near(turned[(int)moved.X + 60, (int)moved.Y + 30], ProbeScene.Orange), "the panel after turning");
        Assert.True(Picture.Near(turned[(int)centre.X + 60, (int)centre.Y + 30], ProbeScene.Background), "gone from where it was");

        // The two pictures drawn every frame went to the GPU once each; the changing one was refilled in place
        // (once a frame from its third on), and what is on screen is its newest picture.
        Assert.Contains("uploads=2 ", output);
        var refreshes = int.Parse(System.Text.RegularExpressions.Regex.Match(output, @"refreshes=(\d+)").Groups[1].Value);
        Assert.True(refreshes > 5, output);
        Assert.True(ahead.Share((int)ProbeScene.BlinkerRect.x + 10, (int)ProbeScene.BlinkerRect.y + 10, 80, 80, ProbeScene.Green) > 0.99,
            $"the changing picture shows {ahead[(int)ProbeScene.BlinkerRect.center.X, (int)ProbeScene.BlinkerRect.center.Y]}; {output}");
    }
}
