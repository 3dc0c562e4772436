/*
 * Averages each frame's interleaved channels into one sample, then, if the rates differ, steps
 * through the mono samples at a fractional pace and blends the two neighbours.
 */
namespace Zenta.Engine.Media;

/// <summary>Sample-rate and channel conversion for recordings (speech quality is plenty).</summary>
public static class Resample
{
    /// <summary>The clip's channels averaged to one, linearly interpolated to <paramref name="frequency"/> Hz.</summary>
    public static float[] ToMono(AudioClip clip, int frequency)
    {
        var channels = clip.channels;
        var data = clip.data;
        var mono = new float[clip.samples];
        for (var i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (var c = 0; c < channels; c++) sum += data[i * channels + c];
            mono[i] = sum / channels;
        }
        if (clip.frequency == frequency || mono.Length == 0) return mono;
        // Multiplying as long keeps the product from overflowing an int; a fractional sample is
        // dropped.
        var outLength = (int)((long)mono.Length * frequency / clip.frequency);
        var result = new float[outLength];
        var step = (double)clip.frequency / frequency;
        for (var i = 0; i < outLength; i++)
        {
            var at = i * step;
            var i0 = (int)at;
            // The last sample has no right neighbour, so it is blended with itself: doubling 3
            // samples puts output 5 at 2.5, between index 2 and index 2.
            var i1 = Math.Min(i0 + 1, mono.Length - 1);
            var t = (float)(at - i0);
            result[i] = mono[i0] + (mono[i1] - mono[i0]) * t;
        }
        return result;
    }
}
