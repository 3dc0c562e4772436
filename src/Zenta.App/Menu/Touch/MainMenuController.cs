using Zenta.Engine.Messaging;
using System.Numerics;
using System.Text.Json.Nodes;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.Net;
using Zenta.App.View;
using Zenta.Engine.Input;
using Zenta.Engine.Logging;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Menu.Touch;

/// <summary>
/// The touch menu's one controller: the bottom bar and its four tab panels, the list and details
/// overlays, every dialog of the screen, horizontal swipes between tabs, the back key, and — one at a
/// time, while no dialog is open — the downloads waiting for confirmation, the school's pushed
/// offers, deep-linked locales and the deep-link check's result. Asks once per run for a newer app.
/// </summary>
public sealed partial class MainMenuController : SingleInstance<MainMenuController>, ILoadedMenu, IBackButtonHandler
{
    public const int MAIN_MENU_DOWNLOADS = 0, MAIN_MENU_DISCOVER = 1, MAIN_MENU_SEARCH = 2, MAIN_MENU_SETTINGS = 3, MAIN_MENU_VR = 4;
    public const string NORMAL = "Normal", HIGHLIGHTED = "Highlighted", SHOW = "Show";

    public Button[] bottomBarButtonArray = [];
    public UiAnimator?[] bottomBarAnimators = [];
    public MainMenuPanelController?[] panelControllerArray = new MainMenuPanelController?[4];
    public Dialog? confirmDialog, inputDialog, sliderDialog, reminderDialog, alertDialog;
    public ActionDialog? actionDialog;
    public ChecklistDialog? checklistDialog;
    public AudioPlayerDialog? audioPlayerDialog;
    public MainMenuListPanel? mainMenuListPanel;
    public MainMenuDetailsPanel? mainMenuDetailsPanel;
    public DetectCanvasDimensionChange? canvasDimension;

    public int currentButtonIndex = MAIN_MENU_DISCOVER;

    /// <summary>Opens on the downloaded locales instead (asked for, or offline); the screen sets it from the scene flow.</summary>
    public bool openOnDownloads;
    public readonly Dictionary<int, Vector2> touchDownPositionDict = new();
    public readonly Dictionary<int, Vector2> touchUpPoisitionDict = new();
    public readonly Dictionary<int, float> touchDownTimeDict = new();
    public int minSwipeDistanceX = 100;
    public int maxSwipeDistanceY = 50;
    public float maxSwipeTime = 1;

    public bool isDialogVisible;
    public readonly List<Dialog> visibleDialogList = new();
    public Dialog? currentVisibleDialog;
    public bool isPanelVisible;
    public MainMenuPanelController? currentVisiblePanel;
    public readonly List<MainMenuPanelController> visiblePanelList = new();

    private float now => (float)clock.unscaledTime;

    protected override void OnAwake()
    {
        var m = MessageDispatcher.Of(world);
        m.AddListener<DialogVisible>(OnDialogVisible);
        m.AddListener<PanelVisible>(OnPanelVisible);
        m.AddListener<ReplyArrived>(OnReplyArrived);
        m.AddListener<DownloadError>(OnDownloadError);
        LoadedMenus.Of(world).Register(LoadedMenus.Kind.Touch, this);
    }

    protected override void OnDestroy()
    {
        var m = MessageDispatcher.Of(world);
        m.RemoveListener<DialogVisible>(OnDialogVisible);
        m.RemoveListener<PanelVisible>(OnPanelVisible);
        m.RemoveListener<ReplyArrived>(OnReplyArrived);
        m.RemoveListener<DownloadError>(OnDownloadError);
        if (canvasDimension is not null) canvasDimension.canvasDimensionChangeDelegate -= AdjustSwipeDistance;
        LoadedMenus.Of(world).Unregister(this);
        queue.Leave();
        base.OnDestroy();
    }

    protected override void Start()
    {
        for (var i = 0; i < bottomBarButtonArray.Length; i++)
        {
            var button = bottomBarButtonArray[i];
            button.onClick.AddListener(() => BottomBarOnClick(button));
        }
        if (canvasDimension is not null) canvasDimension.canvasDimensionChangeDelegate += AdjustSwipeDistance;

        if (openOnDownloads) currentButtonIndex = MAIN_MENU_DOWNLOADS;
        for (var i = 0; i < panelControllerArray.Length; i++)
            if (i != currentButtonIndex) panelControllerArray[i]?.Hide(0);
        panelControllerArray[currentButtonIndex]?.ShowAtOnce();
        Trigger(currentButtonIndex, HIGHLIGHTED);
        AdjustSwipeDistance();
        queue.Start();
    }

    protected override void Update()
    {
        var current = currentButtonIndex < panelControllerArray.Length ? panelControllerArray[currentButtonIndex] : null;
        var dragging = (mainMenuDetailsPanel?.isDraggingWithinPanel ?? false) || (current?.isDraggingWithinPanel ?? false);
        if (isDialogVisible || dragging)
        {
            touchDownPositionDict.Clear();
            touchUpPoisitionDict.Clear();
        }
        // A host without a pointer or keys (a headless one that drives no input) gives no input state.
        else if (world.Get<InputState>() is { } input)
        {
            foreach (var touch in input.pointers) OnTouch(touch);
        }

        queue.Step();
    }

    /// <summary>Where a finger went down and came up; a lift may be a swipe.</summary>
    public void OnTouch(Pointer touch)
    {
        if (touch.phase == PointerPhase.Began)
        {
            touchDownPositionDict[touch.id] = touch.position;
            touchDownTimeDict[touch.id] = now;
        }
        else if (touch.phase == PointerPhase.Ended)
        {
            touchUpPoisitionDict[touch.id] = touch.position;
            DetectSwipe(touch.id);
        }
    }

    /// <summary>The thresholds follow the window's shorter side: a third across, a sixth of drift.</summary>
    public void AdjustSwipeDistance()
    {
        var size = ScreenController.instance.windowSize;
        var shorter = (int)MathF.Min(size.X, size.Y);
        minSwipeDistanceX = shorter / 3;
        maxSwipeDistanceY = shorter / 6;
    }

    public bool DetectSwipe(int fingerId)
    {
        if (!touchDownPositionDict.TryGetValue(fingerId, out var down) || !touchUpPoisitionDict.TryGetValue(fingerId, out var up)) return false;
        if (!touchDownTimeDict.TryGetValue(fingerId, out var downTime) || now - downTime > maxSwipeTime) return false;
        if (!(MathF.Abs(up.X - down.X) > minSwipeDistanceX) || !(MathF.Abs(up.Y - down.Y) < maxSwipeDistanceY)) return false;
        var toRight = up.X > down.X;
        if (mainMenuDetailsPanel?.visible == true || mainMenuListPanel?.visible == true)
        {
            if (toRight) HideOverlayPanel();
            return true;
        }
        var next = toRight ? Math.Max(0, currentButtonIndex - 1) : Math.Min(panelControllerArray.Length - 1, currentButtonIndex + 1);
        if (next == currentButtonIndex) return false;
        ChangePanel(currentButtonIndex, next);
        return true;
    }

    public void BottomBarOnClick(Button button)
    {
        var index = Array.IndexOf(bottomBarButtonArray, button);
        if (index < 0) return;
        if (index == currentButtonIndex)
        {
            if (!HideOverlayPanel()) panelControllerArray[currentButtonIndex]?.ScrollToTop();
            return;
        }
        if (index == MAIN_MENU_VR)
        {
            ShowConfirmDialog(Texts.Get(world, "Enter VR Mode"), "", () =>
            {
                HideConfirmDialog();
                StudentSettings.instance.viewMode = ViewMode.Cardboard;
                SceneController.instance.GoToMainMenuVR(false);
            }, null);
            return;
        }
        ChangePanel(currentButtonIndex, index);
    }

    public bool HideOverlayPanel()
    {
        if (mainMenuDetailsPanel?.visible == true) { mainMenuDetailsPanel.Hide(-1); return true; }
        if (mainMenuListPanel?.visible == true) { mainMenuListPanel.Hide(-1); return true; }
        return false;
    }

    public void ChangePanel(int oldIndex, int newIndex)
    {
        var direction = newIndex - oldIndex;
        Trigger(oldIndex, NORMAL);
        panelControllerArray[oldIndex]?.Hide(direction);
        Trigger(newIndex, HIGHLIGHTED);
        panelControllerArray[newIndex]?.Show(direction);
        foreach (var open in new[] { (MainMenuPanelController?)mainMenuDetailsPanel, mainMenuListPanel })
            if (open is { visible: true }) open.Hide(direction);
        visiblePanelList.Clear();
        isPanelVisible = false;
        currentVisiblePanel = null;
        currentButtonIndex = newIndex;
    }

    private void Trigger(int index, string trigger)
    {
        if (index >= 0 && index < bottomBarAnimators.Length) bottomBarAnimators[index]?.SetTrigger(trigger);
    }

    /// <summary>
    /// Every open dialog is remembered, not only the last to report: when a dialog opened over another
    /// closes, the first is still open, so queued work waits and the back key closes that one next.
    /// </summary>
    public void OnDialogVisible(DialogVisible m)
    {
        visibleDialogList.Remove(m.Dialog);
        if (m.Visible) visibleDialogList.Add(m.Dialog);
        visibleDialogList.RemoveAll(d => d.isDestroyed || !d.visible);
        isDialogVisible = visibleDialogList.Count > 0;
        currentVisibleDialog = isDialogVisible ? visibleDialogList[^1] : null;
    }

    public void OnPanelVisible(PanelVisible m)
    {
        var panel = m.Panel;
        if (m.Visible) { if (!visiblePanelList.Contains(panel)) visiblePanelList.Add(panel); }
        else visiblePanelList.Remove(panel);
        isPanelVisible = visiblePanelList.Count > 0;
        currentVisiblePanel = isPanelVisible ? visiblePanelList[^1] : null;
    }

    /// <summary>The back key: the open dialog's cancel, else the top overlay closes, else the app quits.</summary>
    public void HandleBackButton()
    {
        if (currentVisibleDialog is { } dialog)
        {
            dialog.LeftButtonOnClick();
            return;
        }
        if (currentVisiblePanel is not { } panel)
        {
            SceneController.instance.QuitApp();
            return;
        }
        panel.Hide(-1);
        visiblePanelList.Remove(panel);
        currentVisiblePanel = visiblePanelList.Count > 0 ? visiblePanelList[^1] : null;
        isPanelVisible = currentVisiblePanel is not null;
    }
}
