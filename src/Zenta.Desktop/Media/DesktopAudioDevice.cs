using System.Numerics;
using Microsoft.Xna.Framework;
using Vector3 = System.Numerics.Vector3;
using Microsoft.Xna.Framework.Audio;
using Zenta.Engine;
using Zenta.Engine.Logging;
using Zenta.Engine.Media;
using Zenta.Engine.Scene;

namespace Zenta.Desktop.Media;

/// <summary>
/// Sound through MonoGame (OpenAL): sources stream their clips in short buffers and keep time by the
/// buffers the device has played, so a clip's clock is the sound's. Made through <see cref="TryCreate"/>:
/// a machine without a sound device gets null, and the caller falls back to silence. Every sound follows the
/// app's <see cref="SoundLevel"/>. When the output is lost (the sound server restarts, the device goes away) the
/// sounds hold where they are and the device is opened again every second until it plays: the sounds go on
/// from there and <see cref="outputRestored"/> tells the other players of the run (videos).
/// </summary>
public sealed class DesktopAudioDevice : IAudioDevice, IFrameStep
{
    /// <summary>How often the output's connection is looked at, and how often a lost one is tried again.</summary>
    private static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(0.25), ReopenEvery = TimeSpan.FromSeconds(1);

    private readonly World world;
    private readonly List<DesktopAudioSource> sources = new();
    private readonly OpenAlOutput? output;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private TimeSpan nextCheck, nextReopen, lostAt;
    private bool lost;
    private Task<bool>? reopening;

    private DesktopAudioDevice(World world)
    {
        this.world = world;
        level = SoundLevel.Of(world);
        output = OpenAlOutput.Find(out var why);
        if (output is null) Log.Line($"Sound: the output's connection is not watched ({why}).");
        else if (!output.canReopen) Log.Line("Sound: this OpenAL cannot reopen a lost output; a sound server restart silences the run.");
        world.AddFrameStep(this, order: -100);
    }

    /// <summary>The app's volume and mute.</summary>
    internal SoundLevel level { get; }

    /// <summary>The output is lost and not back yet.</summary>
    public bool outputLost => lost;

    /// <summary>Raised on the main thread when a lost output plays again.</summary>
    public event Action? outputRestored;

    /// <summary>The device, or null (with the reason logged) when no sound device opens.</summary>
    public static DesktopAudioDevice? TryCreate(World world)
    {
        try
        {
            // The first instance opens the sound device: a missing one fails here, not in the middle of a stage.
            using var probe = new DynamicSoundEffectInstance(22050, AudioChannels.Mono);
            return new DesktopAudioDevice(world);
        }
        catch (Exception e) when (IsMissingSound(e))
        {
            Log.Line($"Sound: no sound device ({e.GetType().Name}: {e.Message}); playing silently.");
            return null;
        }
    }

    /// <summary>The failures that mean "this machine has no usable sound", as MonoGame and OpenAL raise them.</summary>
    internal static bool IsMissingSound(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
            or InvalidOperationException or EntryPointNotFoundException;

    public bool hasOutput => true;

    public IAudioSource CreateSource()
    {
        var source = new DesktopAudioSource(this);
        sources.Add(source);
        return source;
    }

    internal void Forget(DesktopAudioSource source) => sources.Remove(source);

    /// <summary>Where the main camera stands and looks, for sounds placed in the scene.</summary>
    internal (Vector3 position, Vector3 right)? Listener() =>
        Camera.GetMain(world) is { } camera ? (camera.transform.position, camera.transform.right) : null;

    public void Step()
    {
        // MonoGame counts played buffers in its dispatcher (the window's game loop runs it too; twice is harmless).
        FrameworkDispatcher.Update();
        WatchOutput();
        // While the output is away nothing is heard: the clips' clocks hold with the sound.
        if (lost) return;
        foreach (var source in sources.ToArray()) source.Step();
    }

    private void WatchOutput()
    {
        if (output is null || !output.canReopen) return;
        var now = clock.Elapsed;
        if (reopening is { IsCompleted: true } attempt)
        {
            reopening = null;
            if (attempt.IsCompletedSuccessfully && attempt.Result && output.connected) Restored(now);
        }
        if (!lost)
        {
            if (now < nextCheck) return;
            nextCheck = now + CheckEvery;
            if (output.connected) return;
            lost = true;
            lostAt = now;
            nextReopen = now;
            Log.Line("Sound: the output was lost (sound server restarted or device removed); trying to open it again every second.");
        }
        if (reopening is not null || now < nextReopen) return;
        nextReopen = now + ReopenEvery;
        // Opening a sound server's stream can take a moment: off the frame.
        reopening = Task.Run(output.Reopen);
    }

    private void Restored(TimeSpan now)
    {
        lost = false;
        Log.Line($"Sound: the output plays again ({output!.name}, after {(now - lostAt).TotalSeconds:0.0} s).");
        if (!output.holdsSources)
            foreach (var source in sources.ToArray()) source.Revive();
        outputRestored?.Invoke();
    }
}
