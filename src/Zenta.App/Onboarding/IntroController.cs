using Zenta.App.Data;
using Zenta.Engine.Devices;
using Zenta.Engine.Storage;
using Zenta.Engine.Logging;
using Zenta.Engine.Media;
using Zenta.Engine.Scene;
using Zenta.Engine.UI;
using Zenta.Engine;

namespace Zenta.App.Onboarding;

/// <summary>
/// The "Intro" screen: the introduction video with its small player. On the very first showing a
/// tutorial panel offers to start the video or skip it; a replay plays at once. The controls fade
/// in on a tap and hide themselves after a while unless the video is paused.
/// </summary>
public sealed class IntroController : Component
{
    public const string FADE_IN = "Fade In";
    public const string FADE_OUT = "Fade Out";

    /// <summary>After resuming, the controls go away this soon.</summary>
    public const float HIDE_AFTER_RESUME = 0.25f;

    public IVideoPlayer? mediaPlayer;
    public Node? tutorialRect;
    public Node? mediaPlayerBackground;
    public Button? startTutorialButton, skipTutorialButton;
    public Button? showControlsButton, hideControlsButton;
    public Button? skipButton;
    public Button? pauseButton;
    /// <summary>The pause button's face: <see cref="pauseIcon"/> while playing, <see cref="playIcon"/> while paused.</summary>
    public Icon? pauseButtonIcon;
    public IconShape pauseIcon = IconShape.Pause;
    public IconShape playIcon = IconShape.Play;
    public Slider? playbackSlider;
    public UiAnimator? videoPlayerAnimator;
    /// <summary>Shows the video's frames.</summary>
    public RawImage? videoImage;

    public bool isVideoAutoPlay;
    public bool isVideoReady;
    public bool isVideoPaused;
    public bool isSliderDragging;
    public float autoHideControlsTime = 2;
    public float autoHideControlsTimer;

    private bool ownsPlayer;
    private bool leaving;

    /// <summary>Takes the screen's video player (and its events); an owned one is disposed with the screen.</summary>
    public void UsePlayer(IVideoPlayer? player, bool owned)
    {
        if (mediaPlayer is not null)
        {
            mediaPlayer.videoEvent -= OnVideoEvent;
            if (ownsPlayer) mediaPlayer.Dispose();
        }
        mediaPlayer = player;
        ownsPlayer = owned;
        if (player is not null) player.videoEvent += OnVideoEvent;
    }

    /// <summary>Attaches the handlers to the screen's buttons and seek bar (the screen calls this once it has built them).</summary>
    public void Bind()
    {
        startTutorialButton?.onClick.AddListener(StartTutorial);
        skipTutorialButton?.onClick.AddListener(SkipButtonOnClick);
        skipButton?.onClick.AddListener(SkipButtonOnClick);
        showControlsButton?.onClick.AddListener(ShowControlsButtonOnClick);
        hideControlsButton?.onClick.AddListener(HideControlsButtonOnClick);
        pauseButton?.onClick.AddListener(PauseButtonOnClick);
        playbackSlider?.onValueChanged.AddListener(PlaybackSliderOnValueChanged);
    }

    protected override void Start()
    {
        var store = world.Require<ISettingsStore>();
        var shownBefore = store.GetInt(SceneController.STORE_KEY_INTRO_WATCHED, 0) > 0;
        // Stored before anything else: leaving at once (no player) must not come back here, and a
        // restart during the video goes on to the setup choice.
        store.SetInt(SceneController.STORE_KEY_INTRO_WATCHED, 1);
        if (mediaPlayer is null)
        {
            Log.Line("Intro: no video player; going on.");
            SkipIntro();
            return;
        }
        if (!shownBefore) return;
        tutorialRect?.SetActive(false);
        if (isVideoReady) BeginPlayback();
        else isVideoAutoPlay = true;
    }

    protected override void Update()
    {
        if (mediaPlayer is not null)
        {
            if (!isSliderDragging && mediaPlayer.durationMs > 0)
                playbackSlider?.SetValueWithoutNotify((float)mediaPlayer.currentTimeMs / mediaPlayer.durationMs);
            if (videoImage is not null) videoImage.texture = mediaPlayer.currentFrame;
        }
        if (autoHideControlsTimer > 0)
        {
            autoHideControlsTimer -= clock.deltaTime;
            if (autoHideControlsTimer <= 0) HideControls();
        }
    }

    protected override void OnDestroy() => UsePlayer(null, owned: false);

    public void OnVideoEvent(IVideoPlayer player, VideoEvent eventType, int errorCode)
    {
        if (isDestroyed) return;
        switch (eventType)
        {
            case VideoEvent.ReadyToPlay:
                isVideoReady = true;
                if (isVideoAutoPlay) BeginPlayback();
                break;
            case VideoEvent.FinishedPlaying:
                SkipIntro();
                break;
            case VideoEvent.Error:
                Log.Line("Intro: the video cannot be played (" + errorCode + "); the skip button still leaves.");
                break;
        }
    }

    /// <summary>The tutorial's start button: only once the video can play.</summary>
    public void StartTutorial()
    {
        if (!isVideoReady) return;
        tutorialRect?.SetActive(false);
        BeginPlayback();
    }

    public void SkipButtonOnClick() => SkipIntro();

    /// <summary>Leaves the intro for the menu (on the first start that means the setup choice).</summary>
    public void SkipIntro()
    {
        if (leaving) return;
        leaving = true;
        mediaPlayer?.Pause();
        SceneController.instance.GoToMainMenu(false);
    }

    public void ShowControlsButtonOnClick()
    {
        SetControlsShown(true);
        if (!isVideoPaused) autoHideControlsTimer = autoHideControlsTime;
    }

    public void HideControlsButtonOnClick() => HideControls();

    public void PauseButtonOnClick()
    {
        isVideoPaused = !isVideoPaused;
        if (isVideoPaused)
        {
            ShowFace(playIcon);
            mediaPlayer?.Pause();
            autoHideControlsTimer = 0;
        }
        else
        {
            ShowFace(pauseIcon);
            mediaPlayer?.Play();
            autoHideControlsTimer = HIDE_AFTER_RESUME;
        }
    }

    public void PlaybackSliderOnValueChanged(float value)
    {
        if (isSliderDragging) SeekTo(value);
    }

    public void PlaybackliderBeginDrag()
    {
        isSliderDragging = true;
        mediaPlayer?.Pause();
        autoHideControlsTimer = -1;
    }

    public void PlaybackSliderEndDrag()
    {
        isSliderDragging = false;
        if (!isVideoPaused) mediaPlayer?.Play();
        autoHideControlsTimer = autoHideControlsTime;
    }

    public void PlaybackSliderClicked()
    {
        if (playbackSlider is not null) SeekTo(playbackSlider.value);
    }

    /// <summary>True while the controls are shown (or fading in).</summary>
    public bool controlsShown { get; private set; }

    private void SeekTo(float fraction)
    {
        if (mediaPlayer is { durationMs: > 0 } player) player.Seek((long)(player.durationMs * Math.Clamp(fraction, 0, 1)));
    }

    private void BeginPlayback()
    {
        isVideoAutoPlay = false;
        mediaPlayerBackground?.SetActive(true);
        ShowFace(pauseIcon);
        mediaPlayer?.Play();
    }

    private void HideControls() => SetControlsShown(false);

    private void SetControlsShown(bool shown)
    {
        controlsShown = shown;
        videoPlayerAnimator?.SetTrigger(shown ? FADE_IN : FADE_OUT);
        // Hidden controls take no presses: a tap anywhere brings them back instead.
        if (videoPlayerAnimator?.node.GetComponent<CanvasGroup>() is { } group)
        {
            group.interactable = shown;
            group.blocksRaycasts = shown;
        }
    }

    private void ShowFace(IconShape face)
    {
        if (pauseButtonIcon is not null) pauseButtonIcon.shape = face;
    }
}
