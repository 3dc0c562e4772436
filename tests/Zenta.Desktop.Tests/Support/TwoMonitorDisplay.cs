/*
 * Stacks three processes: a wide virtual display hosts Xephyr, and the base class runs openbox on
 * the display number Xephyr reports. The nested server is built before the base constructor's body
 * runs, so that number is known when openbox starts. Disposal goes the other way: openbox, Xephyr,
 * then the host display Xephyr draws on.
 */
using System.Diagnostics;

namespace Zenta.Desktop.Tests.Support;

/// <summary>
/// Two monitors of 1920×1200 side by side (3840×1200, the seam at x = 1920) under openbox: Xephyr with two screens
/// joined by Xinerama, shown inside a virtual display of its own (Xvfb keeps no RandR monitors of its own).
/// </summary>
public sealed class TwoMonitorDisplay() : ManagedDisplay(new NestedServer(), d => ((NestedServer)d).display)
{
    public const int MonitorWidth = 1920, MonitorHeight = 1200;

    private sealed class NestedServer : IDisposable
    {
        private readonly VirtualDisplay host = new WideHost();
        private readonly Process process;

        public NestedServer()
        {
            var start = new ProcessStartInfo("Xephyr") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With -displayfd 1 Xephyr picks a free display and writes its number to standard
            // output. The second screen starts at x = 1920, so the two fill the host's 3840
            // pixels.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "1920x1200+0+0", "-screen", "1920x1200+1920+0", "+xinerama", "-nolisten", "tcp", "-noreset" })
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = host.display;
            try
            {
                process = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                // No process was assigned, so only the host is released here.
                host.Dispose();
                throw new InvalidOperationException("Xephyr is not installed: run scripts/setup.sh (it installs xserver-xephyr).", e);
            }
            // Reading the errors keeps a full pipe from blocking Xephyr.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var read = process.StandardOutput.ReadLineAsync();
            // If Xephyr exits early the line is null, which fails the parse; "5" would give ":5".
            if (!read.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(read.Result, out var number))
            {
                Dispose();
                throw new InvalidOperationException("Xephyr did not report its display number.");
            }
            display = $":{number}";
        }

        public string display { get; } = "";

        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill();
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
            host.Dispose();
        }
    }

    private sealed class WideHost() : VirtualDisplay("3840x1200x24");
}
