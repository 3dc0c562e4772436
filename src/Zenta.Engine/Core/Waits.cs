namespace Zenta.Engine;

// What a routine can yield besides null (wait for the next frame), a nested IEnumerator (run it,
// then go on) and a Routine (wait until it ends). Anything else counts as null. A wait object holds
// no state of its own, so one instance may be yielded again and again.

/// <summary>Waits this many seconds of scaled time (frozen while timeScale is 0); always at least one frame.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of unscaled time; always at least one frame.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Resumes after LateUpdate of this frame (of the next frame when yielded at end of frame).</summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>Resumes at the first frame after the yield in which the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resumes at the first frame after the yield in which the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
