using Zenta.App.Onboarding;
using Zenta.Engine;
using Zenta.Engine.Media;

namespace Zenta.Desktop.Media;

/// <summary>The window's sound, microphone and video, registered as the world's services.</summary>
public static class DesktopMedia
{
    /// <summary>
    /// Sound (silent when no sound device opens), the microphone (which also answers whether one
    /// exists) and, when LibVLC loads, video (from <paramref name="videoLoading"/> when it was started
    /// ahead, <see cref="VlcVideoDevice.StartLoading"/>). Dispose the result when the app ends.
    /// </summary>
    public static IDisposable Register(World world, Task<LibVLCSharp.Shared.LibVLC?>? videoLoading = null)
    {
        world.SetService<IAudioDevice>(DesktopAudioDevice.TryCreate(world) as IAudioDevice ?? new SilentAudioDevice(world));
        var microphone = new DesktopMicrophone(world);
        world.SetService<IMicrophone>(microphone);
        world.SetService<IMicrophoneInfo>(microphone);
        var video = VlcVideoDevice.TryCreate(world, videoLoading ?? VlcVideoDevice.StartLoading());
        if (video is not null) world.SetService<IVideoDevice>(video);
        return new Registration(video);
    }

    private sealed class Registration(VlcVideoDevice? video) : IDisposable
    {
        public void Dispose() => video?.Dispose();
    }
}
