using Zenta.Engine.Devices;
using Zenta.Engine.Storage;
using Zenta.App.Data;
using Zenta.App.View;
using Zenta.Engine.Input;
using Zenta.Engine.Logging;
using Zenta.Engine.Rendering;
using Zenta.Engine;

namespace Zenta.App;

/// <summary>
/// The one component that changes screens: picks the first screen, performs every
/// change behind a white fade with the right display device, reloads the playfield
/// for every stage change and handles the back key. App-wide.
/// </summary>
public sealed class SceneController : SingleInstance<SceneController>
{
    public const string SCENE_AGREEMENT = "Agreement";
    public const string SCENE_INTRO = "Intro";
    public const string SCENE_CHOOSE_SETUP = "Choose_Setup";
    public const string SCENE_MAIN_MENU = "Main_Menu";
    public const string SCENE_MAIN_MENU_VR = "Main_Menu_VR";
    public const string SCENE_PLAYFIELD = "Playfield";

    public static readonly IReadOnlyList<string> ALL_SCENES =
        [SCENE_AGREEMENT, SCENE_INTRO, SCENE_CHOOSE_SETUP, SCENE_MAIN_MENU, SCENE_MAIN_MENU_VR, SCENE_PLAYFIELD];

    public const string STORE_KEY_AGREEMENT_ACCEPTED = "AGREEMENT_ACCEPTED";
    public const string STORE_KEY_INTRO_WATCHED = "INTRO_V150_WATCHED";
    public const string STORE_KEY_FIRST_TIME_SETUP = "FIRST_TIME_SET_UP";

    /// <summary>The screen to load when the running fade-out ends; empty when no change is pending.</summary>
    public string fadeToScene = "";

    /// <summary>Read by the main menus when they start: open on the downloaded locales.</summary>
    public bool showLocalLocale;

    /// <summary>Raised just before the app quits (the back key on the agreement); the window closes on it.</summary>
    public event Action? quitRequested;

    private ScreenController screen => ScreenController.InstanceOf(world);


    private bool subscribedToFades;

    protected override void OnAwake()
    {
        world.screens.screenLoaded += OnScreenLoaded;
        // Textures loaded for a screen are released by ResourceController on screenUnloaded.
    }

    protected override void Start()
    {
        screen.screenFadeEndAction += ScreenFadeEnd;
        subscribedToFades = true;
        if (!FirstTimeSetupCompleted()) return;
        var mode = StudentSettings.instance.viewMode;
        if (mode is ViewMode.MagicWindow or ViewMode.Cardboard)
        {
            GoToMainMenu(false);
            return;
        }
        // At start-up no screen is loaded yet: a stored view mode that is neither phone nor
        // headset would leave the window empty for good. Ask the user again instead.
        Log.Line("Stored view mode " + mode + " is not known; asking for the setup again.");
        GoToChooseSetup();
    }

    protected override void Update()
    {
        // The headset's close button means the back key (the window draws it in the headset view).
        var closePressed = Zenta.Engine.Scene.DisplayMode.Of(world).TakeClosePressed();
        // A host without a pointer or keys (a headless one that drives no input) gives no input state.
        var backPressed = world.Get<InputState>() is { backPressed: true };
        if (!backPressed && !closePressed) return;
        // The question before quitting sits above every screen: the back key answers it ("Cancel") first.
        if (world.Get<QuitQuestion>() is { isOpen: true } question) question.Answer(false);
        else if (backPressed) OnBackKey();
        else OnHeadsetClose();
    }

    /// <summary>
    /// The headset's close button works as the back key, but in a stage with no window open it asks before the
    /// trip is left: a gaze resting on it presses it, and a student looking around gives it one unmeant.
    /// </summary>
    private void OnHeadsetClose()
    {
        if (GetCurrentScene() == SCENE_PLAYFIELD && OpenStagePanel() is null && LeaveQuestion() is { } dialogs
            && (dialogs.stageLeavePanel!.isAsking || dialogs.ShowStageLeavePanel()))
            return;
        OnBackKey();
    }

    /// <summary>The stage's dialogs when they can ask before leaving, or null.</summary>
    private Playback.PlayfieldDialogController? LeaveQuestion() =>
        world.screens.activeScreenRoot?.GetComponentInChildren<Playback.PlayfieldDialogController>() is { stageLeavePanel: not null } dialogs ? dialogs : null;

    protected override void OnDestroy()
    {
        world.screens.screenLoaded -= OnScreenLoaded;
        // Quiet: at quit the screen controller may go first.
        if (subscribedToFades && ScreenController.instanceOrNull is { } s) s.screenFadeEndAction -= ScreenFadeEnd;
    }

    public string GetCurrentScene() => world.screens.activeScreen ?? "";

    /// <summary>
    /// The first-screen rules: the agreement (only with network), then the intro, then the
    /// setup choice. True when all three are done; otherwise starts the change to the one missing.
    /// </summary>
    public bool FirstTimeSetupCompleted()
    {
        var store = world.Require<ISettingsStore>();
        if (!store.HasKey(STORE_KEY_AGREEMENT_ACCEPTED) && Utility.IsInternetConnected(world))
        {
            GoToAgreement();
            return false;
        }
        if (!store.HasKey(STORE_KEY_INTRO_WATCHED))
        {
            GoToIntro();
            return false;
        }
        if (!store.HasKey(STORE_KEY_FIRST_TIME_SETUP))
        {
            GoToChooseSetup();
            return false;
        }
        return true;
    }

    public void GoToMainMenu(bool showLocal)
    {
        if (!FirstTimeSetupCompleted()) return;
        switch (StudentSettings.instance.viewMode)
        {
            case ViewMode.MagicWindow: GoToMainMenu2D(showLocal); break;
            case ViewMode.Cardboard: GoToMainMenuVR(showLocal); break;
        }
    }

    public void GoToMainMenu2D(bool showLocal) => ChangeToMainMenu(showLocal, SCENE_MAIN_MENU, ScreenController.DEVICE_NONE, keepAwake: false);

    public void GoToMainMenuVR(bool showLocal) =>
        ChangeToMainMenu(showLocal, SCENE_MAIN_MENU_VR, DeviceForViewMode(), keepAwake: true);

    public void GoToPlayfield() => ChangeWithDevice(DeviceForViewMode(), SCENE_PLAYFIELD);

    public void GoToAgreement() => FadeOutTo(SCENE_AGREEMENT);

    public void GoToIntro() => FadeOutTo(SCENE_INTRO);

    /// <summary>Loads "Choose_Setup" at once, without fade-out and without a display switch.</summary>
    public void GoToChooseSetup() => world.screens.LoadScreen(SCENE_CHOOSE_SETUP);

    public void ChangeStageById(long stageId)
    {
        if (stageId <= 0) return;
        LocaleVisit.instance.currentStageId = stageId;
        // Its picture is read or decoded during the fade-out (and on the GPU by its end), not after the screen loads.
        Playback.StageMediaController.PrepareStage(world, stageId);
        GoToPlayfield();
    }

    public void GoToEntryStage() => ChangeStageById(LocaleVisit.instance.GetEntryStageId());

    /// <summary>Restarts the stage.</summary>
    public void ChangeToCurrentStage() => ChangeStageById(LocaleVisit.instance.currentStageId);

    public void ChangeToNextStage() => ChangeStageById(LocaleVisit.instance.GetNextStageId(LocaleVisit.instance.currentStageId));

    /// <summary>
    /// End of every fade: after a fade-out with a change pending, switch the display device
    /// for the view mode and load the screen.
    /// </summary>
    public void ScreenFadeEnd()
    {
        if (fadeToScene == "") return;
        var next = fadeToScene;
        fadeToScene = "";
        screen.SwitchXRDevice(() => world.screens.LoadScreen(next));
    }

    /// <summary>Quits the app: the window is told first, then every component hears the quit.</summary>
    public void QuitApp()
    {
        Log.Line("Quitting.");
        quitRequested?.Invoke();
        world.SendApplicationQuit();
    }

    private void OnBackKey()
    {
        switch (GetCurrentScene())
        {
            case SCENE_INTRO:
                GoToMainMenu(false);
                break;
            case SCENE_PLAYFIELD:
                // An open window of the stage (a question, a picture, the deck) closes first, as its close button does.
                if (OpenStagePanel() is { } panel)
                {
                    panel.CloseButtonOnClick(panel.closeButton!);
                    break;
                }
                // So does the question before leaving: the back key answers it with "Stay".
                if (LeaveQuestion()?.stageLeavePanel is { isAsking: true } leave)
                {
                    leave.StayButtonOnClick();
                    break;
                }
                // Leaving by the back key is the stage's own quit: the visit's answers are kept first.
                if (world.screens.activeScreenRoot?.GetComponentInChildren<Playback.IStageQuitter>() is { } stage) stage.QuitStage();
                else GoToMainMenu(true);
                break;
            case SCENE_MAIN_MENU_VR:
                StudentSettings.instance.SwitchViewMode();
                GoToMainMenu2D(false);
                break;
            case SCENE_MAIN_MENU:
                world.screens.activeScreenRoot?.GetComponentInChildren<IBackButtonHandler>()?.HandleBackButton();
                break;
            case SCENE_AGREEMENT:
                QuitApp();
                break;
        }
    }

    /// <summary>The stage's window shown last whose close button can be pressed, or null when none is open.</summary>
    private Playback.PlaybackPanel? OpenStagePanel()
    {
        if (world.screens.activeScreenRoot is not { } root) return null;
        Playback.PlaybackPanel? open = null;
        foreach (var panel in root.GetComponentsInChildren<Playback.PlaybackPanel>())
            if (panel.isActiveAndEnabled && panel.closeButton is { isActiveAndEnabled: true } close && close.IsInteractable()
                && Zenta.Engine.UI.CanvasGroup.AlphaOf(panel.node) > 0)
                open = panel;
        return open;
    }

    private void OnScreenLoaded(string name) => screen.FadeIn(ColorRgba.White);

    private void ChangeToMainMenu(bool showLocal, string scene, string device, bool keepAwake)
    {
        showLocalLocale = showLocal || !Utility.IsInternetConnected(world);
        // Back in the menus no stage comes next: pictures prepared for one would only hold memory.
        Playback.StagePicturePreparer.Of(world).Clear();
        screen.SetKeepScreenAwake(keepAwake);
        ChangeWithDevice(device, scene);
    }

    /// <summary>Landscape, the display device, then the fade-out that ends in the change.</summary>
    private void ChangeWithDevice(string device, string scene)
    {
        var s = screen;
        s.currentScreenOrientation = ScreenOrientation.LandscapeLeft;
        s.RequestScreenOrientation(ScreenOrientation.LandscapeLeft);
        s.AutoRotateToLandscapeOnly();
        s.LoadDevice(device, () => FadeOutTo(scene));
    }

    private void FadeOutTo(string scene)
    {
        fadeToScene = scene;
        if (string.IsNullOrEmpty(world.screens.activeScreen) && !screen.isFading)
        {
            // The run's first screen: only the window's backdrop is showing, all but the fade's white, so there is
            // nothing to fade out of. The screen loads at once and fades in (300 ms sooner on the screen).
            ScreenFadeEnd();
            return;
        }
        screen.FadeOut(ColorRgba.White);
    }

    private string DeviceForViewMode() =>
        StudentSettings.InstanceOf(world).viewMode == ViewMode.Cardboard ? ScreenController.DEVICE_CARDBOARD : ScreenController.DEVICE_NONE;
}
