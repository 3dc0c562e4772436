using System.Diagnostics;

namespace Zenta.Engine;

/// <summary>
/// Runs a <see cref="World"/> without any window or device: frames are advanced by hand with a
/// fixed frame time. Failures inside callbacks are collected in <see cref="errors"/> so a test can
/// insist there were none.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly List<string> _errors = new();
    bool _quit;

    public HeadlessHost()
    {
        world = new World();
        world.callbackFailed += (where, e) => _errors.Add($"{where}: {e.GetType().Name}: {e.Message}");
    }

    public World world { get; }

    /// <summary>Every callback failure so far, as "where: type: message".</summary>
    public IReadOnlyList<string> errors => _errors;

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
        if (_quit) return;
        _quit = true;
        world.SendApplicationQuit();
    }

    public void Dispose() => Quit();

    static void ThrowIfNotPositive(float dt)
    {
        if (!(dt > 0)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "Frame time must be positive");
    }
}
