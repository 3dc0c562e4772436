using System.Diagnostics;

namespace Zenta.Desktop.Tests.Support;

/// <summary>
/// A virtual display with a window manager (openbox) on it, for the tests that give the window real input from
/// outside (xdotool's key and button events go to the window the manager focused, as on a desktop).
/// </summary>
public sealed class ManagedDisplay : IDisposable
{
    private readonly VirtualDisplay screen = new();
    private readonly Process manager;

    public ManagedDisplay()
    {
        var start = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--sm-disable");
        start.Environment["DISPLAY"] = screen.display;
        try
        {
            manager = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            screen.Dispose();
            throw new InvalidOperationException("openbox is not installed: run scripts/setup.sh (it installs openbox and xdotool).", e);
        }
        manager.OutputDataReceived += (_, _) => { };
        manager.ErrorDataReceived += (_, _) => { };
        manager.BeginOutputReadLine();
        manager.BeginErrorReadLine();
    }

    public string display => screen.display;

    /// <summary>Runs xdotool on this display with these arguments; returns its output, throws when it fails.</summary>
    public string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException($"xdotool {string.Join(' ', args)} did not end.");
        if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {error}");
        return output.Trim();
    }

    /// <summary>The app's window (by its title), waiting for the manager to map it and give it the focus.</summary>
    public string AppWindow()
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                var id = Xdotool("search", "--onlyvisible", "--name", "^Zenta$").Split('\n')[0];
                Xdotool("windowactivate", "--sync", id);
                return id;
            }
            catch (InvalidOperationException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(200);
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (!manager.HasExited) manager.Kill();
            manager.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        manager.Dispose();
        screen.Dispose();
    }
}
