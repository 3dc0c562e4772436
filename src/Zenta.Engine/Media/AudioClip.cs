namespace Zenta.Engine.Media;

/// <summary>
/// A sound in memory: float samples −1 … 1, interleaved by channel, at <see cref="frequency"/> samples
/// a second per channel. A released clip keeps its shape but no longer its samples.
/// </summary>
public sealed class AudioClip
{
    float[] sampleData;

    public AudioClip(string name, int channels, int frequency, float[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (data.Length % channels != 0)
            throw new ArgumentException("The samples do not fill whole frames of " + channels + " channels.", nameof(data));
        this.name = name ?? "";
        this.channels = channels;
        this.frequency = frequency;
        sampleData = data;
        samples = data.Length / channels;
    }

    /// <summary>A silent clip of <paramref name="samplesPerChannel"/> frames.</summary>
    public static AudioClip Create(string name, int samplesPerChannel, int channels, int frequency) =>
        new(name, channels, frequency, new float[checked(samplesPerChannel * channels)]);

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Samples per channel (frames).</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The samples themselves (not a copy): interleaved, <see cref="samples"/> × <see cref="channels"/> long.</summary>
    public float[] data => sampleData;

    public bool isReleased { get; private set; }

    /// <summary>Drops the samples (a recording buffer that was trimmed): what a 600 s buffer must not keep.</summary>
    public void Release()
    {
        sampleData = [];
        isReleased = true;
    }
}
