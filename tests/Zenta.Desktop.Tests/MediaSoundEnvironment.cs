using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zenta.Desktop.Tests;

/// <summary>
/// Sound for the media tests, set up once per test process before OpenAL first loads (it reads its
/// drivers once): playback through OpenAL's null driver, which plays silently in real time, and
/// capture through a PulseAudio server of our own with a null sink and a null source.
/// </summary>
public sealed class MediaSoundEnvironment : IDisposable
{
    public const string Sink = "zsink";
    public const string Source = "zsource";

    private readonly Process? pulse;
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-pulse-").FullName;

    /// <summary>Sound for this test process (the media tests' collection fixture).</summary>
    public MediaSoundEnvironment() : this(forThisProcess: true)
    {
    }

    /// <summary>
    /// A PulseAudio server of its own for an app a window test starts (its address goes into the app's environment);
    /// this process's sound stays as it is, so window tests running beside the media tests do not move their microphone.
    /// </summary>
    public static MediaSoundEnvironment ForChildApp() => new(forThisProcess: false);

    private MediaSoundEnvironment(bool forThisProcess)
    {
        var socket = Path.Combine(folder, "native");
        server = "unix:" + socket;
        var start = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
                 {
                     "--daemonize=no", "--exit-idle-time=-1", "-n", "--use-pid-file=no", "--disable-shm=yes",
                     $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
                     $"--load=module-null-sink sink_name={Sink}", $"--load=module-null-source source_name={Source} max_latency_msec=20",
                 })
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = folder;
        start.Environment["XDG_RUNTIME_DIR"] = folder;
        start.Environment["PULSE_RUNTIME_PATH"] = folder;
        try
        {
            pulse = Process.Start(start);
            pulse!.ErrorDataReceived += (_, _) => { };
            pulse.OutputDataReceived += (_, _) => { };
            pulse.BeginErrorReadLine();
            pulse.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!File.Exists(socket) && DateTime.UtcNow < deadline && !pulse.HasExited) Thread.Sleep(50);
            // The microphone of these tests hears what plays into the null sink.
            hasPulse = File.Exists(socket) && Pactl("info") == 0 && Pactl("set-default-source", Sink + ".monitor") == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            hasPulse = false;
        }
        if (!forThisProcess) return;
        // OpenAL takes the first driver that plays for playback and the first that records for capture.
        SetNativeEnvironment("ALSOFT_DRIVERS", "null,pulse");
        SetNativeEnvironment("PULSE_SERVER", server);
        SetNativeEnvironment("PULSE_RUNTIME_PATH", folder);
    }

    /// <summary>False when PulseAudio is not installed (scripts/setup.sh installs it).</summary>
    public bool hasPulse { get; }
    public string server { get; }

    /// <summary>Runs pactl against our server; its exit code.</summary>
    public int Pactl(params string[] args) => Run("pactl", args);

    /// <summary>Plays a sound file into the null sink in the background, in small buffers so its monitor hears it soon.</summary>
    public Process PlayIntoSink(string wavPath)
    {
        var start = new ProcessStartInfo("paplay") { UseShellExecute = false };
        start.ArgumentList.Add("--device=" + Sink);
        start.ArgumentList.Add("--latency-msec=20");
        start.ArgumentList.Add(wavPath);
        start.Environment["PULSE_SERVER"] = server;
        return Process.Start(start)!;
    }

    private int Run(string program, string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["PULSE_SERVER"] = server;
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        return p.WaitForExit(15000) ? p.ExitCode : -1;
    }

    // .NET keeps its own copy of the environment; native libraries read the process's through getenv.
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        setenv(name, value, 1);
    }

    public void Dispose()
    {
        try
        {
            if (pulse is { HasExited: false }) pulse.Kill();
            pulse?.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        pulse?.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class MediaSoundCollection : ICollectionFixture<MediaSoundEnvironment>
{
    public const string Name = "Media sound";
}
