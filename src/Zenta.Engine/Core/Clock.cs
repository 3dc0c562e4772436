namespace Zenta.Engine;

/// <summary>
/// Frame time for everything in a <see cref="World"/>. Nothing reads the wall clock:
/// the host (or a test) advances it once per frame, so a test can drive time by hand.
/// </summary>
public sealed class Clock
{
    float timeScaleValue = 1;

    /// <summary>Scaled time of the current frame (<see cref="unscaledDeltaTime"/> × <see cref="timeScale"/>).</summary>
    public float deltaTime { get; private set; }

    public float unscaledDeltaTime { get; private set; }

    /// <summary>Multiplier for scaled time; 0 freezes scaled time (and WaitForSeconds) but not real time.</summary>
    public float timeScale
    {
        get => timeScaleValue;
        set
        {
            if (float.IsNaN(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "timeScale must be zero or positive");
            timeScaleValue = value;
        }
    }

    /// <summary>Scaled time since start.</summary>
    public double time { get; private set; }

    /// <summary>Unscaled time since start (realtime since start-up).</summary>
    public double unscaledTime { get; private set; }

    /// <summary>Number of frames advanced so far; the first frame is 1.</summary>
    public int frameCount { get; private set; }

    /// <summary>Starts a new frame that lasted <paramref name="unscaledDt"/> seconds.</summary>
    public void Advance(float unscaledDt)
    {
        // A clock that ran backwards (or to NaN) would break every timer downstream;
        // such a frame counts as zero time instead.
        if (!float.IsFinite(unscaledDt) || unscaledDt < 0) unscaledDt = 0;
        unscaledDeltaTime = unscaledDt;
        deltaTime = unscaledDt * timeScaleValue;
        unscaledTime += unscaledDt;
        time += deltaTime;
        frameCount++;
    }
}
