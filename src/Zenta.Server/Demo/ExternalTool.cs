using System.ComponentModel;
using System.Diagnostics;

namespace Zenta.Server.Demo;

/// <summary>Runs a helper program with an argument list (never through a shell).</summary>
public static class ExternalTool
{
    /// <summary>True when the program ran and exited 0; false when it is missing or failed (reason in error).</summary>
    public static bool Run(string program, IEnumerable<string> arguments, out string error, Action<Stream>? feedInput = null, int timeoutSeconds = 120) =>
        Run(program, arguments, out error, out _, feedInput, timeoutSeconds);

    /// <summary>As above, and what the program wrote to its standard output.</summary>
    public static bool Run(string program, IEnumerable<string> arguments, out string error, out string output, Action<Stream>? feedInput = null, int timeoutSeconds = 120)
    {
        output = "";
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = feedInput is not null,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new Win32Exception("not started");
        }
        catch (Win32Exception e)
        {
            error = $"{program} is not available ({e.Message})";
            return false;
        }
        using (process)
        {
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            try
            {
                if (feedInput is not null)
                {
                    using var input = process.StandardInput.BaseStream;
                    feedInput(input);
                }
            }
            catch (IOException e)
            {
                // The program stopped reading: its exit code and messages tell why.
                error = e.Message;
            }
            if (!process.WaitForExit(timeoutSeconds * 1000))
            {
                process.Kill(entireProcessTree: true);
                error = $"{program} took longer than {timeoutSeconds} s";
                return false;
            }
            process.WaitForExit();
            string messages = stderr.Result.Trim();
            output = stdout.Result;
            error = process.ExitCode == 0 ? "" : $"{program} exited with {process.ExitCode}: {Tail(messages)}";
            return process.ExitCode == 0;
        }
    }

    /// <summary>
    /// Keeps the end of long output: 1000 characters become "…" plus the last 400.
    /// </summary>
    static string Tail(string text) => text.Length <= 400 ? text : "…" + text[^400..];
}
