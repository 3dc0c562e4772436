using System.Diagnostics;
using System.Text;

namespace Zenta.Desktop.Tests.Support;

public sealed record ProcessResult(int exitCode, string output, bool timedOut);

/// <summary>Starts a .NET program of this solution on the virtual display, silently for sound, and waits for it.</summary>
public static class ChildProcess
{
    /// <summary>How to start the program on the display, with its output (and, if asked, its input) redirected.</summary>
    public static ProcessStartInfo StartInfo(string assemblyPath, IEnumerable<string> args, string display,
        IDictionary<string, string>? environment = null, bool redirectInput = false)
    {
        // The app starts as from a terminal, where Ctrl+C reaches it: a test runner started in the background
        // (nohup, a non-interactive shell's job) has SIGINT ignored, and an exec'd child would keep ignoring it.
        var start = new ProcessStartInfo("perl")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = redirectInput, UseShellExecute = false,
        };
        foreach (var a in new[] { "-e", "$SIG{INT} = 'DEFAULT'; exec { $ARGV[0] } @ARGV or die \"$ARGV[0]: $!\\n\";", "dotnet" })
            start.ArgumentList.Add(a);
        start.ArgumentList.Add(assemblyPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment["ALSOFT_DRIVERS"] = "null";
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        return start;
    }

    public static ProcessResult RunDotnet(string assemblyPath, IEnumerable<string> args, string display, TimeSpan timeout,
        IDictionary<string, string>? environment = null)
    {
        var start = StartInfo(assemblyPath, args, display, environment);
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output) return new ProcessResult(-1, output.ToString(), true);
        }
        process.WaitForExit();
        lock (output) return new ProcessResult(process.ExitCode, output.ToString(), false);
    }

    /// <summary>The built app next to its project, in the configuration these tests were built in.</summary>
    public static string DesktopAssembly()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zenta.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("The repository root (Zenta.slnx) was not found above the tests.");
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var path = Path.Combine(dir.FullName, "src", "Zenta.Desktop", "bin", configuration, "net10.0", "Zenta.Desktop.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("Build src/Zenta.Desktop first.", path);
    }

    /// <summary>This test assembly, which is also the drawing probe.</summary>
    public static string ProbeAssembly() => typeof(ChildProcess).Assembly.Location;
}
