using Zenta.App.View;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The headset menu's viewer: the rig the magic window's gyro turns, the head camera (the headset turns
/// it; both eyes in the headset view), and the gaze reticle that points at the menu's world canvases.
/// </summary>
public static class VRMenuRig
{
    public static Camera Attach(Node root)
    {
        var world = root.world;
        var rig = world.CreateNode("CameraRig", root);
        rig.AddComponent<GyroController>();
        var cameraNode = world.CreateNode("Main Camera", rig);
        var camera = cameraNode.AddComponent<Camera>();
        camera.isMain = true;
        var reticleNode = world.CreateNode("GazeReticle", cameraNode);
        var reticle = reticleNode.AddComponent<Reticle>();
        var raycast = reticleNode.AddComponent<ScreenRaycastController>();
        raycast.grp = reticle;
        raycast.rayCamera = camera;
        reticleNode.AddComponent<CustomizeReticlePointer>().pointer = reticle;
        // The sound effects may have come with an earlier screen; else the menu brings its own.
        if (AudioController.instanceOrNull is null) world.CreateNode("SoundEffects", root).AddComponent<AudioController>();
        return camera;
    }
}
