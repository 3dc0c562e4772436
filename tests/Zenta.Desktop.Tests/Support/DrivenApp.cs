using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Zenta.Desktop.Tests.Support;

/// <summary>
/// The app started with "--script -" on the virtual display, driven through a pipe the way another
/// program would: send a step, read the line it answers, decide the next step.
/// </summary>
public sealed class DrivenApp : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<string> replies = new();
    private readonly StringBuilder log = new();

    public DrivenApp(string display, params string[] args) : this(display, new Dictionary<string, string>(), args)
    {
    }

    /// <summary>The app with these variables added to its environment (an input method's or a sound server's).</summary>
    public DrivenApp(string display, IDictionary<string, string> environment, params string[] args)
    {
        process = new Process { StartInfo = ChildProcess.StartInfo(ChildProcess.DesktopAssembly(), [.. args, "--script", "-"], display, environment, redirectInput: true) };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) replies.CompleteAdding();
            else replies.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>What the app logged so far (standard error), for messages of failed assertions.</summary>
    public string output
    {
        get { lock (log) return log.ToString(); }
    }

    /// <summary>Sends one step and returns the line the app answers for it (the app's own time limits apply; this one only stops a hung app).</summary>
    public string Step(string step, double timeoutSeconds = 120)
    {
        process.StandardInput.WriteLine(step);
        process.StandardInput.Flush();
        if (!replies.TryTake(out var reply, TimeSpan.FromSeconds(timeoutSeconds)))
            throw new TimeoutException($"No answer to \"{step}\" within {timeoutSeconds} s.\n{output}");
        return reply;
    }

    /// <summary>The app's process id (for signals).</summary>
    public int pid => process.Id;

    /// <summary>Whether the app ended within <paramref name="timeoutSeconds"/>.</summary>
    public bool EndsWithin(double timeoutSeconds) => process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds));

    /// <summary>Waits for the app to end by itself and returns its exit code.</summary>
    public int WaitForExit(double timeoutSeconds = 60)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds))) throw new TimeoutException($"The app did not end.\n{output}");
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Closes the app's input (which ends its run) and returns its exit code.</summary>
    public int Finish(double timeoutSeconds = 60)
    {
        process.StandardInput.Close();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds))) throw new TimeoutException($"The app did not end with its input.\n{output}");
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        replies.Dispose();
    }
}
