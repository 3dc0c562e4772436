namespace Zenta.Engine.Media;

/// <summary>The recorders' stop: keep exactly what was captured, not the whole buffer.</summary>
public static class Recording
{
    /// <summary>
    /// n := the microphone's position; ends the microphone; a new mono clip of n samples named
    /// <paramref name="name"/> at the recording's rate. The device's full buffer is not kept.
    /// </summary>
    public static AudioClip StopAndTrim(IMicrophone microphone, string name)
    {
        ArgumentNullException.ThrowIfNull(microphone);
        var n = microphone.position;
        var rate = microphone.frequency;
        microphone.End();
        var samples = microphone.CopySamples(n);
        return new AudioClip(name, 1, rate > 0 ? rate : 22050, samples);
    }
}
