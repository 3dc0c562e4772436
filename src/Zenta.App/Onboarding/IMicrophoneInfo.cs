namespace Zenta.App.Onboarding;

/// <summary>Whether the machine can record at all. The window provides the real one; headless runs a fixed answer.</summary>
public interface IMicrophoneInfo
{
    bool hasCaptureDevice { get; }
}

/// <summary>A fixed answer for headless runs (and machines without an audio stack): no capture device unless told.</summary>
public sealed class HeadlessMicrophoneInfo(bool hasCaptureDevice = false) : IMicrophoneInfo
{
    public bool hasCaptureDevice { get; set; } = hasCaptureDevice;
}
