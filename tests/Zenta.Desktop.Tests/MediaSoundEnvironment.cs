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

    private Process? pulse;
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-pulse-").FullName;
    private readonly string socket;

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
        socket = Path.Combine(folder, "native");
        server = "unix:" + socket;
        hasPulse = StartServer();
        if (!forThisProcess) return;
        // OpenAL takes the first driver that plays for playback and the first that records for capture.
        SetNativeEnvironment("ALSOFT_DRIVERS", "null,pulse");
        SetNativeEnvironment("PULSE_SERVER", server);
        SetNativeEnvironment("PULSE_RUNTIME_PATH", folder);
    }

    /// <summary>
    /// Starts the server (again, after <see cref="StopServer"/>: at the same address, as a restarted sound server
    /// comes back); true once it answers.
    /// </summary>
    public bool StartServer()
    {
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
            pulse?.Dispose();
            pulse = Process.Start(start);
            pulse!.ErrorDataReceived += (_, _) => { };
            pulse.OutputDataReceived += (_, _) => { };
            pulse.BeginErrorReadLine();
            pulse.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!File.Exists(socket) && DateTime.UtcNow < deadline && !pulse.HasExited) Thread.Sleep(50);
            // The microphone of these tests hears what plays into the null sink.
            return File.Exists(socket) && Pactl("info") == 0 && Pactl("set-default-source", Sink + ".monitor") == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Ends the server at once, as a crash or a restart of the user's sound server does (its socket goes with it).</summary>
    public void StopServer()
    {
        if (pulse is not { HasExited: false } p) return;
        p.Kill();
        p.WaitForExit(5000);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (File.Exists(socket) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        try { File.Delete(socket); } catch (IOException) { }
    }

    /// <summary>What pactl prints for these arguments against our server.</summary>
    public string PactlText(params string[] args)
    {
        var start = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["PULSE_SERVER"] = server;
        start.Environment["LC_ALL"] = "C";
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(15000);
        return text;
    }

    /// <summary>The streams playing into the server now: index, the program's name, the stream's name and its volume in percent.</summary>
    public List<(int index, string application, string media, int volumePercent)> SinkInputs()
    {
        var found = new List<(int, string, string, int)>();
        int index = -1, volume = -1;
        string application = "", media = "";
        void Flush()
        {
            if (index >= 0) found.Add((index, application, media, volume));
        }
        foreach (var raw in PactlText("list", "sink-inputs").Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("Sink Input #", StringComparison.Ordinal))
            {
                Flush();
                index = int.Parse(line["Sink Input #".Length..], System.Globalization.CultureInfo.InvariantCulture);
                application = media = "";
                volume = -1;
            }
            else if (line.StartsWith("Volume:", StringComparison.Ordinal) && System.Text.RegularExpressions.Regex.Match(line, @"(\d+)%") is { Success: true } m)
                volume = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            else if (line.StartsWith("application.name = ", StringComparison.Ordinal))
                application = line["application.name = ".Length..].Trim('"');
            else if (line.StartsWith("media.name = ", StringComparison.Ordinal))
                media = line["media.name = ".Length..].Trim('"');
        }
        Flush();
        return found;
    }

    /// <summary>
    /// Records <paramref name="seconds"/> of one stream (a sink input's own sound, whatever else plays) or, without
    /// one, of the sink's monitor: mono samples at 44100 Hz.
    /// </summary>
    public float[] Record(double seconds, int? sinkInput = null, string? sink = null)
    {
        // parec records until it is stopped: timeout stops it (with SIGTERM, which it ends on cleanly, writing what it has).
        var start = new ProcessStartInfo("timeout") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add("parec");
        foreach (var a in new[] { "--format=s16le", "--channels=1", "--rate=44100", "--latency-msec=20", "--raw" }) start.ArgumentList.Add(a);
        if (sinkInput is { } stream) start.ArgumentList.Add("--monitor-stream=" + stream.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else start.ArgumentList.Add("--device=" + (sink ?? Sink) + ".monitor");
        start.Environment["PULSE_SERVER"] = server;
        using var p = Process.Start(start)!;
        _ = p.StandardError.ReadToEndAsync();
        var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit(15000);
        var data = bytes.ToArray();
        var samples = new float[data.Length / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(data, 2 * i) / 32768f;
        // The first moments hold what was buffered before the recording began.
        return samples.Length > 4410 ? samples[4410..] : samples;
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

    /// <summary>
    /// How loud a recording is where it carries sound: the median RMS of its 2048-sample windows that are not silent (a
    /// busy machine's player may leave gaps, which are not the loudness); 0 for a silent one.
    /// </summary>
    public static double Loudness(float[] samples)
    {
        const int window = 2048;
        var levels = new List<double>();
        for (var at = 0; at + window <= samples.Length; at += window)
        {
            double sum = 0;
            for (var i = at; i < at + window; i++) sum += (double)samples[i] * samples[i];
            levels.Add(Math.Sqrt(sum / window));
        }
        var sounding = levels.Where(l => l > 0.0005).Order().ToList();
        return sounding.Count == 0 ? 0 : sounding[sounding.Count / 2];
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
