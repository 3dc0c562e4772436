/*
 * Sends LiveGuideChanged messages into a playfield fixture and checks how LiveGuideFollower turns
 * them into stage moves, pause requests and a pointer. Playing builds a running stage with a
 * follower attached, and Send delivers one guide and runs a frame so that its effect can be read.
 * The test is a single sequence on shared state, so each step starts from what the earlier guides
 * left behind.
 */
using Zenta.App.Playback;
using Zenta.App.Tests.Playback;
using Zenta.Engine.Messaging;
using Zenta.Protocol.Live;

namespace Zenta.App.Tests.Live;

/// <summary>The playfield following the guide's messages: the stage it moves to, its pause, and the teacher's spot with its arrow.</summary>
public sealed class LiveGuideFollowerTests
{
    private static (PlayfieldFixture F, LiveGuideFollower Follower) Playing()
    {
        var f = new PlayfieldFixture();
        f.Install(0, StageSpec.Video(30, 30), StageSpec.Video(30, 30));
        // Items are needed because the follower is attached with their parent as its second
        // argument.
        var stage = f.Enter(withItems: true);
        var follower = LiveGuideFollower.Attach(f.world.CreateNode("Screen"), f.items!.playbackItemParent!);
        // The fixture's navigator records the moves asked of it as text, such as "stage 102",
        // which is what the test reads.
        follower.navigator = f.navigator;
        f.Frame();
        return (f, follower);
    }

    private static void Send(PlayfieldFixture f, LiveGuide guide)
    {
        MessageDispatcher.Of(f.world).Send(new LiveGuideChanged(guide));
        f.Frame();
    }

    [Fact]
    public void The_guide_moves_the_stage_pauses_it_with_a_request_of_its_own_and_shows_its_spot_with_the_arrow()
    {
        var (f, follower) = Playing();
        using var _ = f;
        Send(f, new LiveGuide(101, false, null, false, false, false, 2)); // where the student is already
        Assert.Empty(f.navigator.calls);
        Assert.False(follower.pointer!.activeSelf);

        Send(f, new LiveGuide(102, false, null, false, false, false, 3));
        Assert.Equal(["stage 102"], f.navigator.calls);
        Send(f, new LiveGuide(999, false, null, false, false, false, 4)); // a stage of no trip here: the student stays
        Assert.Single(f.navigator.calls);

        Send(f, new LiveGuide(101, true, null, false, false, false, 5));
        Assert.True(f.controller.isStagePaused);
        Assert.Equal([LiveGuideFollower.PAUSE_REQUEST_ID], f.controller.pauseRequestList);
        // Pauses are held by request id: the list goes from the guide's id, to that and 4711, to
        // 4711 alone after the guide resumes, and the stage plays only once it is empty.
        f.controller.PauseStage(4711, false); // an item's own pause outlives the guide's resume
        Send(f, new LiveGuide(101, false, null, false, false, false, 6));
        Assert.True(f.controller.isStagePaused);
        f.controller.ResumeStage(4711, false);
        Assert.False(f.controller.isStagePaused);

        Send(f, new LiveGuide(101, false, new LivePointer(90, 45), false, false, false, 7));
        Assert.True(follower.pointer.activeSelf);
        // The spot's angles reach the item rotation as fractions: 90 and 45 are expected as 0.5
        // and 0.5, which fits 90/180 and 45/90.
        Assert.Equal(PlaybackItem.RotationFor(0.5f, 0.5f), follower.pointer.transform.localRotation);
        var arrows = OffscreenIndicatorController.InstanceOf(f.world);
        // A spot alone brings no arrow. The next guide keeps the same spot and only turns the flag
        // after it to true, so the arrow comes from that flag.
        Assert.Null(arrows.ArrowOf(follower.pointerTarget!));
        Send(f, new LiveGuide(101, false, new LivePointer(90, 45), true, false, false, 8));
        Assert.NotNull(arrows.ArrowOf(follower.pointerTarget!)); // "look here": the off-screen arrow points to the spot
        Send(f, new LiveGuide(101, false, null, false, false, false, 9));
        Assert.False(follower.pointer.activeSelf);
        Assert.Null(arrows.ArrowOf(follower.pointerTarget!));
    }
}
