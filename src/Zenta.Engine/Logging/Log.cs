namespace Zenta.Engine.Logging;

/// <summary>
/// The one logger: plain lines without levels, to stderr and to a rotating file
/// in the data folder. Thread-safe. The lines logged while a world is current reach that world's
/// listeners (<see cref="Of"/>), so apps side by side (tests) never hear each other's lines; the lines
/// logged outside every world reach <see cref="lineWritten"/>.
/// </summary>
public static class Log
{
    private const long MaxFileBytes = 2 * 1024 * 1024;
    private static readonly Lock Gate = new();
    private static string? filePath;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, WorldLog> Worlds = new();

    /// <summary>Raised for every line logged outside every world, on the thread that logged it.</summary>
    public static event Action<string>? lineWritten;

    /// <summary>The listeners of the lines logged while <paramref name="world"/> is current (its frames, its background work).</summary>
    public static WorldLog Of(World world) => Worlds.GetValue(world, _ => new WorldLog());

    /// <summary>Whether lines also go to stderr (hosts turn it off in noisy tests).</summary>
    public static bool toStandardError { get; set; } = true;

    /// <summary>Starts writing to "zenta.log" in the given folder (older lines move to "zenta.log.1").</summary>
    public static void WriteToFolder(string folder)
    {
        lock (Gate)
        {
            Directory.CreateDirectory(folder);
            filePath = Path.Combine(folder, "zenta.log");
        }
    }

    public static void Line(string text)
    {
        lock (Gate)
        {
            if (toStandardError) Console.Error.WriteLine(text);
            if (filePath is not null) AppendToFile(text);
        }
        if (World.current is { } world)
        {
            // A world nobody listens to has no entry: no need to make one for every line.
            if (Worlds.TryGetValue(world, out var listeners)) listeners.Raise(text);
        }
        else
        {
            lineWritten?.Invoke(text);
        }
    }

    private static void AppendToFile(string text)
    {
        try
        {
            var info = new FileInfo(filePath!);
            if (info.Exists && info.Length > MaxFileBytes) File.Move(filePath!, filePath + ".1", overwrite: true);
            File.AppendAllText(filePath!, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {text}{Environment.NewLine}");
        }
        catch (IOException)
        {
            // A full or read-only disk must not stop the app; the line still went to stderr.
        }
        catch (UnauthorizedAccessException)
        {
            // Likewise a log file the user may not write.
        }
    }
}

/// <summary>Who listens to the lines one world logs.</summary>
public sealed class WorldLog
{
    /// <summary>Raised for every line logged while the world was current, on the thread that logged it.</summary>
    public event Action<string>? lineWritten;

    internal void Raise(string text) => lineWritten?.Invoke(text);
}
