using System.Numerics;
using System.Runtime.CompilerServices;
using FrameworkDispatcher = Microsoft.Xna.Framework.FrameworkDispatcher;
using Microsoft.Xna.Framework.Audio;
using Zenta.Engine.Logging;
using Zenta.Engine.Media;

namespace Zenta.Desktop.Media;

/// <summary>
/// One clip streamed through a dynamic sound instance in buffers of 1/30 s, a few ahead. The clip's
/// <see cref="time"/> is where the played buffers have reached, so it follows what is heard (and a
/// stalled device stalls the clock with the sound). One-shots play as separate instances on top.
/// </summary>
public sealed class DesktopAudioSource : IAudioSource
{
    private const int BuffersAhead = 4;
    private const int BuffersPerSecond = 30;
    /// <summary>Sounds placed in the scene are at full volume up to this distance and fall off as 1/d beyond.</summary>
    private const float FullVolumeDistance = 1;

    private static readonly ConditionalWeakTable<AudioClip, Pcm> PcmOfClip = new();
    private static readonly ConditionalWeakTable<AudioClip, SoundEffect> EffectOfClip = new();

    private readonly DesktopAudioDevice device;
    private readonly Queue<int> submitted = new();
    private readonly List<(SoundEffectInstance instance, float scale)> oneShots = new();
    private AudioClip? clipValue;
    private Pcm? pcm;
    private DynamicSoundEffectInstance? voice;
    private long startFrame;    // where the current run of buffers began, in clip frames
    private long playedFrames;  // frames of this run the device has played
    private long nextFrame;     // the next frame to submit (grows past the clip's end while looping)
    private bool playing, paused;
    private float volumeValue = 1;
    private bool disposed;

    internal DesktopAudioSource(DesktopAudioDevice device) => this.device = device;

    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            Stop();
            clipValue = value;
            pcm = value is null ? null : PcmOf(value);
        }
    }

    public bool isPlaying => playing && !paused;
    public bool playedToEnd { get; private set; }
    public bool loop { get; set; }
    public float spatialBlend { get; set; }
    public Vector3 position { get; set; }

    /// <summary>One-shots still sounding.</summary>
    public int oneShotsSounding => oneShots.Count;

    /// <summary>The clip's volume (the app's volume and mute included) and pan as last given to the device.</summary>
    internal (float gain, float pan) placement { get; private set; }

    public float volume
    {
        get => volumeValue;
        set => volumeValue = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 1);
    }

    public float time
    {
        get
        {
            if (pcm is null || pcm.frames == 0) return 0;
            var at = startFrame + playedFrames;
            if (loop) at %= pcm.frames;
            return Math.Min(at, pcm.frames) / (float)pcm.frequency;
        }
        set
        {
            if (pcm is null) return;
            var to = (long)(Math.Clamp(float.IsFinite(value) ? value : 0, 0, clipValue!.length) * pcm.frequency);
            playedToEnd = false;
            var wasPlaying = isPlaying;
            var wasPaused = playing && paused;
            EndVoice();
            startFrame = nextFrame = Math.Min(to, pcm.frames);
            playedFrames = 0;
            if (wasPlaying || wasPaused) StartVoice(paused: wasPaused);
        }
    }

    public void Play()
    {
        if (disposed || pcm is null) return;
        if (playedToEnd || startFrame + playedFrames >= pcm.frames) Rewind();
        playedToEnd = false;
        if (playing && !paused) return;
        if (playing && paused)
        {
            UnPause();
            return;
        }
        StartVoice(paused: false);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        voice?.Pause();
        // What the device played since the last frame counts now, or the held time would jump by it at the next
        // frame; MonoGame learns which buffers are done in its update.
        FrameworkDispatcher.Update();
        CountPlayedBuffers();
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        voice?.Resume();
    }

    public void Stop()
    {
        EndVoice();
        Rewind();
        playedToEnd = false;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed || clip.samples == 0) return;
        try
        {
            var instance = EffectOfClip.GetValue(clip, c => PcmOf(c).ToSoundEffect()).CreateInstance();
            oneShots.Add((instance, Math.Clamp(volumeScale, 0, 1)));
            Place(instance, volumeScale);
            instance.Play();
        }
        catch (Exception e) when (e is InstancePlayLimitException || DesktopAudioDevice.IsMissingSound(e))
        {
            Log.Line($"Sound: one-shot {clip.name} not played ({e.GetType().Name}).");
        }
    }

    /// <summary>Once a frame, after MonoGame has counted the played buffers.</summary>
    internal void Step()
    {
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var (instance, scale) = oneShots[i];
            if (instance.State == SoundState.Stopped)
            {
                instance.Dispose();
                oneShots.RemoveAt(i);
            }
            else Place(instance, scale);
        }
        if (voice is null || pcm is null) return;
        CountPlayedBuffers();
        Place(voice, 1);
        if (!paused) TopUp();
        if (submitted.Count == 0 && !loop && nextFrame >= pcm.frames)
        {
            // Everything submitted was played: the clip is over.
            EndVoice();
            playedFrames = pcm.frames - startFrame;
            playedToEnd = true;
        }
    }

    /// <summary>Adds the buffers the device has finished to the played frames.</summary>
    private void CountPlayedBuffers()
    {
        if (voice is null) return;
        while (submitted.Count > voice.PendingBufferCount) playedFrames += submitted.Dequeue();
    }

    private void StartVoice(bool paused)
    {
        if (pcm is null) return;
        try
        {
            voice = new DynamicSoundEffectInstance(pcm.frequency, pcm.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        }
        catch (Exception e) when (DesktopAudioDevice.IsMissingSound(e))
        {
            Log.Line($"Sound: clip {clipValue?.name} not played ({e.GetType().Name}: {e.Message}).");
            return;
        }
        playing = true;
        this.paused = paused;
        Place(voice, 1);
        TopUp();
        voice.Play();
        if (paused) voice.Pause();
    }

    private void TopUp()
    {
        if (voice is null || pcm is null) return;
        var chunk = Math.Max(1, pcm.frequency / BuffersPerSecond);
        while (submitted.Count < BuffersAhead)
        {
            if (nextFrame >= pcm.frames)
            {
                if (!loop || pcm.frames == 0) return;
            }
            var at = nextFrame % pcm.frames;
            var frames = (int)Math.Min(chunk, pcm.frames - at);
            voice.SubmitBuffer(pcm.bytes, (int)(at * pcm.bytesPerFrame), frames * pcm.bytesPerFrame);
            submitted.Enqueue(frames);
            nextFrame += frames;
        }
    }

    private void EndVoice()
    {
        if (voice is not null)
        {
            voice.Stop();
            voice.Dispose();
            voice = null;
        }
        // What was played so far stays counted; what was queued and not played is dropped.
        startFrame += playedFrames;
        playedFrames = 0;
        nextFrame = startFrame;
        submitted.Clear();
        playing = paused = false;
    }

    private void Rewind() => startFrame = nextFrame = playedFrames = 0;

    /// <summary>
    /// After the device came back without holding the sources (an OpenAL that stops them when it goes): the clip
    /// starts again where it was heard last.
    /// </summary>
    internal void Revive()
    {
        if (!playing) return;
        var wasPaused = paused;
        EndVoice();
        StartVoice(wasPaused);
    }

    /// <summary>Volume (the app's volume and mute included) and pan: plain for a 2-D sound; from the sound's place relative to the camera when spatial.</summary>
    private void Place(SoundEffectInstance instance, float scale)
    {
        var gain = volumeValue * scale * device.level.gain;
        var pan = 0f;
        var blend = Math.Clamp(spatialBlend, 0, 1);
        if (blend > 0 && device.Listener() is var (ear, right))
        {
            var offset = position - ear;
            var distance = offset.Length();
            var attenuation = distance <= FullVolumeDistance ? 1 : FullVolumeDistance / distance;
            var side = distance > 1e-4f ? Vector3.Dot(offset / distance, right) : 0;
            gain *= 1 + (attenuation - 1) * blend;
            pan = Math.Clamp(side * blend, -1, 1);
        }
        instance.Volume = Math.Clamp(gain, 0, 1);
        instance.Pan = pan;
        if (ReferenceEquals(instance, voice)) placement = (instance.Volume, pan);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        EndVoice();
        foreach (var (instance, _) in oneShots) instance.Dispose();
        oneShots.Clear();
        device.Forget(this);
    }

    private static Pcm PcmOf(AudioClip clip) => PcmOfClip.GetValue(clip, Pcm.From);

    /// <summary>A clip as 16-bit little-endian PCM, mono or stereo (more channels are folded into two).</summary>
    private sealed class Pcm
    {
        public required int channels, frequency, bytesPerFrame;
        public required long frames;
        public required byte[] bytes;

        public static Pcm From(AudioClip clip)
        {
            var outChannels = clip.channels == 1 ? 1 : 2;
            var bytes = new byte[checked(clip.samples * outChannels * 2)];
            var data = clip.data;
            var span = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes.AsSpan());
            for (var f = 0; f < clip.samples; f++)
            {
                for (var c = 0; c < outChannels; c++)
                {
                    float v;
                    if (clip.channels <= 2) v = data[f * clip.channels + Math.Min(c, clip.channels - 1)];
                    else
                    {
                        // Even channels to the left, odd to the right.
                        float sum = 0; var n = 0;
                        for (var k = c; k < clip.channels; k += 2) { sum += data[f * clip.channels + k]; n++; }
                        v = sum / n;
                    }
                    span[f * outChannels + c] = (short)Math.Clamp(MathF.Round(v * 32767), -32768, 32767);
                }
            }
            return new Pcm { channels = outChannels, frequency = clip.frequency, bytesPerFrame = outChannels * 2, frames = clip.samples, bytes = bytes };
        }

        public SoundEffect ToSoundEffect() =>
            new(bytes, frequency, channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
    }
}
