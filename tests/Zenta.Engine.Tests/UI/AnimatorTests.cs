/*
 * Drives a UiAnimator through named states and checks the values its tweens write to a panel's
 * group, rectangle and image. MakePanel builds the panel with all its states; each test then
 * starts one by trigger or bool and steps the scene by fixed frame times, so progress can be
 * worked out from the frame count. Finished states are collected in order through onStateFinished.
 * The last test follows the world's activity, which names the playing state as the reason it is
 * busy.
 */
using System.Numerics;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Xunit;

namespace Zenta.Engine.Tests.UI;

public class AnimatorTests
{
    sealed class Panel
    {
        public required CanvasGroup group;
        public required RectTransform rect;
        public required Image image;
        public required UiAnimator animator;
        public readonly List<string> finished = new();
    }

    static Panel MakePanel(UiScene s)
    {
        var n = s.At("Panel", 0, 0, 100, 100);
        var p = new Panel
        {
            group = n.AddComponent<CanvasGroup>(),
            rect = n.GetComponent<RectTransform>()!,
            image = n.AddComponent<Image>(),
            animator = n.AddComponent<UiAnimator>(),
        };
        // Starts transparent, so that Fade In has the whole way from 0 to 1 to go.
        p.group.alpha = 0;
        p.animator
            .AddState("Fade In", UiTween.Fade(p.group, 1, 0.5f))
            .AddState("Fade Out", UiTween.Fade(p.group, 0, 0.5f))
            .AddState("Open", UiTween.Slide(p.rect, new Vector2(0, 200), 0.4f), UiTween.Scale(p.rect, new Vector2(1.2f, 1.2f), 0.2f))
            .AddState("Get", UiTween.Colour(p.image, new ColorRgba(1, 0, 0), 0.3f, from: new ColorRgba(0, 0, 1)))
            .AddBool("Highlighted", "Open", "Fade Out");
        p.animator.onStateFinished.AddListener(p.finished.Add);
        s.Frame();
        return p;
    }

    [Fact]
    public void States_reach_their_end_values_after_their_durations_with_an_ease_out()
    {
        var s = new UiScene();
        var p = MakePanel(s);
        p.animator.SetTrigger("Fade In");
        s.Frames(5, 0.05f); // halfway in time
        Assert.Equal(0.875f, p.group.alpha, 3); // ease-out: 1 − 0.5³
        // Brings the total to 0.75 s, past the 0.5 s duration, so the end value must be hit
        // exactly and held.
        s.Frames(10, 0.05f);
        Assert.Equal(1, p.group.alpha);
        Assert.Equal(["Fade In"], p.finished);
        Assert.False(p.animator.isPlaying);

        p.animator.SetTrigger("Open");
        // One second outlasts both tweens, the 0.4 s slide and the 0.2 s scale; the state is still
        // reported finished only once.
        s.Frames(20, 0.05f);
        Assert.Equal(new Vector2(0, 200), p.rect.anchoredPosition);
        Assert.Equal(new Vector2(1.2f, 1.2f), p.rect.localScale);

        p.animator.SetTrigger("Get");
        Assert.Equal(new ColorRgba(0, 0, 1), p.image.color); // a given start applies at once
        s.Frames(10, 0.05f);
        Assert.Equal(new ColorRgba(1, 0, 0), p.image.color);
        Assert.Equal(["Fade In", "Open", "Get"], p.finished);
    }

    [Fact]
    public void Nothing_overshoots_its_target()
    {
        var s = new UiScene();
        var p = MakePanel(s);
        p.animator.SetTrigger("Open");
        var last = 0f;
        for (var i = 0; i < 30; i++)
        {
            s.Frame(0.02f);
            var y = p.rect.anchoredPosition.Y;
            // The lower bound is the previous frame's value, so this catches a step backwards as
            // well as going past 200. The 30 frames cover 0.6 s, which includes frames after the
            // 0.4 s slide has ended.
            Assert.InRange(y, last, 200);
            last = y;
        }
    }

    [Fact]
    public void A_trigger_interrupts_the_running_state_and_tweens_on_from_where_it_was()
    {
        var s = new UiScene();
        var p = MakePanel(s);
        p.animator.SetTrigger("Fade In");
        s.Frames(3, 0.05f);
        var reached = p.group.alpha;
        // 0.15 s of 0.5 s is 0.3 of the time, which eases out to 1 − 0.7³, about 0.66: clearly
        // between both ends.
        Assert.InRange(reached, 0.1f, 0.9f);

        p.animator.SetTrigger("Fade Out");
        Assert.Equal(reached, p.group.alpha); // no jump
        s.Frame(0.05f);
        Assert.True(p.group.alpha < reached);
        // With the frame above this makes 0.65 s, enough for the full 0.5 s that Fade Out takes
        // from the point of interruption.
        s.Frames(12, 0.05f);
        Assert.Equal(0, p.group.alpha);
        Assert.Equal(["Fade Out"], p.finished); // the interrupted one never finished
        Assert.Equal("Fade Out", p.animator.currentState);
    }

    [Fact]
    public void Bools_pick_their_states_and_zero_durations_apply_at_once_even_when_time_is_frozen()
    {
        var s = new UiScene();
        var p = MakePanel(s);
        s.world.clock.timeScale = 0; // paused: the UI still animates on real time
        p.animator.SetBool("Highlighted", true);
        s.Frames(10, 0.05f);
        Assert.Equal(new Vector2(0, 200), p.rect.anchoredPosition);
        Assert.True(p.animator.GetBool("Highlighted"));

        // States can be added after others have played. With duration 0 the value is set and the
        // finish reported inside SetTrigger, as no frame runs before the checks.
        p.animator.AddState("Normal", UiTween.Fade(p.group, 0.5f, 0));
        p.animator.SetTrigger("Normal");
        Assert.Equal(0.5f, p.group.alpha);
        Assert.Equal("Normal", p.finished[^1]);

        p.animator.SetTrigger("No Such State"); // logged, nothing changes
        Assert.Equal("Normal", p.animator.currentState);
    }

    [Fact]
    public void A_playing_state_keeps_the_world_busy_until_it_ends_or_the_animator_goes_inactive()
    {
        var s = new UiScene();
        var p = MakePanel(s);
        var activity = WorldActivity.Of(s.world);
        Assert.Null(activity.busyWith);

        p.animator.SetTrigger("Fade In");
        // Busy from the trigger on, before any frame; the text is made of the node's name and the
        // state's.
        Assert.Equal("animating Panel (Fade In)", activity.busyWith);
        s.Frames(5, 0.05f);
        Assert.NotNull(activity.busyWith);
        // Eleven frames in all, 0.55 s, just past the 0.5 s fade.
        s.Frames(6, 0.05f);
        Assert.Null(activity.busyWith);

        // Hidden halfway: its tweens stop, and so does the wait for them; shown again, it plays on and is waited for again.
        p.animator.SetTrigger("Fade Out");
        // Only 0.1 s of the 0.5 s has played when the panel is hidden, so the state is still
        // unfinished when it is shown again.
        s.Frames(2, 0.05f);
        p.animator.node.SetActive(false);
        s.Frame();
        Assert.Null(activity.busyWith);
        p.animator.node.SetActive(true);
        s.Frame();
        Assert.Equal("animating Panel (Fade Out)", activity.busyWith);
        // 0.6 s is more than what was left of the fade, so the world must be idle again.
        s.Frames(12, 0.05f);
        Assert.Null(activity.busyWith);
    }
}
