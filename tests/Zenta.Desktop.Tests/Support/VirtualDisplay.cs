using System.Diagnostics;

namespace Zenta.Desktop.Tests.Support;

/// <summary>
/// An Xvfb display of 1920×1200×24 (room for a portrait window of 450×800 beside the usual 1280×720) for the tests that open real windows. Xvfb picks
/// a free display number itself (-displayfd) and tells it on its standard output. Each window test class has one of its own (a class
/// fixture), so the classes run side by side without one's windows over another's; as many exist at once as classes run at once.
/// </summary>
public class VirtualDisplay : IDisposable
{
    private readonly Process process;

    public VirtualDisplay() : this("1920x1200x24")
    {
    }

    /// <param name="screen">The screen's size and depth, such as "1920x1200x24".</param>
    protected VirtualDisplay(string screen)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(a);
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is not installed: run scripts/setup.sh (it installs xvfb).", e);
        }
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var read = process.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(read.Result, out var number))
        {
            Kill();
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }
        display = $":{number}";
    }

    /// <summary>The value for DISPLAY, such as ":1".</summary>
    public string display { get; }

    private void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Kill();
        process.Dispose();
    }
}

/// <summary>A 2700×1800 display: room for a window of 1280×720 at scale 2 (2560×1440) and a portrait one of 900×1600.</summary>
public sealed class LargeDisplay() : VirtualDisplay("2700x1800x24");
