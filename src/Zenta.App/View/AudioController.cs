using Zenta.Engine.Logging;
using Zenta.Engine.Media;
using Zenta.Engine;

namespace Zenta.App.View;

/// <summary>
/// Plays the interface sounds by name (overlapping, never cutting each other off) and keeps the item
/// players that a stage pause must halt. A second instance destroys itself.
/// </summary>
public sealed class AudioController : SingleInstance<AudioController>
{
    public const string SFX_BUTTON_CLICK = "SFX_BUTTON_CLICK";
    public const string SFX_BUTTON_CLICK_IMPORTANT = "SFX_BUTTON_CLICK_IMPORTANT";
    public const string SFX_BUTTON_HOVER = "SFX_BUTTON_HOVER";
    public const string SFX_CARD_HOVER = "SFX_CARD_HOVER";
    public const string SFX_SWIPE_LEFT = "SFX_SWIPE_LEFT";
    public const string SFX_SWIPE_RIGHT = "SFX_SWIPE_RIGHT";
    public const string SFX_CLICK = "SFX_CLICK";

    public IAudioSource? soundEffectSource;
    public readonly List<IAudioSource> audioSourceList = new();

    public AudioClip? sfxButtonClick;
    public AudioClip? sfxButtonClickImportant;
    public AudioClip? sfxButonHover;
    public AudioClip? sfxCardHover;
    public AudioClip? sfxSwipeLeft;
    public AudioClip? sfxSwipteRight;
    public AudioClip? sfxClick;

    protected override void OnAwake()
    {
        soundEffectSource = AudioDevices.Of(world).CreateSource();
        sfxButtonClick = SoundEffectSynth.ButtonClick();
        sfxButtonClickImportant = SoundEffectSynth.ButtonClickImportant();
        sfxButonHover = SoundEffectSynth.ButtonHover();
        sfxCardHover = SoundEffectSynth.CardHover();
        sfxSwipeLeft = SoundEffectSynth.SwipeLeft();
        sfxSwipteRight = SoundEffectSynth.SwipeRight();
        sfxClick = SoundEffectSynth.Click();
    }

    protected override void OnDestroy()
    {
        soundEffectSource?.Dispose();
        soundEffectSource = null;
    }

    /// <summary>The clip of an effect name (the whole name, case-sensitive), or null for a name outside the table.</summary>
    public AudioClip? ClipOf(string sfx) => sfx switch
    {
        SFX_BUTTON_CLICK => sfxButtonClick,
        SFX_BUTTON_CLICK_IMPORTANT => sfxButtonClickImportant,
        SFX_BUTTON_HOVER => sfxButonHover,
        SFX_CARD_HOVER => sfxCardHover,
        SFX_SWIPE_LEFT => sfxSwipeLeft,
        SFX_SWIPE_RIGHT => sfxSwipteRight,
        SFX_CLICK => sfxClick,
        _ => null,
    };

    public void PlaySoundEffect(string sfx)
    {
        if (ClipOf(sfx) is { } clip) PlaySoundEffect(clip);
    }

    public void PlaySoundEffect(AudioClip clip)
    {
        if (clip is null || soundEffectSource is null) return;
        soundEffectSource.PlayOneShot(clip);
    }

    public void AddToAudioSourceList(IAudioSource source)
    {
        if (source is not null && !audioSourceList.Contains(source)) audioSourceList.Add(source);
    }

    public void RemoveFromAudioSourceList(IAudioSource source) => audioSourceList.Remove(source);

    public void PauseAudio()
    {
        foreach (var source in audioSourceList.ToArray()) source.Pause();
    }

    /// <summary>Continues the players that have a clip and stand before its end; a finished one is not restarted.</summary>
    public void ResumeAudio()
    {
        foreach (var source in audioSourceList.ToArray())
        {
            if (source.clip is not { } clip || source.playedToEnd || source.time >= clip.length) continue;
            source.UnPause();
        }
    }
}

/// <summary>The world's sound output: the host's device, or a silent one made once when the host gave none.</summary>
public static class AudioDevices
{
    public static IAudioDevice Of(World world)
    {
        // A host without sound (a headless one) gives no audio device: the silent one stands in.
        if (world.Get<IAudioDevice>() is { } device) return device;
        Log.Line("No sound device: sounds keep time silently.");
        var silent = new SilentAudioDevice(world);
        world.SetService<IAudioDevice>(silent);
        return silent;
    }
}
