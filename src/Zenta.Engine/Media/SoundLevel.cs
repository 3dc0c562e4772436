namespace Zenta.Engine.Media;

/// <summary>
/// The app's own volume and mute, which every sound output follows: clips and one-shots, the sound of
/// videos. The volume is a position on a slider from 0 to 1; outputs turn it into loudness through
/// <see cref="Amplitude"/> (or, for a player whose volume is already on that scale, take <see cref="percent"/>).
/// One per world: <see cref="Of"/>. Main thread only.
/// </summary>
public sealed class SoundLevel
{
    private float volumeValue = 1;
    private bool mutedValue;

    private SoundLevel()
    {
    }

    public static SoundLevel Of(World world)
    {
        if (world.Get<SoundLevel>() is { } existing) return existing;
        var made = new SoundLevel();
        world.SetService(made);
        return made;
    }

    /// <summary>Raised after the volume or the mute changed.</summary>
    public event Action? changed;

    /// <summary>The slider's position, 0 to 1 (a value outside is clamped; not a number reads as full).</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            var v = Math.Clamp(float.IsFinite(value) ? value : 1, 0, 1);
            if (v == volumeValue) return;
            volumeValue = v;
            changed?.Invoke();
        }
    }

    public bool muted
    {
        get => mutedValue;
        set
        {
            if (value == mutedValue) return;
            mutedValue = value;
            changed?.Invoke();
        }
    }

    /// <summary>The slider's position as heard, 0 to 100: 0 while muted.</summary>
    public int percent => mutedValue ? 0 : (int)MathF.Round(volumeValue * 100);

    /// <summary>The factor a sample is multiplied by: 0 while muted, else <see cref="Amplitude"/> of the volume.</summary>
    public float gain => mutedValue ? 0 : Amplitude(volumeValue);

    /// <summary>
    /// A slider position as an amplitude factor. The cube, as desktop sound servers map their sliders: half
    /// way sounds about half as loud to the ear, where a straight line would be nearly full loudness there.
    /// </summary>
    public static float Amplitude(float position)
    {
        var p = Math.Clamp(float.IsFinite(position) ? position : 1, 0, 1);
        return p * p * p;
    }
}
