using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.Engine.Messaging;
using Zenta.Engine.Scene;
using Zenta.Protocol.Live;

namespace Zenta.App.Playback;

/// <summary>
/// The playfield following a live class's guide: the guide's stage (through the scene's change, behind the
/// usual fade), its pause and resume (a pause request of its own, so items' pauses keep theirs), and the spot
/// the teacher points at (a warm ring on the panorama; with "look here" the off-screen arrow the app draws for
/// unseen tags points to it). The student can always look around. It also tells the class where the student
/// looks. Outside a class it does nothing.
/// </summary>
public sealed class LiveGuideFollower : Component
{
    /// <summary>The stage's pause request of the guide: no item's node id is negative.</summary>
    public const int PAUSE_REQUEST_ID = -2201;

    /// <summary>Turned to the spot; its child is what the marker draws and what the arrow points at.</summary>
    public Node? pointer;
    public Node? pointerTarget;
    public IStageNavigator navigator = null!;

    bool pausedByGuide;
    bool arrowShown;

    public static LiveGuideFollower Attach(Node root, Node itemLayer)
    {
        var world = root.world;
        var node = world.CreateNode("LiveGuide", root);
        var follower = node.AddComponent<LiveGuideFollower>();
        follower.navigator = new SceneNavigator(world);
        var pointer = world.CreateNode("LivePointer", itemLayer);
        var content = world.CreateNode("Content", pointer);
        content.transform.localPosition = new Vector3(0, 0, -Playfield.PlayfieldItemKit.ITEM_DISTANCE);
        Playfield.PlayfieldItemKit.WorldCanvas(content, new Vector2(320, 320), Playfield.PlayfieldItemKit.ITEM_DISTANCE);
        // A faint warm disc with a strong rim (a graphic with no colour at all is not drawn, rim included), and a dot at the spot.
        var ring = UiKit.Panel(content, "Ring", Theme.Warm with { a = 0.18f }, 110);
        ring.outlineColor = Theme.Warm;
        ring.outlineThickness = 16;
        ring.raycastTarget = false;
        ring.node.Place(UiKit.Centre, new Vector2(220, 220));
        var dot = UiKit.Panel(content, "Dot", Theme.Warm, 20);
        dot.raycastTarget = false;
        dot.node.Place(UiKit.Centre, new Vector2(40, 40));
        pointer.SetActive(false);
        follower.pointer = pointer;
        follower.pointerTarget = content;
        return follower;
    }

    protected override void OnEnable() => MessageDispatcher.Of(world).AddListener<LiveGuideChanged>(OnGuide);

    protected override void OnDisable() => MessageDispatcher.Of(world).RemoveListener<LiveGuideChanged>(OnGuide);

    protected override void Start()
    {
        // Absent in hosts without the app-wide node (some tests): then there is no class to follow.
        if (LiveClassController.instanceOrNull is not { } live) return;
        live.gaze = Gaze;
        if (live.inClass && live.guide is { } guide) Apply(guide);
    }

    protected override void OnDestroy()
    {
        if (LiveClassController.instanceOrNull is { } live && live.gaze == Gaze) live.gaze = null;
        base.OnDestroy();
    }

    void OnGuide(LiveGuideChanged message) => Apply(message.Guide);

    public void Apply(LiveGuide guide)
    {
        var visit = LocaleVisit.InstanceOf(world);
        // In free roam the students go where they like: only the guide's own move takes them along.
        bool guideMoved = LiveClassController.instanceOrNull?.guideMovedStage ?? true;
        if (guide.StageId > 0 && guide.StageId != visit.currentStageId && (!guide.FreeRoam || guideMoved)
            && LocalLibrary.InstanceOf(world).GetStageDataByLocaleIdAndStageId(visit.currentLocaleId, guide.StageId) is not null)
        {
            navigator.ChangeStageById(guide.StageId); // the new playfield takes the rest of the guide as it starts
            return;
        }
        // The stage may not be built yet in the playfield's first frame; then the guide is applied when it is.
        if (StageController.instanceOrNull is { } stage)
        {
            if (guide.Paused && !pausedByGuide)
            {
                stage.PauseStage(PAUSE_REQUEST_ID, true);
                pausedByGuide = true;
            }
            else if (!guide.Paused && pausedByGuide)
            {
                stage.ResumeStage(PAUSE_REQUEST_ID, true);
                pausedByGuide = false;
            }
        }
        ShowPointer(guide.Pointer, guide.LookHere);
    }

    void ShowPointer(LivePointer? spot, bool lookHere)
    {
        if (pointer is null || pointerTarget is null) return;
        pointer.SetActive(spot is not null);
        if (spot is not null)
            pointer.transform.localRotation = PlaybackItem.RotationFor((float)(spot.Yaw / 180), (float)(spot.Pitch / 90));
        bool wantArrow = spot is not null && lookHere;
        if (wantArrow == arrowShown || OffscreenIndicatorController.instanceOrNull is not { } arrows) return; // no arrows layer: the ring alone
        if (wantArrow) arrows.AddIndicator(pointerTarget, ignoreDistance: true);
        else arrows.RemoveIndicator(pointerTarget);
        arrowShown = wantArrow;
    }

    /// <summary>Where the camera looks: yaw (positive to the right, 0 the panorama's middle) and pitch, in degrees.</summary>
    (double Yaw, double Pitch) Gaze()
    {
        if (Camera.GetMain(world) is not { } camera) return (0, 0);
        var forward = Vector3.Transform(-Vector3.UnitZ, camera.node.transform.rotation);
        double yaw = Math.Atan2(forward.X, -forward.Z) * 180 / Math.PI;
        double pitch = Math.Asin(Math.Clamp(forward.Y, -1, 1)) * 180 / Math.PI;
        return (yaw, pitch);
    }
}
