using System.ComponentModel;
using System.Diagnostics;
using Zenta.App.MenuTouch;
using Zenta.Engine.Logging;

namespace Zenta.Desktop;

/// <summary>Opens web pages in the desktop's browser through xdg-open (the address as one argument, never through a shell).</summary>
public sealed class SystemBrowser : IUrlOpener
{
    public void Open(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Line("Could not open " + url + " in a browser: " + e.Message);
        }
    }
}
