using System.Collections.Concurrent;
using Zenta.Desktop.Media;
using Zenta.Engine;
using Zenta.Engine.Media;

namespace Zenta.Desktop.Tests.Probe;

/// <summary>
/// The test assembly run as "--sound-probe": the window's sound device in a headless world, looping a 440 Hz
/// tone (amplitude 0.5) through the sound server the environment names, until told to quit. It takes one
/// command a line on standard input ("volume 0.5", "mute", "unmute", "quit") and answers each with "ok";
/// it prints "time T" (the clip's clock) for "time".
/// </summary>
public static class SoundProbe
{
    public static int Run()
    {
        var commands = new BlockingCollection<string>();
        var reader = new Thread(() =>
        {
            while (Console.ReadLine() is { } line) commands.Add(line.Trim());
            commands.Add("quit");
        }) { IsBackground = true };
        reader.Start();

        using var host = new HeadlessHost();
        var device = DesktopAudioDevice.TryCreate(host.world);
        if (device is null)
        {
            Console.WriteLine("no device");
            return 1;
        }
        var level = SoundLevel.Of(host.world);
        using var source = device.CreateSource();
        const int rate = 44100;
        var tone = new float[rate * 10];
        for (var i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        source.clip = new AudioClip("tone", 1, rate, tone);
        source.loop = true;
        source.Play();
        Console.WriteLine("playing");
        var until = DateTime.UtcNow.AddMinutes(3);
        while (DateTime.UtcNow < until)
        {
            host.RunFrame();
            Thread.Sleep(10);
            if (!commands.TryTake(out var command)) continue;
            var parts = command.Split(' ');
            switch (parts[0])
            {
                case "quit":
                    Console.WriteLine("ok");
                    return 0;
                case "volume": level.volume = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "mute": level.muted = true; break;
                case "unmute": level.muted = false; break;
                case "time":
                    Console.WriteLine(FormattableString.Invariant($"time {source.time:0.000} lost {device.outputLost}"));
                    continue;
            }
            Console.WriteLine("ok");
        }
        return 3;
    }
}
