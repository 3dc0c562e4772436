using Zenta.App.Data;
using Zenta.Engine.Media;
using Zenta.Engine.UI;
using Zenta.Engine;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Playback;

/// <summary>The running voice memo's panel: it fades in when the memo starts and shows how long it has run.</summary>
public sealed class VoiceMemoPanel : Component
{
    public Text? durationText;
    /// <summary>Why the memo did not start or was not stored (no microphone, another recording, nothing captured); hidden when empty.</summary>
    public LocalisedText? noticeText;
    public UiAnimator? animator;
    public bool isRecording;
    public float recordDuration;

    private VoiceRecording recorder => VoiceRecording.Of(world);

    protected override void Awake() => animator ??= node.GetComponent<UiAnimator>();

    protected override void OnDestroy()
    {
        // Leaving the stage while a memo runs gives the microphone back; an unsaved memo is not kept.
        if (isRecording) recorder.StopAndTrim(this, "");
    }

    public void FadeIn() => animator?.SetTrigger("Fade In");
    public void FadeOut() => animator?.SetTrigger("Fade Out");

    /// <summary>Starts the memo's recording; false (with the reason shown) when it could not start.</summary>
    public bool StartRecording()
    {
        SetRecordDuration(0);
        var started = recorder.TryStart(this);
        ShowNotice(started == VoiceRecording.StartResult.Started ? "" : VoiceRecording.ReasonKey(started));
        isRecording = started == VoiceRecording.StartResult.Started;
        return isRecording;
    }

    /// <summary>Ends the memo and gives the take, trimmed to what was captured; null when nothing was.</summary>
    public AudioClip? StopRecording()
    {
        isRecording = false;
        return recorder.StopAndTrim(this, "VoiceMemo");
    }

    public void SetRecordDuration(float seconds)
    {
        recordDuration = seconds;
        if (durationText is not null) durationText.text = SecondToMMSS(seconds);
    }

    protected override void Update()
    {
        // The microphone's own count: frame times summed would drift from what the memo holds.
        if (isRecording) SetRecordDuration(recorder.SecondsRecorded(this));
    }

    /// <summary>Shows why the last step did not happen; "" hides the line.</summary>
    public void ShowNotice(string key)
    {
        if (noticeText is null) return;
        noticeText.key = key;
        noticeText.node.SetActive(key.Length > 0);
    }
}
