using Zenta.App.Data;
using Zenta.App.Onboarding;
using Zenta.Engine.Logging;
using Zenta.Engine.Messaging;
using Zenta.App.View;
using Zenta.Engine.Media;
using Zenta.Engine.Rendering;
using Zenta.Engine.UI;
using Zenta.Engine;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Playback;

/// <summary>
/// A voice question's panel: the question (with the player of its own sound when it has one) and the
/// recorder, which walks PREPARE → RECORDING → SAVE (⇄ REPLAY, → CONFIRM to give the take up) and saves.
/// Each state shows only its own controls. A take that could not be saved stays in SAVE with the reason
/// shown, so the student can try again; a recording that cannot start, or a take that captured nothing,
/// says why in PREPARE. A question that cannot record at all (no microphone, or recording not allowed in
/// this app) says so as it opens, offers "Allow Microphone" where allowing helps, and can be skipped: the
/// skip stores no answer and lets a stage the question paused go on.
/// </summary>
public class VoiceQuestionPanel : PlaybackTagAudio
{
    public enum RecordState { PREPARE = 0, RECORDING = 1, REPLAY = 2, SAVE = 3, CONFIRM = 4 }

    public Node? audioPlaybackControl;
    public Text? descriptionText;
    public Image? descriptionBGImage;
    public ColorRgba roundedCornerBG = new(1, 1, 1, 0.12f);
    public VRConfirmButton? recordButton;
    public VRConfirmButton? stopRecordButton;
    public VRConfirmButton? playbackRecordButton;
    public VRConfirmButton? deleteRecordButton;
    public VRConfirmButton? replayRecordButton;
    public VRConfirmButton? saveRecordButton;
    public VRConfirmButton? confirmButton;
    public VRConfirmButton? cancelButton;
    /// <summary>Shown while the question cannot record: it goes on without an answer.</summary>
    public VRConfirmButton? skipButton;
    /// <summary>Shown while recording is not allowed: this app's own prompt to allow it.</summary>
    public VRConfirmButton? allowMicrophoneButton;
    public IAudioSource? recordAudioSource;
    public Text? recordTimeText;
    public Text? recordPlaybackTimeText;
    /// <summary>Why the last step did not happen (no microphone, another recording, a failed save); hidden when empty.</summary>
    public LocalisedText? recordNoticeText;
    public bool isRecording;
    public bool isPlayingBack;
    public bool isAnswered;
    public RecordState currentRecordState = RecordState.PREPARE;

    /// <summary>The item's save: true when the answer is stored with its file.</summary>
    public Func<AudioClip, bool>? saveAction;

    private VoiceRecording recorder => VoiceRecording.Of(world);

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind(recordButton, RecordButtonOnClick);
        Bind(stopRecordButton, StopRecordButtonOnClick);
        Bind(replayRecordButton, ReplayRecordButtonOnClick);
        Bind(playbackRecordButton, PlaybackRecordButtonOnClick);
        Bind(deleteRecordButton, DeleteRecordButtonOnClick);
        Bind(saveRecordButton, SaveRecordButtonOnClick);
        Bind(confirmButton, ConfirmButtonOnClick);
        Bind(cancelButton, CancelButtonOnClick);
        Bind(skipButton, SkipButtonOnClick);
        Bind(allowMicrophoneButton, AllowMicrophoneButtonOnClick);
        MessageDispatcher.Of(world).AddListener<PermissionRequest>(OnPermissionAnswered);
        recordAudioSource ??= AudioDevices.Of(world).CreateSource();
        foreach (var state in Enum.GetValues<RecordState>()) UpdateRecordUI(state, false);
        UpdateRecordUI(currentRecordState, true);
        ShowNotice("");
        ShowWhyNoRecording();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        MessageDispatcher.Of(world).RemoveListener<PermissionRequest>(OnPermissionAnswered);
        // A panel that goes while recording (the stage changed) gives the microphone back.
        if (isRecording) recorder.StopAndTrim(this, "");
        recordAudioSource?.Dispose();
    }

    private static void Bind(VRCustomButton? button, Action action)
    {
        if (button is not null) button.buttonOnClickAction = _ => action();
    }

    public void SetDescription(string text)
    {
        if (descriptionText is not null) descriptionText.text = text;
    }

    /// <summary>The question's own player shows only when it has a sound; without it the question sits on the rounded back.</summary>
    public void ToggleAudioPlaybackControl(bool show)
    {
        audioPlaybackControl?.SetActive(show);
        if (!show && descriptionBGImage is not null) descriptionBGImage.color = roundedCornerBG;
    }

    public void SetIsAnswered(bool answered) => isAnswered = answered;
    public bool GetIsAnswered() => isAnswered;

    /// <summary>The question's sound never starts by itself over a recording (it would be in the take); its own button still plays it.</summary>
    protected override bool mayStartByItself => base.mayStartByItself && !isRecording;

    /// <summary>The take being kept (after a stop), or null.</summary>
    public AudioClip? recording => recordAudioSource?.clip;

    /// <summary>Whether the question cannot record now for a reason the student must act on (not a recording elsewhere).</summary>
    public bool cannotRecord { get; private set; }

    /// <summary>
    /// In PREPARE, says at once why no recording can start (no microphone, not allowed) and offers the way on:
    /// skip, and where allowing helps, "Allow Microphone". Once recording can start, both go.
    /// </summary>
    public void ShowWhyNoRecording()
    {
        var check = recorder.Check(this);
        var blocked = currentRecordState == RecordState.PREPARE && !isAnswered
            && check is VoiceRecording.StartResult.NoMicrophone or VoiceRecording.StartResult.NoPermission;
        if (blocked) ShowNotice(VoiceRecording.ReasonKey(check));
        else if (cannotRecord) ShowNotice("");
        cannotRecord = blocked;
        skipButton?.node.SetActive(blocked);
        allowMicrophoneButton?.node.SetActive(blocked && check == VoiceRecording.StartResult.NoPermission);
    }

    public override void FadeIn()
    {
        ShowWhyNoRecording();
        base.FadeIn();
    }

    private void OnPermissionAnswered(PermissionRequest _) => ShowWhyNoRecording();

    /// <summary>This app's own prompt; its answer comes back as "PERMISSION_REQUEST".</summary>
    public void AllowMicrophoneButtonOnClick()
    {
        if (PermissionController.instanceOrNull is { } permission) permission.RequestMicrophonePermission();
        else Log.Line("Nobody here can ask for the microphone: the app has no permission controller");
    }

    /// <summary>Goes on without an answer (only while the question cannot record): the panel closes settled and the stage may go on.</summary>
    public void SkipButtonOnClick()
    {
        if (!cannotRecord || isAnswered) return;
        Log.Line("A voice question that cannot record is skipped; no answer is stored");
        isAnswered = true;
        ShowWhyNoRecording();
        CloseButtonOnClick(closeButton!);
    }

    public void RecordButtonOnClick()
    {
        if (currentRecordState != RecordState.PREPARE) return;
        if (audioSource?.isPlaying == true) PlayButtonOnClick();
        var started = recorder.TryStart(this);
        if (started != VoiceRecording.StartResult.Started)
        {
            ShowNotice(VoiceRecording.ReasonKey(started));
            ShowWhyNoRecording();
            return;
        }
        ShowNotice("");
        ShowWhyNoRecording();
        isRecording = true;
        if (recordTimeText is not null) recordTimeText.text = SecondToMMSS(0);
        ChangeRecordState(RecordState.RECORDING);
    }

    public void StopRecordButtonOnClick()
    {
        if (currentRecordState != RecordState.RECORDING) return;
        StopAndKeep();
    }

    /// <summary>
    /// Ends the recording and keeps the take in SAVE; a take that captured nothing is not kept: the
    /// recorder says so and is back at Record, so nothing empty can be saved as the answer.
    /// </summary>
    private void StopAndKeep()
    {
        var take = recorder.StopAndTrim(this, "VoiceAnswer");
        isRecording = false;
        if (recordAudioSource is not null) recordAudioSource.clip = take;
        if (take is null) ShowNotice(VoiceRecording.NothingRecordedKey);
        ChangeRecordState(take is null ? RecordState.PREPARE : RecordState.SAVE);
    }

    public void ReplayRecordButtonOnClick()
    {
        if (currentRecordState != RecordState.SAVE || recordAudioSource?.clip is null) return;
        isPlayingBack = true;
        recordAudioSource.time = 0;
        recordAudioSource.Play();
        ChangeRecordState(RecordState.REPLAY);
    }

    /// <summary>The replay's stop.</summary>
    public void PlaybackRecordButtonOnClick()
    {
        if (currentRecordState != RecordState.REPLAY) return;
        StopReplay();
        ChangeRecordState(RecordState.SAVE);
    }

    private void StopReplay()
    {
        isPlayingBack = false;
        recordAudioSource?.Stop();
    }

    public void DeleteRecordButtonOnClick()
    {
        if (currentRecordState == RecordState.SAVE) ChangeRecordState(RecordState.CONFIRM);
    }

    public void ConfirmButtonOnClick()
    {
        if (currentRecordState != RecordState.CONFIRM) return;
        if (recordAudioSource is not null) recordAudioSource.clip = null;
        ShowNotice("");
        ChangeRecordState(RecordState.PREPARE);
    }

    public void CancelButtonOnClick()
    {
        if (currentRecordState == RecordState.CONFIRM) ChangeRecordState(RecordState.SAVE);
    }

    /// <summary>
    /// Saves the take. Only a take stored with its file counts as the answer: when the file cannot be
    /// written the panel stays in SAVE, says so, and the student can save again.
    /// </summary>
    public void SaveRecordButtonOnClick()
    {
        if (currentRecordState != RecordState.SAVE || recording is not { samples: > 0 } take || saveAction is null) return;
        if (!saveAction(take))
        {
            ShowNotice(VoiceRecording.NotSavedKey);
            return;
        }
        ShowNotice("");
        isAnswered = true;
        CloseButtonOnClick(closeButton!);
    }

    public void ChangeRecordState(RecordState next)
    {
        if (next == currentRecordState) return;
        UpdateRecordUI(currentRecordState, false);
        currentRecordState = next;
        UpdateRecordUI(next, true);
    }

    public void UpdateRecordUI(RecordState state, bool show)
    {
        IEnumerable<Component?> controls = state switch
        {
            RecordState.PREPARE => [recordButton],
            RecordState.RECORDING => [stopRecordButton, recordTimeText],
            RecordState.REPLAY => [playbackRecordButton, recordPlaybackTimeText],
            RecordState.SAVE => [deleteRecordButton, replayRecordButton, saveRecordButton],
            _ => [confirmButton, cancelButton],
        };
        foreach (var control in controls) control?.node.SetActive(show);
    }

    private void ShowNotice(string key)
    {
        if (recordNoticeText is null) return;
        recordNoticeText.key = key;
        recordNoticeText.node.SetActive(key.Length > 0);
    }

    protected override void Update()
    {
        base.Update();
        if (isRecording) UpdateRecodTime();
        if (isPlayingBack) UpdateRecordPlaybackTime();
    }

    public void UpdateRecodTime()
    {
        if (recordTimeText is not null) recordTimeText.text = SecondToMMSS(MathF.Floor(recorder.SecondsRecorded(this)));
    }

    public void UpdateRecordPlaybackTime()
    {
        if (recordAudioSource?.clip is not { } clip) return;
        var at = recordAudioSource.playedToEnd ? clip.length + 1 : recordAudioSource.time;
        if (recordPlaybackTimeText is not null)
            recordPlaybackTimeText.text = SecondToMMSS(Math.Min(at, clip.length)) + " / " + SecondToMMSS(clip.length);
        if (at > clip.length || (!recordAudioSource.isPlaying && at >= clip.length))
        {
            StopReplay();
            ChangeRecordState(RecordState.SAVE);
        }
    }

    /// <summary>Closing keeps the take: a replay or a recording is stopped first, both leave the recorder in SAVE (a take that captured nothing, in PREPARE).</summary>
    public override void CloseButtonOnClick(VRCustomButton button)
    {
        if (currentRecordState == RecordState.REPLAY)
        {
            StopReplay();
            ChangeRecordState(RecordState.SAVE);
        }
        else if (currentRecordState == RecordState.RECORDING) StopAndKeep();
        base.CloseButtonOnClick(button);
    }

    public override void FadeOutCallback()
    {
        if (isAnswered && node.parent is { } item) StageController.instance.ResumeStage(item.instanceId, true);
    }

    /// <summary>The question's sound ending leaves the panel open.</summary>
    public override void AudioClipFinishCallback() { }
}
