namespace Zenta.Engine.Media;

/// <summary>
/// A microphone that "hears" a sound file: from <see cref="Start"/> on, its position grows with the
/// world's clock (unscaled), and the captured samples are the file's, mixed to mono and resampled to
/// the recording's rate, then silence once the file is over. For headless runs of the recorders.
/// </summary>
public sealed class WavFileMicrophone : IMicrophone
{
    readonly Clock _clock;
    readonly AudioClip _source;
    float[] _captured = [];
    double _startTime;
    int _bufferSamples;
    bool _recording;
    int _endedAt;

    public WavFileMicrophone(Clock clock, AudioClip source)
    {
        _clock = clock;
        _source = source;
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
        _bufferSamples = checked(lengthSec * frequency);
        _captured = Resample.ToMono(_source, frequency);
        _startTime = _clock.unscaledTime;
        _recording = true;
        _endedAt = 0;
        return true;
    }

    public bool isRecording => _recording && Elapsed() < _bufferSamples;

    public int position => _recording ? Elapsed() : _endedAt;

    public void End()
    {
        if (!_recording) return;
        _endedAt = Elapsed();
        _recording = false;
    }

    public float[] CopySamples(int count)
    {
        var n = Math.Clamp(count, 0, position);
        var copy = new float[n];
        Array.Copy(_captured, copy, Math.Min(n, _captured.Length));
        return copy;
    }

    int Elapsed() => (int)Math.Min((_clock.unscaledTime - _startTime) * frequency, _bufferSamples);
}
