using System.Text;

namespace Zenta.Desktop;

/// <summary>
/// What an unhandled failure leaves in the data folder: a report with the app's version, the time, the exception
/// and the log's last lines ("crash-report-TIME.txt"), and a note that the next start reads to say where it is.
/// </summary>
public static class CrashReport
{
    public const string NoteFileName = "crash-report.last";
    public const int LogLines = 200;

    /// <summary>Writes the report; returns its path, or null when the folder cannot be written (the failure still reaches stderr).</summary>
    public static string? Write(string dataFolder, string version, object failure, DateTime now)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            var path = Path.Combine(dataFolder, $"crash-report-{now:yyyyMMdd-HHmmss}.txt");
            var text = new StringBuilder()
                .AppendLine($"Zenta {version} failed at {now:yyyy-MM-dd HH:mm:ss}.")
                .AppendLine($"System: {Environment.OSVersion}, .NET {Environment.Version}")
                .AppendLine()
                .AppendLine(failure.ToString())
                .AppendLine()
                .AppendLine($"The log's last lines ({Path.Combine(dataFolder, "zenta.log")}):");
            foreach (var line in LastLogLines(dataFolder)) text.AppendLine(line);
            File.WriteAllText(path, text.ToString());
            File.WriteAllText(Path.Combine(dataFolder, NoteFileName), path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The report the last run left, if any (once: the note is taken away), for this start to tell where it is.</summary>
    public static string? TakeLast(string dataFolder)
    {
        var note = Path.Combine(dataFolder, NoteFileName);
        try
        {
            if (!File.Exists(note)) return null;
            var path = File.ReadAllText(note).Trim();
            File.Delete(note);
            return File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static IEnumerable<string> LastLogLines(string dataFolder)
    {
        var log = Path.Combine(dataFolder, "zenta.log");
        try
        {
            if (!File.Exists(log)) return [];
            // Shared: the logger may still hold the file.
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            var last = new Queue<string>();
            while (reader.ReadLine() is { } line)
            {
                if (last.Count == LogLines) last.Dequeue();
                last.Enqueue(line);
            }
            return last;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [$"(the log could not be read: {e.Message})"];
        }
    }
}
