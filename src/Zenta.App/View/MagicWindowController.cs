using Zenta.Engine.Messaging;
using Zenta.App.Data;
using Zenta.App.Playback;
using Zenta.Engine.Scene;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>
/// The magic window's overlay on the 3-D screens: a close button and a button that puts
/// the phone into the headset. The overlay shows exactly in magic-window mode. Each
/// button acts on its first press only, because its action leaves the screen.
/// </summary>
public sealed class MagicWindowController : SingleInstance<MagicWindowController>
{
    /// <summary>The overlay's root (its buttons inside); shown exactly in magic-window mode.</summary>
    public Node? overlay;

    /// <summary>The headset button's node, hidden where the headset cannot be used.</summary>
    public Node? cardboardButton;

    public bool closeButtonClicked { get; private set; }
    public bool cardboardButtonClicked { get; private set; }

    /// <summary>The gaze reticle and the gyro control of the screen; found on the screen when not set.</summary>
    public Reticle? grp;
    public GyroController? gyroController;

    /// <summary>Raised after the switch into the headset has completed and the view was reset for it.</summary>
    public event Action? headsetSwitchCompleted;


    protected override void OnAwake()
    {
        ShowOverlayFor(StudentSettings.instance.viewMode);
        if (FindGyro() is { } gyro) gyro.enabled = StudentSettings.instance.viewMode == ViewMode.MagicWindow;
        MessageDispatcher.Of(world).AddListener<ScreenOrientationChange>(OnScreenOrientationChanged);
        AdjustCameraFOV();
    }

    protected override void OnDestroy() =>
        MessageDispatcher.Of(world).RemoveListener<ScreenOrientationChange>(OnScreenOrientationChanged);

    public void CloseButtonOnClick()
    {
        if (closeButtonClicked) return;
        closeButtonClicked = true;
        if (world.screens.activeScreenRoot?.GetComponentInChildren<IStageQuitter>() is { } stage)
        {
            stage.QuitStage();
            return;
        }
        var screen = ScreenController.instance;
        screen.AutoRotateToLandscapeOnly();
        screen.SetDesiredOrientation(ScreenOrientation.LandscapeLeft);
        var scene = SceneController.instance;
        scene?.GoToMainMenu2D(scene.GetCurrentScene() == SceneController.SCENE_PLAYFIELD);
    }

    public void CardboardButtonOnClick()
    {
        if (cardboardButtonClicked) return;
        cardboardButtonClicked = true;
        var newMode = StudentSettings.instance.viewMode == ViewMode.Cardboard ? ViewMode.MagicWindow : ViewMode.Cardboard;
        // A finger's last touch left the reticle out along its ray: in the headset it sits on the gaze.
        if (newMode == ViewMode.Cardboard && FindReticle() is { } reticle) reticle.transform.localPosition = System.Numerics.Vector3.Zero;
        StudentSettings.instance.viewMode = newMode;
        ShowOverlayFor(newMode);
        if (FindGyro() is { } gyro) gyro.enabled = newMode == ViewMode.MagicWindow;
        var screen = ScreenController.instance;
        if (newMode == ViewMode.Cardboard)
        {
            screen.AutoRotateToLandscapeOnly();
            screen.SetDesiredOrientation(ScreenOrientation.LandscapeLeft);
            screen.SwitchXRDevice(OnHeadsetSwitchCompleted);
        }
        else
        {
            screen.SwitchXRDevice(null);
        }
        MessageDispatcher.Of(world).Send(new ViewModeChanged());
    }

    public void OnScreenOrientationChanged(ScreenOrientationChange message) => AdjustCameraFOV();

    /// <summary>
    /// In the headset the view starts afresh: the magic window's turn of the rig goes, both eyes get
    /// the headset's own projections and then the stored field of view.
    /// </summary>
    private void OnHeadsetSwitchCompleted()
    {
        if (isDestroyed) return;
        FindGyro()?.ResetTransform();
        if (Camera.GetMain(world) is { } camera)
        {
            camera.ResetStereoProjectionMatrices();
            StereoFov.StereoFovPercent(camera, StudentSettings.instance.fieldOfView * 100f / 60f);
        }
        headsetSwitchCompleted?.Invoke();
    }

    /// <summary>The main camera sees as far sideways in a portrait window as in a landscape one.</summary>
    public void AdjustCameraFOV()
    {
        if (Camera.GetMain(world) is not { } camera) return;
        camera.fieldOfView = ScreenController.instance.currentOrientationFOVAdjustment * StudentSettings.instance.fieldOfView;
    }

    // The controller sits on the screen's root: the reticle and the gyro control are below it.
    private Reticle? FindReticle() => grp ??= node.GetComponentInChildren<Reticle>();

    private GyroController? FindGyro() => gyroController ??= node.GetComponentInChildren<GyroController>();

    public void hideCardboardBtn() => cardboardButton?.SetActive(false);

    /// <summary>A desktop always has a headset mode (no tablet that cannot hold a viewer).</summary>
    public void showCardboardBtn() => cardboardButton?.SetActive(true);

    private void ShowOverlayFor(ViewMode viewMode) => overlay?.SetActive(viewMode == ViewMode.MagicWindow);

    /// <summary>Applies the view mode to an overlay attached after creation.</summary>
    public void AttachOverlay(Node overlayRoot, Node? headsetButton)
    {
        overlay = overlayRoot;
        cardboardButton = headsetButton;
        ShowOverlayFor(StudentSettings.instance.viewMode);
    }
}
