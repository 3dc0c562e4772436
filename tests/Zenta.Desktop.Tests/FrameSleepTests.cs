/*
 * Checks in memory, without opening a window, which frames FrameSleep chooses to draw. A Stage
 * holds a small world and steps it at 60 Hz; each step builds the canvas frames, eye views and
 * scene look and hands them to one FrameSleep, which remembers state from frame to frame. Tests
 * change the world ahead of chosen frames and compare the indices drawn with the indices changed.
 * The last test skips the world and asks FrameChanges directly about hand-made draw lists.
 */
using System.Numerics;
using Zenta.Desktop.Frames;
using Zenta.Desktop.Scene;
using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.Engine.Rendering;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The window draws a frame only when something changed: a world with a screen canvas (a progress bar, a
/// label, a picture, a panel that fades), a camera and a panorama runs frame by frame, and the frames the
/// window would draw are counted against the frames in which something changed.
/// </summary>
public sealed class FrameSleepTests
{
    private sealed class Stage
    {
        public readonly World world = new();
        public readonly Image bar, picture;
        public readonly Text label;
        public readonly Node panel, badge;
        public readonly CanvasGroup panelGroup;
        public readonly UiAnimator panelAnimator;
        public readonly Camera camera;
        public readonly PanoramaSphere sphere;
        public readonly HeadsetCloseButton close = new();
        public readonly ChangingCpuTexture video = new(new RgbaImage(2, 2, new byte[16])) { opaque = true };
        /// <summary>
        /// Set by a test and cleared by the callback given to FrameSleep, so one event accounts for
        /// one drawn frame only.
        /// </summary>
        public bool windowEvent;
        /// <summary>
        /// Frame passes these to the eye views and the scene look; the InputState's screen size
        /// stays at 1280×720 when a test changes them.
        /// </summary>
        public int width = 1280, height = 720;
        private readonly FrameSleep sleep;

        public Stage()
        {
            world.SetService(new Zenta.Engine.Input.InputState { screenSize = new Vector2(1280, 720) });
            var root = world.CreateNode("Canvas");
            root.AddComponent<Canvas>();
            RectTransform.Of(root);
            bar = At("Bar", root, 10, 10, 400, 20).AddComponent<Image>();
            bar.type = ImageType.Filled;
            // Starts empty so that the first "progress" change, 5/60 at frame 5, is a real
            // difference.
            bar.fillAmount = 0;
            label = At("Label", root, 10, 40, 400, 30).AddComponent<Text>();
            label.text = "Waiting";
            picture = At("Picture", root, 10, 80, 64, 64).AddComponent<Image>();
            picture.texture = video;
            panel = At("Panel", root, 200, 200, 300, 200);
            panel.AddComponent<Image>().color = ColorRgba.White;
            panelGroup = panel.AddComponent<CanvasGroup>();
            // Starts invisible, so the fade to 1 has a value to move in each of its frames.
            panelGroup.alpha = 0;
            panelAnimator = panel.AddComponent<UiAnimator>();
            panelAnimator.AddState("Fade In", UiTween.Fade(panelGroup, 1, 0.5f));
            badge = At("Badge", root, 600, 10, 40, 40);
            badge.AddComponent<Image>().color = ColorRgba.Hex("#D64545");
            // Hidden at first: the "appears" case then toggles it on at 5, off at 6, on at 20, off
            // at 33 and on at 59, so disappearing is tested as well.
            badge.SetActive(false);
            camera = world.CreateNode("Camera").AddComponent<Camera>();
            sphere = world.CreateNode("Sphere").AddComponent<PanoramaSphere>();
            sphere.defaultTexture = new ChangingCpuTexture(new RgbaImage(2, 2, new byte[16]));
            sleep = new FrameSleep(world.redraw, () =>
            {
                var had = windowEvent;
                windowEvent = false;
                return had;
            });
        }

        private Node At(string name, Node parent, float x, float y, float w, float h)
        {
            var n = world.CreateNode(name, parent);
            RectTransform.Of(n).Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
            return n;
        }

        /// <summary>One frame of the world at 60 Hz, then the window's choice: true when it draws it.</summary>
        public bool Frame()
        {
            // The world runs first, so that whatever its animators and routines changed is already
            // in the frames built below and is drawn in this same step, not one later.
            world.RunFrame(1 / 60f);
            var frames = UiFrameBuilder.Build(world);
            var views = EyeView.For(camera, width, height, headset: false);
            var look = SceneLook.Of(width, height, false, sphere, null, close, captureHint: false);
            // With forced off, the answer rests on what changed, on a redraw request or on a
            // window event.
            return sleep.ShouldDraw(frames, views, look, forced: false);
        }

        /// <summary>Runs <paramref name="count"/> frames, calling <paramref name="before"/> ahead of each; the indices of the frames drawn.</summary>
        public List<int> Run(int count, Action<int>? before = null)
        {
            // Indices start at 0 in each call although the stage carries on: after Run(3), index 0
            // of the next call is the stage's fourth frame.
            var drawn = new List<int>();
            for (var i = 0; i < count; i++)
            {
                before?.Invoke(i);
                if (Frame()) drawn.Add(i);
            }
            return drawn;
        }
    }

    [Fact]
    public void A_screen_where_nothing_moves_draws_its_first_frame_and_none_in_the_second_after()
    {
        var stage = new Stage();
        // Frame 0 is drawn because nothing was drawn before it; the other 60 frames make up one
        // second at rest.
        Assert.Equal([0], stage.Run(61));
    }

    /// <summary>Each change, made ahead of frames 5, 6, 20, 33 and 59 of a second at rest.</summary>
    public static TheoryData<string> Changes() =>
    [
        "progress", "text", "colour", "moved", "appears", "video frame", "picture swapped", "panorama video frame", "camera turned",
        "window resized", "asked for", "window event",
    ];

    /// <summary>
    /// Values built from the frame index differ at each call, for example a fill of 5/60 and then
    /// 6/60, so no change repeats the last one. The texture cases supply equal pixels on purpose:
    /// an update or a new texture object must count by itself, without a difference in the picture.
    /// An unknown kind throws here, before any frame of the change runs.
    /// </summary>
    private static Action<int> Change(string kind, Stage s) => kind switch
    {
        "progress" => i => s.bar.fillAmount = i / 60f,
        "text" => i => s.label.text = $"Downloading {i} %",
        "colour" => i => s.label.color = new ColorRgba(1, i / 60f, 0),
        "moved" => i => RectTransform.Of(s.picture.node).anchoredPosition = new Vector2(10 + i, 80),
        "appears" => i => s.badge.SetActive(!s.badge.activeSelf),
        "video frame" => _ => s.video.Update(new RgbaImage(2, 2, new byte[16])),
        "picture swapped" => _ => s.sphere.defaultTexture = new ChangingCpuTexture(new RgbaImage(2, 2, new byte[16])),
        "panorama video frame" => _ => ((ChangingCpuTexture)s.sphere.defaultTexture!).Update(new RgbaImage(2, 2, new byte[16])),
        "camera turned" => i => s.camera.transform.localRotation = Quaternion.CreateFromYawPitchRoll(i / 100f, 0, 0),
        "window resized" => i => s.width = 1280 + i,
        "asked for" => _ => s.world.redraw.Request(),
        "window event" => _ => s.windowEvent = true,
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_frame_that_changes_something_is_drawn_and_no_other(string kind)
    {
        var stage = new Stage();
        // Uses up the first draw, so the indices gathered below come from the changes alone.
        stage.Run(3);
        // 5 and 6 are neighbours, to show that a change right after a drawn frame is noticed too;
        // the gaps show that the window goes back to sleep.
        int[] at = [5, 6, 20, 33, 59];
        var change = Change(kind, stage);
        var drawn = stage.Run(60, i =>
        {
            if (at.Contains(i)) change(i);
        });
        // Exact equality fails on a missed change as well as on a needless draw, such as one at
        // frame 7.
        Assert.Equal(at, drawn);
    }

    [Fact]
    public void A_fade_draws_every_frame_while_it_runs_and_the_window_sleeps_once_it_is_over()
    {
        var stage = new Stage();
        stage.Run(3);
        // Half a second at 60 Hz: the fade moves the panel's alpha in each of its 30 frames.
        var drawn = stage.Run(60, i =>
        {
            // Played ahead of frame 10, which already moves the fade by 1/60 s; 30 such steps make
            // 0.5 s, so frames 10 to 39 are drawn.
            if (i == 10) stage.panelAnimator.Play("Fade In");
        });
        Assert.Equal(Enumerable.Range(10, 30), drawn.Where(i => i < 40));
        // Leaves room for one closing frame, as 30 float steps of 1/60 need not add up to exactly
        // half a second.
        Assert.True(drawn.Count(i => i >= 40) <= 1, $"drawn after the fade: {string.Join(' ', drawn.Where(i => i >= 40))}");
        Assert.Equal(1, stage.panelGroup.alpha);
    }

    [Fact]
    public void An_item_a_timer_shows_is_drawn_in_the_frame_it_appears()
    {
        var stage = new Stage();
        var host = stage.world.CreateNode("Timer").AddComponent<TimerHost>();
        host.StartRoutine(ShowAfter(stage.badge, 0.5f));
        var drawn = stage.Run(60);
        // Frame 0 (the first), then the frame whose world time passes half a second; nothing in between.
        Assert.Equal(2, drawn.Count);
        Assert.Equal(0, drawn[0]);
        // Half a second is 30 frames at 60 Hz; one frame either way allows for rounding and for
        // where the wait begins.
        Assert.InRange(drawn[1], 29, 31);
        Assert.True(stage.badge.activeSelf);
    }

    [Fact]
    public void A_polygon_drawn_again_with_the_same_points_is_no_change()
    {
        // The two equal polygons are separate objects with separate point arrays, so only a
        // comparison by content finds them the same; the third differs in one coordinate, 9
        // instead of 8.
        var list = new DrawList();
        list.Add(new FillPolygon([new(0, 0), new(10, 0), new(5, 8)], ColorRgba.White));
        var again = new DrawList();
        again.Add(new FillPolygon([new(0, 0), new(10, 0), new(5, 8)], ColorRgba.White));
        var moved = new DrawList();
        moved.Add(new FillPolygon([new(0, 0), new(10, 0), new(5, 9)], ColorRgba.White));
        var changes = new FrameChanges();
        CanvasFrame[] Frame(DrawList l) => [new(CanvasSpace.Screen, 0, new Vector2(100, 100), Matrix4x4.Identity, l)];
        // Records the first list as what was last drawn, which the checks below need as their
        // reference.
        changes.Drawn(Frame(list), [], default);
        Assert.False(changes.Differs(Frame(again), [], default));
        Assert.True(changes.Differs(Frame(moved), [], default));
    }

    /// <summary>
    /// The part after the yield runs when the world resumes the routine, within RunFrame, and so
    /// before that frame's choice to draw.
    /// </summary>
    private static System.Collections.IEnumerator ShowAfter(Node node, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        node.SetActive(true);
    }

    /// <summary>
    /// Adds nothing to Component; the routine just needs a component in the world to run on.
    /// </summary>
    private sealed class TimerHost : Component;
}
