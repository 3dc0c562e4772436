using Zenta.App.Data;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Playback;

/// <summary>
/// The magic window's touch control bar: a toggle that opens and closes the bar, and on it the stage
/// controls (stage selection, restart, play/pause, with the stage's name and the time) or, while the
/// stage selection is shown, its controls (back, unlock all). The buttons drive the control deck's
/// operations. A question or portal on show freezes the play button until it is settled, so the stage
/// cannot be resumed under it; the control deck reads <see cref="isPlayButtonFrozen"/> too.
/// </summary>
public sealed class ControlToggle : SingleInstance<ControlToggle>
{
    public const int MODE_STAGE_CONTROLS = 0;
    public const int MODE_STAGE_SELECTION = 1;
    public const string STATE_OPEN = "ControlToggleOn";
    public const string STATE_CLOSED = "ControlToggleOff";

    public Button? BtnStage;
    public Button? BtnRestart;
    public Button? BtnPlay;
    public Button? BtnBack;
    public Button? BtnUnlock;
    public Node? InfoText;
    public Text? stageNameText;
    public Text? timeText;
    /// <summary>True while the bar is closed: the next toggle opens it.</summary>
    public bool toggleOn = true;
    public IconShape toggleOnSprite = IconShape.Close;
    public IconShape toggleOffSprite = IconShape.More;
    public IconShape resumeSprite = IconShape.Play;
    public IconShape pauseSprite = IconShape.Pause;
    public Icon? toggleSprite;
    public Icon? BtnPlaySprite;
    public LocalisedText? playButtonText;
    public ColorRgba freezeColor = new(1, 1, 1, 0.35f);
    public ColorRgba unfreezeColor = ColorRgba.White;
    /// <summary>Its states "ControlToggleOn" and "ControlToggleOff" show and hide the bar.</summary>
    public UiAnimator? animator;
    /// <summary>The bar's buttons take input exactly while it is open.</summary>
    public CanvasGroup? barGroup;
    public ControlDeckPanel? controlDeckPanel;
    public ControlDeckController? controlDeckController;
    public int toggleGroupMode = MODE_STAGE_CONTROLS;
    /// <summary>The app's volume and mute on the bar.</summary>
    public Kit.SoundControl? soundControl;

    public bool isPlayButtonFrozen { get; private set; }

    /// <summary>Raised when the play button freezes or thaws.</summary>
    public event Action? playButtonChanged;

    public bool isOpen => !toggleOn;

    protected override void OnAwake()
    {
        StageController.instance.pauseStateChanged += RefreshPlayButton;
    }

    protected override void OnDestroy()
    {
        // Quiet: torn down with its screen, the stage may already be gone.
        if (StageController.instanceOrNull is { } stage) stage.pauseStateChanged -= RefreshPlayButton;
    }

    protected override void Start()
    {
        if (stageNameText is not null) stageNameText.text = Data.LocaleVisit.instance.GetStageDataOfCurrentStage()?.stage_name ?? "";
        BtnStage?.onClick.AddListener(OnStageButtonClicked);
        BtnRestart?.onClick.AddListener(OnRestartButtonClicked);
        BtnPlay?.onClick.AddListener(OnPlayButtonClicked);
        BtnBack?.onClick.AddListener(OnBackButtonClicked);
        BtnUnlock?.onClick.AddListener(OnUnlockButtonClicked);
        ShowStageControls(false);
        Show(BtnBack, false);
        Show(BtnUnlock, false);
        SetOpen(false);
        RefreshPlayButton();
    }

    protected override void Update()
    {
        controlDeckPanel ??= ControlDeckPanel.instanceOrNull; // none in a playfield without its deck
        if (timeText is not null) timeText.text = ControlDeckPanel.ShortTime(DateTime.Now);
    }

    public void OnToggleTriggered()
    {
        var opening = toggleOn;
        if (toggleGroupMode == MODE_STAGE_SELECTION)
        {
            // The stage controls of an earlier opening must not show beside the selection's.
            if (opening) ShowStageControls(false);
            Show(BtnBack, opening);
            Show(BtnUnlock, opening);
        }
        else
        {
            if (opening) ShowStageControls(true);
            Show(BtnBack, false);
            Show(BtnUnlock, false);
        }
        SetOpen(opening);
        toggleOn = !toggleOn;
    }

    public void OnPlayButtonClicked()
    {
        if (isPlayButtonFrozen) return;
        if (deck is { } panel) panel.PauseStageButtonOnClick();
        else
        {
            var stage = StageController.instance;
            if (stage.isStagePaused) stage.ResumeStage(0, true);
            else stage.PauseStage(0, true);
        }
        RefreshPlayButton();
    }

    public void OnRestartButtonClicked()
    {
        if (deck is { } panel) panel.RestartStageButtonOnClick();
        else StageController.instance.RestartStage();
    }

    public void OnStageButtonClicked()
    {
        controlDeckController ??= deck?.node.parent?.parent?.GetComponent<ControlDeckController>();
        controlDeckController?.updateControlDeckPosition();
        if (deck is { } panel) panel.StageSelectButtonOnClick();
        else
        {
            StageController.instance.PauseStage(0, true);
            PlayfieldDialogController.instance.ShowStageSelectionPanel();
        }
    }

    public void OnBackButtonClicked() => StageSelectionPanel.instance.pBackButtonOnClick();

    public void OnUnlockButtonClicked() => StageSelectionPanel.instance.UnlockButtonOnClick();

    /// <summary>Switches between the stage controls (0) and the stage selection's controls (1); an open bar shows the new set at once.</summary>
    public void buttonListSwitch(int mode)
    {
        deck?.RefreshPauseButton();
        if (isOpen)
        {
            if (mode == MODE_STAGE_SELECTION)
            {
                ShowStageControls(false);
                Show(BtnBack, true);
                Show(BtnUnlock, true);
            }
            else if (mode == MODE_STAGE_CONTROLS)
            {
                ShowStageControls(true);
                Show(BtnBack, false);
                Show(BtnUnlock, false);
            }
        }
        toggleGroupMode = mode;
    }

    public void freezePlayBtn() => SetFrozen(true);
    public void unfreezePlayBtn() => SetFrozen(false);

    private void SetFrozen(bool frozen)
    {
        var changed = isPlayButtonFrozen != frozen;
        isPlayButtonFrozen = frozen;
        if (!frozen) deck?.RefreshPauseButton();
        RefreshPlayButton();
        if (changed) playButtonChanged?.Invoke();
    }

    /// <summary>
    /// The play button says what a press would do (pause a running stage, resume a halted one); frozen it
    /// shows the resume image faded and takes no input.
    /// </summary>
    public void RefreshPlayButton()
    {
        var paused = isPlayButtonFrozen || (StageController.instance.isStagePaused);
        if (BtnPlay is not null) BtnPlay.interactable = !isPlayButtonFrozen;
        if (BtnPlaySprite is not null)
        {
            BtnPlaySprite.shape = paused ? resumeSprite : pauseSprite;
            BtnPlaySprite.color = isPlayButtonFrozen ? freezeColor : unfreezeColor;
        }
        if (playButtonText is not null) playButtonText.key = paused ? "Resume" : "Pause";
    }

    private ControlDeckPanel? deck => controlDeckPanel ??= ControlDeckPanel.instanceOrNull; // none in a playfield without its deck: the bar works the stage itself

    private void ShowStageControls(bool show)
    {
        Show(BtnStage, show);
        Show(BtnRestart, show);
        Show(BtnPlay, show);
        InfoText?.SetActive(show);
    }

    private void SetOpen(bool open)
    {
        animator?.Play(open ? STATE_OPEN : STATE_CLOSED);
        if (toggleSprite is not null) toggleSprite.shape = open ? toggleOnSprite : toggleOffSprite;
        if (barGroup is not null)
        {
            barGroup.interactable = open;
            barGroup.blocksRaycasts = open;
        }
    }

    private static void Show(Button? button, bool show) => button?.node.SetActive(show);
}
