using System.Diagnostics;

namespace Zenta.Desktop.Tests.Support;

/// <summary>
/// A virtual display with a window manager (openbox) on it, for the tests that give the window real input from
/// outside (xdotool's key and button events go to the window the manager focused, as on a desktop).
/// </summary>
public class ManagedDisplay : IDisposable
{
    private readonly IDisposable screen;
    private readonly Process manager;

    public ManagedDisplay() : this(new VirtualDisplay(), d => ((VirtualDisplay)d).display)
    {
    }

    /// <summary>A window manager on <paramref name="screen"/>, whose display <paramref name="displayOf"/> tells.</summary>
    protected ManagedDisplay(IDisposable screen, Func<IDisposable, string> displayOf)
    {
        this.screen = screen;
        display = displayOf(screen);
        var start = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--sm-disable");
        start.Environment["DISPLAY"] = display;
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

    public string display { get; }

    /// <summary>Runs xdotool on this display with these arguments; returns its output, throws when it fails.</summary>
    public string Xdotool(params string[] args) => Tool("xdotool", args);

    /// <summary>Runs an X tool (xdotool, wmctrl, xprop, xrdb) on this display; returns its output, throws when it fails.</summary>
    public string Tool(string name, params string[] args) => ToolWithInput(name, null, args);

    /// <summary>As <see cref="Tool(string, string[])"/>, with <paramref name="input"/> on its standard input.</summary>
    public string ToolWithInput(string name, string? input, params string[] args)
    {
        var start = new ProcessStartInfo(name)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = input is not null,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{name} did not start.");
        if (input is not null)
        {
            process.StandardInput.Write(input);
            process.StandardInput.Close();
        }
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException($"{name} {string.Join(' ', args)} did not end.");
        if (process.ExitCode != 0) throw new InvalidOperationException($"{name} {string.Join(' ', args)} failed ({process.ExitCode}): {error.Result}");
        return output.Result.Trim();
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
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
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
