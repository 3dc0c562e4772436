using System.Globalization;
using Zenta.App.Data;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// The headset's control deck: the stage's name, the time, restart, pause/resume, the stage selection,
/// re-centring and quit. It closes as soon as the gaze, having been on it, leaves it for empty space; the
/// gaze on another object keeps it open. The magic window's touch bar drives the same operations.
/// </summary>
public sealed class ControlDeckPanel : PlaybackPanel
{
    public const string DECK_NAME = "Control Deck";

    public VRConfirmButton? restartStageButton;
    public VRConfirmButton? pauseStageButton;
    public VRConfirmButton? quitStageButton;
    public VRConfirmButton? stageSelectButton;
    public VRConfirmButton? recenterButton;
    /// <summary>The rig the re-centring turns (the head camera's parent); the main camera's parent when not set.</summary>
    public Node? cameraRig;
    public Text? stageNameText;
    public LocalisedText? pauseButtonText;
    public Icon? pauseButtonIcon;
    public Text? timeText;
    public IconShape playIcon = IconShape.Play;
    public IconShape pauseIcon = IconShape.Pause;
    public bool isVisible;
    public bool isHighlighted;
    /// <summary>The touch bar's stage controls; looked up by name on the screen when not set.</summary>
    public Node? toggleGroup;
    public const string TOGGLE_GROUP_NAME = "Toggle Group";
    /// <summary>The fade-in is over: before that the deck is not yet solid under the gaze and must not close for it.</summary>
    private bool isSettled;

    protected override void OnCreate()
    {
        if (restartStageButton is not null) restartStageButton.buttonOnClickAction = _ => RestartStageButtonOnClick();
        if (pauseStageButton is not null) pauseStageButton.buttonOnClickAction = _ => PauseStageButtonOnClick();
        if (quitStageButton is not null) quitStageButton.buttonOnClickAction = _ => QuitStageButtonOnClick();
        if (stageSelectButton is not null) stageSelectButton.buttonOnClickAction = _ => StageSelectButtonOnClick();
        if (recenterButton is not null) recenterButton.buttonOnClickAction = _ => RecenterButtonOnClick();
        StageController.instance.pauseStateChanged += RefreshPauseButton;
    }

    protected override void OnDestroy()
    {
        // Quiet: torn down with its screen, the stage may already be gone.
        if (StageController.instanceOrNull is { } stage) stage.pauseStateChanged -= RefreshPauseButton;
    }

    /// <summary>
    /// The screen's deck, or null: a playfield built without it (its items or dialogs alone) has none,
    /// and the magic window's bar then works the stage itself.
    /// </summary>
    public static ControlDeckPanel? instanceOrNull => World.current is { } world ? TreeComponents<ControlDeckPanel>.Of(world).all.FirstOrDefault(p => !p.isDestroyed) : null;

    protected override void Start()
    {
        if (stageNameText is not null) stageNameText.text = Data.LocaleVisit.instance.GetStageDataOfCurrentStage()?.stage_name ?? "";
    }

    protected override void Update()
    {
        if (timeText is not null) timeText.text = ShortTime(DateTime.Now);
        toggleGroup ??= FindToggleGroup();
        if (!isVisible || !isSettled) return;
        var hit = EventSystem.Of(world).gazeTarget;
        if (hit is not null && IsOnDeck(hit)) isHighlighted = true;
        if (isHighlighted && hit is null)
        {
            isHighlighted = false;
            CloseButtonOnClick(closeButton!);
        }
    }

    private static bool IsOnDeck(Node hit)
    {
        for (var n = hit; n is not null; n = n.parent)
            if (n.name.Contains(DECK_NAME, StringComparison.Ordinal)) return true;
        return false;
    }

    public override void FadeIn()
    {
        base.FadeIn();
        isVisible = true;
        isHighlighted = true;
        RefreshPauseButton();
    }

    public override void FadeInCallback() => isSettled = isVisible;

    public override void FadeOut()
    {
        base.FadeOut();
        isVisible = false;
        isSettled = false;
    }

    /// <summary>The short time form of the deck and the touch bar.</summary>
    public static string ShortTime(DateTime time) => time.ToString("HH:mm", CultureInfo.InvariantCulture);

    /// <summary>The touch bar on the deck's own screen.</summary>
    private Node? FindToggleGroup()
    {
        var root = node;
        while (root.parent is { } up) root = up;
        return Find(root, TOGGLE_GROUP_NAME);
    }

    private static Node? Find(Node node, string name)
    {
        if (node.name == name) return node;
        foreach (var child in node.children)
            if (Find(child, name) is { } found) return found;
        return null;
    }

    /// <summary>The pause button, and the touch bar's play button, show what a press would do.</summary>
    public void RefreshPauseButton()
    {
        var paused = StageController.instance.isStagePaused;
        if (pauseButtonIcon is not null) pauseButtonIcon.shape = paused ? playIcon : pauseIcon;
        if (pauseButtonText is not null) pauseButtonText.key = paused ? "Resume" : "Pause";
        ControlToggle.instance.RefreshPlayButton();
    }

    public void PauseStageButtonOnClick()
    {
        var stage = StageController.instance;
        if (stage.isStagePaused) stage.ResumeStage(0, true);
        else stage.PauseStage(0, true);
        RefreshPauseButton();
    }

    public void RestartStageButtonOnClick() => StageController.instance.RestartStage();
    public void QuitStageButtonOnClick() => StageController.instance.QuitStage();

    /// <summary>
    /// The stage halts and the selection comes in front of the viewer; the deck steps aside. The touch bar
    /// stays: it switches to the selection's back and unlock buttons.
    /// </summary>
    public void StageSelectButtonOnClick()
    {
        StageController.instance.PauseStage(0, true);
        PlayfieldDialogController.instance.ShowStageSelectionPanel();
        if (isVisible) FadeOut();
    }

    public void setToggleGroupActive(bool active)
    {
        toggleGroup ??= FindToggleGroup();
        toggleGroup?.SetActive(active);
    }

    /// <summary>
    /// The stage's front comes to where the viewer looks: the rig turns about the vertical so the head's
    /// heading becomes the stage's own. The deck, left behind by the turn, closes.
    /// </summary>
    public void RecenterButtonOnClick()
    {
        var camera = Engine.Scene.Camera.GetMain(world);
        var rig = cameraRig ?? camera?.node.parent;
        if (camera is null || rig is null) return;
        rig.transform.rotation = Recentred(rig.transform.rotation, camera.transform.forward);
        if (isVisible) CloseButtonOnClick(closeButton!);
    }

    /// <summary>The rig's rotation turned about the vertical by minus the heading of <paramref name="forward"/>.</summary>
    public static System.Numerics.Quaternion Recentred(System.Numerics.Quaternion rig, System.Numerics.Vector3 forward)
    {
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-8f) return rig;
        // Heading: 0 along -Z, positive to the right (+X); a turn about +Y by +a moves -Z towards -X.
        var heading = MathF.Atan2(forward.X, -forward.Z);
        return System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, heading) * rig);
    }
}
