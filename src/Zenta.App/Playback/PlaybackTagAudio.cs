using System.Collections;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.App.View;
using Zenta.Engine.Logging;
using Zenta.Engine.Media;
using Zenta.Engine.UI;
using Zenta.Engine;
using static Zenta.App.Data.Helper.Converter;

namespace Zenta.App.Playback;

/// <summary>
/// The small player of an audio tag (and, later, of a voice question): play/pause, replay, a seek bar
/// and the time as mm:ss / mm:ss. Closing it pauses and remembers the place; opening it again goes on
/// from there once the fade-in has ended. Reaching the end closes the panel and gives the icon back.
/// A stage pause with audio halts its sound; it never starts while the stage's audio is paused.
/// </summary>
public class PlaybackTagAudio : PlaybackPanel
{
    public IAudioSource? audioSource;
    public VRCustomButton? playButton;
    public VRCustomButton? replayButton;
    public Slider? playbackTimeSlider;
    public Text? playbackTimeText;
    public Text? tagText;
    public LocalisedText? playButtonText;
    public Icon? playButtonIcon;
    public IconShape playIcon = IconShape.Play;
    public IconShape pauseIcon = IconShape.Pause;
    public bool isPaused;
    public float playbackTime;

    protected override void OnCreate()
    {
        if (playButton is not null) playButton.buttonOnClickAction = _ => PlayButtonOnClick();
        if (replayButton is not null) replayButton.buttonOnClickAction = _ => ReplayButtonOnClick();
        // The user drags the bar to seek; the bar's own updates below do not notify.
        playbackTimeSlider?.onValueChanged.AddListener(Seek);
        audioSource ??= AudioDevices.Of(world).CreateSource();
        AudioController.instance.AddToAudioSourceList(audioSource);
    }

    protected override void OnDestroy()
    {
        if (audioSource is null) return;
        // Quiet: torn down with its screen, the sound controller may already be gone.
        AudioController.instanceOrNull?.RemoveFromAudioSourceList(audioSource);
        audioSource.Dispose();
    }

    private bool stageAudioPaused => StageController.InstanceOf(world).GetIsAudioPaused();

    /// <summary>Whether the sound may start by itself (once loaded, once the panel has faded in): not while the stage's sound is paused.</summary>
    protected virtual bool mayStartByItself => !stageAudioPaused;

    /// <summary>Loads the clip off the main thread; waits for it in later frames.</summary>
    public IEnumerator LoadAudioClip(string path, bool autoPlay)
    {
        if (audioSource is null) yield break;
        audioSource.time = 0;
        UpdatePlaybackTime(0, 0);
        if (!File.Exists(path)) yield break;
        var load = world.mainThread.StartInBackground(() => AudioClipDecoder.DecodeFile(path));
        yield return new WaitUntil(() => load.isDone);
        if (load.failure is { } failure) world.ReportFailure("loading the sound " + path, failure);
        var clip = load.value;
        if (clip is null)
        {
            Log.Line("Sound \"" + Path.GetFileName(path) + "\" could not be read.");
            yield break;
        }
        audioSource.clip = clip;
        UpdatePlaybackTime(0, clip.length);
        if (autoPlay && mayStartByItself) audioSource.Play();
    }

    protected override void Update()
    {
        if (audioSource?.clip is not { } clip) return;
        var playing = audioSource.isPlaying;
        if (playButtonIcon is not null) playButtonIcon.shape = playing ? pauseIcon : playIcon;
        var key = playing ? "Pause" : "Play";
        if (playButtonText is not null && playButtonText.key != key) playButtonText.key = key;
        // A clip that ran to its end stands at its length: show it past the end, which closes the panel.
        UpdatePlaybackTime(audioSource.playedToEnd ? clip.length + 1 : audioSource.time, clip.length);
    }

    public void UpdatePlaybackTime(float second, float length)
    {
        if (playbackTimeText is not null) playbackTimeText.text = SecondToMMSS(Math.Min(second, length)) + " / " + SecondToMMSS(length);
        playbackTimeSlider?.SetValueWithoutNotify(length > 0 ? Math.Clamp(second / length, 0, 1) : 0);
        if (second > length) AudioClipFinishCallback();
    }

    private void Seek(float fraction)
    {
        if (audioSource?.clip is not { } clip) return;
        audioSource.time = Math.Clamp(fraction, 0, 1) * clip.length;
    }

    public void PlayButtonOnClick()
    {
        if (audioSource?.clip is null) return;
        if (audioSource.isPlaying)
        {
            isPaused = true;
            audioSource.Pause();
            return;
        }
        if (isPaused) audioSource.UnPause();
        else audioSource.Play();
        isPaused = false;
    }

    public void ReplayButtonOnClick()
    {
        if (audioSource?.clip is not { } clip) return;
        audioSource.time = 0;
        UpdatePlaybackTime(0, clip.length);
        audioSource.Play();
    }

    public override void FadeOut()
    {
        base.FadeOut();
        if (audioSource is null) return;
        playbackTime = audioSource.time;
        audioSource.Pause();
    }

    public override void FadeInCallback()
    {
        if (audioSource?.clip is not { } clip || audioSource.isPlaying || !mayStartByItself) return;
        audioSource.time = Math.Min(playbackTime, clip.length);
        audioSource.Play();
    }

    public virtual void AudioClipFinishCallback()
    {
        playbackTime = 0;
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.time = 0;
        }
        CloseButtonOnClick(closeButton!);
    }
}
