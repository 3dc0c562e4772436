/*
 * Tests how a confirm button turns a resting gaze or finger into one click by filling a timed
 * ring, and how a press skips the wait. Each test aims the gaze or pointer through the scene and
 * then runs frames of 0.05 s, because the buttons react only while a frame runs. Clicks are
 * collected in lists, so a missing click and a repeated one both show. The last test covers press
 * and release on plain buttons.
 */
using System.Numerics;
using Zenta.App.Data;
using Zenta.App.HeadsetControls;

namespace Zenta.App.Tests.VrControls;

public class ConfirmButtonTests
{
    /// <summary>
    /// Buttons are 200 pixels wide and high, so one at Centre covers 400 to 600 and one at Left
    /// covers 50 to 250 across. Nowhere, at height 950, hits neither.
    /// </summary>
    private static readonly Vector2 Centre = new(500, 500);
    private static readonly Vector2 Left = new(150, 500);
    private static readonly Vector2 Nowhere = new(500, 950);

    /// <summary>
    /// The caller takes over the scene and must dispose it. One frame has already run when it
    /// returns, before any aiming.
    /// </summary>
    private static (VrScene scene, VRConfirmButton button, List<string> clicks) Scene(ViewMode viewMode)
    {
        var scene = new VrScene(viewMode);
        var button = scene.Button<VRConfirmButton>("Confirm", Centre);
        var clicks = new List<string>();
        button.buttonOnClickAction = b => clicks.Add(b.node.name);
        scene.Frame();
        return (scene, button, clicks);
    }

    [Theory]
    [InlineData(ViewMode.Cardboard, 0.8f)]
    [InlineData(ViewMode.MagicWindow, 0.3f)]
    public void A_resting_pointer_confirms_once_the_ring_is_full(ViewMode viewMode, float seconds)
    {
        var (scene, button, clicks) = Scene(viewMode);
        using var _ = scene;
        // The gaze in the headset; in the magic window a finger that went down beside the button and slid onto it.
        if (viewMode == ViewMode.Cardboard) scene.Look(Centre);
        else
        {
            // The press needs a frame of its own: the scene keeps a single pointer, so Move would
            // otherwise replace it before any frame had seen it go down beside the button.
            scene.Down(Nowhere);
            scene.Frame();
            scene.Move(Centre);
        }
        var frames = scene.FramesUntil(() => clicks.Count > 0);

        // The tolerance is just over one frame: 0.8 s is 16 frames, and 15 or 17 pass too. If no
        // click ever comes, FramesUntil gives -1 and the comparison fails.
        Assert.Equal(seconds, frames * VrScene.Dt, 0.051f);
        Assert.Equal(["Confirm"], clicks);
        Assert.Equal(seconds, button.confirmDuration);
        // Another 1.5 s would fill either ring again, so the single click shows that resting on
        // does not repeat it.
        scene.Frames(30);
        Assert.Single(clicks);
        Assert.True(scene.gyro.allowDrag);
    }

    [Fact]
    public void Leaving_early_empties_the_ring_four_times_as_fast_and_coming_back_continues_from_there()
    {
        var (scene, button, clicks) = Scene(ViewMode.Cardboard);
        using var _ = scene;
        scene.Look(Centre);
        scene.Frames(10); // the ring fills from the frame the gaze arrives: 0.5 s
        Assert.Equal(0.5f, button.timer, 0.001f);
        Assert.False(scene.gyro.allowDrag);

        scene.Look(Left);
        // Emptying 0.5 s at four times the speed takes 0.125 s, or 2.5 frames, so 2 or 3 whole
        // frames pass. The timer must then stop at exactly 0 and not run below it.
        var emptied = scene.FramesUntil(() => !button.updateProgress);
        Assert.Equal(0.125f, emptied * VrScene.Dt, 0.051f);
        Assert.Equal(0, button.timer);
        Assert.True(scene.gyro.allowDrag);

        // Away for 0.1 s only, then back: the emptying took 0.4 s of the 0.5 s, 0.7 s remain.
        scene.Look(Centre);
        scene.Frames(10);
        scene.Look(Left);
        scene.Frames(2);
        Assert.Equal(0.1f, button.timer, 0.001f);
        Assert.Empty(clicks);
        scene.Look(Centre);
        var confirmed = scene.FramesUntil(() => clicks.Count > 0);
        // The full 0.8 s less the 0.1 s still in the ring. A ring that restarted from zero would
        // need 0.8 s and fall outside the tolerance.
        Assert.Equal(0.7f, confirmed * VrScene.Dt, 0.051f);
    }

    [Fact]
    public void A_mouse_passing_over_a_button_in_the_magic_window_does_not_confirm_it()
    {
        var (scene, button, clicks) = Scene(ViewMode.MagicWindow);
        using var _ = scene;
        scene.Hover(Centre);
        // One second is over three times the 0.3 s a finger needs here, so a hover that filled the
        // ring would have clicked by now.
        scene.Frames(20);
        Assert.Empty(clicks);
        Assert.False(button.updateProgress);
    }

    [Fact]
    public void Pressing_a_tiles_confirm_button_chooses_the_tile_at_once()
    {
        using var scene = new VrScene(ViewMode.Cardboard);
        var tile = scene.Button<VRTile>("Tile", Left);
        var linked = scene.Button<VRConfirmButton>("TileConfirm", Centre);
        linked.linkedButton = tile;
        var chosen = new List<string>();
        tile.buttonOnClickAction = b => chosen.Add(((VRTile)b).node.name);
        scene.Frame();

        // In the headset a tap presses what the gaze rests on.
        scene.Look(Centre);
        // The gaze has rested for only two frames by the time the press is handled, far short of
        // 0.8 s, so the choice below can only come from the press.
        scene.Frame();
        scene.Down(Nowhere);
        scene.Frame();
        Assert.Equal(["Tile"], chosen);
        Assert.True(linked.isPressed);
        Assert.False(linked.updateProgress);

        // Resting on after the press does not start the ring again until the gaze leaves.
        scene.Up(Nowhere);
        scene.Frames(30);
        Assert.Equal(["Tile"], chosen);
        Assert.False(linked.updateProgress);
        scene.Look(Left);
        scene.Frame();
        Assert.False(linked.isPressed);
    }

    [Fact]
    public void A_press_that_goes_down_on_one_button_and_up_on_another_clicks_neither()
    {
        using var scene = new VrScene(ViewMode.MagicWindow);
        var a = scene.Button<VRCustomButton>("A", Left);
        var b = scene.Button<VRCustomButton>("B", Centre);
        var clicks = new List<string>();
        a.buttonOnClickAction = x => clicks.Add("A");
        b.buttonOnClickAction = x => clicks.Add("B");
        scene.Frame();

        // Down, move and up each get a frame, since each call replaces the pointer set by the one
        // before.
        scene.Down(Left);
        scene.Frame();
        scene.Move(Centre);
        scene.Frame();
        scene.Up(Centre);
        scene.Frame();
        Assert.Empty(clicks);

        // The same button now gets both halves of the press and clicks, which shows that the empty
        // list above was not due to buttons that never react.
        scene.Down(Centre);
        scene.Frame();
        scene.Up(Centre);
        scene.Frame();
        Assert.Equal(["B"], clicks);

        // A button toggled off ignores a full press: the list keeps its one earlier entry.
        b.ToggleButton(false);
        scene.Down(Centre);
        scene.Frame();
        scene.Up(Centre);
        scene.Frame();
        Assert.Equal(["B"], clicks);
    }
}
