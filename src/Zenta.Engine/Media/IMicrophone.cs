namespace Zenta.Engine.Media;

/// <summary>
/// The default capture device, mono. It fills its buffer on its own; the app reads
/// <see cref="position"/> each frame and copies the samples once, at the stop. Main thread only.
/// </summary>
public interface IMicrophone
{
    /// <summary>False when the machine has no capture device: then nothing records, and nothing fails.</summary>
    bool hasCaptureDevice { get; }

    /// <summary>
    /// Starts recording into a new buffer of <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz,
    /// ending any running recording first. The buffer is never exceeded: recording stops when it is full.
    /// False when there is no capture device or it cannot be opened.
    /// </summary>
    bool Start(int lengthSec, int frequency);

    bool isRecording { get; }

    /// <summary>Samples captured since the start (stays after <see cref="End"/>, 0 before any start).</summary>
    int position { get; }

    /// <summary>The rate of the current or last recording, Hz.</summary>
    int frequency { get; }

    /// <summary>Stops capturing; the samples so far stay available.</summary>
    void End();

    /// <summary>A copy of the first <paramref name="count"/> captured samples (fewer when fewer were captured).</summary>
    float[] CopySamples(int count);
}
