using Zenta.Engine.Media;

namespace Zenta.App.View;

/// <summary>
/// The interface sounds, made in code: short soft tones (sine with a touch of its octave) under a
/// quick attack and an exponential fade, so nothing clicks or blares. Mono, 44.1 kHz.
/// </summary>
public static class SoundEffectSynth
{
    public const int Rate = 44100;

    /// <summary>A plain, short tick.</summary>
    public static AudioClip ButtonClick() => Tone("sfx_button_click", [(880, 0)], 0.07f, 0.5f);

    /// <summary>Two rising notes: a step forward.</summary>
    public static AudioClip ButtonClickImportant() => Tone("sfx_button_click_important", [(660, 0), (990, 0.06f)], 0.18f, 0.5f);

    /// <summary>A very quiet high tick.</summary>
    public static AudioClip ButtonHover() => Tone("sfx_button_hover", [(1320, 0)], 0.05f, 0.25f);

    /// <summary>A soft low pop.</summary>
    public static AudioClip CardHover() => Tone("sfx_card_hover", [(520, 0)], 0.06f, 0.3f);

    /// <summary>A glide downwards.</summary>
    public static AudioClip SwipeLeft() => Glide("sfx_swipe_left", 900, 500, 0.16f, 0.35f);

    /// <summary>A glide upwards.</summary>
    public static AudioClip SwipeRight() => Glide("sfx_swipe_right", 500, 900, 0.16f, 0.35f);

    /// <summary>A bright two-note chime: a confirmation completed.</summary>
    public static AudioClip Click() => Tone("sfx_click", [(784, 0), (1175, 0.05f)], 0.25f, 0.5f);

    /// <summary>Notes (frequency, start in seconds) summed under one envelope each.</summary>
    public static AudioClip Tone(string name, (float hz, float at)[] notes, float seconds, float gain)
    {
        var data = new float[(int)(seconds * Rate)];
        foreach (var (hz, at) in notes)
        {
            var start = (int)(at * Rate);
            for (var i = start; i < data.Length; i++)
            {
                var t = (i - start) / (float)Rate;
                var wave = MathF.Sin(2 * MathF.PI * hz * t) + 0.25f * MathF.Sin(4 * MathF.PI * hz * t);
                data[i] += wave * Envelope(t, seconds - at) * gain / notes.Length;
            }
        }
        return new AudioClip(name, 1, Rate, data);
    }

    /// <summary>A sine whose pitch slides from one frequency to another.</summary>
    public static AudioClip Glide(string name, float fromHz, float toHz, float seconds, float gain)
    {
        var data = new float[(int)(seconds * Rate)];
        double phase = 0;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)Rate;
            var hz = fromHz + (toHz - fromHz) * (t / seconds);
            phase += 2 * Math.PI * hz / Rate;
            data[i] = (float)Math.Sin(phase) * Envelope(t, seconds) * gain;
        }
        return new AudioClip(name, 1, Rate, data);
    }

    /// <summary>5 ms rise, then a fade that reaches silence at the end.</summary>
    private static float Envelope(float t, float length)
    {
        const float attack = 0.005f;
        if (t < attack) return t / attack;
        var rest = Math.Max(length - attack, 1e-3f);
        var x = (t - attack) / rest;
        return x >= 1 ? 0 : MathF.Exp(-4 * x) * (1 - x);
    }
}
