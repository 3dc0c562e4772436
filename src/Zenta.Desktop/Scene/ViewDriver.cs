using Zenta.App.Data;
using Zenta.Engine;
using Zenta.Engine.Input;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;

namespace Zenta.Desktop.Scene;

/// <summary>
/// Ties the window to the engine's main camera: before each frame it turns the head (headset:
/// mouse-look and keys) or feeds the motion source (magic window: keys; the gyro turns the rig);
/// after it, it gives the views to draw — one, or two eyes side by side. Screens without a camera of
/// their own are seen through the window's camera, kept across screens and turned by the motion source.
/// </summary>
public sealed class ViewDriver
{
    /// <summary>The key that releases the captured pointer in the headset view, and captures it again.</summary>
    public const string CaptureKey = "Tab";

    private readonly World world;
    private Node? windowCameraNode;
    private Camera? windowCamera;
    private Camera? headCamera;
    private bool released;
    private bool wasHeadset;

    public ViewDriver(World world)
    {
        this.world = world;
        var events = EventSystem.Of(world);
        // World canvases are pointed at along the main camera's ray through the pointer; in the headset, along the gaze.
        events.worldRay = pointer =>
        {
            // A host without a pointer or keys (a headless one that drives no input) gives no input state.
            var ray = camera.ScreenPointToRay(pointer.position, world.Get<InputState>()?.screenSize ?? new(1280, 720));
            return (ray.origin, ray.direction);
        };
        events.gazeRay = () => (camera.gazeRay.origin, camera.gazeRay.direction);
    }

    public DesktopMotionSource motion { get; } = new();
    /// <summary>The headset view's close button (the window draws it in each eye).</summary>
    public HeadsetCloseButton closeButton { get; } = new();
    public MouseCapture capture { get; } = new();

    public bool headset => DisplayMode.Of(world).headsetDisplayOn;

    /// <summary>The camera drawn with this frame: the world's main camera, else the window's own.</summary>
    public Camera camera => Camera.GetMain(world) ?? WindowCamera();

    /// <summary>
    /// Before the world's frame: the head or the phone turns. <paramref name="userInput"/> is false while a
    /// script drives the window (its look steps set the motion source and its arrow keys turn it; the real
    /// mouse is not captured).
    /// </summary>
    public void BeforeFrame(InputState input, float dt, bool userInput, bool windowActive)
    {
        var mode = headset;
        var cam = camera;
        if (mode && !wasHeadset)
        {
            // The head starts level, looking where the camera looked: its place under the rig, not the phone's tilt again.
            var forward = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitZ, cam.transform.localRotation);
            motion.Look(MathF.Atan2(forward.X, -forward.Z) * 180 / MathF.PI, 0);
        }
        wasHeadset = mode;
        if (userInput)
        {
            if (mode && input.keysPressed.Contains(CaptureKey)) released = !released;
            if (!mode) released = false;
            capture.Set(mode && windowActive && !released);
            if (mode) motion.TurnByMouse(capture.TakeMovement());
        }
        // Left and Right page a panel of the headset menu where one is shown; elsewhere the arrows turn the view.
        motion.TurnByKeys(input.keysDown, dt, turnSideways: !Zenta.App.HeadsetControls.VRPageKeys.TakeArrows(world));
        input.attitude = motion.attitude;
        EventSystem.Of(world).gazeMode = mode;

        if (!ReferenceEquals(cam, headCamera))
        {
            // A camera that stops being drawn with keeps no head pose.
            if (headCamera is { isDestroyed: false } old && !ReferenceEquals(old, windowCamera)) old.transform.localRotation = System.Numerics.Quaternion.Identity;
            headCamera = cam;
        }
        if (ReferenceEquals(cam, windowCamera) || mode) cam.transform.localRotation = motion.attitude;
        // The magic window turns the rig above the camera (the gyro), never the camera itself.
        else cam.transform.localRotation = System.Numerics.Quaternion.Identity;

        if (!mode) closeButton.Reset();
        else if (closeButton.Update(cam, input, dt, point => ClickHitsClose(point, input.screenSize), Find<HeadsetCloseAnchor>()))
            DisplayMode.Of(world).ReportClosePressed();
    }

    public EyeView[] Views(int width, int height) => EyeView.For(camera, width, height, headset);

    private bool ClickHitsClose(System.Numerics.Vector2 point, System.Numerics.Vector2 screenSize)
    {
        foreach (var view in Views((int)screenSize.X, (int)screenSize.Y))
            if (Rendering.HeadsetCloseRenderer.Place(closeButton, view) is var (centre, radius)
                && System.Numerics.Vector2.Distance(point, centre) <= radius)
                return true;
        return false;
    }

    /// <summary>The first active, enabled component of a type, from a list the world keeps until its tree changes.</summary>
    public T? Find<T>() where T : Component => TreeComponents<T>.Of(world).firstActive;

    private Camera WindowCamera()
    {
        if (windowCamera is { isDestroyed: false } kept) return kept;
        windowCameraNode = world.CreateNode("Window Camera");
        world.screens.KeepAcrossScreens(windowCameraNode);
        windowCamera = windowCameraNode.AddComponent<Camera>();
        windowCamera.isMain = false;
        windowCamera.fieldOfView = Config.FOV_DEFAULT;
        return windowCamera;
    }
}
