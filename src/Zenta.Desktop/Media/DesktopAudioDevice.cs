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
/// a machine without a sound device gets null, and the caller falls back to silence.
/// </summary>
public sealed class DesktopAudioDevice : IAudioDevice, IFrameStep
{
    private readonly World world;
    private readonly List<DesktopAudioSource> sources = new();

    private DesktopAudioDevice(World world)
    {
        this.world = world;
        world.AddFrameStep(this, order: -100);
    }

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
        foreach (var source in sources.ToArray()) source.Step();
    }
}
