using Zenta.Engine;
using Zenta.Engine.Logging;

namespace Zenta.App.Tests.Support;

/// <summary>
/// The log lines of one test while it runs: only lines logged where the test's world was current
/// (its frames, its background work), so tests running in parallel never read each other's lines.
/// A test without a world gets the lines logged outside every world.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly World? world;
    private readonly List<string> lines = new();

    public LogCapture(World? world = null)
    {
        this.world = world ?? World.current;
        if (this.world is { } w) Log.Of(w).lineWritten += OnLine;
        else Log.lineWritten += OnLine;
    }

    private void OnLine(string line)
    {
        lock (lines) lines.Add(line);
    }

    /// <summary>A copy of the lines so far.</summary>
    public IReadOnlyList<string> all
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public bool Contains(string line) => all.Contains(line);

    /// <summary>Lines that contain <paramref name="text"/>.</summary>
    public int Count(string text) => all.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        if (world is { } w) Log.Of(w).lineWritten -= OnLine;
        else Log.lineWritten -= OnLine;
    }
}
