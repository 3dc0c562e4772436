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
    /// ahead, <see cref="VlcVideoDevice.StartLoading"/>). With <paramref name="videoInBackground"/> the
    /// video device is there at once and LibVLC goes on loading behind it (a player made sooner waits);
    /// the device is dropped if LibVLC then cannot start. Dispose the result when the app ends.
    /// </summary>
    public static IDisposable Register(World world, Task<LibVLCSharp.Shared.LibVLC?>? videoLoading = null, bool videoInBackground = false)
    {
        world.SetService<IAudioDevice>(DesktopAudioDevice.TryCreate(world) as IAudioDevice ?? new SilentAudioDevice(world));
        var microphone = new DesktopMicrophone(world);
        world.SetService<IMicrophone>(microphone);
        world.SetService<IMicrophoneInfo>(microphone);
        videoLoading ??= VlcVideoDevice.StartLoading();
        var video = videoInBackground && !videoLoading.IsCompleted
            ? VlcVideoDevice.WhileLoading(world, videoLoading, () => world.mainThread.Post(() => world.RemoveService<IVideoDevice>()))
            : VlcVideoDevice.TryCreate(world, videoLoading);
        if (video is not null) world.SetService<IVideoDevice>(video);
        return new Registration(video);
    }

    private sealed class Registration(VlcVideoDevice? video) : IDisposable
    {
        public void Dispose() => video?.Dispose();
    }
}
