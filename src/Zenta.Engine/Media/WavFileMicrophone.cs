namespace Zenta.Engine.Media;

/// <summary>
/// A microphone that "hears" a sound file: from <see cref="Start"/> on, its position grows with the
/// world's clock (unscaled), and the captured samples are the file's, mixed to mono and resampled to
/// the recording's rate, then silence once the file is over. For headless runs of the recorders.
/// </summary>
public sealed class WavFileMicrophone : IMicrophone
{
    readonly Clock frameClock;
    readonly AudioClip sourceClip;
    float[] capturedSamples = [];
    double startTime;
    int bufferSamples;
    bool isRecordingNow;
    int endedAt;

    public WavFileMicrophone(Clock clock, AudioClip source)
    {
        frameClock = clock;
        sourceClip = source;
    }

    /// <summary>From a WAV file (or any sound file the decoder reads); throws when it cannot be read.</summary>
    public static WavFileMicrophone FromFile(Clock clock, string path) =>
        new(clock, AudioClipDecoder.DecodeFile(path) ?? throw new InvalidDataException("No readable sound at " + path));

    public bool hasCaptureDevice => true;
    public int frequency { get; private set; }

    public bool Start(int lengthSec, int frequency)
    {
        if (lengthSec < 1 || frequency < 1) return false;
        End();
        this.frequency = frequency;
        bufferSamples = checked(lengthSec * frequency);
        capturedSamples = Resample.ToMono(sourceClip, frequency);
        startTime = frameClock.unscaledTime;
        isRecordingNow = true;
        endedAt = 0;
        return true;
    }

    public bool isRecording => isRecordingNow && Elapsed() < bufferSamples;

    public int position => isRecordingNow ? Elapsed() : endedAt;

    public void End()
    {
        if (!isRecordingNow) return;
        endedAt = Elapsed();
        isRecordingNow = false;
    }

    public float[] CopySamples(int count)
    {
        var n = Math.Clamp(count, 0, position);
        var copy = new float[n];
        Array.Copy(capturedSamples, copy, Math.Min(n, capturedSamples.Length));
        return copy;
    }

    int Elapsed() => (int)Math.Min((frameClock.unscaledTime - startTime) * frequency, bufferSamples);
}
