namespace Zenta.Engine.Logging;

/// <summary>
/// The one logger: plain lines without levels, to stderr and to a rotating file
/// in the data folder. Thread-safe. Tests may listen to <see cref="lineWritten"/>.
/// </summary>
public static class Log
{
    private const long MaxFileBytes = 2 * 1024 * 1024;
    private static readonly Lock Gate = new();
    private static string? filePath;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<string>? lineWritten;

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
        lineWritten?.Invoke(text);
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
        }
    }
}
