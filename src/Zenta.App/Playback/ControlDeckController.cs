using Zenta.App.Data;
using Zenta.App.View;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// The control deck's icon in the headset: looking down between 35° and 90° brings it under the viewer at
/// their heading; selecting it opens the deck. The pause button takes input only while no item holds the
/// stage paused. Closed while the viewer still looks down, the icon stays away until they look up and down again.
/// </summary>
public sealed class ControlDeckController : PlaybackItem
{
    public const float LOOK_DOWN_MIN = 35;
    public const float LOOK_DOWN_MAX = 90;

    public ControlDeckPanel? controlDeckPanel;
    public Node? parentTransform;
    public Camera? mainCamera;
    /// <summary>The controls' layer: the icon comes only while it takes input (no playfield dialog is open).</summary>
    public CanvasGroup? controlsGroup;
    public bool isShowingIcon;

    protected override void Start()
    {
        parentTransform ??= node;
        mainCamera ??= Camera.GetMain(world);
        ToggleIcon(false);
        if (controlDeckPanel is not null) controlDeckPanel.closeButtonOnClickAction = PanelOnClose;
    }

    protected override void Update()
    {
        if (controlDeckPanel is { isVisible: true } || controlsGroup is { interactable: false } || mainCamera is null) return;
        if (StudentSettings.instance.viewMode == ViewMode.MagicWindow) return;
        var down = -MathF.Asin(Math.Clamp(mainCamera.transform.forward.Y, -1, 1)) * 180 / MathF.PI;
        if (down > LOOK_DOWN_MIN && down < LOOK_DOWN_MAX)
        {
            if (!isShowingIcon)
            {
                updateControlDeckPosition();
                ToggleIcon(true);
            }
            isShowingIcon = true;
        }
        else
        {
            if (isShowingIcon) ToggleIcon(false);
            isShowingIcon = false;
        }
    }

    public void updateControlDeckPosition()
    {
        if (mainCamera is not null) parentTransform!.transform.rotation = AutoCenterUI.GetCameraForwardProjection(mainCamera);
    }

    private void ToggleIcon(bool on) => iconButton?.node.SetActive(on);

    public override void IconButtonOnClick(VRCustomButton button)
    {
        base.IconButtonOnClick(button);
        ToggleIcon(false);
        controlDeckPanel?.pauseStageButton?.ToggleButton(StageController.instance.CanPauseStage());
        controlDeckPanel?.FadeIn();
    }

    /// <summary>The deck closed: the icon comes again at the next look down.</summary>
    public override void PanelOnClose() { }
}
