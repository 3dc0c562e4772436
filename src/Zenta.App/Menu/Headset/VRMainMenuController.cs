using Zenta.Engine.Messaging;
using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.App.Net;
using Zenta.App.View;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Headset;

/// <summary>
/// The headset menu's one controller: the bottom bar of five tiles over five tab panels, the overlay
/// panels (search results, locale details, voice memos, people) with the bar hidden, the quit button,
/// and — one at a time, while no dialog is open — the downloads waiting for the user's consent, the
/// school's pushed offers and deep-linked locales; the deep-link check's outcome is told even over a
/// dialog. Asks once per run for a newer app.
/// </summary>
public sealed partial class VRMainMenuController : SingleInstance<VRMainMenuController>, ILoadedMenu
{
    public const int MAIN_MENU_VR_DOWNLOADS = 0, MAIN_MENU_VR_FEATURED = 1, MAIN_MENU_VR_LATEST = 2, MAIN_MENU_VR_SEARCH = 3, MAIN_MENU_VR_SETTINGS = 4;

    public VRBottomTile?[] bottomTileArray = new VRBottomTile?[5];
    public VRPanelController?[] panelControllerArray = new VRPanelController?[5];
    public VRPanelController? peoplePanelController;
    public VRResultPanel? resultPanelController;
    public VRLocalePanel? localePanelController;
    public VRVoiceMemoPanel? voiceMemoPanelController;
    /// <summary>The tab canvas's group; it stops catching the pointer while a dialog is open.</summary>
    public CanvasGroup? mainMenuCanvasGroup;
    /// <summary>The groups of the menu's other canvases (bottom bar, quit), switched with <see cref="mainMenuCanvasGroup"/>.</summary>
    public readonly List<CanvasGroup> otherCanvasGroups = new();
    public int currentBottomTileIndex = MAIN_MENU_VR_FEATURED;

    /// <summary>Opens on the downloaded locales instead (asked for, or offline); the screen sets it from the scene flow.</summary>
    public bool openOnDownloads;
    /// <summary>The bottom bar; its animator has "Fade In" and "Fade Out".</summary>
    public Node? mainMenuBottomBar;
    public bool localeTransitBackToResultPanel;
    public VRConfirmButton? quitAppButton;


    protected override void OnAwake()
    {
        var m = MessageDispatcher.Of(world);
        m.AddListener<ViewModeChanged>(OnViewModeChanged);
        m.AddListener<ReplyArrived>(OnReplyArrived);
        m.AddListener<DownloadError>(OnDownloadError);
        LoadedMenus.Of(world).Register(LoadedMenus.Kind.Headset, this);
    }

    protected override void OnDestroy()
    {
        var m = MessageDispatcher.Of(world);
        m.RemoveListener<ViewModeChanged>(OnViewModeChanged);
        m.RemoveListener<ReplyArrived>(OnReplyArrived);
        m.RemoveListener<DownloadError>(OnDownloadError);
        LoadedMenus.Of(world).Unregister(this);
        queue.Leave();
        base.OnDestroy();
    }

    protected override void Start()
    {
        if (quitAppButton is not null) quitAppButton.buttonOnClickAction = QuitAppButtonOnClick;
        foreach (var tile in bottomTileArray)
            if (tile is not null) tile.buttonOnClickAction = BottomTileOnClick;
        SetUpCamera();
        if (openOnDownloads) currentBottomTileIndex = MAIN_MENU_VR_DOWNLOADS;
        ChangePanel(-1, currentBottomTileIndex);
        ToggleMainMenuBottomBar(true);
        queue.Start();
    }

    protected override void Update()
    {
        quitAppButton?.node.SetActive(StudentSettings.instance.viewMode != ViewMode.MagicWindow);
        queue.Step();
    }

    /// <summary>The stored field of view, in the single view and in both eyes.</summary>
    private void SetUpCamera()
    {
        if (Camera.GetMain(world) is not { } cam) return;
        var fov = StudentSettings.instance.fieldOfView;
        cam.fieldOfView = ScreenController.instance.currentOrientationFOVAdjustment * fov;
        StereoFov.StereoFovPercent(cam, fov * 100f / 60f);
    }

    public void ToggleCanvasRaycast(bool isActive)
    {
        if (mainMenuCanvasGroup is not null) mainMenuCanvasGroup.blocksRaycasts = isActive;
        foreach (var group in otherCanvasGroups) group.blocksRaycasts = isActive;
    }

    /// <summary>Leaves the headset menu for the touch menu, leaving the headset view first; once (a lingering gaze would switch back).</summary>
    public void QuitAppButtonOnClick(VRCustomButton button)
    {
        if (quitting) return;
        quitting = true;
        if (StudentSettings.instance.viewMode == ViewMode.Cardboard) StudentSettings.instance.SwitchViewMode();
        var scene = SceneController.instance;
        scene.GoToMainMenu2D(scene.GetCurrentScene() == SceneController.SCENE_PLAYFIELD);
    }

    private bool quitting;

    /// <summary>The view mode changed (the magic window's headset button): the menu of the new mode opens.</summary>
    public void OnViewModeChanged(ViewModeChanged message) => SceneController.instance.GoToMainMenu(false);
}
