namespace Zenta.Engine;

/// <summary>
/// What the world is still busy with that a user would wait out before acting: a screen about to
/// load, a fade, a picture decoding. Work that runs over several frames or off the main thread
/// holds a <see cref="Begin">token</see> until its result is in place; state that is already
/// known elsewhere (a fade's timer) is asked through a <see cref="AddCheck">check</see>. The
/// automation's "wait-until-idle" waits for <see cref="busyWith"/> to be null. One per world: <see cref="Of"/>.
/// </summary>
public sealed class WorldActivity
{
    private readonly World world;
    private readonly List<Func<string?>> checks = new();
    private readonly List<Token> held = new();

    private WorldActivity(World world) => this.world = world;

    public static WorldActivity Of(World world)
    {
        // Made on first use: none yet is the usual case.
        if (world.Get<WorldActivity>() is { } existing) return existing;
        var made = new WorldActivity(world);
        world.SetService(made);
        return made;
    }

    /// <summary>Marks work as under way until the token is disposed (from any thread; disposing twice is harmless).</summary>
    public IDisposable Begin(string what)
    {
        var token = new Token(this, what);
        lock (held) held.Add(token);
        return token;
    }

    /// <summary>Adds a question asked on every <see cref="busyWith"/>: what it is busy with, or null when idle.</summary>
    public void AddCheck(Func<string?> busyWith)
    {
        ArgumentNullException.ThrowIfNull(busyWith);
        checks.Add(busyWith);
    }

    /// <summary>What the world is busy with now (the first thing found), or null when it is idle. Main thread.</summary>
    public string? busyWith
    {
        get
        {
            if (world.screens.pendingScreen is { } next) return $"loading the screen {next}";
            lock (held)
                if (held.Count > 0) return held[0].what;
            foreach (var check in checks)
                if (check() is { } what) return what;
            return null;
        }
    }

    private sealed class Token(WorldActivity owner, string what) : IDisposable
    {
        public readonly string what = what;

        public void Dispose()
        {
            lock (owner.held) owner.held.Remove(this);
        }
    }
}
