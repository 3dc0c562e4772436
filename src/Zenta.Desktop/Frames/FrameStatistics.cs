using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using Zenta.Desktop.Rendering;
using Zenta.Engine;
using Zenta.Engine.Logging;

namespace Zenta.Desktop.Frames;

/// <summary>
/// What the window's frames cost, for the log: the frame rate, each frame's own work (input, the world,
/// drawing, presenting — without the sleep that paces the loop) and its allocations by kind of frame, the
/// phases of a frame, when each screen's first frame and each picture showed, and the start-up's milestones.
/// </summary>
public sealed class FrameStatistics : FramePart
{
    /// <summary>The first frames (the start, the first uploads) are left out of the frame times.</summary>
    public const int FramesLeftOut = 10;

    private readonly World world;
    private readonly Func<bool> headset;
    private readonly Stopwatch work = new();
    private readonly Stopwatch sinceScreenLoad = new();
    private double workSeconds;
    /// <summary>The main thread's allocation count when the frame began, for the bytes a frame allocates.</summary>
    private long frameAllocationStart;
    private float wallStep;
    private int picturesShown;
    private bool pictureThisFrame;
    /// <summary>A screen has loaded and its first frame is not on screen yet.</summary>
    private bool firstFrameOfScreen;
    private bool anyFrameDrawn;
    private bool firstScreenDrawn;
    /// <summary>The process's CPU clock when the frame began; a frame's CPU time is known once the next one begins.</summary>
    private double frameCpuStart = double.NaN;
    private (string kind, double seconds, long bytes, double cpuStart)? awaitingCpu;

    /// <param name="headset">Whether the frame is drawn in the headset's two eyes.</param>
    public FrameStatistics(World world, Func<bool> headset)
    {
        this.world = world;
        this.headset = headset;
        world.screens.screenLoaded += _ =>
        {
            sinceScreenLoad.Restart();
            firstFrameOfScreen = true;
        };
    }

    public FrameStats stats { get; } = new();
    public FrameTimes times { get; } = new();
    /// <summary>The window times its phases into this: the world, the draw lists, submitting them, presenting.</summary>
    public FramePhases phases { get; } = new();

    /// <summary>The wall clock's step of the frame under way (clamped as the world's is).</summary>
    public void WallStep(TimeSpan elapsed) => wallStep = FrameClock.WallStep(elapsed);

    /// <summary>Whether this frame shows a panorama (frames with one are timed apart).</summary>
    public void FrameShowsPicture(bool shows) => pictureThisFrame = shows;

    /// <summary>Work resumes after the loop handed over between Update, Draw and presenting.</summary>
    public void ResumeWork() => work.Restart();

    /// <summary>Work pauses (the loop's own steps and the pacing sleep are not the frame's work).</summary>
    public void PauseWork() => workSeconds += work.Elapsed.TotalSeconds;

    public override void FrameStarts()
    {
        var cpu = CpuClock.ProcessSeconds();
        if (awaitingCpu is { } last) times.Add(last.kind, last.seconds, last.bytes, cpu - last.cpuStart);
        awaitingCpu = null;
        frameCpuStart = cpu;
        work.Restart();
        workSeconds = 0;
        frameAllocationStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public override void AfterWorld()
    {
        if (stats.Add(wallStep) is { } line) Log.Line(line);
    }

    public override void AfterDraw() => PauseWork();

    public override void AfterPresent()
    {
        if (firstFrameOfScreen)
        {
            firstFrameOfScreen = false;
            Log.Line($"Window: the first frame of the screen \"{world.screens.activeScreen}\" was on screen {sinceScreenLoad.Elapsed.TotalMilliseconds:0} ms after it loaded ({phases.Current()})");
        }
        // The start-up's milestones go to the log with the first frame that shows a screen.
        if (stats.frames > 0 && !anyFrameDrawn)
        {
            anyFrameDrawn = true;
            StartupTimes.Mark("first frame");
        }
        if (!firstScreenDrawn && !string.IsNullOrEmpty(world.screens.activeScreen))
        {
            firstScreenDrawn = true;
            StartupTimes.Mark($"first frame of \"{world.screens.activeScreen}\"");
            Log.Line(StartupTimes.Line());
        }
        if (stats.frames <= FramesLeftOut)
        {
            phases.Discard();
            return;
        }
        File(Kind());
    }

    /// <summary>The frame was not drawn (nothing changed): timed apart from the drawn frames of its kind.</summary>
    public void FrameNotDrawn()
    {
        if (stats.frames <= FramesLeftOut)
        {
            phases.Discard();
            return;
        }
        File("not drawn, " + Kind());
    }

    private string Kind() => pictureThisFrame
        ? headset() ? "with a panorama in the headset view" : "with a panorama in the single view"
        : $"on the screen \"{world.screens.activeScreen}\"";

    private void File(string kind)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread() - frameAllocationStart;
        awaitingCpu = (kind, workSeconds, allocated, frameCpuStart);
        phases.Commit(kind);
    }

    /// <summary>A panorama's picture showed for the first time: how long after its screen loaded, and the memory then.</summary>
    /// <param name="gpuReady">From its GPU-ready file (DXT1; a software renderer's goes up decoded to plain pixels).</param>
    public void PictureShown(Texture2D picture, bool uploadedAhead, bool gpuReady)
    {
        picturesShown++;
        using var self = Process.GetCurrentProcess();
        Log.Line($"View: picture {picturesShown} ({picture.Width}×{picture.Height}) shown {sinceScreenLoad.Elapsed.TotalMilliseconds:0} ms " +
                 $"after the screen \"{world.screens.activeScreen}\" loaded; memory {self.WorkingSet64 / (1024 * 1024)} MB, " +
                 $"managed {GC.GetTotalMemory(false) / (1024 * 1024)} MB" + (uploadedAhead ? "; on the GPU before its first frame" : "") +
                 (gpuReady ? "; from its GPU-ready DXT1 file" + (picture.Format == SurfaceFormat.Dxt1 ? "" : ", decoded for the software renderer") : ""));
    }

    public override void Exiting()
    {
        Log.Line(stats.Summary());
        foreach (var line in times.Summary()) Log.Line(line);
        foreach (var line in phases.Summary()) Log.Line(line);
        Log.Line($"Window: working set {Environment.WorkingSet / 1048576} MB at the end");
    }
}
