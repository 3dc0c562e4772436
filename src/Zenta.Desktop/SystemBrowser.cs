using System.ComponentModel;
using System.Diagnostics;
using Zenta.App.Menu.Shared;
using Zenta.Engine.Logging;
using Zenta.Engine;

namespace Zenta.Desktop;

/// <summary>
/// Opens web pages and mail links with the desktop's handler through xdg-open (the address as one
/// argument, never through a shell). When nothing opens it, the caller hears so on the main thread.
/// </summary>
public sealed class SystemBrowser(MainThreadQueue mainThread) : IUrlOpener
{
    public void Open(string url) => Open(url, () => { });

    public void Open(string url, Action onFailure)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Line("Could not open " + url + ": " + e.Message);
            onFailure();
            return;
        }
        if (process is null) return;
        _ = Task.Run(() =>
        {
            using (process)
            {
                process.StandardOutput.ReadToEnd();
                var errors = process.StandardError.ReadToEnd();
                process.WaitForExit();
                if (process.ExitCode == 0) return;
                Log.Line("xdg-open could not open " + url + " (exit code " + process.ExitCode + "): " + errors.Trim());
                mainThread.Post(onFailure);
            }
        });
    }
}
