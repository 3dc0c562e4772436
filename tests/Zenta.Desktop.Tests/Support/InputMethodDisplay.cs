using System.Diagnostics;

namespace Zenta.Desktop.Tests.Support;

/// <summary>
/// A display with a window manager, a D-Bus session bus of its own and fcitx5 on it, set up for Chinese: its profile
/// has the US keyboard and pinyin, and pinyin is on in every new field (so `zhongwen` then space types 中文). An app
/// started with <see cref="environment"/> talks to this fcitx5 as a desktop session's app would.
/// </summary>
public sealed class InputMethodDisplay : IDisposable
{
    private readonly ManagedDisplay screen = new();
    private readonly string home = Directory.CreateTempSubdirectory("zenta-fcitx-").FullName;
    private readonly Process bus;
    private readonly Process fcitx;
    private readonly System.Text.StringBuilder fcitxLog = new();

    public InputMethodDisplay()
    {
        var config = Path.Combine(home, "config", "fcitx5");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "profile"), """
            [Groups/0]
            Name=Default
            Default Layout=us
            DefaultIM=pinyin

            [Groups/0/Items/0]
            Name=keyboard-us
            Layout=

            [Groups/0/Items/1]
            Name=pinyin
            Layout=

            [GroupOrder]
            0=Default

            """);
        // Pinyin on from the start in each field, rather than after Ctrl+Space.
        File.WriteAllText(Path.Combine(config, "config"), """
            [Behavior]
            ActiveByDefault=True
            ShareInputState=No

            """);
        var socket = Path.Combine(home, "bus");
        busAddress = "unix:path=" + socket;
        bus = Start("dbus-daemon", ["--session", "--nofork", "--nopidfile", "--address=" + busAddress], null,
            "dbus-daemon is not installed: run scripts/setup.sh (it installs dbus-daemon).");
        WaitFor(() => File.Exists(socket), "the session bus did not start");
        fcitx = Start("fcitx5", ["--verbose=*=4", "--disable=wayland,waylandim,notificationitem,kimpanel"], fcitxLog,
            "fcitx5 is not installed: run scripts/setup.sh (it installs fcitx5 and fcitx5-chinese-addons).");
        // Ready once its D-Bus frontend and pinyin (with its dictionaries) are in.
        WaitFor(() => { lock (fcitxLog) return fcitxLog.ToString().Contains("Loaded addon pinyin"); }, "fcitx5 did not load pinyin");
    }

    public string display => screen.display;
    public string busAddress { get; }

    /// <summary>What an app needs to use this input method, as a desktop session gives its apps.</summary>
    public Dictionary<string, string> environment => new()
    {
        ["DBUS_SESSION_BUS_ADDRESS"] = busAddress,
        ["XMODIFIERS"] = "@im=fcitx",
        ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
    };

    public string Xdotool(params string[] args) => screen.Xdotool(args);
    public string AppWindow() => screen.AppWindow();

    /// <summary>A screenshot of the whole display (the input method's own windows too, which the app's frames do not hold).</summary>
    public void Screenshot(string path)
    {
        var start = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-window", "root", path }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"import failed: {error}");
    }

    public string log
    {
        get { lock (fcitxLog) return fcitxLog.ToString(); }
    }

    private Process Start(string program, string[] args, System.Text.StringBuilder? output, string missing)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        start.Environment["HOME"] = home;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        start.Environment.Remove("WAYLAND_DISPLAY");
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(missing, e);
        }
        process.OutputDataReceived += (_, e) => { if (e.Data is not null && output is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null && output is not null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void WaitFor(Func<bool> ready, string failure)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!ready())
        {
            if (DateTime.UtcNow > until) throw new InvalidOperationException(failure + ":\n" + log);
            Thread.Sleep(100);
        }
    }

    private static void Stop(Process? p)
    {
        if (p is null) return;
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    public void Dispose()
    {
        Stop(fcitx);
        Stop(bus);
        screen.Dispose();
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
