using System.Diagnostics;
using Zenta.Desktop.Scene;
using Zenta.Engine;
using Zenta.Engine.Rendering;

namespace Zenta.Desktop.Frames;

/// <summary>
/// Whether the window draws this frame: only when something changed — the drawing differs from the last drawn
/// frame (<see cref="FrameChanges"/>), the app or a device asked (<see cref="RedrawRequests"/>), or the window had
/// an event (input of any kind, an expose, a resize). A frame not drawn is neither drawn nor presented; the loop
/// still runs the world at a tick of <see cref="AsleepTickSeconds"/> so timers, downloads and messages go on and
/// a change wakes the window in the frame that makes it.
/// </summary>
/// <param name="windowEvents">Whether the window had an event since the last call (<see cref="WindowEventWatch.Take"/>).</param>
/// <param name="wait">How the loop waits out a tick (the main thread's posted work runs meanwhile); null: it sleeps.</param>
public sealed class FrameSleep(RedrawRequests requests, Func<bool> windowEvents, Action<TimeSpan>? wait = null)
{
    /// <summary>ZENTA_DRAW_EVERY_FRAME=1: every frame is drawn, changed or not (to measure what drawing costs).</summary>
    public const string DrawEveryFrameVariable = "ZENTA_DRAW_EVERY_FRAME";

    /// <summary>The loop's tick while nothing changes: a change shows within one 60 Hz frame.</summary>
    public const double AsleepTickSeconds = 1.0 / 60;

    private readonly FrameChanges changes = new();
    private readonly bool everyFrame = Environment.GetEnvironmentVariable(DrawEveryFrameVariable) == "1";
    private readonly Stopwatch sinceTick = Stopwatch.StartNew();

    /// <summary>Frames drawn and frames the window slept through, since it opened.</summary>
    public long drawn { get; private set; }
    public long slept { get; private set; }

    /// <summary>
    /// Decides the frame: true to draw it (then <see cref="Drawn"/> follows). <paramref name="forced"/>: the caller
    /// needs the frame drawn whatever changed (a script's screenshot, the frames before the window is ready).
    /// </summary>
    public bool ShouldDraw(IReadOnlyList<CanvasFrame> frames, EyeView[] views, in SceneLook scene, bool forced)
    {
        // Both flags are taken every frame, so one raised now does not linger into a later frame.
        var asked = requests.Take();
        var evented = windowEvents();
        var draw = forced || everyFrame || asked || evented || changes.Differs(frames, views, scene);
        if (draw) Drawn(frames, views, scene);
        else slept++;
        return draw;
    }

    private void Drawn(IReadOnlyList<CanvasFrame> frames, EyeView[] views, in SceneLook scene)
    {
        drawn++;
        changes.Drawn(frames, views, scene);
    }

    /// <summary>A frame not drawn: the loop waits out the rest of its tick instead of spinning.</summary>
    public void SleepOffTick()
    {
        var left = AsleepTickSeconds - sinceTick.Elapsed.TotalSeconds;
        if (left <= 0.0005) return;
        if (wait is not null) wait(TimeSpan.FromSeconds(left));
        else Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>A tick begins (before its input is read).</summary>
    public void TickStarts() => sinceTick.Restart();

    public string Summary() => $"Window: {drawn} frames drawn, {slept} not drawn (nothing changed)";
}
