using Zenta.App.View;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// The 3-D part of the "Playfield" screen: the camera rig (turned by the gyro and drag), the head
/// camera with the gaze reticle, the panorama sphere, the layer that stays in front of the viewer, and
/// the two stage controllers. The screen builds its panels on top and may replace the dialogs.
/// </summary>
public sealed class PlayfieldStage
{
    public required Node rig { get; init; }
    public required Camera camera { get; init; }
    public required Reticle reticle { get; init; }
    public required PanoramaSphere sphere { get; init; }
    public required GyroController gyro { get; init; }
    public required ZoomController zoom { get; init; }
    /// <summary>The layer the playfield's panels hang under; it follows the viewer's heading while enabled.</summary>
    public required AutoCenterUI autoCenter { get; init; }
    public required StageController stage { get; init; }
    public required StageMediaController media { get; init; }

    /// <summary>Builds the stage's nodes under <paramref name="root"/>; the stage starts in the next frame.</summary>
    public static PlayfieldStage Attach(Node root, IPlayfieldDialogs? dialogs = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var world = root.world;

        var rigNode = world.CreateNode("CameraRig", root);
        var gyro = rigNode.AddComponent<GyroController>();
        var cameraNode = world.CreateNode("Main Camera", rigNode);
        var camera = cameraNode.AddComponent<Camera>();
        camera.isMain = true;
        var zoom = cameraNode.AddComponent<ZoomController>();
        zoom.targetCamera = camera;

        var reticleNode = world.CreateNode("GazeReticle", cameraNode);
        var reticle = reticleNode.AddComponent<Reticle>();
        var raycast = reticleNode.AddComponent<ScreenRaycastController>();
        raycast.grp = reticle;
        raycast.rayCamera = camera;
        reticleNode.AddComponent<CustomizeReticlePointer>().pointer = reticle;

        var sphereNode = world.CreateNode("PanoramaSphere", root);
        var sphere = sphereNode.AddComponent<PanoramaSphere>();

        var layerNode = world.CreateNode("CenteredLayer", root);
        var autoCenter = layerNode.AddComponent<AutoCenterUI>();
        autoCenter.canvasParent = layerNode;
        autoCenter.mainCamera = camera;

        var stageNode = world.CreateNode("Stage", root);
        // The headset menu's sound effects may still be here; else the stage brings its own.
        if (AudioController.instanceOrNull is null) stageNode.AddComponent<AudioController>();
        var media = stageNode.AddComponent<StageMediaController>();
        media.panoramaSphere = sphere;
        sphere.video = media.videoPlayer;
        var stage = stageNode.AddComponent<StageController>();
        media.stageFinished += stage.FinishStage;
        if (dialogs is not null) stage.dialogs = dialogs;

        return new PlayfieldStage
        {
            rig = rigNode, camera = camera, reticle = reticle, sphere = sphere, gyro = gyro, zoom = zoom,
            autoCenter = autoCenter, stage = stage, media = media,
        };
    }
}
