using System.Numerics;
using Zenta.App.Data.Records;
using Zenta.App.Data;
using Zenta.App.Playback;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;

namespace Zenta.App.Tests.Playback;

/// <summary>A caption near a side of a narrow portrait window slides inside it, and stays by its item.</summary>
public sealed class CaptionClampTests
{
    private const string Long = "Mangroves can live in salty water, and in winter more than two hundred kinds of birds rest on the mud flats here.";

    /// <summary>The caption box's left and right edges and its icon's middle in window pixels.</summary>
    private static (float left, float right, float icon) OnScreen(ItemFixture s, TagController tag, Vector2 screen)
    {
        var camera = s.f.stage!.camera;
        var box = tag.descriptionText!.node.parent!;
        var canvas = tag.worldSpaceCanvas!;
        var r = RectTransform.Of(box).canvasRect;
        float X(float px, float py)
        {
            var world = Vector3.Transform(new Vector3(px, py, 0), canvas.worldMatrix);
            var local = Vector3.Transform(world - camera.transform.position, Quaternion.Inverse(camera.transform.rotation));
            var tanHalf = MathF.Tan(camera.fieldOfView * MathF.PI / 360);
            return (local.X / -local.Z / (tanHalf * screen.X / screen.Y) + 1) / 2 * screen.X;
        }
        var y = r.y + r.height / 2;
        return (X(r.x, y), X(r.x + r.width, y), X(canvas.pixelSize.X / 2, canvas.pixelSize.Y / 2));
    }

    [Theory]
    [InlineData(360, 640, 1)] // the item to the left: its caption runs over the left side
    [InlineData(360, 640, -1)]
    [InlineData(390, 844, 1)]
    public void A_caption_running_over_a_side_of_a_portrait_window_slides_inside_it(int width, int height, int side)
    {
        var screen = new Vector2(width, height);
        using var s = new ItemFixture(ItemFixture.Record(1, ItemKind.Tag, 0, payload: "{\"kind\":0}", content: Long));
        s.f.input.screenSize = screen;
        StudentSettings.instance.viewMode = ViewMode.MagicWindow;
        s.RunTo(0.5f);
        var tag = s.Item<TagController>(1);
        var camera = s.f.stage!.camera;
        // The view turns by hand here, not by the gyro's drag.
        s.f.stage.rig.GetComponent<Zenta.App.View.GyroController>()!.enabled = false;
        // Turn the view until the item's icon stands a tenth of the window in from the side.
        var clamp = tag.descriptionText!.node.parent!.GetComponent<CaptionClamp>()!;
        for (var yaw = 0f; yaw < 40; yaw += 0.25f)
        {
            s.f.stage.rig.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -side * yaw * MathF.PI / 180);
            s.f.Frame();
            var (_, _, icon) = OnScreen(s, tag, screen);
            if (side > 0 ? icon < width * 0.1f : icon > width * 0.9f) break;
        }
        s.f.Frame();
        var (left, right, at) = OnScreen(s, tag, screen);
        Assert.True(at > 0 && at < width, $"the icon is in view at {at}");
        Assert.True(left >= CaptionClamp.Margin - 1 && right <= width - CaptionClamp.Margin + 1, $"the caption spans {left}..{right} of {width}");
        Assert.True(left <= at && at <= right, "the caption stays under its icon");
        Assert.True(clamp.offset != 0, $"moved {clamp.offset}: {left}..{right} icon {at}, box {RectTransform.Of(tag.descriptionText!.node.parent!).canvasRect}, fov {camera.fieldOfView}");

        // Looked at straight, it stands in its own place again.
        s.f.stage.rig.transform.localRotation = Quaternion.Identity;
        s.f.Frame();
        s.f.Frame();
        Assert.Equal(0, clamp.offset);
    }
}
