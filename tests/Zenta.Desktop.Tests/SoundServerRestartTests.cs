using System.Diagnostics;
using Zenta.Desktop.Tests.Support;

namespace Zenta.Desktop.Tests;

/// <summary>
/// The window's sound device against a real PulseAudio server of the test's own (a null sink, recorded stream by
/// stream): the app's volume and mute are heard, and the sound comes back by itself when the server is killed and
/// started again, or when the device it played to goes away.
/// </summary>
public sealed class SoundServerRestartTests : IDisposable
{
    private readonly MediaSoundEnvironment sound = MediaSoundEnvironment.ForChildApp();

    public void Dispose() => sound.Dispose();

    /// <summary>The probe: the app's sound device looping a 440 Hz tone of amplitude 0.5 (an RMS of 0.354) through our server.</summary>
    private sealed class Probe : IDisposable
    {
        private readonly Process process;
        private readonly System.Collections.Concurrent.BlockingCollection<string> lines = new();
        private readonly System.Text.StringBuilder log = new();

        public Probe(MediaSoundEnvironment sound)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(ChildProcess.ProbeAssembly());
            start.ArgumentList.Add("--sound-probe");
            start.Environment["ALSOFT_DRIVERS"] = "pulse";
            start.Environment["PULSE_SERVER"] = sound.server;
            process = Process.Start(start)!;
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (log) log.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Assert.Equal("playing", Next());
        }

        public string output
        {
            get { lock (log) return log.ToString(); }
        }

        private string Next() => lines.TryTake(out var line, TimeSpan.FromSeconds(30)) ? line : throw new TimeoutException("The probe did not answer.\n" + output);

        public string Say(string command)
        {
            process.StandardInput.WriteLine(command);
            process.StandardInput.Flush();
            return Next();
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }

    /// <summary>The probe's stream once it plays into the server (within <paramref name="seconds"/>), else null.</summary>
    private int? ProbeStream(double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        do
        {
            if (sound.SinkInputs().FirstOrDefault(s => s.application is "dotnet" or "OpenAL Soft") is { application.Length: > 0 } stream) return stream.index;
            Thread.Sleep(200);
        } while (DateTime.UtcNow < until);
        return null;
    }

    /// <summary>The loudness of the probe's stream over a second: the RMS of the part after its first moments.</summary>
    private double Loudness(int stream) => MediaSoundEnvironment.Loudness(sound.Record(1.2, sinkInput: stream));

    /// <summary>
    /// The loudness of a stream once it carries sound: a new stream starts with nothing to record until the server
    /// has mixed its first buffers (within a few seconds).
    /// </summary>
    private double Heard(int stream)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        double loudness;
        do loudness = Loudness(stream);
        while (loudness < 0.001 && DateTime.UtcNow < until);
        return loudness;
    }

    [Fact]
    public void The_tone_follows_the_volume_and_mute_and_comes_back_after_a_server_restart_and_a_removed_device()
    {
        Assert.True(sound.hasPulse, "PulseAudio is not installed: run scripts/setup.sh.");
        using var probe = new Probe(sound);
        var stream = ProbeStream() ?? throw new Xunit.Sdk.XunitException("The probe's stream never reached the server.\n" + probe.output);
        // Full: the tone as the device places a mono sound in the middle of two speakers (at 0.7 each).
        var full = Heard(stream);
        Assert.InRange(full, 0.2, 0.4);

        // Half way on the slider is an eighth of the amplitude (the cube, as the sound servers' own sliders); muted, nothing.
        Assert.Equal("ok", probe.Say("volume 0.5"));
        var eighth = full / 8;
        Assert.InRange(Loudness(stream), eighth * 0.85, eighth * 1.15);
        Assert.Equal("ok", probe.Say("mute"));
        Assert.InRange(Loudness(stream), 0, 0.002);
        Assert.Equal("ok", probe.Say("unmute"));

        // The server goes away: the device is lost and its clip's clock holds while nothing is heard.
        sound.StopServer();
        var lostSince = DateTime.UtcNow;
        string state;
        do
        {
            Thread.Sleep(200);
            state = probe.Say("time");
        } while (!state.EndsWith("lost True", StringComparison.Ordinal) && DateTime.UtcNow < lostSince.AddSeconds(10));
        Assert.EndsWith("lost True", state);
        Thread.Sleep(1500);
        var held = probe.Say("time");
        Assert.Equal(state, held);
        Assert.Contains("Sound: the output was lost", probe.output);

        // Started again, the server gets the app's stream back by itself, at the volume it had.
        Assert.True(sound.StartServer(), "the sound server did not start again");
        var back = ProbeStream() ?? throw new Xunit.Sdk.XunitException("The sound did not come back after the server restarted.\n" + probe.output);
        Assert.InRange(Heard(back), eighth * 0.85, eighth * 1.15);
        Assert.Contains("Sound: the output plays again", probe.output);
        Assert.EndsWith("lost False", probe.Say("time"));

        // The device it plays to goes away while another is there: the sound goes on, on the other one.
        Assert.Equal(0, sound.Pactl("load-module", "module-null-sink", "sink_name=zother"));
        Assert.Equal(0, sound.Pactl("set-default-sink", "zother"));
        Assert.Equal(0, sound.Pactl("unload-module", ModuleOf("sink_name=" + MediaSoundEnvironment.Sink)));
        var moved = ProbeStream() ?? throw new Xunit.Sdk.XunitException("The sound did not come back after its device went away.\n" + probe.output);
        Assert.InRange(Heard(moved), eighth * 0.85, eighth * 1.15);
        Assert.Equal("ok", probe.Say("quit"));
    }

    /// <summary>The index of the loaded module whose arguments hold <paramref name="argument"/>.</summary>
    private string ModuleOf(string argument) =>
        sound.PactlText("list", "short", "modules").Split('\n').Select(l => l.Split('\t')).First(f => f.Length > 2 && f[2].Contains(argument, StringComparison.Ordinal))[0];
}
