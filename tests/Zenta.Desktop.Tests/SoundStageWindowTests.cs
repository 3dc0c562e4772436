using System.Diagnostics;
using Zenta.App;
using Zenta.App.Data;
using Zenta.App.Localisation;
using Zenta.Desktop.Tests.Support;
using Zenta.Engine.Storage;

namespace Zenta.Desktop.Tests;

/// <summary>
/// A video stage with a 440 Hz tone, heard through a PulseAudio server of the test's own (each program's stream
/// recorded on its own): the stage bar's mute and volume slider, worked with real clicks (xdotool under a window
/// manager), set what the video's stream plays at; when the server is killed and started again, the app's streams
/// come back by themselves at the volume chosen. The server lists both streams as Zenta's. In each language, landscape
/// and portrait.
/// ZENTA_TEST_SCREENSHOTS=DIR keeps the screenshots.
/// </summary>
public sealed class SoundStageWindowTests(ManagedDisplay display) : IClassFixture<ManagedDisplay>, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-sound-stage-").FullName;
    private readonly MediaSoundEnvironment sound = MediaSoundEnvironment.ForChildApp();

    public void Dispose()
    {
        KeptScreenshots.CopyFrom(folder, "sound-stage-");
        sound.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string Shot(string name) => Path.Combine(folder, name + ".png");

    private static void Ok(DrivenApp app, string step) => Assert.StartsWith("ok", app.Step(step));

    /// <summary>A 40 s grey panorama video whose sound is a 440 Hz tone.</summary>
    private byte[] ToneVideo()
    {
        var path = Path.Combine(folder, "tone.mp4");
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
                 {
                     "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "color=c=gray:s=640x320:d=40:r=25",
                     "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100:duration=40", "-c:v", "libx264", "-preset", "ultrafast",
                     "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path,
                 })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg failed: " + errors);
        return File.ReadAllBytes(path);
    }

    /// <summary>LibVLC's name for the stream of a video's sound; OpenAL's (the app's other sounds) is "Playback Stream".</summary>
    private const string VideoSound = "audio stream", OtherSounds = "Playback Stream";

    /// <summary>
    /// The app's stream of this name once it plays (within <paramref name="seconds"/>): the app names itself to the server,
    /// so the desktop's mixer lists its streams as Zenta.
    /// </summary>
    private (int index, int volumePercent)? Stream(string media, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        do
        {
            if (sound.SinkInputs().FirstOrDefault(s => s.application == "Zenta" && s.media == media) is { application.Length: > 0 } found)
                return (found.index, found.volumePercent);
            Thread.Sleep(200);
        } while (DateTime.UtcNow < until);
        return null;
    }

    private (int index, int volumePercent) VideoStream(DrivenApp app) =>
        Stream(VideoSound) ?? throw new Xunit.Sdk.XunitException("The video's sound does not reach the server as Zenta's.\n" + string.Join("\n", sound.SinkInputs()) + "\n" + app.output);

    /// <summary>The stream's loudness once it carries sound (a stream just made has nothing to record for a moment).</summary>
    private double Heard(int stream, double atLeast = 0.001)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        double loudness;
        do loudness = MediaSoundEnvironment.Loudness(sound.Record(1.2, sinkInput: stream));
        while (loudness < atLeast && DateTime.UtcNow < until);
        return loudness;
    }

    /// <summary>The stage bar's toggle and its sound strip (mute button, slider track from left to right, their line), in window pixels.</summary>
    private static (int toggleX, int toggleY, int mute, int left, int right, int y) Bar(int width, int height) =>
        (width - 52, height - 52, width - 302, width - 264, width - 100, height - 126);

    [Theory]
    [InlineData(LocalisationService.ENGLISH, false)]
    [InlineData(LocalisationService.SIMPLIFIED_CHINESE, false)]
    [InlineData(LocalisationService.TRADITIONAL_CHINESE, true)]
    public void The_bar_mutes_and_sets_the_videos_volume_and_the_sound_comes_back_after_the_server_restarts(string language, bool portrait)
    {
        Assert.True(sound.hasPulse, "PulseAudio is not installed: run scripts/setup.sh.");
        var data = Path.Combine(folder, "data-" + language);
        StoredLanguage.Set(data, language);
        FixtureLocale.Install(data, ViewMode.MagicWindow, new FixtureLocale.Stage("tone.mp4", ToneVideo(), 40, kind: 0));
        var (width, height) = portrait ? (450, 800) : (1280, 720);
        var (toggleX, toggleY, mute, left, right, y) = Bar(width, height);
        // The video's sound is sought even on a CI machine (which otherwise sends it nowhere): it is what is measured here.
        var environment = new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "pulse", ["PULSE_SERVER"] = sound.server, ["CI"] = "" };
        using var app = new DrivenApp(display.display, environment, "--offline", "--data-dir", data, "--max-fps", "60",
            "--open-locale", FixtureLocale.LocaleId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Ok(app, "expect-screen Playfield 60");
        if (portrait) Ok(app, $"resize {width} {height}");
        Ok(app, "wait-until-idle");
        var video = VideoStream(app);
        Assert.Equal(100, video.volumePercent);
        var full = Heard(video.index);
        Assert.True(full > 0.02, $"the tone at full volume: {full}");

        Ok(app, "real-input on");
        var window = display.AppWindow();
        void Click(int x, int atY) => display.Xdotool("mousemove", "--window", window, x.ToString(), atY.ToString(), "click", "1");
        Click(toggleX, toggleY);
        Ok(app, "wait-until-idle");
        Ok(app, $"screenshot {Shot($"{language}-bar")}");

        // The speaker on the bar mutes every sound: the video's stream goes to nothing.
        Click(mute, y);
        Ok(app, "wait-frames 10");
        Ok(app, $"screenshot {Shot($"{language}-muted")}");
        Assert.Equal(0, VideoStream(app).volumePercent);
        Assert.True(Heard(video.index, atLeast: 0) < 0.002, "nothing heard while muted");

        // Pressed again it unmutes; a click half way along the slider plays the video at half (an eighth of the amplitude).
        Click(mute, y);
        Ok(app, "wait-frames 5");
        Click((left + right) / 2, y);
        Ok(app, "expect-text 50% 5");
        Ok(app, "wait-frames 10");
        Assert.Equal(50, VideoStream(app).volumePercent);
        var half = Heard(video.index);
        Assert.InRange(half, full / 8 * 0.8, full / 8 * 1.2);

        // The sound server dies and comes back: so do the app's streams, the video's at the volume chosen.
        sound.StopServer();
        Thread.Sleep(1500);
        Assert.True(sound.StartServer(), "the sound server did not start again");
        var back = Stream(VideoSound) ?? throw new Xunit.Sdk.XunitException("The video's sound did not come back after the server restarted.\n" + app.output);
        Assert.NotNull(Stream(OtherSounds));
        Assert.Equal(50, back.volumePercent);
        // Its first second may catch the new stream starting up (once heard quieter under load): the next one is measured.
        Heard(back.index);
        Assert.InRange(Heard(back.index), full / 8 * 0.8, full / 8 * 1.2);
        Ok(app, "wait-until-idle");
        Ok(app, $"screenshot {Shot($"{language}-back")}");
        Ok(app, "quit");
        Assert.Equal(0, app.WaitForExit());
        Assert.Contains("Sound: the output plays again", app.output);
        Assert.Contains("Video: the sound of tone.mp4 plays again", app.output);

        // What the bar showed: the white handle at the end, faded while muted, half way after the click (and still after the restart).
        bool WhiteDisc(string shot, int x) => Picture.Load(Shot(shot)).Share(x - 2, y - 8, 4, 3, "#FFFFFF", 20) > 0.8;
        Assert.True(WhiteDisc($"{language}-bar", right), "the handle at the end of the bar's slider");
        Assert.False(WhiteDisc($"{language}-muted", right), "the handle faded while muted");
        Assert.True(WhiteDisc($"{language}-back", (left + right) / 2), "the handle half way after the restart");
        Assert.False(WhiteDisc($"{language}-back", right), "no handle at the end any more");

        using var store = new SqliteSettingsStore(Path.Combine(data, SqliteSettingsStore.DefaultFileName));
        Assert.Equal((50, 0), (store.GetInt(StoreKeys.SoundVolume, -1), store.GetInt(StoreKeys.SoundMuted, -1)));
    }
}
