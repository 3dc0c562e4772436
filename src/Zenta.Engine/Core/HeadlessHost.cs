using System.Diagnostics;

namespace Zenta.Engine;

/// <summary>
/// Runs a <see cref="World"/> without any window or device: frames are advanced by hand with a
/// fixed frame time. Every failure of the world's failure report is collected in <see cref="errors"/>,
/// and <see cref="Dispose"/> throws when one was reported that the test did not declare with
/// <see cref="ExpectFailure"/>: in tests, a caught failure is a failed test.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly List<string> reportedErrors = new();
    readonly List<string> expectedErrors = new();
    // The whole exception of each failure (stack included), for the verdict; errors[i] belongs to details[i].
    readonly List<string> details = new();
    bool quit;
    bool errorsChecked;

    public HeadlessHost()
    {
        world = new World();
        world.callbackFailed += (where, e) =>
        {
            lock (reportedErrors)
            {
                reportedErrors.Add($"{where}: {e.GetType().Name}: {e.Message}");
                details.Add($"{where}: {e}");
            }
        };
    }

    public World world { get; }

    /// <summary>Every reported failure so far, as "where: type: message".</summary>
    public IReadOnlyList<string> errors
    {
        get { lock (reportedErrors) return reportedErrors.ToArray(); }
    }

    /// <summary>
    /// Declares a failure the test causes on purpose: a reported failure whose "where: type: message"
    /// contains <paramref name="fragment"/> does not fail the test, and one such failure must have
    /// been reported by the time the host is disposed.
    /// </summary>
    public void ExpectFailure(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        lock (reportedErrors) expectedErrors.Add(fragment);
    }

    public void RunFrame(float dt = 1f / 60) => world.RunFrame(dt);

    public void RunFrames(int n, float dt = 1f / 60)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        for (var i = 0; i < n; i++) world.RunFrame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until at least <paramref name="seconds"/> have passed.</summary>
    public void RunFor(float seconds, float dt = 1f / 60)
    {
        ThrowIfNotPositive(dt);
        // Summed float frame times fall a hair short of round totals; do not run an extra frame for that.
        double elapsed = 0;
        while (elapsed < seconds - 1e-6)
        {
            world.RunFrame(dt);
            elapsed += dt;
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame and after the last);
    /// false when <paramref name="maxFrames"/> ran out first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100000, float dt = 1f / 60)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            world.RunFrame(dt);
        }
        return condition();
    }

    /// <summary>
    /// Like <see cref="RunUntil"/> but sleeps about a millisecond between frames and gives up after
    /// <paramref name="timeout"/> of real time: for waiting on work done by other threads.
    /// </summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout, float dt = 1f / 60)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (condition()) return true;
            if (watch.Elapsed > timeout) return false;
            world.RunFrame(dt);
            Thread.Sleep(1);
        }
    }

    public void Pause() => world.SendApplicationPause(true);
    public void Resume() => world.SendApplicationPause(false);

    /// <summary>Sends OnApplicationQuit and destroys every node; only the first call does anything.</summary>
    public void Quit()
    {
        if (quit) return;
        quit = true;
        world.SendApplicationQuit();
    }

    /// <summary>Quits, then throws if an undeclared failure was reported or a declared one never came.</summary>
    public void Dispose()
    {
        Quit();
        if (errorsChecked) return;
        errorsChecked = true;
        if (FailureVerdict() is { } verdict) throw new UnexpectedFailureException(verdict);
    }

    /// <summary>What is wrong with the failure report (undeclared failures, declared ones that never came), or null.</summary>
    public string? FailureVerdict()
    {
        lock (reportedErrors)
        {
            var unexpected = reportedErrors.Select((e, i) => (e, detail: details[i]))
                .Where(x => !expectedErrors.Exists(f => x.e.Contains(f, StringComparison.Ordinal))).Select(x => x.detail).ToList();
            var missing = expectedErrors.Where(f => !reportedErrors.Exists(e => e.Contains(f, StringComparison.Ordinal))).ToList();
            if (unexpected.Count == 0 && missing.Count == 0) return null;
            var lines = new List<string>();
            if (unexpected.Count > 0) lines.Add("The world reported failures the test did not expect:\n  " + string.Join("\n  ", unexpected));
            if (missing.Count > 0) lines.Add("Failures the test expected were never reported: " + string.Join(", ", missing.Select(f => $"\"{f}\"")));
            return string.Join("\n", lines);
        }
    }

    static void ThrowIfNotPositive(float dt)
    {
        if (!(dt > 0)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "Frame time must be positive");
    }
}
