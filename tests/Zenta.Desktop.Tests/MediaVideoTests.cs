/*
 * Checks video playback end to end: readiness, clock, seeking, frame contents, memory use, and the
 * outcome for files or a LibVLC that cannot play. A test usually encodes a clip into a temporary
 * folder, opens it on a player from the shared device, and then runs the headless host until a
 * condition holds or time runs out. Player events gather in one list, which the tests read for
 * order and counts. xUnit builds a new instance for each test, so host, device, folder and list
 * start fresh and are torn down in Dispose.
 */
using System.Diagnostics;
using Zenta.App.Playback;
using Zenta.Desktop.Media;
using Zenta.Engine;
using Zenta.Engine.Devices;
using Zenta.Engine.Media;
using Zenta.Engine.Scene;

namespace Zenta.Desktop.Tests;

/// <summary>A real LibVLC player (sound to nowhere) on small videos made here with ffmpeg.</summary>
public sealed class MediaVideoTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zenta-video-").FullName;
    private readonly HeadlessHost host = new();
    private readonly VlcVideoDevice device;
    private readonly List<VideoEvent> events = new();

    /// <summary>
    /// Field initialisers run before this body, so the host and its world already exist when the
    /// device is created. A null device throws here, which fails each test with the setup hint.
    /// </summary>
    public MediaVideoTests() =>
        device = VlcVideoDevice.TryCreate(host.world, silent: true)
                 ?? throw new InvalidOperationException("LibVLC does not load: run scripts/setup.sh (libvlc-dev vlc-plugin-base).");

    /// <summary>1.5 s of red, then 1.5 s of blue, 320×160 at 25 frames a second, with a tone.</summary>
    private string RedThenBlue()
    {
        var path = Path.Combine(folder, "red-blue.mp4");
        // Inputs 0 and 1 are the two colours, joined by concat into [v]; input 2 is the 3 s tone,
        // mapped on its own as the audio track. The colour change therefore falls at 1500 ms,
        // which the time limits in the tests rely on.
        Ffmpeg("-f", "lavfi", "-i", "color=c=red:s=320x160:d=1.5:r=25", "-f", "lavfi", "-i", "color=c=blue:s=320x160:d=1.5:r=25",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=3",
            "-filter_complex", "[0][1]concat=n=2:v=1:a=0,format=yuv420p[v]", "-map", "[v]", "-map", "2",
            "-c:v", "libx264", "-c:a", "aac", "-shortest", path);
        return path;
    }

    private IVideoPlayer Player()
    {
        var player = device.CreatePlayer();
        // Subscribed before the caller can open anything, so the list holds the player's events
        // from the first one on. Each event must name this player and arrive on the thread that
        // built the test, which is also why the plain list needs no lock.
        player.videoEvent += (p, e, _) =>
        {
            Assert.Same(player, p);
            Assert.Equal(Environment.CurrentManagedThreadId, mainThread);
            events.Add(e);
        };
        return player;
    }

    private readonly int mainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Returns false when the time runs out, so callers wrap it in Assert.True wherever the
    /// condition has to be met.
    /// </summary>
    private bool RunUntil(Func<bool> condition, double seconds = 20) =>
        host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds));

    [Fact]
    public void A_video_stage_shows_the_frames_and_its_clock_follows_the_video()
    {
        var path = RedThenBlue();
        var stage = host.world.CreateNode("Stage").AddComponent<StageMediaController>();
        using var player = Player();
        // The player stays owned by the test, whose using statement disposes it.
        stage.UseVideoPlayer(player, owned: false);
        stage.currentStageMediaKind = StageMediaController.KIND_VIDEO;
        // Shorter than the 3 s video on purpose: only then does the later 2.9 to 3.1 check prove
        // that the stage took over the video's length.
        stage.stageDuration = 1;
        stage.isPaused = false;

        player.Open(path, PanoramaLayout.Mono);
        Assert.False(player.isReady);
        Assert.True(RunUntil(() => player.isReady), "the video never became ready");
        Assert.InRange(player.durationMs, 2900, 3100);
        Assert.True(stage.mediaReady);
        Assert.InRange(stage.stageDuration, 2.9, 3.1); // the stage lengthened to the video

        // The stage started it: red frames come, the clock runs with the video's position.
        Assert.True(RunUntil(() => player.currentTimeMs > 500 && player.currentFrame is not null));
        Assert.Equal(Colour.Red, Dominant(player.currentFrame!));
        // Compared to three decimals, that is to the millisecond. The host does not run between
        // the two reads, so neither clock can move on in the meantime.
        Assert.Equal(player.currentTimeMs / 1000f, stage.GetTimeElapsed(), 3);
        var firstFrame = player.currentFrame;
        var firstVersion = ((IChangingTexture)firstFrame!).version;

        // Paused, the clock holds; a seek moves it; playing again goes on from there.
        stage.PauseMedia();
        // A condition that is never true runs the host for the full time. This first stretch lets
        // the pause take hold before the position is noted; the second shows that it stays there.
        host.RunUntilReal(() => false, TimeSpan.FromSeconds(0.3));
        var held = player.currentTimeMs;
        host.RunUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        // 40 ms is one frame at 25 frames a second.
        Assert.InRange(player.currentTimeMs, held - 40, held + 40);
        Assert.False(player.isPlaying);
        player.Seek(2000);
        // Read with no host run after the seek: the position must report the target at once, even
        // while paused.
        Assert.Equal(2000, player.currentTimeMs);
        stage.ResumeMedia();
        Assert.True(RunUntil(() => player.currentTimeMs > 2200 && Dominant(player.currentFrame!) == Colour.Blue));
        // New frames refill the same texture, so the window updates its GPU copy in place.
        Assert.Same(firstFrame, player.currentFrame);
        Assert.True(((IChangingTexture)player.currentFrame!).version > firstVersion);
        Assert.Equal(player.currentTimeMs / 1000f, stage.GetTimeElapsed(), 3);

        Assert.True(RunUntil(() => events.Contains(VideoEvent.FinishedPlaying)));
        Assert.Equal(player.durationMs, player.currentTimeMs);
        Assert.False(player.isPlaying);
        Assert.Equal([VideoEvent.ReadyToPlay, VideoEvent.Started, VideoEvent.FirstFrameReady], events.Take(3));
        Assert.Equal(1, events.Count(e => e == VideoEvent.FinishedPlaying));
        Assert.DoesNotContain(VideoEvent.Error, events);
        Assert.Empty(host.errors);
    }

    [Fact]
    public void Frames_are_at_the_video_size_and_a_played_out_video_plays_again_from_the_top()
    {
        var path = RedThenBlue();
        using var player = Player();
        player.Open(path, PanoramaLayout.OverUnder);
        Assert.True(RunUntil(() => player.isReady));
        // Seeking before the first Play must count: only the last half second, all blue, is left
        // to run.
        player.Seek(2500);
        player.Play();
        Assert.True(RunUntil(() => events.Contains(VideoEvent.FinishedPlaying)));
        var frame = player.currentFrame!;
        // The over-under layout does not halve the reported size: the frame keeps both halves.
        Assert.Equal((320, 160), (frame.width, frame.height));
        Assert.Equal(Colour.Blue, Dominant(frame));

        player.Play();
        // The clock stood near 3000 at the end, so a value below 1400 proves a restart, and it
        // stays clear of the change to blue at 1500.
        Assert.True(RunUntil(() => player.currentTimeMs is > 100 and < 1400 && Dominant(player.currentFrame!) == Colour.Red));
        Assert.True(player.isPlaying);
        Assert.Equal(PanoramaLayout.OverUnder, player.packing);
    }

    [Fact]
    public void A_camera_wider_than_4096_keeps_its_size_and_its_frames_come_without_a_frame_of_memory_each()
    {
        // 5760×2880 (a 5.7K camera): the frames stay at that size where the GPU takes it (no window here: 8192).
        var path = Path.Combine(folder, "wide.mp4");
        Ffmpeg("-f", "lavfi", "-i", "testsrc2=s=5760x2880:d=3:r=25", "-vf", "format=yuv420p", "-c:v", "libx264",
            "-preset", "ultrafast", path);
        using var player = Player();
        player.Open(path, PanoramaLayout.Mono);
        Assert.True(RunUntil(() => player.isReady));
        player.Play();
        Assert.True(RunUntil(() => player.currentFrame is not null));
        var frame = (IChangingTexture)player.currentFrame!;
        Assert.Equal((5760, 2880), (frame.width, frame.height));

        // While new frames come, the main thread takes each as it is: far less than one frame's bytes in all.
        // (A busy machine drops late 5.7K frames, so a few new ones are enough to measure.)
        var firstVersion = frame.version;
        // Counts this thread's allocations only; what decoder threads allocate is not included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The end of the video also stops the wait, so too few frames fail on the next assertion
        // with their count instead of running into the timeout.
        Assert.True(RunUntil(() => frame.version >= firstVersion + 3 || events.Contains(VideoEvent.FinishedPlaying)));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(frame.version >= firstVersion + 3, $"only {frame.version - firstVersion} new frames came");
        // One RGBA frame is 5760 × 2880 × 4 = 66,355,200 bytes, so the limit is 16,588,800 for
        // three or more new frames together.
        Assert.InRange(allocated, 0, 5760L * 2880 * 4 / 4);
        Assert.Equal(255, frame.ReadPixels()!.pixels[3]); // opaque RGBA, converted once
    }

    /// <summary>
    /// Null content means the file is never written. The last entry is valid sound under a video
    /// name, so it fails for want of a picture, not for being unreadable.
    /// </summary>
    public static TheoryData<string, byte[]?> Unplayable => new()
    {
        { "words.mp4", "this is not a video at all"u8.ToArray() },
        { "empty.mp4", [] },
        { "missing.mp4", null },
        { "sound.mp4", WavWriter.Encode(MediaMicrophoneTests.Tone(440, 2, 22050, 0.3f)) },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_file_it_cannot_play_never_becomes_ready(string name, byte[]? content)
    {
        var path = Path.Combine(folder, name);
        if (content is not null) File.WriteAllBytes(path, content);
        using var player = Player();
        player.Open(path, PanoramaLayout.Mono);
        Assert.True(RunUntil(() => events.Contains(VideoEvent.Error), 15), "no error was reported");
        // Leaves time for a late ReadyToPlay to show up; the Play and Seek that follow must then
        // have no effect on the failed player.
        host.RunUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        player.Play();
        player.Seek(1000);
        host.RunUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        Assert.False(player.isReady);
        Assert.False(player.isPlaying);
        Assert.Equal(0, player.durationMs);
        Assert.Null(player.currentFrame);
        Assert.DoesNotContain(VideoEvent.ReadyToPlay, events);
        Assert.Empty(host.errors);
    }

    [Fact]
    public void A_truncated_video_never_becomes_ready_nor_crashes()
    {
        var whole = File.ReadAllBytes(RedThenBlue());
        var path = Path.Combine(folder, "cut.mp4");
        // ffmpeg normally writes an MP4's index at the end, so keeping the first third usually
        // loses it.
        File.WriteAllBytes(path, whole[..(whole.Length / 3)]);
        using var player = Player();
        player.Open(path, PanoramaLayout.Mono);
        // The result is ignored because either outcome is allowed; if no event came at all, the
        // else branch fails for lack of an Error.
        host.RunUntilReal(() => events.Count > 0, TimeSpan.FromSeconds(10));
        if (player.isReady)
        {
            // A file cut short may still show what it has; it must end without a crash.
            player.Play();
            Assert.True(RunUntil(() => events.Contains(VideoEvent.FinishedPlaying) || events.Contains(VideoEvent.Error)));
        }
        else Assert.Contains(VideoEvent.Error, events);
        Assert.Empty(host.errors);
    }

    [Fact]
    public void A_device_made_while_LibVLC_still_loads_plays_once_it_is_there_and_one_whose_LibVLC_fails_fails_its_videos()
    {
        var path = RedThenBlue();
        var gate = new TaskCompletionSource();
        // Loading cannot begin until the gate is set, so the device is sure to be made while it is
        // pending. The default scheduler keeps the blocking GetResult on a pool thread.
        var loading = gate.Task.ContinueWith(_ => VlcVideoDevice.StartLoading(silent: true).GetAwaiter().GetResult(), TaskScheduler.Default);
        // Changed with Interlocked and read with Volatile, so the count holds whichever thread
        // makes the callback.
        var unusable = 0;
        using (var late = VlcVideoDevice.WhileLoading(host.world, loading, () => Interlocked.Increment(ref unusable)))
        {
            Assert.False(loading.IsCompleted);
            gate.SetResult();
            // The first player waits for LibVLC.
            using var player = late.CreatePlayer();
            player.Open(path, PanoramaLayout.Mono);
            Assert.True(RunUntil(() => player.isReady), "the video never became ready");
        }
        Assert.Equal(0, unusable);

        // Loading that ends in null stands for a LibVLC that fails; the delay lets the device and
        // player be set up first.
        var failing = Task.Run(async () =>
        {
            await Task.Delay(50);
            return (LibVLCSharp.Shared.LibVLC?)null;
        });
        using var broken = VlcVideoDevice.WhileLoading(host.world, failing, () => Interlocked.Increment(ref unusable));
        using var unplayable = broken.CreatePlayer();
        var errors = 0;
        // This player comes from another device, not from Player(), so it needs its own handler to
        // count errors.
        unplayable.videoEvent += (_, e, _) => errors += e == VideoEvent.Error ? 1 : 0;
        unplayable.Open(path, PanoramaLayout.Mono);
        Assert.True(RunUntil(() => errors == 1 && Volatile.Read(ref unusable) == 1), "the failed LibVLC was not reported");
        Assert.False(unplayable.isReady);
    }

    private enum Colour { Red, Green, Blue, Other }

    /// <summary>The colour of the frame's centre pixel.</summary>
    private static Colour Dominant(ITexture frame)
    {
        var image = frame.ReadPixels();
        if (image is null) return Colour.Other;
        // Four bytes a pixel, row by row: at 320×160 this is (80 × 320 + 160) × 4 = 103040.
        var at = ((image.height / 2) * image.width + image.width / 2) * 4;
        var (r, g, b, a) = (image.pixels[at], image.pixels[at + 1], image.pixels[at + 2], image.pixels[at + 3]);
        Assert.Equal(255, a);
        // Wide limits, because lossy encoding and the YUV conversion shift pure colours a little.
        if (r > 200 && g < 60 && b < 60) return Colour.Red;
        if (b > 200 && r < 60 && g < 60) return Colour.Blue;
        if (g > 200 && r < 60 && b < 60) return Colour.Green;
        return Colour.Other;
    }

    private void Ffmpeg(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read to the end before waiting, so that a full error pipe cannot stall ffmpeg.
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg failed: " + errors);
    }

    public void Dispose()
    {
        // The folder goes last, once the device that played its files is gone.
        host.Dispose();
        device.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
